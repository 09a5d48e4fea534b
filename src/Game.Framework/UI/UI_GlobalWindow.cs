namespace Critterfold;

/// <summary>
/// A window made by the canvas root at start that lives as long as the root; reached through its
/// class's <see cref="instance"/>, never through the window manager's registry. Only deactivated on close.
/// </summary>
public abstract class UI_GlobalWindow<T> : UI_Window where T : UI_GlobalWindow<T>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public T? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static T? _instance { get => HS._instance; set => HS._instance = value; }

    public static T? instance => _instance.IsAlive() ? _instance : null;

    public override void SetInstanceInternal()
    {
        base.SetInstanceInternal();
        _instance = (T)this;
    }

    public override void UnsetInstanceInternal()
    {
        base.UnsetInstanceInternal();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public override void MStart()
    {
        base.MStart();
        if (!_destroyOnClose) return;
        Dbg.LogError("Global Windows Should not Destroy OnClose. Correcting");
        _destroyOnClose = false;
    }
}

namespace Critterfold;

/// <summary>A managed component with a static instance per class.</summary>
public abstract class SingletonManagedBehaviour<T> : ManagedBehaviour where T : SingletonManagedBehaviour<T>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public T? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static T? _instance { get => HS._instance; set => HS._instance = value; }

    public static T? instance => _instance.IsAlive() ? _instance : null;

    public override void SetInstanceInternal() => _instance = (T)this;

    public override void UnsetInstanceInternal() => _instance = null;
}

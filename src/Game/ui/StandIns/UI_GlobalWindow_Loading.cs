// Temporary: the loading window until the UI framework issue replaces it; it records the progress it is given.
namespace Critterfold;

public class UI_GlobalWindow_Loading : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_GlobalWindow_Loading? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static UI_GlobalWindow_Loading? _instance { get => HS._instance; set => HS._instance = value; }

    public static UI_GlobalWindow_Loading? instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Every value given to <see cref="SetProgress"/>, in order.</summary>
    public readonly List<float> progressValues = new();

    protected override void Awake() => _instance = this;

    public void SetProgress(float inProgress) => progressValues.Add(inProgress);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

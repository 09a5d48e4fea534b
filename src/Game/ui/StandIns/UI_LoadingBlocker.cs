// Temporary: the window-load spinner overlay until the overlays issue replaces it; it only records
// whether it is shown and draws nothing.
namespace Critterfold;

public class UI_LoadingBlocker : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_LoadingBlocker? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static UI_LoadingBlocker? instance => HS._instance.IsAlive() ? HS._instance : null;

    public bool IsVisible { get; private set; }

    /// <summary>How often Show ran.</summary>
    public int shownCount { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        HS._instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    public void Show(float x, float y)
    {
        IsVisible = true;
        shownCount++;
    }

    public void Hide() => IsVisible = false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HS._instance, this)) HS._instance = null;
    }
}

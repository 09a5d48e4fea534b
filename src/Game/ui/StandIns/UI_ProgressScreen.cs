// Temporary: the progress overlay until the UI framework issue replaces it: visible and fading flags,
// an instant fade-in and a half-second fade-out, the connection watchdog while shown, no drawing. A core
// clones its template when none exists yet; the overlay survives scene loads and a second one destroys itself.
namespace Critterfold;

public class UI_ProgressScreen : Behaviour
{
    public const float FadeOutSeconds = 0.5f;

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_ProgressScreen? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static UI_ProgressScreen? _instance { get => HS._instance; set => HS._instance = value; }
    private bool _isVisible;
    private bool _isFading;
    private float _fadeLeft;
    private Coroutine? _internetConnectionTesterRoutine;

    public static UI_ProgressScreen? instance => _instance.IsAlive() ? _instance : null;

    public bool IsVisible => _isVisible;
    public bool IsFading => _isFading;

    /// <summary>How often Show and Hide did something (for tests and the start-up text line).</summary>
    public int shownCount { get; private set; }
    public int hiddenCount { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    /// <summary>The bar's value (0 to 100) and the texts of the bar's labels, by index (nothing drawn yet).</summary>
    public float progressBarValue { get; private set; }
    public readonly string[] progressLabels = { "", "", "" };

    public void SetProgressBar(float inValue) => progressBarValue = inValue;

    public void SetProgressLabelWithIndex(int inIndex, string inText)
    {
        if (inIndex >= 0 && inIndex < progressLabels.Length) progressLabels[inIndex] = inText;
    }

    public void Show()
    {
        if (_isVisible) return;
        // The connection is watched exactly while the overlay shows.
        _internetConnectionTesterRoutine ??= StartCoroutine(CoreSharedUtils.InternetConnectionTesterRoutine());
        _isVisible = true;
        // The fade-in takes no time.
        _isFading = false;
        _fadeLeft = 0f;
        shownCount++;
    }

    public void Hide()
    {
        if (!_isVisible) return;
        if (_internetConnectionTesterRoutine != null) StopCoroutine(_internetConnectionTesterRoutine);
        _internetConnectionTesterRoutine = null;
        _isVisible = false;
        _isFading = true;
        _fadeLeft = FadeOutSeconds;
        hiddenCount++;
    }

    protected override void Update()
    {
        if (!_isFading) return;
        _fadeLeft -= Time.unscaledDeltaTime;
        if (_fadeLeft <= 0f) _isFading = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

// Temporary: the error overlay until the UI framework issue replaces it. It logs and records the error
// and shows nothing: an error with a message stops the running work and waits for PressButton (tests,
// or whatever stands in for the player); an error without one restarts at once. No connection re-test,
// no store page and no quitting. A fresh overlay comes with the splash scene.
namespace Critterfold;

public class UI_Reset : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public UI_Reset? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static UI_Reset? _instance { get => HS._instance; set => HS._instance = value; }

    public static UI_Reset? instance => _instance.IsAlive() ? _instance : null;

    private SplashError _error;
    private ErrorCode? _errorCode;
    private bool _resetPopup;

    public SplashError error => _error;
    public ErrorCode? errorCode => _errorCode;
    public bool resetPopup => _resetPopup;

    /// <summary>Every error raised on this overlay, ignored ones included.</summary>
    public readonly List<(SplashError Error, ErrorCode Code)> raised = new();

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

    /// <summary>The errors whose overlay has no message: they restart at once.</summary>
    public static bool HasMessage(SplashError inError) => inError is not (SplashError.NONE or SplashError.TIMEOUT
        or SplashError.SUSPENDED or SplashError.SUSPENDED_PERMANENT or SplashError.FORCE_RESET
        or SplashError.TOKEN_EXPIRED or SplashError.LOST_SERVER_CONNECTION);

    public void Reset(SplashError inError, ErrorCode inErrorCode)
    {
        Debug.LogError("RESET: " + inError + " " + inErrorCode.ToString(true));
        raised.Add((inError, inErrorCode));
        if (_resetPopup)
        {
            if (_error == SplashError.NONE) Debug.LogError("Attempting to reset during a reset");
            return;
        }
        _resetPopup = true;
        _error = inError;
        _errorCode = inErrorCode;
        if (!HasMessage(inError))
        {
            PressButton();
            return;
        }
        CoreBase<Core>.instance?.StopAllCoroutines();
        CoreBase<SplashCore>.instance?.StopAllCoroutines();
        GCR.current?.StopAllCoroutines();
    }

    public void Reset(SplashError inError, string inText) => Reset(inError, ErrorCode.None);

    /// <summary>The overlay's button: the restart proper.</summary>
    public void PressButton()
    {
        var error = _error;
        _error = SplashError.NONE;
        _errorCode = ErrorCode.None;
        Destroy(gameObject);
        if (error is SplashError.CHART_ERROR or SplashError.NO_CHARTS) CoreChartDataManager.ClearCachedCharts();
        CoreSharedUtils.CoreReset();
        _resetPopup = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

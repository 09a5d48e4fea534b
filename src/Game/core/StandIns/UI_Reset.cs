// Temporary: the error overlay until the UI framework issue replaces it: it logs and records the error
// and shows nothing.
namespace Critterfold;

public class UI_Reset : Behaviour
{
    private static UI_Reset? _instance;

    public static UI_Reset? instance => _instance.IsAlive() ? _instance : null;

    private SplashError _error;
    private ErrorCode? _errorCode;

    public SplashError error => _error;
    public ErrorCode? errorCode => _errorCode;
    public bool hasError => _errorCode != null;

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

    public void Reset(SplashError inError, ErrorCode inErrorCode)
    {
        Debug.LogError("RESET: " + inError + " " + inErrorCode.ToString(true));
        raised.Add((inError, inErrorCode));
        if (hasError) return;
        _error = inError;
        _errorCode = inErrorCode;
    }

    public void Reset(SplashError inError, string inText) => Reset(inError, ErrorCode.None);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

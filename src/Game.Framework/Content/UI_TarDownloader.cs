using System.Globalization;

namespace Critterfold;

/// <summary>
/// The pre-download scene's own progress window, kept as data until the UI toolkit draws it: the root's
/// alpha, the slider value (0 to 1) and the label texts. While the root is active in a pre-download
/// scene it shows the slider as a whole percentage, and the bar group only between 1 and 99 %.
/// </summary>
public class UI_TarDownloader : Behaviour
{
    public const float FadeSeconds = 0.25f;

    private sealed class HostStatics { public UI_TarDownloader? value; }

    public static UI_TarDownloader? instance { get => HostState.Get<HostStatics>().value; private set => HostState.Get<HostStatics>().value = value; }

    public GameObject? groupOnOff;
    public GameObject? groupProgressBar;
    public float progressBar;
    public string labelPercentage = "";
    public string labelProgressText = "";
    public string labelEstimatedTime = "";
    public string labelCurrentTarName = "";
    public float alpha;
    private float _fadeTarget;
    private int _shownPercent = -1;
    private bool _closing;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Open()
    {
        alpha = 0f;
        _fadeTarget = 1f;
        _closing = false;
        groupOnOff?.SetActive(true);
    }

    public void Close()
    {
        _fadeTarget = 0f;
        _closing = true;
    }

    public void SetProgressLabel(string inText) => labelProgressText = inText;

    public void SetProgressSlider(float inValue) => progressBar = Math.Clamp(inValue, 0f, 1f);

    public void SetEstimatedTimeLabel(string inText) => labelEstimatedTime = inText;

    public void SetCurrentTarNameLabel(string inText) => labelCurrentTarName = inText;

    protected override void Update()
    {
        if (alpha != _fadeTarget)
        {
            float step = Time.deltaTime / FadeSeconds;
            alpha = _fadeTarget > alpha ? Math.Min(_fadeTarget, alpha + step) : Math.Max(_fadeTarget, alpha - step);
        }
        if (_closing && alpha == 0f)
        {
            _closing = false;
            groupOnOff?.SetActive(false);
        }
        if (groupOnOff == null || !groupOnOff.activeSelf || CoreBase<TarDownloaderCore>.instance == null) return;
        int percent = (int)Math.Round(progressBar * 100f, MidpointRounding.ToEven);
        if (percent == _shownPercent) return;
        // The text is made only when the number changes.
        _shownPercent = percent;
        labelPercentage = percent.ToString(CultureInfo.InvariantCulture) + "%";
        groupProgressBar?.SetActive(percent is >= 1 and <= 99);
    }
}

using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The desktop's pretend advert: a countdown, a skip button after a few seconds (skipping means not
/// watched), a done button at the end, and a "visit" button that only counts a click and opens nothing.
/// </summary>
public class UI_Window_SimulatedAdvert : UI_Window
{
    public const string WindowID = "UI_Window_SimulatedAdvert";
    public const string SkipText = "Skip";
    public const string DoneText = "Done!";

    [SerializeField] protected internal QFRichTextLabel? _countdownText;
    [SerializeField] protected internal QFRichTextLabel? _closeBtnText;
    [SerializeField] protected internal GameObject? _closeButton;

    private ISimulatedAdvertReport? _report;
    private float _remaining;
    private float _skipAfter;
    private float _elapsed;
    private bool _finished;
    private int _shownSeconds = -1;

    public bool finished => _finished;
    public float remaining => _remaining;

    public void Play(float seconds, float skipAfterSeconds, ISimulatedAdvertReport report)
    {
        _report = report;
        _remaining = Math.Max(0f, seconds);
        _skipAfter = Math.Max(0f, skipAfterSeconds);
        _elapsed = 0f;
        _finished = false;
        _shownSeconds = -1;
        Refresh();
        report.Shown();
    }

    public override void MUpdate()
    {
        base.MUpdate();
        if (_report == null || _finished) return;
        float dt = Time.unscaledDeltaTime;
        _elapsed += dt;
        _remaining = Math.Max(0f, _remaining - dt);
        if (_remaining <= 0f)
        {
            _finished = true;
            _report.Finished();
        }
        Refresh();
    }

    private void Refresh()
    {
        int seconds = (int)MathF.Ceiling(_remaining);
        if (_countdownText != null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdownText.text = _finished ? "All done, thank you!" : "The pretend advert ends in " + seconds;
        }
        if (_closeButton != null) _closeButton.SetActive(_finished || _elapsed >= _skipAfter);
        if (_closeBtnText != null) _closeBtnText.text = _finished ? DoneText : SkipText;
    }

    [UiHandler]
    public void BtnClicked_Visit() => _report?.Clicked();

    // Any way out (the back button, a reset closing every window) ends the advert for whoever waits on it.
    public override void OnClose(bool inAnimate)
    {
        if (_report is { } report)
        {
            _report = null;
            report.Closed(_finished);
        }
        base.OnClose(inAnimate);
    }

    [UiHandler]
    public void BtnClicked_Close()
    {
        if (_report == null || !(_finished || _elapsed >= _skipAfter)) return;
        var report = _report;
        _report = null;
        report.Closed(_finished);
        Close();
    }
}

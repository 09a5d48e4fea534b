using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A slider-and-text countdown for one power-up. The slider's fill is one of several sibling rects named
/// after the power-up kinds; the one of the counted kind shows, and it blinks once the slider runs low.
/// Idle, with the slider hidden, until <see cref="Init"/>.
/// </summary>
public class UI_PowerUpTimerController : Behaviour
{
    public const string MissingRectLog = "NO RectTransform for Power Up: ";

    public bool showText = true;
    /// <summary>The slider value (a fraction) at or below which the fill starts to blink.</summary>
    public float startFlashPercent = 0.25f;
    /// <summary>Seconds between two blinks of the fill.</summary>
    public float flashTime = 0.15f;

    [NonSerialized] public GameObject? goSlider;
    [NonSerialized] public Slider? slider;
    [NonSerialized] public RichTextLabel? textTimer;
    [NonSerialized] public RectTransform[] fillRects = Array.Empty<RectTransform>();
    [NonSerialized] public float timer;
    [NonSerialized] public float duration;
    [NonSerialized] public bool timing;
    [NonSerialized] public bool flashing;
    [NonSerialized] public float flashingTimer;
    [NonSerialized] public PowerupType type;

    // The whole second last written, so the label is only rewritten when its text changes.
    private double _shownWhole = double.NaN;

    protected override void Awake()
    {
        slider = GetComponentInChildren<Slider>(true);
        textTimer = GetComponentInChildren<RichTextLabel>(true);
        goSlider = slider.IsAlive() ? slider!.gameObject : null;
        if (slider.IsAlive() && slider!.fillRect is { } fill && fill.parent is { } fillParent)
        {
            var all = fillParent.GetComponentsInChildren<RectTransform>(true);
            fillRects = all.Length > 1 ? all[1..] : Array.Empty<RectTransform>();
        }
        goSlider?.SetActive(false);
        if (textTimer.IsAlive()) textTimer!.gameObject.SetActive(showText);
    }

    /// <summary>Starts a countdown of <paramref name="inTime"/> seconds for that power-up kind.</summary>
    public void Init(PowerupType inType, float inTime)
    {
        timer = duration = inTime;
        timing = true;
        flashing = false;
        type = inType;
        SetText(inTime.ToString("F2", CultureInfo.InvariantCulture));
        _shownWhole = double.NaN;
        if (!slider.IsAlive()) return;
        var s = slider!;
        s.value = 1f;
        goSlider?.SetActive(true);
        s.fillRect?.gameObject.SetActive(true);
        foreach (var rect in fillRects) rect.gameObject.SetActive(false);
        string kind = inType.ToString();
        RectTransform? chosen = null;
        foreach (var rect in fillRects)
            if (rect.IsAlive() && rect.gameObject.name == kind) chosen = rect;
        if (chosen is null)
        {
            Debug.LogError(MissingRectLog + kind);
            return;
        }
        chosen.gameObject.SetActive(true);
        s.fillRect = chosen;
    }

    protected override void Update()
    {
        if (!timing || !slider.IsAlive()) return;
        var s = slider!;
        float dt = Time.deltaTime;
        timer -= dt;
        s.value = duration > 0f ? timer / duration : 0f;
        ShowWholeSeconds();
        if (timer <= 0f) timing = false;
        if (flashing)
        {
            flashingTimer -= dt;
            if (flashingTimer <= 0f)
            {
                ToggleFill(s);
                flashingTimer = flashTime;
            }
        }
        else if (s.value <= startFlashPercent)
        {
            flashing = true;
            flashingTimer = flashTime;
            ToggleFill(s);
        }
    }

    private static void ToggleFill(Slider inSlider)
    {
        if (inSlider.fillRect is { } fill) fill.gameObject.SetActive(!fill.gameObject.activeSelf);
    }

    private void ShowWholeSeconds()
    {
        double whole = Math.Round((double)timer, MidpointRounding.AwayFromZero);
        if (whole.Equals(_shownWhole)) return;
        _shownWhole = whole;
        SetText(timer.ToString("F0", CultureInfo.InvariantCulture));
    }

    private void SetText(string inText)
    {
        if (textTimer.IsAlive()) textTimer!.text = inText;
    }
}

using System.Collections;
using System.Globalization;

// Temporary: the countdown window's sequence without its template (text label and sounds come with the
// window's recipe); what the digit shows is exposed for drawing until the screens issue builds it.
namespace Critterfold;

/// <summary>Counts down before play resumes, whatever the time scale, and closes itself.</summary>
public class UI_Window_Countdown : UI_Window
{
    public QFRichTextLabel? _countdownText;
    public List<CoreAudioSource> _countdownSounds = new();
    public bool _showZero = true;
    public string _zeroTextOverride = "";
    public float _timeBetweenCounts = 1f;
    public int _count;
    public Action? _countdownCompleteCallback;

    private Coroutine? _sequence;

    /// <summary>What the countdown shows now ("" before the first count).</summary>
    public string CurrentText { get; private set; } = "";

    /// <summary>How visible the text is now, 0 to 1.</summary>
    public float TextAlpha { get; private set; }

    /// <summary>Stores the values and starts the countdown at once; the callback runs as the last count shows.</summary>
    public void Setup(int inCount, float inTimeBetweenCounts, Action? inCountdownCompleteCallback, bool inShowZero, string? inZeroTextOverride)
    {
        _count = inCount;
        _timeBetweenCounts = inTimeBetweenCounts;
        _countdownCompleteCallback = inCountdownCompleteCallback;
        _showZero = inShowZero;
        _zeroTextOverride = inZeroTextOverride ?? "";
        if (_sequence != null) StopCoroutine(_sequence);
        _sequence = StartCoroutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        SetText("", 0f);
        int last = _showZero ? 0 : 1;
        int z = _showZero ? 1 : 0;
        float t = _timeBetweenCounts;
        for (int i = _count; i >= last; i--)
        {
            SetText(i > 0 ? i.ToString(CultureInfo.InvariantCulture) : _zeroTextOverride.Length > 0 ? _zeroTextOverride : "0", 0f);
            if (i == last) _countdownCompleteCallback?.Invoke();
            int sound = _countdownSounds.Count - i - z;
            if (sound >= 0 && sound < _countdownSounds.Count) CoreAudioManager.PlayUISound(_countdownSounds[sound]);
            // In over the first quarter, held for half, out over the last quarter.
            float start = Time.realtimeSinceStartup;
            for (float elapsed = 0f; elapsed < t; elapsed = Time.realtimeSinceStartup - start)
            {
                float u = t > 0f ? elapsed / t : 1f;
                TextAlpha = u < 0.25f ? u / 0.25f : u < 0.75f ? 1f : Math.Max(0f, (1f - u) / 0.25f);
                yield return null;
            }
        }
        SetText(CurrentText, 0f);
        _sequence = null;
        Close();
    }

    private void SetText(string inText, float inAlpha)
    {
        CurrentText = inText;
        TextAlpha = inAlpha;
        if (_countdownText.IsAlive()) _countdownText!.text = inText;
    }
}

using System.Globalization;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// Counts down before play resumes and closes itself. The whole sequence runs on the unscaled clock, so it
/// plays while time stands still; each step's sound comes from the end of the list, the last step's last.
/// </summary>
public class UI_Window_Countdown : UI_Window
{
    public QFRichTextLabel? _countdownText;
    public List<CoreAudioSource> _countdownSounds = new();
    public bool _showZero = true;
    public string _zeroTextOverride = "";
    public float _timeBetweenCounts = 1f;
    public int _count;
    public Action? _countdownCompleteCallback;

    private Sequence? _sequence;

    /// <summary>What the countdown shows now ("" before the first count).</summary>
    public string CurrentText { get; private set; } = "";

    /// <summary>Stores the values and starts the countdown at once; the callback runs as the last count shows.</summary>
    public void Setup(int inCount, float inTimeBetweenCounts, Action? inCountdownCompleteCallback, bool inShowZero, string? inZeroTextOverride)
    {
        _count = inCount;
        _timeBetweenCounts = inTimeBetweenCounts;
        _countdownCompleteCallback = inCountdownCompleteCallback;
        _showZero = inShowZero;
        _zeroTextOverride = inZeroTextOverride ?? "";
        _sequence?.Kill();
        _sequence = BuildSequence();
        // The first count shows at once: the sequence only reaches its first step on the next frame.
        if (_count >= (_showZero ? 0 : 1)) SetText(StepText(_count));
    }

    private string StepText(int inStep) =>
        inStep > 0 ? inStep.ToString(CultureInfo.InvariantCulture) : _zeroTextOverride.Length > 0 ? _zeroTextOverride : "0";

    private Sequence BuildSequence()
    {
        var label = _countdownText;
        if (label.IsAlive())
        {
            var color = label!.color;
            color.a = 0f;
            label.color = color;
            label.transform.localScale = Vector3.Zero;
        }
        var sequence = TweenManager.Sequence();
        int last = _showZero ? 0 : 1;
        int z = _showZero ? 1 : 0;
        float t = _timeBetweenCounts;
        for (int i = _count; i >= last; i--)
        {
            string text = StepText(i);
            sequence.AppendCallback(() => SetText(text));
            if (i == last) sequence.AppendCallback(() => _countdownCompleteCallback?.Invoke());
            int sound = _countdownSounds.Count - i - z;
            if (sound >= 0 && sound < _countdownSounds.Count)
            {
                var source = _countdownSounds[sound];
                sequence.AppendCallback(() => PlayCountdownSound(source));
            }
            if (label.IsAlive())
            {
                sequence.Append(label!.TweenFade(1f, 0.25f * t));
                sequence.Join(label.transform.TweenScale(Vector3.One, 0.25f * t));
                sequence.AppendInterval(0.5f * t);
                sequence.Append(label.TweenFade(0f, 0.25f * t));
                sequence.Join(label.transform.TweenScale(Vector3.Zero, 0.25f * t));
            }
            else sequence.AppendInterval(t);
        }
        sequence.OnComplete(() =>
        {
            _sequence = null;
            Close();
        });
        sequence.SetUpdate(true);
        return sequence;
    }

    /// <summary>Beeps on the shared UI sound component, which plays while time stands still.</summary>
    protected virtual void PlayCountdownSound(CoreAudioSource inSource) => CoreAudioManager.PlayUISound(inSource);

    private void SetText(string inText)
    {
        CurrentText = inText;
        if (_countdownText.IsAlive()) _countdownText!.text = inText;
    }
}

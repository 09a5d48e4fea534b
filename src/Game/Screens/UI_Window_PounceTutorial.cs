/*
 * Loops two localized hints on one label until a pounce message closes the window. OnOpen
 * subscribes to that message and starts the loop, and OnClose unsubscribes. The loop itself is
 * killed in MOnDestroy, so it outlives a close that keeps the object.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// Shown with time stopped the first time a chased pet comes within reach: two hints take turns, on the
/// unscaled clock, until the player pounces.
/// </summary>
public class UI_Window_PounceTutorial : UI_Window
{
    public const string HintA = "2623";
    public const string HintB = "2622";
    public const float FadeTime = 0.25f;
    public const float HoldTime = 2f;

    public QFRichTextLabel? _tutorialText;

    private Sequence? _loop;
    private Action<Message>? _onPounce;

    public override void OnOpen()
    {
        base.OnOpen();
        _onPounce ??= OnPounceStarted;
        CoreMessageManager.AddListener(FrolixEventID.OnPounceStarted, _onPounce);
        StartTextLoop();
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        if (_onPounce != null) CoreMessageManager.RemoveListener(FrolixEventID.OnPounceStarted, _onPounce);
    }

    public override void MOnDestroy()
    {
        _loop?.Kill();
        _loop = null;
        base.MOnDestroy();
    }

    private void OnPounceStarted(Message inMessage) => Close();

    private void StartTextLoop()
    {
        // On a reopened window the earlier loop is still set, and a second one would fight it over
        // the label's text and fade.
        if (_loop != null || !_tutorialText.IsAlive()) return;
        var label = _tutorialText!;
        var loop = TweenManager.Sequence();
        foreach (var hint in new[] { HintA, HintB })
        {
            loop.AppendCallback(() => label.text = LocalizationChartData.GetString(hint));
            loop.Append(label.TweenFade(1f, FadeTime));
            loop.AppendInterval(HoldTime);
            loop.Append(label.TweenFade(0f, FadeTime));
        }
        // Repeats without end; one pass lasts 2 × (0.25 + 2 + 0.25) = 5 seconds.
        loop.SetLoops(-1).SetUpdate(true);
        _loop = loop;
    }
}

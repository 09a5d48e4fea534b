/*
 * Gives one object a tween built from a shared TweenData and plays it on request. Enabling the
 * object or calling PlayTween builds the tween when none is active, and CreateTween hooks its
 * events to the public listener lists. Disabling kills an autokill tween, while any other is kept
 * for the next enable and killed on destroy.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>The animated object's half of a shared <see cref="TweenData"/> preset: id, targets and event lists.</summary>
public class TweenTarget : Behaviour
{
    public enum ColorTarget
    {
        None = 0,
        Mesh = 1,
        EngineSprite = 2,
        EngineImage = 3,
        EngineText = 4,
        CanvasGroup = 5,
    }

    public TweenData? _tweenData;
    public string? ID;
    public ColorTarget fadeTarget = ColorTarget.None;
    public ColorTarget colorTarget = ColorTarget.None;
    public Transform? moveToTarget;
    public List<Action> OnPlayCallback = new();
    public List<Action> OnStartCallback = new();
    public List<Action> OnUpdateCallback = new();
    public List<Action> OnCompleteCallback = new();
    public List<Action> OnStepCallback = new();
    private Tweener? _tweener;

    /// <summary>The current tween, or none.</summary>
    public Tweener? Tweener => _tweener;

    public void PlayTweenForward() => PlayTween(false);

    public void PlayTweenBackward() => PlayTween(true);

    /// <summary>Restarts a complete or playing tween; forward means on in its current direction.</summary>
    public void PlayTween(bool inReversed = false)
    {
        // An inactive tween, such as one already killed, cannot be played again, so a new one is
        // built; if the preset can build none, the next line gives up.
        if (_tweener == null || !_tweener.IsActive()) CreateTween();
        if (_tweener == null) return;
        // A paused, unfinished tween is not rewound, so it carries on from where it stopped.
        if (_tweener.IsComplete() || _tweener.IsPlaying()) _tweener.Rewind(true);
        if (inReversed) _tweener.PlayBackwards();
        else _tweener.Play();
    }

    protected override void OnEnable()
    {
        if (_tweenData == null)
        {
            Dbg.LogError("Missing Tween Data!!! " + gameObject.name);
            enabled = false;
            return;
        }
        if (_tweener == null || !_tweener.IsActive()) CreateTween();
    }

    protected override void OnDisable()
    {
        if (_tweenData != null && _tweener != null && _tweener.IsActive() && _tweenData.autokill) _tweener.Kill();
    }

    protected override void OnDestroy()
    {
        if (_tweenData == null) return;
        if (!_tweenData.autokill) _tweener?.Kill();
    }

    internal void CreateTween()
    {
        if (_tweenData == null) return;
        // The old tween goes first, so that two never drive the same object from here.
        if (_tweener != null && _tweener.IsActive()) _tweener.Kill(false);
        var t = _tweenData.CreateTween(this);
        // Each lambda reads its list when the event fires, so listeners added after creation are
        // heard too.
        t?.OnComplete(() => TweenPresetBuilder.Raise(OnCompleteCallback))
            .OnStepComplete(() => TweenPresetBuilder.Raise(OnStepCallback))
            .OnStart(() => TweenPresetBuilder.Raise(OnStartCallback))
            .OnPlay(() => TweenPresetBuilder.Raise(OnPlayCallback))
            .OnUpdate(() => TweenPresetBuilder.Raise(OnUpdateCallback))
            .SetId(ID);
        _tweener = t;
    }
}

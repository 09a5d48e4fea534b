/*
 * Turns the component's public fields into one tween and controls it through play, stop and the
 * enable, disable and destroy events. CreateTween ends the old tween, Build picks a preset by
 * animationType, and ApplyTweenSettings adds the timing and the callbacks. The result is kept in
 * _tweener, which the other methods test before use. Settings are read at build time, so a changed
 * duration or ease has no effect until the next CreateTween.
 */
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// One tween of its own object, described in the inspector and built when the component is switched
/// on. Played and stopped by inspector events and animations; registered under <see cref="ID"/> so
/// <see cref="CoreUIUtils.PlayTweenGroup"/> can play it with the rest of its group.
/// </summary>
public class TweenAnimator : Behaviour
{
    /// <summary>
    /// The _Auto and _Manual forms call the same preset method and differ only in the flag passed
    /// to it.
    /// </summary>
    public enum AnimationType
    {
        Move = 0,
        Scale = 1,
        Rotate = 2,
        Alpha_Auto = 3,
        Color_Auto = 4,
        MoveToTransform = 5,
        Alpha_Manual = 6,
        MoveAnchoredPosition = 7,
        SizeDelta = 8,
        TextureOffset = 9,
        Color_Manual = 10,
    }

    public enum ColorTarget
    {
        None = 0,
        ExternalUI = 1,
        Mesh = 2,
        EngineSprite = 3,
        EngineImage = 4,
        EngineText = 5,
        CanvasGroup = 6,
    }

    public bool autoPlay;
    public AnimationType animationType = AnimationType.Move;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.InOutQuad;
    public AnimationCurve? customEaseCurve;
    public int loops;
    public LoopType loopType = LoopType.Restart;
    public bool ignoreTimeScale = true;
    public string? ID;
    public bool relative;
    /// <summary>
    /// Also decides which event ends the tween: OnDisable when true, OnDestroy when false.
    /// </summary>
    public bool autokill;
    /// <summary>
    /// Build sets this to false for MoveToTransform, and the change stays on the component.
    /// </summary>
    public bool from;
    public bool giveStartValue;
    public bool setToStartValueOnCreate = true;
    public Vector3 vec3Value;
    public Vector3 vec3ValueStart;
    public Transform? moveToTarget;
    public float floatValue;
    public float floatValueStart;
    public Color colorValue;
    public Color colorValueStart;
    public ColorTarget fadeTarget = ColorTarget.None;
    public ColorTarget colorTarget = ColorTarget.None;
    public bool extraUseSharedMaterial = true;
    public string? extraPropertyName;
    public bool snapping;
    public RotateMode rotateMode = RotateMode.Fast;
    public bool local = true;
    /// <summary>
    /// The callback lists are looked up when an event fires, so listeners added after the tween was
    /// built are still raised.
    /// </summary>
    public List<Action> OnPlayCallback = new();
    public List<Action> OnStartCallback = new();
    public List<Action> OnUpdateCallback = new();
    public List<Action> OnCompleteCallback = new();
    public List<Action> OnStepCallback = new();
    /// <summary>
    /// Null before the first build and after a build that gave nothing. A killed tween stays
    /// referenced here, so callers check IsActive as well as null.
    /// </summary>
    private Tweener? _tweener;

    /// <summary>The current tween, or none.</summary>
    internal Tweener? Tweener => _tweener;

    public void PlayTweenForward() => PlayTween(false, true);

    public void PlayTweenBackward() => PlayTween(true, true);

    /// <summary>
    /// Builds a tween first if there is none or the old one was killed. With inRestart, only a
    /// playing or completed tween is rewound; one paused halfway carries on from there.
    /// </summary>
    public void PlayTween(bool inReversed = false, bool inRestart = true)
    {
        if (_tweener == null || !_tweener.IsActive()) CreateTween();
        // Still null when Build had no tween to give, such as MoveToTransform without a live
        // target; the next call tries again.
        if (_tweener == null) return;
        if ((_tweener.IsComplete() || _tweener.IsPlaying()) && inRestart) _tweener.Rewind(true);
        if (inReversed) _tweener.PlayBackwards();
        else _tweener.PlayForward();
    }

    /// <summary>Rewinds the tween to its start (delay included), or pauses it where it is.</summary>
    public void StopTween(bool inRewind)
    {
        if (_tweener == null) return;
        if (inRewind) _tweener.Rewind(true);
        else _tweener.Pause();
    }

    protected override void OnEnable()
    {
        if (_tweener == null || !_tweener.IsActive()) CreateTween();
    }

    /// <summary>
    /// With autokill off the tween survives being switched off, and OnEnable then finds it active
    /// and keeps it.
    /// </summary>
    protected override void OnDisable()
    {
        if (_tweener != null && _tweener.IsActive() && autokill) _tweener.Kill();
    }

    protected override void OnDestroy()
    {
        if (!autokill) _tweener?.Kill();
    }

    /// <summary>
    /// Kills the old tween before replacing the reference, since afterwards nothing here could
    /// reach it to stop it.
    /// </summary>
    internal void CreateTween()
    {
        if (_tweener != null && _tweener.IsActive()) _tweener.Kill(false);
        _tweener = ApplyTweenSettings(Build());
    }

    private Tweener? Build()
    {
        var v = Values();
        var go = gameObject;
        switch (animationType)
        {
            case AnimationType.Move: return TweenPresetBuilder.Move(go, v);
            case AnimationType.Scale: return TweenPresetBuilder.Scale(go, v);
            case AnimationType.Rotate: return TweenPresetBuilder.Rotate(go, v);
            case AnimationType.Alpha_Auto: return TweenPresetBuilder.Alpha(go, Kind(fadeTarget), false, v);
            case AnimationType.Alpha_Manual: return TweenPresetBuilder.Alpha(go, Kind(fadeTarget), true, v);
            case AnimationType.Color_Auto: return TweenPresetBuilder.Colour(go, Kind(colorTarget), false, v);
            case AnimationType.Color_Manual: return TweenPresetBuilder.Colour(go, Kind(colorTarget), true, v);
            case AnimationType.MoveAnchoredPosition: return TweenPresetBuilder.MoveAnchoredPosition(go, v);
            case AnimationType.SizeDelta: return TweenPresetBuilder.SizeDelta(go, v);
            // The target kind comes from fadeTarget here, not colorTarget.
            case AnimationType.TextureOffset: return TweenPresetBuilder.TextureOffset(go, Kind(fadeTarget), v);
            case AnimationType.MoveToTransform:
            {
                if (!moveToTarget.IsAlive()) return null;
                // One listener per build, by design: each heads the current tween for the object.
                OnPlayCallback.Add(() => TweenPresetBuilder.RetargetMove(_tweener, moveToTarget));
                var t = TweenPresetBuilder.MoveToTransform(go, moveToTarget, v);
                // Must happen before Build returns, because CreateTween then calls
                // ApplyTweenSettings, which reads this field.
                from = false;
                return t;
            }
            default: return null;
        }
    }

    private Tweener? ApplyTweenSettings(Tweener? t)
    {
        t = TweenPresetBuilder.ApplySettings(t, easeType, customEaseCurve, autoPlay, loops, loopType, delay, ID, from, relative,
            autokill, ignoreTimeScale);
        // When Build gave null and ApplySettings returns null, the ?. skips the whole chain and
        // null is stored.
        t?.OnComplete(() => TweenPresetBuilder.Raise(OnCompleteCallback))
            .OnStepComplete(() => TweenPresetBuilder.Raise(OnStepCallback))
            .OnStart(() => TweenPresetBuilder.Raise(OnStartCallback))
            .OnPlay(() => TweenPresetBuilder.Raise(OnPlayCallback))
            .OnUpdate(() => TweenPresetBuilder.Raise(OnUpdateCallback));
        return t;
    }

    /// <summary>
    /// Collects the current field values for a single build; moveToTarget is not among them and is
    /// passed separately.
    /// </summary>
    private TweenPresetValues Values() => new()
    {
        duration = duration, giveStartValue = giveStartValue, setToStartValueOnCreate = setToStartValueOnCreate,
        snapping = snapping, local = local, extraUseSharedMaterial = extraUseSharedMaterial,
        vec3Value = vec3Value, vec3ValueStart = vec3ValueStart, floatValue = floatValue, floatValueStart = floatValueStart,
        colorValue = colorValue, colorValueStart = colorValueStart, extraPropertyName = extraPropertyName, rotateMode = rotateMode,
    };

    /// <summary>
    /// ExternalUI maps to Unhandled, while None and undefined numbers both fall through to None.
    /// </summary>
    private static TweenPresetTargetKind Kind(ColorTarget t) => t switch
    {
        ColorTarget.Mesh => TweenPresetTargetKind.Mesh,
        ColorTarget.EngineSprite => TweenPresetTargetKind.EngineSprite,
        ColorTarget.EngineImage => TweenPresetTargetKind.EngineImage,
        ColorTarget.EngineText => TweenPresetTargetKind.EngineText,
        ColorTarget.CanvasGroup => TweenPresetTargetKind.CanvasGroup,
        ColorTarget.ExternalUI => TweenPresetTargetKind.Unhandled,
        _ => TweenPresetTargetKind.None,
    };
}

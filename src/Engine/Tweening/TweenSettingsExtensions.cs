using Critterfold.Engine.Animation;

namespace Critterfold.Engine.Tweening;

/// <summary>Chainable settings; each returns the tween it was given. Dead tweens are passed on unchanged.</summary>
public static class TweenSettingsExtensions
{
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        if (t is { active: true }) t.id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (t is { active: true }) t.target = target;
        return t;
    }

    /// <summary>Loop count (-1 infinite; 0 and 1 both mean one cycle) and, when given, the loop kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType? loopType = null) where T : Tween
    {
        if (t is not { active: true } || t.sequenceParent != null) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (loopType.HasValue) t.loopType = loopType.Value;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t is not { active: true } || t.sequenceParent != null) return t;
        t.delay = Math.Max(0f, delay);
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t is { active: true }) { t.ease = ease; t.overshoot = EaseFunctions.DefaultOvershoot; t.period = 0f; }
        return t;
    }

    /// <summary>Ease with the back overshoot, the elastic amplitude or the flash count.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t is { active: true }) { t.ease = ease; t.overshoot = overshoot; t.period = 0f; }
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (t is { active: true }) { t.ease = ease; t.overshoot = amplitude; t.period = period; }
        return t;
    }

    /// <summary>Eases by a curve over [0,1].</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (t is { active: true } && curve != null) { t.ease = Ease.CustomCurve; t.curve = curve; }
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (t is { active: true }) t.autoKill = autoKill;
        return t;
    }

    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        if (t is { active: true }) t.recyclable = recyclable;
        return t;
    }

    /// <summary>With true, the tween advances by unscaled time (ignores the time scale).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween => SetUpdate(t, UpdateType.Normal, isIndependentUpdate);

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        if (t is { active: true }) t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value counts from the start value. Takes effect only before the tween first starts.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tweener
    {
        if (t is { active: true } && !t.startupDone) t.isRelative = isRelative;
        return t;
    }

    /// <summary>Values are rounded to whole numbers when applied.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener
    {
        if (t is { active: true }) t.snapping = snapping;
        return t;
    }

    public static T OnPlay<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onPlay = callback; return t; }
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { if (t is { active: true }) t.onKill = callback; return t; }
}

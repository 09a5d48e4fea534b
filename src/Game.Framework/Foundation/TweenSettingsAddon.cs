using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>Setting steps of the tween presets; each passes an absent tween on unchanged.</summary>
public static class TweenSettingsAddon
{
    public static T? Pause<T>(T? t, bool doPause) where T : Tween
    {
        if (t != null && doPause) t.Pause();
        return t;
    }

    /// <summary>Any kind but the custom-curve kind sets that ease; the custom kind uses the curve, when there is one.</summary>
    public static T? SetEase<T>(T? t, Ease ease, AnimationCurve? animCurve) where T : Tween
    {
        if (t == null) return t;
        if (ease != Ease.CustomCurve) t.SetEase(ease);
        else if (animCurve != null) t.SetEase(animCurve);
        return t;
    }

    /// <summary>With <paramref name="isFrom"/> a from-tween (relative when asked); otherwise just the relative mode.</summary>
    public static T? SetFrom<T>(T? t, bool isFrom, bool isRelative) where T : Tweener
    {
        if (t == null) return t;
        if (isFrom) t.From(isRelative);
        else t.SetRelative(isRelative);
        return t;
    }
}

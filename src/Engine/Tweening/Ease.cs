namespace Critterfold.Engine.Tweening;

/// <summary>Easing kinds: linear, the in/out/in-out Penner curves, four flash kinds and a custom curve.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
    /// <summary>The tween follows its <see cref="Critterfold.Engine.Animation.AnimationCurve"/>.</summary>
    CustomCurve,
}

/// <summary>What happens at the end of each loop cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation given as Euler angles is interpolated.</summary>
public enum RotateMode
{
    /// <summary>Each angle takes the short way round; never more than a half turn per axis.</summary>
    Fast,
    /// <summary>The angles are interpolated as given, so turns beyond 360 degrees happen.</summary>
    FastBeyond360,
    /// <summary>The angles are added to the start rotation about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>The angles are added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>The frame phase a tween is advanced in.</summary>
public enum UpdateType
{
    Normal,
}

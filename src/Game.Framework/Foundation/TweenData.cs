/*
 * Holds tween settings in one asset and turns them into a live tween for whichever object asks.
 * CreateTween copies the value fields into a TweenPresetValues, picks a TweenPresetBuilder method
 * by animationType and passes the result through ApplyTweenSettings for ease, loops, delay, id and
 * the rest. What differs per object, such as the component to colour, the move goal and the id, is
 * read from the TweenTarget. A kind that cannot be built gives null, which the settings step
 * passes on to the caller.
 */
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// Shareable tween settings; a <see cref="TweenTarget"/> on the animated object supplies the rest.
/// Every target builds its own tween from the same asset.
/// </summary>
public class TweenData : Object
{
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
    }

    public bool autoPlay;
    public AnimationType animationType = AnimationType.Move;
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.InOutQuad;
    /// <summary>
    /// Read when easeType is CustomCurve; with that ease and no curve here, no ease is set and the
    /// tween keeps the one it was created with.
    /// </summary>
    public AnimationCurve? customEaseCurve;
    public int loops;
    public LoopType loopType = LoopType.Restart;
    public bool ignoreTimeScale = true;
    public bool relative;
    /// <summary>
    /// Besides being set on the tween, this tells TweenTarget when to kill it: on disable when
    /// true, on destroy when false.
    /// </summary>
    public bool autokill;
    public bool from;
    public bool giveStartValue;
    public bool setToStartValueOnCreate = true;
    /// <summary>
    /// Goal of the move, scale and rotate kinds. MoveToTransform takes its goal from the target's
    /// moveToTarget instead and reads just the start value below.
    /// </summary>
    public Vector3 vec3Value;
    public Vector3 vec3ValueStart;
    public float floatValue;
    public float floatValueStart;
    public Color colorValue;
    public Color colorValueStart;
    public bool extraUseSharedMaterial = true;
    /// <summary>
    /// Takes effect for Alpha_Manual on a mesh; Alpha_Auto and Color_Auto pass manual as false, so
    /// the builder ignores the name.
    /// </summary>
    public string? extraPropertyName;
    public bool snapping;
    public RotateMode rotateMode = RotateMode.Fast;
    public bool local = true;

    /// <summary>Builds the tween for the target's object, with the target's id; none when the kind cannot be built there.</summary>
    public Tweener? CreateTween(TweenTarget inTarget)
    {
        var v = Values();
        var go = inTarget.gameObject;
        Tweener? t;
        switch (animationType)
        {
            case AnimationType.Move: t = TweenPresetBuilder.Move(go, v); break;
            case AnimationType.Scale: t = TweenPresetBuilder.Scale(go, v); break;
            case AnimationType.Rotate: t = TweenPresetBuilder.Rotate(go, v); break;
            case AnimationType.Alpha_Auto: t = TweenPresetBuilder.Alpha(go, Kind(inTarget.fadeTarget), false, v); break;
            case AnimationType.Alpha_Manual: t = TweenPresetBuilder.Alpha(go, Kind(inTarget.fadeTarget), true, v); break;
            case AnimationType.Color_Auto: t = TweenPresetBuilder.Colour(go, Kind(inTarget.colorTarget), false, v); break;
            case AnimationType.MoveAnchoredPosition: t = TweenPresetBuilder.MoveAnchoredPosition(go, v); break;
            case AnimationType.MoveToTransform:
            {
                var moveTo = inTarget.moveToTarget;
                if (!moveTo.IsAlive()) { t = null; break; }
                // Looks up inTarget.Tweener when play is raised, not now: the tween is built on
                // the next line and stored by the target after this method returns.
                inTarget.OnPlayCallback.Add(() => TweenPresetBuilder.RetargetMove(inTarget.Tweener, moveTo));
                t = TweenPresetBuilder.MoveToTransform(go, moveTo, v);
                // On the shared asset: a move to an object is never a from-tween, for any target.
                from = false;
                break;
            }
            default: t = null; break;
        }
        // Has to follow the switch, because it reads the from field that the MoveToTransform case
        // clears.
        return ApplyTweenSettings(inTarget, t);
    }

    internal Tweener? ApplyTweenSettings(TweenTarget inTarget, Tweener? t) =>
        TweenPresetBuilder.ApplySettings(t, easeType, customEaseCurve, autoPlay, loops, loopType, delay, inTarget.ID, from, relative,
            autokill, ignoreTimeScale);

    private TweenPresetValues Values() => new()
    {
        duration = duration, giveStartValue = giveStartValue, setToStartValueOnCreate = setToStartValueOnCreate,
        snapping = snapping, local = local, extraUseSharedMaterial = extraUseSharedMaterial,
        vec3Value = vec3Value, vec3ValueStart = vec3ValueStart, floatValue = floatValue, floatValueStart = floatValueStart,
        colorValue = colorValue, colorValueStart = colorValueStart, extraPropertyName = extraPropertyName, rotateMode = rotateMode,
    };

    private static TweenPresetTargetKind Kind(TweenTarget.ColorTarget t) => t switch
    {
        TweenTarget.ColorTarget.Mesh => TweenPresetTargetKind.Mesh,
        TweenTarget.ColorTarget.EngineSprite => TweenPresetTargetKind.EngineSprite,
        TweenTarget.ColorTarget.EngineImage => TweenPresetTargetKind.EngineImage,
        TweenTarget.ColorTarget.EngineText => TweenPresetTargetKind.EngineText,
        TweenTarget.ColorTarget.CanvasGroup => TweenPresetTargetKind.CanvasGroup,
        _ => TweenPresetTargetKind.None,
    };
}

/*
 * Builds tweens that drive transforms, UI rectangles, graphics, canvas groups and materials. Each
 * call goes through TweenManager.ToTarget, which takes a tween from the pool, resets it, puts it
 * in the manager's list already playing and stores the accessors without calling them. The
 * accessors cast the tween's target back to its type, and anything else they need, such as a
 * property id, base rotation or rotate mode, is written onto the tween straight after ToTarget
 * returns. Starting a tween does not end an earlier one on the same property: while both play, the
 * one later in the list writes last.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Engine.Tweening;

/// <summary>
/// Tweens of engine objects. Each targets the object it is called on (so killing by that object, or its
/// destruction, ends it) and builds without capturing state: the accessors are static.
/// </summary>
public static class TweenShortcuts
{
    // ----- transforms -----

    public static TweenerCore<Vector3> TweenMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        TweenManager.ToTarget(target, static t => ((Transform)t.target!).position,
            static (t, v) => ((Transform)t.target!).position = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// Reads and writes the position relative to the parent, so the parent may move while this
    /// runs. With snapping each applied value is rounded, so a short move such as 0 to 1 shows as a
    /// single jump.
    /// </summary>
    public static TweenerCore<Vector3> TweenLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        TweenManager.ToTarget(target, static t => ((Transform)t.target!).localPosition,
            static (t, v) => ((Transform)t.target!).localPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// Takes no snapping argument, but SetSnapping can still be chained on the result; it would
    /// leave only whole-number scales.
    /// </summary>
    public static TweenerCore<Vector3> TweenScale(this Transform target, Vector3 endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Transform)t.target!).localScale,
            static (t, v) => ((Transform)t.target!).localScale = v, endValue, duration);

    /// <summary>A world rotation to Euler angles (degrees); see <see cref="RotateMode"/>.</summary>
    public static TweenerCore<Vector3> TweenRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, endValue, duration, mode, local: false);

    /// <summary>A local rotation to Euler angles (degrees); see <see cref="RotateMode"/>.</summary>
    public static TweenerCore<Vector3> TweenLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, endValue, duration, mode, local: true);

    /// <summary>A world rotation along the shorter arc.</summary>
    public static TweenerCore<Quaternion> TweenRotateQuaternion(this Transform target, Quaternion endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Transform)t.target!).rotation,
            static (t, v) => ((Transform)t.target!).rotation = v, endValue, duration);

    /// <summary>
    /// A quaternion end holds no count of turns, so an end of 360 degrees is the same rotation as
    /// 0. For a full spin use TweenLocalRotate with a mode other than Fast.
    /// </summary>
    public static TweenerCore<Quaternion> TweenLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Transform)t.target!).localRotation,
            static (t, v) => ((Transform)t.target!).localRotation = v, endValue, duration);

    /// <summary>
    /// Shared by the world and local Euler rotations. The axis-add modes tween an added angle on
    /// top of a fixed base; the other modes tween the Euler angles themselves, from the current
    /// ones to the end.
    /// </summary>
    private static TweenerCore<Vector3> Rotate(Transform target, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        TweenerCore<Vector3> tw;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            // The tweened value is the angle added so far; the rotation it is added to is taken now.
            tw = TweenManager.ToTarget(target, static _ => Vector3.Zero, local ? s_addLocal : s_addWorld, endValue, duration);
            // Must follow ToTarget, which resets the pooled tween. As the base is fixed here, a
            // rotation made by other code during a delay is overwritten once the setter runs.
            tw.baseRotation = local ? target.localRotation : target.rotation;
        }
        else
        {
            // Each angle is interpolated on its own and turned into a quaternion only on writing,
            // so an end beyond 360 survives: in a mode other than Fast, 0 to 720 makes two full
            // turns.
            tw = local
                ? TweenManager.ToTarget(target, static t => ((Transform)t.target!).localEulerAngles,
                    static (t, v) => ((Transform)t.target!).localRotation = Quaternion.Euler(v), endValue, duration)
                : TweenManager.ToTarget(target, static t => ((Transform)t.target!).eulerAngles,
                    static (t, v) => ((Transform)t.target!).rotation = Quaternion.Euler(v), endValue, duration);
            // Only Fast shortens the path; doing so in other modes would remove the extra turns
            // asked for.
            if (mode == RotateMode.Fast) tw.valuesResolved = s_shortest;
        }
        // The static setters can't capture the mode, so Added reads it from the tween.
        tw.rotateMode = mode;
        return tw;
    }

    private static readonly Action<TweenerCore<Vector3>, Vector3> s_addWorld =
        static (t, v) => ((Transform)t.target!).rotation = Added(t, v);

    private static readonly Action<TweenerCore<Vector3>, Vector3> s_addLocal =
        static (t, v) => ((Transform)t.target!).localRotation = Added(t, v);

    /// <summary>
    /// Builds the rotation from the fixed base and the total angle so far, not from the last
    /// frame's result, so rounding errors don't pile up. With an end of 90 and v at 45, the result
    /// is the base turned by 45 degrees.
    /// </summary>
    private static Quaternion Added(TweenerCore<Vector3> t, Vector3 v)
    {
        var d = Quaternion.Euler(v);
        // Order matters: with the added turn on the left it goes about the world's axes (the
        // parent's for a local rotation); on the right it goes about the object's own, already
        // turned axes.
        return t.rotateMode == RotateMode.WorldAxisAdd ? d * t.baseRotation : t.baseRotation * d;
    }

    // Each angle turns the short way: the end moves to within half a turn of the start.
    private static readonly Action<TweenerCore<Vector3>> s_shortest = static t =>
    {
        // Needs the start value already read. From 350 to 10 the difference is +20, so the end
        // becomes 370 and the angle climbs 20 degrees instead of falling 340.
        var s = t.startValue;
        var e = t.endValue;
        t.endValue = new Vector3(s.X + Mathf.DeltaAngle(s.X, e.X), s.Y + Mathf.DeltaAngle(s.Y, e.Y), s.Z + Mathf.DeltaAngle(s.Z, e.Z));
    };

    // ----- UI rectangles -----

    public static TweenerCore<Vector3> TweenAnchorPos3D(this RectTransform target, Vector3 endValue, float duration, bool snapping = false) =>
        TweenManager.ToTarget(target, static t => ((RectTransform)t.target!).anchoredPosition3D,
            static (t, v) => ((RectTransform)t.target!).anchoredPosition3D = v, endValue, duration).SetSnapping(snapping);

    public static TweenerCore<Vector2> TweenAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        TweenManager.ToTarget(target, static t => ((RectTransform)t.target!).anchoredPosition,
            static (t, v) => ((RectTransform)t.target!).anchoredPosition = v, endValue, duration).SetSnapping(snapping);

    public static TweenerCore<Vector2> TweenSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        TweenManager.ToTarget(target, static t => ((RectTransform)t.target!).sizeDelta,
            static (t, v) => ((RectTransform)t.target!).sizeDelta = v, endValue, duration).SetSnapping(snapping);

    // ----- graphics and groups -----

    public static TweenerCore<Color> TweenColor(this Graphic target, Color endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Graphic)t.target!).color,
            static (t, v) => ((Graphic)t.target!).color = v, endValue, duration);

    /// <summary>The alpha of the graphic's colour.</summary>
    public static TweenerCore<float> TweenFade(this Graphic target, float endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Graphic)t.target!).color.a, static (t, v) =>
        {
            // Colour is a value type, so the alpha is changed on a copy that must be assigned
            // back. Rereading it for each write keeps red, green and blue changes made meanwhile
            // by other code or a TweenColor.
            var g = (Graphic)t.target!;
            var c = g.color;
            c.a = v;
            g.color = c;
        }, endValue, duration);

    public static TweenerCore<float> TweenFade(this CanvasGroup target, float endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((CanvasGroup)t.target!).alpha,
            static (t, v) => ((CanvasGroup)t.target!).alpha = v, endValue, duration);

    // ----- materials -----

    /// <summary>The main colour ("_Color").</summary>
    public static TweenerCore<Color> TweenColor(this Material target, Color endValue, float duration) =>
        TweenColor(target, endValue, Material.ColorId, duration);

    /// <summary>A named colour property.</summary>
    public static TweenerCore<Color> TweenColor(this Material target, Color endValue, string property, float duration) =>
        TweenColor(target, endValue, Shader.PropertyToID(property), duration);

    /// <summary>
    /// Both public colour overloads end here with the property as an id, so a name is looked up
    /// once at creation and not on each frame.
    /// </summary>
    private static TweenerCore<Color> TweenColor(Material target, Color endValue, int propertyId, float duration)
    {
        var t = TweenManager.ToTarget(target, static t => ((Material)t.target!).GetColor(t.propertyId),
            static (t, v) => ((Material)t.target!).SetColor(t.propertyId, v), endValue, duration);
        // The accessors find their property through this field. Setting it after ToTarget is in
        // time, since they are first called later, when the tween is advanced or otherwise
        // operated on.
        t.propertyId = propertyId;
        return t;
    }

    /// <summary>The alpha of the main colour.</summary>
    public static TweenerCore<float> TweenFade(this Material target, float endValue, float duration) =>
        TweenFade(target, endValue, Material.ColorId, duration);

    /// <summary>The alpha of a named colour property.</summary>
    public static TweenerCore<float> TweenFade(this Material target, float endValue, string property, float duration) =>
        TweenFade(target, endValue, Shader.PropertyToID(property), duration);

    /// <summary>
    /// Tweens of different properties on one material share the same target, so TweenManager.Kill
    /// with that material ends them all; give them ids to stop one alone.
    /// </summary>
    private static TweenerCore<float> TweenFade(Material target, float endValue, int propertyId, float duration)
    {
        var t = TweenManager.ToTarget(target, static t => ((Material)t.target!).GetColor(t.propertyId).a, static (t, v) =>
        {
            var m = (Material)t.target!;
            // Reads the current colour again so that only its alpha is replaced.
            var c = m.GetColor(t.propertyId);
            c.a = v;
            m.SetColor(t.propertyId, c);
        }, endValue, duration);
        t.propertyId = propertyId;
        return t;
    }

    /// <summary>A named float property.</summary>
    public static TweenerCore<float> TweenFloat(this Material target, float endValue, string property, float duration)
    {
        var t = TweenManager.ToTarget(target, static t => ((Material)t.target!).GetFloat(t.propertyId),
            static (t, v) => ((Material)t.target!).SetFloat(t.propertyId, v), endValue, duration);
        t.propertyId = Shader.PropertyToID(property);
        return t;
    }

    /// <summary>The main texture's offset.</summary>
    public static TweenerCore<Vector2> TweenOffset(this Material target, Vector2 endValue, float duration) =>
        TweenManager.ToTarget(target, static t => ((Material)t.target!).mainTextureOffset,
            static (t, v) => ((Material)t.target!).mainTextureOffset = v, endValue, duration);
}

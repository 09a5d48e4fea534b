/*
 * Supplies the add, subtract, blend and round steps that TweenerCore<T> needs, with one class per
 * value type shared through its Instance field. The tweener uses Add to make a relative end
 * absolute, Sub(end, start) to get the change, Evaluate at each applied position, and Snap on the
 * result when snapping is on. The linear types read only start and change; rotations read end
 * inside the normal range and change outside it.
 */
using System.Numerics;

namespace Critterfold.Engine.Tweening;

/// <summary>Arithmetic a value tween needs of its value type.</summary>
internal abstract class ValueOps<T> where T : struct
{
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    /// <summary>The value <paramref name="factor"/> of the way from start (0) to end (1); beyond 1 for incremental loops.</summary>
    public abstract T Evaluate(T start, T end, T change, float factor);
    /// <summary>
    /// Types that keep this default, here colours and rotations, are unaffected by snapping.
    /// </summary>
    public virtual T Snap(T v) => v;
}

internal sealed class FloatOps : ValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Add(float a, float b) => a + b;
    public override float Sub(float a, float b) => a - b;
    /// <summary>
    /// Incremental loops pass whole cycles plus the eased ratio: start 10, change 4 and factor 2.25
    /// give 19.
    /// </summary>
    public override float Evaluate(float start, float end, float change, float factor) => start + change * factor;
    /// <summary>
    /// MathF.Round sends midpoints to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
    /// </summary>
    public override float Snap(float v) => MathF.Round(v);
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Evaluate(Vector2 start, Vector2 end, Vector2 change, float factor) => start + change * factor;
    public override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Evaluate(Vector3 start, Vector3 end, Vector3 change, float factor) => start + change * factor;
    public override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class ColorOps : ValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Add(Color a, Color b) => a + b;
    public override Color Sub(Color a, Color b) => a - b;
    public override Color Evaluate(Color start, Color end, Color change, float factor) => start + change * factor;
}

/// <summary>Rotations blend along the shorter arc; relative means turning further by the given rotation.</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Mirrors Add: start * Sub(end, start) leads back to end. Add, Sub and Evaluate must keep the
    /// same factor order.
    /// </summary>
    public override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public override Quaternion Evaluate(Quaternion start, Quaternion end, Quaternion change, float factor)
    {
        if (factor >= 0f && factor <= 1f) return Quaternion.Slerp(start, end, factor);
        // Overshooting eases and incremental cycles keep turning about the change's axis.
        var c = change.W < 0f ? new Quaternion(-change.X, -change.Y, -change.Z, -change.W) : change;
        // Rounding can push W just past 1, where Acos would return NaN.
        float w = Math.Clamp(c.W, -1f, 1f);
        // W is the cosine of half the angle, so a 90 degree change at factor 1.5 turns 135 degrees
        // from start.
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        // With almost no turn there is no axis to divide out.
        if (s < 1e-6f) return start;
        var axis = new Vector3(c.X / s, c.Y / s, c.Z / s);
        return Quaternion.Normalize(start * Quaternion.CreateFromAxisAngle(axis, angle * factor));
    }
}

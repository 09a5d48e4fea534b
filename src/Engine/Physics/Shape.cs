namespace Critterfold.Engine.Physics;

/// <summary>
/// A collider in world space: an oriented box (centre, three unit axes, half sizes), a capsule (a core
/// segment and a radius; a sphere when both ends meet) or a convex hull (its mesh-space points placed by
/// the rows U0..U2 and the origin A, so moving the shape moves A). Box axes near a world axis are snapped
/// onto it, so an unrotated box reports face normals like (0, 0, -1) exactly.
/// </summary>
internal struct Shape
{
    public bool IsBox;
    public bool IsHull;
    public Vector3 Center;
    public Vector3 U0, U1, U2;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;
    public ConvexHull? Hull;

    /// <summary>A capsule or sphere: the only kind with a radius.</summary>
    public readonly bool IsRound => !IsBox && !IsHull;

    public static Shape Box(Vector3 center, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half) => new()
    {
        IsBox = true, Center = center, U0 = u0, U1 = u1, U2 = u2, Half = Vector3.Abs(half),
    };

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        IsBox = false, A = a, B = b, Center = (a + b) * 0.5f, Radius = MathF.Abs(radius),
    };

    public static Shape ConvexHull(in Matrix4x4 m, ConvexHull hull)
    {
        var s = new Shape
        {
            IsHull = true, Hull = hull,
            U0 = new Vector3(m.M11, m.M12, m.M13), U1 = new Vector3(m.M21, m.M22, m.M23), U2 = new Vector3(m.M31, m.M32, m.M33),
            A = new Vector3(m.M41, m.M42, m.M43),
        };
        s.B = s.A;
        s.Center = s.HullPoint(hull.Centroid);
        return s;
    }

    /// <summary>A hull's mesh-space point in world space.</summary>
    public readonly Vector3 HullPoint(Vector3 local) => A + U0 * local.X + U1 * local.Y + U2 * local.Z;

    public readonly Bounds Bounds
    {
        get
        {
            if (IsHull)
            {
                var lo = new Vector3(Gjk.Support(this, -Vector3.UnitX).X, Gjk.Support(this, -Vector3.UnitY).Y, Gjk.Support(this, -Vector3.UnitZ).Z);
                var hi = new Vector3(Gjk.Support(this, Vector3.UnitX).X, Gjk.Support(this, Vector3.UnitY).Y, Gjk.Support(this, Vector3.UnitZ).Z);
                var hb = new Bounds();
                hb.SetMinMax(lo, hi);
                return hb;
            }
            if (!IsBox)
            {
                var r = new Vector3(Radius);
                var b = new Bounds();
                b.SetMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
                return b;
            }
            var e = Vector3.Abs(U0) * Half.X + Vector3.Abs(U1) * Half.Y + Vector3.Abs(U2) * Half.Z;
            return new Bounds { center = Center, extents = e };
        }
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, U0), Vector3.Dot(d, U1), Vector3.Dot(d, U2));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + ToWorldDir(local);

    public readonly Vector3 ToWorldDir(Vector3 l) => U0 * l.X + U1 * l.Y + U2 * l.Z;

    public readonly Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;

    /// <summary>Moves the shape by <paramref name="d"/>.</summary>
    public void Translate(Vector3 d)
    {
        Center += d;
        A += d;
        B += d;
    }

    /// <summary>A unit axis from a matrix row, with components that are nearly zero made exactly zero.</summary>
    public static Vector3 SnapAxis(Vector3 row, out float length)
    {
        length = row.Length();
        if (length < 1e-20f) return Vector3.Zero;
        var u = row / length;
        u = new Vector3(Snap(u.X), Snap(u.Y), Snap(u.Z));
        float l = u.Length();
        return l == 1f ? u : u / l;
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-6f ? 0f : MathF.Abs(v) > 1f - 1e-7f ? MathF.CopySign(1f, v) : v;
}

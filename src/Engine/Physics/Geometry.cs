namespace Critterfold.Engine.Physics;

/// <summary>Closest points, casts and penetration between shapes. Everything here is allocation-free.</summary>
internal static class Geometry
{
    /// <summary>Contact tolerance: shapes this close count as touching.</summary>
    public const float ContactOffset = 0.01f;

    private const float Tiny = 1e-12f;

    // ---- closest points ----

    public static float SegmentParameter(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        return l < Tiny ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p) => a + (b - a) * SegmentParameter(a, b, p);

    /// <summary>Closest points of two segments (c1 on p1-q1, c2 on p2-q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static Vector3 ClampToBox(Vector3 local, Vector3 half) => Vector3.Clamp(local, -half, half);

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public static Vector3 ClosestPoint(in Shape s, Vector3 p)
    {
        if (s.IsHull) return Gjk.Distance(Shape.Capsule(p, p, 0f), s, out _, out var onHull) > 0f ? onHull : p;
        if (s.IsBox) return s.ToWorld(ClampToBox(s.ToLocal(p), s.Half));
        var c = ClosestOnSegment(s.A, s.B, p);
        var d = p - c;
        float l = d.Length();
        return l <= s.Radius ? p : c + d * (s.Radius / l);
    }

    /// <summary>
    /// Distance from the segment a-b to the surface of <paramref name="target"/> (negative inside a capsule,
    /// zero when it meets a box), the point on the target, the unit normal from the target toward the segment
    /// and the segment's point. A box normal on a face is that face's exact normal.
    /// </summary>
    public static float SegmentDistance(Vector3 a, Vector3 b, in Shape target, out Vector3 onTarget, out Vector3 normal, out Vector3 onSegment)
    {
        if (target.IsHull)
        {
            float d = Gjk.Distance(Shape.Capsule(a, b, 0f), target, out onSegment, out onTarget);
            normal = d > 0f ? (onSegment - onTarget) / d : Vector3.UnitY;
            return d;
        }
        if (!target.IsBox)
        {
            ClosestSegmentSegment(a, b, target.A, target.B, out onSegment, out var core);
            var d = onSegment - core;
            float l = d.Length();
            normal = l > 1e-9f ? d / l : Vector3.UnitY;
            onTarget = core + normal * target.Radius;
            return l - target.Radius;
        }
        float s = (a - b).LengthSquared() < Tiny ? 0f : SegmentBoxParameter(a, b, target);
        onSegment = a + (b - a) * s;
        return PointBoxDistance(onSegment, target, out onTarget, out normal);
    }

    private static float PointBoxDistance(Vector3 p, in Shape box, out Vector3 onBox, out Vector3 normal)
    {
        var local = box.ToLocal(p);
        var clamped = ClampToBox(local, box.Half);
        onBox = box.ToWorld(clamped);
        var diff = local - clamped;
        int outside = 0, axis = 0;
        for (int i = 0; i < 3; i++)
        {
            if (diff[i] == 0f) continue;
            outside++;
            axis = i;
        }
        if (outside == 0)
        {
            normal = Vector3.UnitY;
            return 0f;
        }
        float len = diff.Length();
        normal = outside == 1 ? box.Axis(axis) * MathF.Sign(diff[axis]) : box.ToWorldDir(diff / len);
        return len;
    }

    // The distance from a point of the segment to a box is convex along the segment: a golden-section search finds its minimum.
    private static float SegmentBoxParameter(Vector3 a, Vector3 b, in Shape box)
    {
        Vector3 la = box.ToLocal(a), lb = box.ToLocal(b);
        const float G = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = BoxDistSq(la + (lb - la) * x1, box.Half), f2 = BoxDistSq(la + (lb - la) * x2, box.Half);
        for (int i = 0; i < 36; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - G * (hi - lo);
                f1 = BoxDistSq(la + (lb - la) * x1, box.Half);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + G * (hi - lo);
                f2 = BoxDistSq(la + (lb - la) * x2, box.Half);
            }
        }
        float mid = (lo + hi) * 0.5f;
        // The ends themselves can be the minimum; the search only comes close to them.
        float fm = BoxDistSq(la + (lb - la) * mid, box.Half), f0 = BoxDistSq(la, box.Half), fb = BoxDistSq(lb, box.Half);
        if (f0 <= fm && f0 <= fb) return 0f;
        if (fb < fm) return 1f;
        return mid;
    }

    private static float BoxDistSq(Vector3 local, Vector3 half) => (local - ClampToBox(local, half)).LengthSquared();

    // ---- rays ----

    /// <summary>Ray against a shape. A ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.IsHull) return RayHull(s, origin, dir, maxDistance, out t, out normal);
        return s.IsBox
            ? RayBox(s, origin, dir, maxDistance, out t, out normal)
            : RayCapsule(s.A, s.B, s.Radius, origin, dir, maxDistance, out t, out normal);
    }

    private static bool RayBox(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        var o = s.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.U0), Vector3.Dot(dir, s.U1), Vector3.Dot(dir, s.U2));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        t = 0f;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float h = s.Half[i], oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin)
            {
                tmin = t1;
                enterAxis = i;
                enterSign = di > 0f ? -1f : 1f;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (enterAxis < 0 || tmin < 0f || tmin > maxDistance) return false;
        t = tmin;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }

    // A hull's mesh space from world space (rows: the inverse of U0..U2); false when the placement is flat.
    private static bool HullInverse(in Shape s, out Matrix4x4 inverse)
    {
        var m = new Matrix4x4(s.U0.X, s.U0.Y, s.U0.Z, 0f, s.U1.X, s.U1.Y, s.U1.Z, 0f, s.U2.X, s.U2.Y, s.U2.Z, 0f, 0f, 0f, 0f, 1f);
        return Matrix4x4.Invert(m, out inverse);
    }

    // A face plane's normal in world space, from the transpose of the hull's inverse placement.
    private static Vector3 HullNormal(in Matrix4x4 inverseTransposed, Vector3 local) =>
        Vector3.Normalize(Vector3.TransformNormal(local, inverseTransposed));

    private static bool RayHull(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var hull = s.Hull!;
        // Too few faces to close the hull (a flat or open mesh): march toward it instead.
        if (hull.PlaneNormals.Length < 4 || !HullInverse(s, out var inv))
        {
            var r = Sweep(origin, origin, 0f, dir, maxDistance, s, out t, out _, out normal);
            return r == CastResult.Hit;
        }
        var o = Vector3.TransformNormal(origin - s.A, inv);
        var d = Vector3.TransformNormal(dir, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int enter = -1;
        for (int i = 0; i < hull.PlaneNormals.Length; i++)
        {
            var n = hull.PlaneNormals[i];
            float dist = Vector3.Dot(n, o) - hull.PlaneOffsets[i], denom = Vector3.Dot(n, d);
            if (MathF.Abs(denom) < 1e-12f)
            {
                if (dist > 0f) return false;
                continue;
            }
            float ti = -dist / denom;
            if (denom < 0f)
            {
                if (ti > tmin)
                {
                    tmin = ti;
                    enter = i;
                }
            }
            else if (ti < tmax) tmax = ti;
            if (tmin > tmax) return false;
        }
        if (enter < 0 || tmin < 0f || tmin > maxDistance) return false;
        t = tmin;
        normal = HullNormal(Matrix4x4.Transpose(inv), hull.PlaneNormals[enter]);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        if ((origin - ClosestOnSegment(a, b, origin)).LengthSquared() <= r * r) return false;
        RaySphere(a, r, origin, dir, ref t);
        RaySphere(b, r, origin, dir, ref t);
        var ab = b - a;
        float len = ab.Length();
        if (len > 1e-9f)
        {
            var u = ab / len;
            var m = origin - a;
            var dp = dir - u * Vector3.Dot(dir, u);
            var mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = Vector3.Dot(m + dir * tc, u);
                    if (tc >= 0f && along >= 0f && along <= len && tc < t) t = tc;
                }
            }
        }
        if (!(t <= maxDistance)) return false;
        var p = origin + dir * t;
        var n = p - ClosestOnSegment(a, b, p);
        float nl = n.Length();
        normal = nl > 1e-9f ? n / nl : -dir;
        return true;
    }

    private static void RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, ref float best)
    {
        var m = origin - c;
        float b = Vector3.Dot(m, dir), cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t >= 0f && t < best) best = t;
    }

    /// <summary>Ray against an axis-aligned box: the entry distance (0 when starting inside), or false.</summary>
    public static bool RayBounds(in Bounds b, Vector3 origin, Vector3 dir, float maxDistance)
    {
        Vector3 lo = b.min, hi = b.max;
        float tmin = 0f, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[i] || o > hi[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo[i] - o) * inv, t2 = (hi[i] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    // ---- shape casts ----

    public enum CastResult { Miss, Hit, StartsInside }

    /// <summary>
    /// Sweeps a capsule (core a-b, radius r; a sphere when a == b) along the unit <paramref name="dir"/> up to
    /// <paramref name="maxDistance"/> against <paramref name="target"/>: the first touch, its point on the target
    /// and the target's normal there. Steps forward by the remaining gap over the closing speed, which never
    /// passes the first touch between convex shapes.
    /// </summary>
    public static CastResult Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxDistance, in Shape target,
        out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f;
        float gap = SegmentDistance(a, b, target, out point, out normal, out _) - r;
        if (gap <= 0f) return CastResult.StartsInside;
        for (int i = 0; i < 64; i++)
        {
            if (gap <= 1e-5f) return CastResult.Hit;
            float closing = -Vector3.Dot(normal, dir);
            if (closing <= 1e-7f) return CastResult.Miss;
            t += gap / closing;
            if (t > maxDistance) return CastResult.Miss;
            var off = dir * t;
            gap = SegmentDistance(a + off, b + off, target, out point, out normal, out _) - r;
        }
        return gap <= 1e-3f ? CastResult.Hit : CastResult.Miss;
    }

    // ---- penetration ----

    /// <summary>
    /// How far <paramref name="a"/> must move along <paramref name="dir"/> (a unit vector away from
    /// <paramref name="b"/>) to stop overlapping it; negative when they are apart by that much. False when
    /// they are further apart than <paramref name="margin"/>. The point lies where they meet.
    /// </summary>
    public static bool Penetration(in Shape a, in Shape b, float margin, out Vector3 dir, out float depth, out Vector3 point)
    {
        if (a.IsHull || b.IsHull) return HullPenetration(a, b, margin, out dir, out depth, out point);
        if (!a.IsBox && !b.IsBox) return CapsuleCapsule(a, b, margin, out dir, out depth, out point);
        if (!a.IsBox) return CapsuleBox(a, b, margin, out dir, out depth, out point);
        if (!b.IsBox)
        {
            bool hit = CapsuleBox(b, a, margin, out dir, out depth, out point);
            dir = -dir;
            return hit;
        }
        return BoxBox(a, b, margin, out dir, out depth, out point);
    }

    // Apart, the cores' distance decides; once the cores meet, the face direction (of a box or hull on
    // either side) that needs the least travel.
    private static bool HullPenetration(in Shape a, in Shape b, float margin, out Vector3 dir, out float depth, out Vector3 point)
    {
        float ra = a.IsRound ? a.Radius : 0f, rb = b.IsRound ? b.Radius : 0f;
        float core = Gjk.Distance(a, b, out var pa, out var pb);
        if (core > 1e-6f)
        {
            dir = (pa - pb) / core;
            depth = ra + rb - core;
            point = pb + dir * rb;
            return depth > -margin;
        }
        depth = float.PositiveInfinity;
        dir = Vector3.UnitY;
        FaceAxes(a, a, b, ref depth, ref dir);
        FaceAxes(b, a, b, ref depth, ref dir);
        point = (ClosestPoint(b, a.Center) + ClosestPoint(a, b.Center)) * 0.5f;
        return depth > -margin && depth < float.PositiveInfinity;
    }

    private static void FaceAxes(in Shape owner, in Shape a, in Shape b, ref float depth, ref Vector3 dir)
    {
        if (owner.IsBox)
        {
            for (int i = 0; i < 3; i++) LeastPush(a, b, owner.Axis(i), ref depth, ref dir);
            return;
        }
        if (!owner.IsHull || !HullInverse(owner, out var inv)) return;
        var invT = Matrix4x4.Transpose(inv);
        foreach (var n in owner.Hull!.PlaneNormals) LeastPush(a, b, HullNormal(invT, n), ref depth, ref dir);
    }

    private static void LeastPush(in Shape a, in Shape b, Vector3 n, ref float depth, ref Vector3 dir)
    {
        float up = PushAlong(a, b, n), down = PushAlong(a, b, -n);
        if (up < depth)
        {
            depth = up;
            dir = n;
        }
        if (down < depth)
        {
            depth = down;
            dir = -n;
        }
    }

    /// <summary>How far <paramref name="a"/> must move along the unit <paramref name="n"/> to clear <paramref name="b"/> along that axis.</summary>
    public static float PushAlong(in Shape a, in Shape b, Vector3 n)
    {
        Interval(a, n, out float aLo, out _);
        Interval(b, n, out _, out float bHi);
        return bHi - aLo;
    }

    private static void Interval(in Shape s, Vector3 n, out float lo, out float hi)
    {
        if (s.IsHull)
        {
            lo = Vector3.Dot(Gjk.Support(s, -n), n);
            hi = Vector3.Dot(Gjk.Support(s, n), n);
            return;
        }
        if (s.IsBox)
        {
            float c = Vector3.Dot(s.Center, n), e = Project(s, n);
            lo = c - e;
            hi = c + e;
            return;
        }
        float pa = Vector3.Dot(s.A, n), pb = Vector3.Dot(s.B, n);
        lo = MathF.Min(pa, pb) - s.Radius;
        hi = MathF.Max(pa, pb) + s.Radius;
    }

    private static bool CapsuleCapsule(in Shape a, in Shape b, float margin, out Vector3 dir, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        var d = ca - cb;
        float l = d.Length();
        depth = a.Radius + b.Radius - l;
        if (l > 1e-7f) dir = d / l;
        else
        {
            // Cores cross: push across both of them.
            var c = Vector3.Cross(a.B - a.A, b.B - b.A);
            if (c.LengthSquared() < Tiny) c = Vector3.Cross(b.B - b.A == Vector3.Zero ? Vector3.UnitX : b.B - b.A, Vector3.UnitX);
            if (c.LengthSquared() < Tiny) c = Vector3.UnitY;
            dir = Vector3.Normalize(c);
        }
        point = (ca - dir * a.Radius + cb + dir * b.Radius) * 0.5f;
        return depth > -margin;
    }

    private static bool CapsuleBox(in Shape cap, in Shape box, float margin, out Vector3 dir, out float depth, out Vector3 point)
    {
        float dist = SegmentDistance(cap.A, cap.B, box, out var onBox, out dir, out var onSeg);
        if (dist > 1e-6f)
        {
            depth = cap.Radius - dist;
            point = onBox;
            return depth > -margin;
        }
        // The core reaches into the box: push out across the face that needs the least travel.
        Vector3 l0 = box.ToLocal(cap.A), l1 = box.ToLocal(cap.B);
        depth = float.PositiveInfinity;
        int axis = 1;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(l0[i], l1[i]) - cap.Radius, hi = MathF.Max(l0[i], l1[i]) + cap.Radius, h = box.Half[i];
            float up = h - lo, down = hi + h;
            if (up < depth) { depth = up; axis = i; sign = 1f; }
            if (down < depth) { depth = down; axis = i; sign = -1f; }
        }
        dir = box.Axis(axis) * sign;
        var local = Vector3.Clamp(box.ToLocal(onSeg), -box.Half, box.Half);
        local[axis] = box.Half[axis] * sign;
        point = box.ToWorld(local);
        return true;
    }

    private static bool BoxBox(in Shape a, in Shape b, float margin, out Vector3 dir, out float depth, out Vector3 point)
    {
        var between = a.Center - b.Center;
        depth = float.PositiveInfinity;
        dir = Vector3.UnitY;
        point = default;
        // Face axes first; an edge axis wins only when clearly shallower.
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            if (!TestAxis(a, b, axis, between, margin, ref depth, ref dir, 0f)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
            float l = axis.Length();
            if (l < 1e-5f) continue;
            if (!TestAxis(a, b, axis / l, between, margin, ref depth, ref dir, 1e-4f)) return false;
        }
        point = (ClosestPoint(b, a.Center) + ClosestPoint(a, b.Center)) * 0.5f;
        return true;
    }

    private static bool TestAxis(in Shape a, in Shape b, Vector3 axis, Vector3 between, float margin, ref float depth, ref Vector3 dir, float bias)
    {
        float ra = Project(a, axis), rb = Project(b, axis), c = Vector3.Dot(between, axis);
        float overlap = ra + rb - MathF.Abs(c);
        if (overlap <= -margin) return false;
        if (overlap + bias < depth)
        {
            depth = overlap;
            dir = c >= 0f ? axis : -axis;
        }
        return true;
    }

    private static float Project(in Shape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.U0, axis)) * box.Half.X + MathF.Abs(Vector3.Dot(box.U1, axis)) * box.Half.Y
        + MathF.Abs(Vector3.Dot(box.U2, axis)) * box.Half.Z;
}

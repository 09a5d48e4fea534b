namespace Critterfold.Engine.Physics;

/// <summary>
/// Distance between two convex shapes' cores (a capsule's segment, a box, a hull) by the
/// Gilbert–Johnson–Keerthi iteration on their Minkowski difference. Allocation-free.
/// </summary>
internal static class Gjk
{
    private struct Vertex
    {
        public Vector3 W, PA, PB;
    }

    private struct Simplex
    {
        public Vertex V0, V1, V2, V3;
        public int Count;
        // Weights of the vertices in the closest point.
        public float W0, W1, W2, W3;

        public Vertex this[int i]
        {
            readonly get => i switch { 0 => V0, 1 => V1, 2 => V2, _ => V3 };
            set
            {
                switch (i)
                {
                    case 0: V0 = value; break;
                    case 1: V1 = value; break;
                    case 2: V2 = value; break;
                    default: V3 = value; break;
                }
            }
        }
    }

    /// <summary>The point of a shape's core furthest along world direction <paramref name="d"/>.</summary>
    public static Vector3 Support(in Shape s, Vector3 d)
    {
        if (s.IsHull)
        {
            var local = s.Hull!.Support(new Vector3(Vector3.Dot(d, s.U0), Vector3.Dot(d, s.U1), Vector3.Dot(d, s.U2)));
            return s.A + s.U0 * local.X + s.U1 * local.Y + s.U2 * local.Z;
        }
        if (s.IsBox)
        {
            return s.Center
                   + s.U0 * (Vector3.Dot(d, s.U0) >= 0f ? s.Half.X : -s.Half.X)
                   + s.U1 * (Vector3.Dot(d, s.U1) >= 0f ? s.Half.Y : -s.Half.Y)
                   + s.U2 * (Vector3.Dot(d, s.U2) >= 0f ? s.Half.Z : -s.Half.Z);
        }
        return Vector3.Dot(d, s.B - s.A) > 0f ? s.B : s.A;
    }

    /// <summary>
    /// The distance between the cores of <paramref name="a"/> and <paramref name="b"/> (radii not counted) and
    /// their closest points; 0 when they meet (the points are then only near each other).
    /// </summary>
    public static float Distance(in Shape a, in Shape b, out Vector3 onA, out Vector3 onB)
    {
        var simplex = new Simplex();
        var start = a.Center - b.Center;
        if (start.LengthSquared() < 1e-12f) start = Vector3.UnitX;
        var first = MakeVertex(a, b, -start);
        simplex.V0 = first;
        simplex.Count = 1;
        simplex.W0 = 1f;
        var v = first.W;
        float lastSq = float.PositiveInfinity;
        for (int iter = 0; iter < 48; iter++)
        {
            float vSq = v.LengthSquared();
            if (vSq < 1e-14f) break;
            var w = MakeVertex(a, b, -v);
            // No support point gets meaningfully closer to the origin than v: v is the answer.
            if (vSq - Vector3.Dot(v, w.W) <= 1e-6f * vSq || vSq >= lastSq) break;
            lastSq = vSq;
            simplex[simplex.Count++] = w;
            v = Closest(ref simplex);
            if (simplex.Count == 4) break;
        }
        Points(simplex, out onA, out onB);
        if (simplex.Count == 4 || v.LengthSquared() < 1e-14f) return 0f;
        return (onA - onB).Length();
    }

    // The Minkowski difference's point furthest along d, with the two points it came from.
    private static Vertex MakeVertex(in Shape a, in Shape b, Vector3 d)
    {
        var pa = Support(a, d);
        var pb = Support(b, -d);
        return new Vertex { W = pa - pb, PA = pa, PB = pb };
    }

    private static void Points(in Simplex s, out Vector3 onA, out Vector3 onB)
    {
        onA = s.V0.PA * s.W0;
        onB = s.V0.PB * s.W0;
        if (s.Count > 1) { onA += s.V1.PA * s.W1; onB += s.V1.PB * s.W1; }
        if (s.Count > 2) { onA += s.V2.PA * s.W2; onB += s.V2.PB * s.W2; }
        if (s.Count > 3) { onA += s.V3.PA * s.W3; onB += s.V3.PB * s.W3; }
    }

    // The point of the simplex nearest the origin; the simplex shrinks to the feature that holds it.
    private static Vector3 Closest(ref Simplex s)
    {
        switch (s.Count)
        {
            case 2: return Segment(ref s);
            case 3: return Triangle(ref s);
            default: return Tetrahedron(ref s);
        }
    }

    private static Vector3 Segment(ref Simplex s)
    {
        Vector3 a = s.V0.W, b = s.V1.W, ab = b - a;
        float l = ab.LengthSquared();
        float t = l < 1e-20f ? 0f : Math.Clamp(-Vector3.Dot(a, ab) / l, 0f, 1f);
        if (t <= 0f) return Keep1(ref s, s.V0);
        if (t >= 1f) return Keep1(ref s, s.V1);
        s.W0 = 1f - t;
        s.W1 = t;
        return a + ab * t;
    }

    private static Vector3 Keep1(ref Simplex s, Vertex v)
    {
        s.V0 = v;
        s.Count = 1;
        s.W0 = 1f;
        return v.W;
    }

    private static Vector3 Keep2(ref Simplex s, Vertex x, Vertex y, float t)
    {
        s.V0 = x;
        s.V1 = y;
        s.Count = 2;
        s.W0 = 1f - t;
        s.W1 = t;
        return x.W + (y.W - x.W) * t;
    }

    // Closest point of triangle (V0, V1, V2) to the origin by its Voronoi regions.
    private static Vector3 Triangle(ref Simplex s)
    {
        Vertex va = s.V0, vb = s.V1, vc = s.V2;
        Vector3 a = va.W, b = vb.W, c = vc.W;
        Vector3 ab = b - a, ac = c - a, ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return Keep1(ref s, va);
        Vector3 bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return Keep1(ref s, vb);
        float vcArea = d1 * d4 - d3 * d2;
        if (vcArea <= 0f && d1 >= 0f && d3 <= 0f) return Keep2(ref s, va, vb, d1 / (d1 - d3));
        Vector3 cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return Keep1(ref s, vc);
        float vbArea = d5 * d2 - d1 * d6;
        if (vbArea <= 0f && d2 >= 0f && d6 <= 0f) return Keep2(ref s, va, vc, d2 / (d2 - d6));
        float vaArea = d3 * d6 - d5 * d4;
        if (vaArea <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return Keep2(ref s, vb, vc, (d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = vaArea + vbArea + vcArea;
        if (MathF.Abs(denom) < 1e-30f) return Keep1(ref s, va);
        float v = vbArea / denom, w = vcArea / denom;
        s.W0 = 1f - v - w;
        s.W1 = v;
        s.W2 = w;
        s.Count = 3;
        return a + ab * v + ac * w;
    }

    // Closest point of the tetrahedron to the origin: the origin inside keeps all four (they meet);
    // otherwise the nearest of the faces that have the origin on their outer side.
    private static Vector3 Tetrahedron(ref Simplex s)
    {
        var full = s;
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        Simplex bestSimplex = default;
        bool outside = false;
        for (int f = 0; f < 4; f++)
        {
            // Face f leaves out vertex f.
            Vertex x = full[f == 0 ? 1 : 0], y = full[f <= 1 ? 2 : 1], z = full[f <= 2 ? 3 : 2], o = full[f];
            var n = Vector3.Cross(y.W - x.W, z.W - x.W);
            float side = Vector3.Dot(-x.W, n), away = Vector3.Dot(o.W - x.W, n);
            // Only faces with the origin on the side away from the fourth vertex can hold the closest point.
            if (side * away >= 0f && MathF.Abs(away) > 1e-20f) continue;
            outside = true;
            var face = new Simplex { V0 = x, V1 = y, V2 = z, Count = 3 };
            var p = Triangle(ref face);
            float d = p.LengthSquared();
            if (d < best)
            {
                best = d;
                bestPoint = p;
                bestSimplex = face;
            }
        }
        if (!outside)
        {
            s.Count = 4;
            s.W0 = s.W1 = s.W2 = s.W3 = 0.25f;
            return Vector3.Zero;
        }
        s = bestSimplex;
        return bestPoint;
    }
}

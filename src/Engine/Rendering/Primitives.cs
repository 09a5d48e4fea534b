using System.Numerics;

namespace Critterfold.Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// Generated primitive meshes centred on the origin. Flat faces (box sides, cylinder caps, plane, quad)
/// carry their exact face normal; curved surfaces carry the analytic surface normal.
/// </summary>
public static class Primitives
{
    // The running host's shared meshes, made on first use.
    private sealed class Shared
    {
        public readonly Mesh?[] meshes = new Mesh?[6];
    }

    /// <summary>The shared unit mesh of a primitive type (cube 1, sphere and cylinder diameter 1,
    /// capsule and cylinder height 2, plane 10 x 10, quad 1 x 1). Do not edit it.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        ref Mesh? slot = ref World.Current.Get<Shared>().meshes[(int)type];
        if (!slot.IsAlive())
        {
            slot = type switch
            {
                PrimitiveType.Sphere => Sphere(0.5f),
                PrimitiveType.Capsule => Capsule(0.5f, 2f),
                PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
                PrimitiveType.Cube => Box(Vector3.One),
                PrimitiveType.Plane => Plane(10f, 10f, 10),
                _ => Quad(1f, 1f),
            };
            slot.name = type.ToString();
            // Shared by the engine: a clean-up that sweeps loaded meshes must leave it.
            slot.hideFlags = HideFlags.HideAndDontSave;
        }
        return slot;
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        Span<Vector3> faces = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in faces)
        {
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y) : Vector3.UnitY;
            Vector3 right = Vector3.Cross(n, up);
            Vector3 c = n * h, u = right * h, v = up * h;
            int a = b.Add(c - u - v, n, new Vector2(0, 0));
            b.Add(c - u + v, n, new Vector2(0, 1));
            b.Add(c + u + v, n, new Vector2(1, 1));
            b.Add(c + u - v, n, new Vector2(1, 0));
            b.Quad(a, a + 1, a + 2, a + 3);
        }
        return b.Build("Box");
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings - MathF.PI * 0.5f;
            AddRing(b, segments, MathF.Cos(theta), MathF.Sin(theta), radius, 0f, (float)i / rings);
        }
        GridTriangles(b, segments, rings + 1);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: <paramref name="height"/> is the full length including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = Math.Max(0f, height * 0.5f - radius);
        float total = 2f * (half + radius);
        var b = new Builder();
        int rows = 0;
        for (int side = 0; side < 2; side++)
        {
            float offset = side == 0 ? -half : half;
            for (int k = 0; k <= capRings; k++)
            {
                if (side == 1 && k == 0 && half <= 0f) continue; // no straight part: the caps share the equator
                float theta = side == 0 ? -MathF.PI * 0.5f + MathF.PI * 0.5f * k / capRings : MathF.PI * 0.5f * k / capRings;
                float y = offset + MathF.Sin(theta) * radius;
                AddRing(b, segments, MathF.Cos(theta), MathF.Sin(theta), radius, offset, total > 0 ? (y + total * 0.5f) / total : 0f);
                rows++;
            }
        }
        GridTriangles(b, segments, rows);
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new Builder();
        for (int row = 0; row < 2; row++)
        {
            for (int j = 0; j <= segments; j++)
            {
                Vector3 dir = RingDir(j, segments);
                b.Add(new Vector3(dir.X * radius, row == 0 ? -h : h, dir.Z * radius), dir, new Vector2((float)j / segments, row));
            }
        }
        for (int j = 0; j < segments; j++)
            b.Quad(j, segments + 1 + j, segments + 2 + j, j + 1);

        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -h : h;
            var n = new Vector3(0, cap == 0 ? -1 : 1, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                Vector3 dir = RingDir(j, segments);
                b.Add(new Vector3(dir.X * radius, y, dir.Z * radius), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                int r0 = centre + 1 + j, r1 = r0 + 1;
                if (cap == 0) b.Tri(centre, r0, r1); else b.Tri(centre, r1, r0);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>Segments round of the coarser levels <see cref="WithRoundLods"/> makes, finest first.</summary>
    public static readonly int[] RoundLodSegments = { 16, 12, 8, 6, 4 };

    /// <summary>The radius in pixels up to which a polygon of <paramref name="segments"/> sides stays within half a pixel of its circle.</summary>
    public static float OutlinePixels(int segments) => 0.5f / (1f - MathF.Cos(MathF.PI / Math.Max(3, segments)));

    /// <summary>
    /// Gives a round mesh of <paramref name="segments"/> sides coarser levels made by <paramref name="make"/> (given
    /// fewer sides), each drawn only while its outline stays within half a pixel of the round one. The sizes are
    /// in pixels across the mesh's bounding box, from how the box relates to <paramref name="radius"/>.
    /// </summary>
    public static Mesh WithRoundLods(Mesh full, int segments, float radius, Func<int, Mesh> make)
    {
        float boxPerRadius = full.bounds.extents.Length() * 2f / Math.Max(radius, 1e-6f);
        var levels = new List<MeshLod>();
        foreach (int n in RoundLodSegments)
        {
            if (n >= segments) continue;
            var level = make(n);
            level.name = full.name + "_" + n;
            levels.Add(new MeshLod(level, OutlinePixels(n) * boxPerRadius));
        }
        full.SetLods(levels.ToArray());
        return full;
    }

    /// <summary>A sphere with its coarser levels (rings in proportion to the segments).</summary>
    public static Mesh SphereWithLods(float radius, int segments, int rings) =>
        WithRoundLods(Sphere(radius, segments, rings), segments, radius, n => Sphere(radius, n, Math.Max(2, (int)MathF.Round(n * rings / (float)segments))));

    /// <summary>A capsule with its coarser levels.</summary>
    public static Mesh CapsuleWithLods(float radius, float height, int segments, int capRings) =>
        WithRoundLods(Capsule(radius, height, segments, capRings), segments, radius, n => Capsule(radius, height, n, Math.Max(1, (int)MathF.Round(n * capRings / (float)segments))));

    /// <summary>A cylinder with its coarser levels.</summary>
    public static Mesh CylinderWithLods(float radius, float height, int segments) =>
        WithRoundLods(Cylinder(radius, height, segments), segments, radius, n => Cylinder(radius, height, n));

    /// <summary>A flat grid in the xz plane facing up.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1) => Plane(width, depth, subdivisions, subdivisions);

    /// <summary>A flat grid in the xz plane facing up, with its own number of cells across and along.</summary>
    public static Mesh Plane(float width, float depth, int cellsX, int cellsZ)
    {
        int nx = Math.Max(1, cellsX), nz = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
                b.Add(new Vector3(((float)ix / nx - 0.5f) * width, 0, ((float)iz / nz - 0.5f) * depth), Vector3.UnitY, new Vector2((float)ix / nx, (float)iz / nz));
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                int a = iz * (nx + 1) + ix;
                b.Quad(a, a + nx + 1, a + nx + 2, a + 1);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f;
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-x, -y, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(-x, y, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(x, y, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(x, -y, 0), n, new Vector2(1, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build("Quad");
    }

    // Ring direction: index grows to the right when the surface is seen from outside.
    private static Vector3 RingDir(int j, int segments)
    {
        float phi = MathF.PI * 2f * (j % segments) / segments;
        return new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi));
    }

    private static void AddRing(Builder b, int segments, float cosTheta, float sinTheta, float radius, float yOffset, float v)
    {
        for (int j = 0; j <= segments; j++)
        {
            Vector3 d = RingDir(j, segments);
            var n = new Vector3(d.X * cosTheta, sinTheta, d.Z * cosTheta);
            b.Add(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)j / segments, v));
        }
    }

    // Rows of (segments + 1) vertices, bottom to top; triangles that collapse at a pole are left out.
    private static void GridTriangles(Builder b, int segments, int rows)
    {
        int stride = segments + 1;
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = r * stride + j, up = a + stride, upRight = up + 1, right = a + 1;
                if (!b.Same(up, upRight)) b.Tri(a, up, upRight);
                if (!b.Same(a, right)) b.Tri(a, upRight, right);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tri = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { _pos.Add(p); _nrm.Add(n); _uv.Add(uv); return _pos.Count - 1; }
        public void Tri(int a, int b, int c) { _tri.Add(a); _tri.Add(b); _tri.Add(c); }
        /// <summary>a bottom-left, b top-left, c top-right, d bottom-right, seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public bool Same(int a, int b) => Vector3.DistanceSquared(_pos[a], _pos[b]) < 1e-12f;

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = _pos.ToArray();
            m.normals = _nrm.ToArray();
            m.uv = _uv.ToArray();
            m.triangles = _tri.ToArray();
            return m;
        }
    }
}

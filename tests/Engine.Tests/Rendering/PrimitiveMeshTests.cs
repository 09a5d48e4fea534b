/*
 * Checks the geometry that Primitives builds: size, unit normals, outward winding, vertex counts
 * and the sharing of cached meshes. One theory runs the general checks over the rows of Shapes,
 * and separate facts pin down the box and the cylinder caps. The last test covers Primitives.Get,
 * which hands out one mesh until that mesh is destroyed.
 */
namespace Critterfold.Tests;

public class PrimitiveMeshTests : ScopedTest
{
    /// <summary>
    /// Each row holds a name for failure messages, a factory, and the expected centre and half
    /// sizes. The factory is called inside the test, so the mesh is made there and not while the
    /// rows are listed. The short capsule's height, 0.2, is less than two radii, so its half height
    /// stays at the radius, 0.5.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3, Vector3> Shapes => new()
    {
        { "box", () => Primitives.Box(new Vector3(2, 3, 4)), Vector3.Zero, new Vector3(1, 1.5f, 2) },
        { "sphere", () => Primitives.Sphere(0.75f), Vector3.Zero, new Vector3(0.75f) },
        { "capsule", () => Primitives.Capsule(0.5f, 3f), Vector3.Zero, new Vector3(0.5f, 1.5f, 0.5f) },
        { "short capsule is a sphere", () => Primitives.Capsule(0.5f, 0.2f), Vector3.Zero, new Vector3(0.5f) },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f), Vector3.Zero, new Vector3(0.5f, 1f, 0.5f) },
        { "plane", () => Primitives.Plane(10f, 6f, 3, 5), Vector3.Zero, new Vector3(5f, 0f, 3f) },
        { "quad", () => Primitives.Quad(2f, 1f), Vector3.Zero, new Vector3(1f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounds_fit_the_shape_and_every_triangle_faces_outward(string shape, Func<Mesh> make, Vector3 centre, Vector3 extents)
    {
        var m = make();
        AssertNear(centre, m.bounds.center, shape + " centre");
        AssertNear(extents, m.bounds.extents, shape + " extents");

        var v = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.uv.Length);
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{shape}: degenerate triangle {i / 3}");
            face = Vector3.Normalize(face);
            // Front faces wind clockwise seen from the front: the cross product points out of the surface,
            // agrees with the vertex normals, and (the shapes being convex) away from the centre.
            Vector3 avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
            Vector3 mid = (a + b + c) / 3f;
            // The plane has no height and the quad no depth: their centre lies in the surface, the
            // dot product would be 0, and the check is left out.
            if (extents.Y > 0 && extents.Z > 0) Assert.True(Vector3.Dot(face, mid) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Box_faces_carry_exact_axis_normals_and_lie_on_their_planes()
    {
        var m = Primitives.Box(new Vector3(2, 4, 6));
        var v = m.vertices; var n = m.normals;
        // Corners are not shared between faces: 6 faces of 4 vertices, and 6 faces of 2 triangles
        // make 36 indices.
        Assert.Equal(24, v.Length);
        Assert.Equal(36, m.triangles.Length);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            var normal = n[i];
            Assert.Equal(1f, MathF.Abs(normal.X) + MathF.Abs(normal.Y) + MathF.Abs(normal.Z)); // exactly one axis
            seen.Add(normal);
            // The vertex sits on the face plane its normal names: half the size along that axis.
            float along = Vector3.Dot(v[i], normal);
            // For normal (0, -1, 0) the vertex has Y -2, so along is 2, which equals (1, 2, 3)
            // dotted with (0, 1, 0).
            Assert.Equal(Vector3.Dot(new Vector3(1, 2, 3), Vector3.Abs(normal)), along);
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Flat_caps_of_the_cylinder_point_straight_up_and_down()
    {
        var m = Primitives.Cylinder(1f, 2f, 12);
        var v = m.vertices; var n = m.normals;
        int caps = 0;
        for (int i = 0; i < v.Length; i++)
        {
            if (n[i].Y == 0f) continue; // side
            caps++;
            Assert.Equal(new Vector3(0, MathF.Sign(v[i].Y), 0), n[i]);
        }
        // Per cap, a centre and 13 rim vertices, one more than the 12 segments: 28 in all.
        Assert.Equal(2 * (1 + 13), caps);
    }

    [Fact]
    public void Shared_primitives_are_made_once_and_remade_after_destruction()
    {
        var a = Primitives.Get(PrimitiveType.Cube);
        Assert.Same(a, Primitives.Get(PrimitiveType.Cube));
        Object.DestroyImmediate(a);
        var b = Primitives.Get(PrimitiveType.Cube);
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive());
        AssertNear(new Vector3(0.5f), b.bounds.extents, "unit cube");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }
}

/*
 * Checks what a Mesh does with arrays assigned to it: normals and bounds worked out from them, bad
 * arrays refused, and arrays read back. The tests go through the public setters and read the
 * outcome from the getters, from version, which rises when an edit is accepted, and from the log,
 * where a refusal appears as an error. Messages a test provokes are announced to LogCapture before
 * the edit that causes them.
 */
namespace Critterfold.Tests;

public class MeshTests : ScopedTest
{
    [Fact]
    public void Recalculated_normals_blend_shared_vertices_and_bounds_follow_the_vertices()
    {
        // A tent: two slopes of two triangles each, meeting at the ridge (vertices 1 and 2).
        var m = new Mesh
        {
            vertices = new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) },
        };
        // Ridge vertex 1 lies in one left and two right triangles, vertex 2 in two left and one
        // right. The triangles have equal area, so the face normals at vertex 1 sum to (1, 3, 0):
        // Y is about 0.95 after scaling, and vertex 2 gets the mirrored X.
        m.triangles = new[] { 0, 2, 1, 0, 4, 2, 1, 5, 3, 1, 2, 5 };
        m.RecalculateNormals();
        var n = m.normals;
        float h = MathF.Sqrt(0.5f);
        Assert.True(Vector3.Distance(new Vector3(-h, h, 0), n[0]) < 1e-5f, n[0].ToString()); // only on the left slope
        Assert.True(Vector3.Distance(new Vector3(h, h, 0), n[3]) < 1e-5f, n[3].ToString());
        Assert.True(n[1].Y > 0.9f && n[2].Y > 0.9f);                                        // the ridge blends both
        Assert.Equal(n[1].X, -n[2].X, 5);
        Assert.Equal(new Vector3(-1, 0, 0), m.bounds.min);
        Assert.Equal(new Vector3(1, 1, 1), m.bounds.max);
    }

    [Fact]
    public void Bad_arrays_are_refused_with_an_error_and_leave_the_mesh_as_it_was()
    {
        using var log = new LogCapture();
        log.Expect("Mesh triangles reference a vertex out of range.");
        log.Expect("Mesh.normals must have one entry per vertex");
        log.Expect("Mesh triangles must be a multiple of 3 indices.");
        var m = Primitives.Quad(1, 1);
        int before = m.version;
        // The quad has 4 vertices and 6 indices, so index 9, 3 normals and 2 indices break one
        // rule apiece.
        m.triangles = new[] { 0, 1, 9 };
        m.normals = new Vector3[3];
        m.triangles = new[] { 0, 1 };
        Assert.Equal(6, m.triangles.Length);
        Assert.Equal(4, m.normals.Length);
        Assert.Equal(before, m.version);
        Assert.Equal(3, log.Entries.Count(e => e.Type == LogType.Error));
    }

    [Fact]
    public void Arrays_read_out_are_copies_and_edits_count_only_when_assigned()
    {
        var m = Primitives.Quad(1, 1);
        var v = m.vertices;
        v[0] = new Vector3(5, 5, 5);
        Assert.NotEqual(v[0], m.vertices[0]);
        int version = m.version;
        m.vertices = v;
        Assert.Equal(v[0], m.vertices[0]);
        Assert.True(m.version > version);
        Assert.Equal(5f, m.bounds.max.X);
    }

    [Fact]
    public void Shrinking_the_vertices_below_the_triangles_clears_them()
    {
        using var log = new LogCapture();
        log.Expect("Mesh.vertices is too small for the triangles");
        var m = Primitives.Quad(1, 1);
        // Triangles made for four vertices would point past the end of two, so they are dropped,
        // and the normals with them.
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX };
        Assert.Empty(m.triangles);
        Assert.Empty(m.normals);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error);
    }
}

using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

[Collection("Allocation measurements")]
public class ConvexMeshTests : PhysicsTest
{
    private static readonly Vector3 Diagonal = Vector3.Normalize(Vector3.One);

    // Corners on the axes at distance 1: a hull much smaller than its bounding box.
    private static Mesh Octahedron()
    {
        var v = new[]
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        };
        var tris = new List<int>();
        foreach (int x in new[] { 0, 1 })
        foreach (int y in new[] { 2, 3 })
        foreach (int z in new[] { 4, 5 })
            tris.AddRange(new[] { x, y, z });
        var mesh = new Mesh { vertices = v };
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // A ramp 2 wide (x), rising from y = 0 at z = 1 to y = 2 at z = -1.
    private static Mesh Wedge()
    {
        var v = new[]
        {
            new Vector3(-1f, 0f, -1f), new Vector3(-1f, 0f, 1f), new Vector3(-1f, 2f, -1f),
            new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f), new Vector3(1f, 2f, -1f),
        };
        var mesh = new Mesh { vertices = v };
        mesh.triangles = new[] { 0, 1, 2, 3, 5, 4, 0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2, 0, 2, 5, 0, 5, 3 };
        return mesh;
    }

    private static MeshCollider MeshShape(string name, Mesh mesh, Vector3 at, bool convex = true)
    {
        var c = Make<MeshCollider>(name, at);
        c.sharedMesh = mesh;
        c.convex = convex;
        return c;
    }

    [Fact]
    public void Casts_meet_the_hull_faces_not_the_bounding_box()
    {
        var hull = MeshShape("hull", Octahedron(), Vector3.Zero);
        var from = new Vector3(5f, 0.2f, 0.2f);

        Assert.True(Physics.Raycast(from, -Vector3.UnitX, out var ray));
        Assert.Same(hull, ray.collider);
        Assert.Equal(4.4f, ray.distance, 4); // the face x + y + z = 1 at x = 0.6
        Assert.Equal(0f, Vector3.Distance(Diagonal, ray.normal), 4);

        Assert.True(Physics.SphereCast(from, 0.25f, -Vector3.UnitX, out var sphere));
        Assert.Equal(5f - (0.6f + 0.25f * MathF.Sqrt(3f)), sphere.distance, 3);
        Assert.Equal(0f, Vector3.Distance(Diagonal, sphere.normal), 3);

        // Inside the bounding box's corner but outside the hull.
        var corner = new Vector3(5f, 0.8f, 0.8f);
        Assert.False(Physics.Raycast(corner, -Vector3.UnitX));
        Assert.False(Physics.SphereCast(corner, 0.1f, -Vector3.UnitX, out _));
        hull.convex = false;
        Assert.True(Physics.Raycast(corner, -Vector3.UnitX), "without convex the mesh is its box");
    }

    [Fact]
    public void Closest_points_bounds_and_overlaps_follow_the_placed_hull()
    {
        var hull = MeshShape("hull", Octahedron(), new Vector3(0f, 0f, 10f));
        hull.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        hull.transform.localScale = new Vector3(2f, 1f, 2f);

        // Turned 45 degrees the x/z corners sit at sqrt(2) along both axes; its box would reach 2 * sqrt(2).
        float reach = MathF.Sqrt(2f);
        Assert.Equal(reach, hull.bounds.extents.X, 4);
        Assert.Equal(1f, hull.bounds.extents.Y, 4);
        Assert.Equal(10f, hull.bounds.center.Z, 4);

        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1f, 10f), hull.ClosestPoint(new Vector3(0f, 3f, 10f))), 4);
        var inside = new Vector3(0.1f, 0.1f, 10f);
        Assert.Equal(inside, hull.ClosestPoint(inside));

        Assert.True(Physics.CheckSphere(new Vector3(0f, 1.2f, 10f), 0.3f));
        Assert.False(Physics.CheckSphere(new Vector3(1.2f, 0.9f, 11.2f), 0.3f), "in the bounding box's corner only");
    }

    [Fact]
    public void Penetration_with_a_hull_is_measured_apart_and_when_the_cores_meet()
    {
        var hull = MeshShape("hull", Octahedron(), Vector3.Zero);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        var box = Box("box", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));

        // The ball's centre outside the hull: out along the face normal by what it overlaps.
        var near = Diagonal * (1f / MathF.Sqrt(3f) + 0.3f);
        Assert.True(Physics.ComputePenetration(ball, near, Quaternion.Identity, hull, Vector3.Zero, Quaternion.Identity, out var dir, out float depth));
        Assert.Equal(0f, Vector3.Distance(Diagonal, dir), 4);
        Assert.Equal(0.2f, depth, 4);
        Assert.False(Physics.ComputePenetration(ball, Diagonal * (1f / MathF.Sqrt(3f) + 0.51f), Quaternion.Identity,
            hull, Vector3.Zero, Quaternion.Identity, out _, out _));

        // A small box just inside the top corner: the way out that needs the least travel is up through a face.
        Assert.True(Physics.ComputePenetration(box, new Vector3(0f, 0.7f, 0f), Quaternion.Identity, hull, Vector3.Zero, Quaternion.Identity, out var up, out float upDepth));
        Assert.True(up.Y > 0.5f, "pushed upward, was " + up);
        Physics.ComputePenetration(box, new Vector3(0f, 0.7f, 0f) + up * (upDepth + 0.01f), Quaternion.Identity, hull, Vector3.Zero, Quaternion.Identity, out _, out float after);
        Assert.Equal(0f, after);
    }

    [Fact]
    public void A_ball_dropped_on_a_convex_ramp_lands_on_the_slope_and_rolls_down_it()
    {
        var ramp = MeshShape("ramp", Wedge(), Vector3.Zero);
        var ball = Sphere("ball", new Vector3(0f, 3f, 0f), 0.25f);
        Body(ball);
        var recorder = ball.gameObject.AddComponent<ContactRecorder>();
        Physics.gravity = new Vector3(0f, -20f, 0f);

        Host.Step(40);

        Assert.Equal("ball.CollisionEnter(ramp)", Journal.Lines.First());
        var slope = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        Assert.Equal(0f, Vector3.Distance(slope, recorder.EnterContacts[0].normal), 2);
        // It landed about where the slope is (y = 1 - z at x = 0), not on top of the ramp's box at y = 2.
        Assert.True(ball.transform.position.Z > 0.2f, "rolled down the slope toward +z: " + ball.transform.position);
        Assert.True(ball.transform.position.Y < 2f, "below the top of the ramp's box: " + ball.transform.position);
        Assert.Equal(0, SteadyState.FewestBytes(() => Host.Step(5)));
    }
}

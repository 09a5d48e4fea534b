/*
 * Checks the Physics queries against known geometry: ray, sphere and capsule casts, overlaps,
 * penetration and closest points. Each test places colliders with the PhysicsTest helpers and
 * queries them at once, without stepping the host, so a query has to see colliders and transform
 * changes made just before it. Theories draw their rows from the static members Faces, Kinds,
 * Filters and Penetrations. Expected distances follow from the sizes and positions in the test, so
 * changing a shape means working them out again.
 */
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other; the non-alloc
/// test below counts allocated bytes.
/// </summary>
[Collection("Allocation measurements")]
public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Six faces at two yaws give 12 rows. The box is as wide in x as in z, so a quarter turn
    /// leaves its world extents as they were.
    /// </summary>
    public static TheoryData<Vector3, float> Faces()
    {
        var data = new TheoryData<Vector3, float>();
        foreach (float yaw in new[] { 0f, 90f })
        foreach (var face in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            data.Add(face, yaw);
        return data;
    }

    // Off-centre in the two other axes, so a normal taken from the hit point instead of the face would be skewed.
    private static Vector3 Skew(Vector3 face) => new Vector3(0.3f, -0.2f, 0.4f) * (Vector3.One - Vector3.Abs(face));

    [Theory]
    [MemberData(nameof(Faces))]
    public void Every_cast_reports_the_exact_normal_of_the_box_face_it_hits(Vector3 face, float yaw)
    {
        // The box sits under a moved, scaled (and maybe quarter-turned) track parent, as track objects do.
        var track = new GameObject("track").transform;
        // The track gets its pose before the box is made, because moving it later would carry the
        // box along.
        track.position = new Vector3(0f, 0f, 37.3f);
        track.rotation = Quaternion.Euler(0f, yaw, 0f);
        track.localScale = new Vector3(1f, 2f, 1f);
        // The parent's y scale of 2 turns the height of 1 into 2, so each face lies 1 from the
        // centre. From 6 out, the ray travels 5 and the 0.25 radius shapes 4.75.
        var box = Box("box", new Vector3(1f, 2f, 37.3f + 3f), new Vector3(2f, 1f, 2f), track);
        var centre = box.transform.position;
        var origin = centre + face * 6f + Skew(face);

        Assert.True(Physics.Raycast(origin, -face, out var ray));
        Assert.True(Physics.SphereCast(origin, 0.25f, -face, out var sphere));
        // Skew has no part along the face normal, so the capsule's axis lies parallel to the face
        // and its distance matches the sphere's. Its ends reach at most 1.5 * 0.4 = 0.6 off
        // centre, still over the face.
        Assert.True(Physics.CapsuleCast(origin - Skew(face) * 0.5f, origin + Skew(face) * 0.5f, 0.25f, -face, out var capsule));
        foreach (var (hit, distance) in new[] { (ray, 5f), (sphere, 4.75f), (capsule, 4.75f) })
        {
            // Compared without tolerance: even under the quarter-turned parent the normal must be
            // the exact axis.
            Assert.Equal(face, hit.normal);
            Assert.Same(box, hit.collider);
            Assert.Equal(distance, hit.distance, 3);
            // The hit point must lie on the face plane, 1 from the centre along the normal.
            Assert.Equal(1f, Vector3.Dot(hit.point - centre, face), 3);
        }
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "mesh" };

    // Each kind is 2 wide across x and y at the origin (the capsule stands 4 tall).
    private static Collider MakeKind(string kind) => kind switch
    {
        "box" => Box("box", Vector3.Zero, new Vector3(2f, 2f, 2f)),
        "sphere" => Sphere("sphere", Vector3.Zero, 1f),
        "capsule" => Capsule("capsule", Vector3.Zero, 1f, 4f),
        _ => MeshKind(),
    };

    /// <summary>
    /// The mesh has two opposite corners and no triangles. As convex is not set here, the collider
    /// answers with the mesh's bounds, which these corners stretch to 2 x 2 x 2. The bounds have to
    /// be computed before the casts can meet them.
    /// </summary>
    private static MeshCollider MeshKind()
    {
        var m = Make<MeshCollider>("mesh", Vector3.Zero);
        var mesh = new Mesh { vertices = new[] { new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f) } };
        mesh.RecalculateBounds();
        m.sharedMesh = mesh;
        return m;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_sphere_and_capsule_casts_hit_and_miss_each_collider_kind(string kind)
    {
        var target = MakeKind(kind);
        var from = new Vector3(5f, 0f, 0f);
        // Beside the target: its half width 1 plus the cast radius 0.5 reaches z = 1.5, just short
        // of 1.6.
        var aside = new Vector3(5f, 0f, 1.6f);
        var up = new Vector3(0f, 0.5f, 0f);

        Assert.True(Physics.Raycast(from, -Vector3.UnitX, out var ray));
        Assert.True(Physics.SphereCast(from, 0.5f, -Vector3.UnitX, out var sphere));
        Assert.True(Physics.CapsuleCast(from - up, from + up, 0.5f, -Vector3.UnitX, out var capsule));
        // The near side is at x = 1, so the ray travels 5 - 1 = 4, and the round casts stop their
        // radius of 0.5 earlier.
        Assert.Equal(4f, ray.distance, 4);
        Assert.Equal(3.5f, sphere.distance, 3);
        Assert.Equal(3.5f, capsule.distance, 3);
        foreach (var hit in new[] { ray, sphere, capsule })
        {
            Assert.Same(target, hit.collider);
            Assert.Equal(1f, hit.point.X, 3);
            Assert.Equal(1f, hit.normal.X, 4);
        }

        Assert.False(Physics.Raycast(aside, -Vector3.UnitX));
        Assert.False(Physics.SphereCast(aside, 0.5f, -Vector3.UnitX, out _));
        Assert.False(Physics.CapsuleCast(aside - up, aside + up, 0.5f, -Vector3.UnitX));
        Assert.False(Physics.Raycast(from, -Vector3.UnitX, 3.9f), "short of the target");
        Assert.False(Physics.Raycast(from, Vector3.UnitX), "pointing away");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Casts_that_start_inside_skip_the_shape_except_in_the_all_forms(string kind)
    {
        var target = MakeKind(kind);
        var beyond = Box("beyond", new Vector3(0f, -10f, 0f), new Vector3(4f, 1f, 4f));
        // Inside all four kinds and off their centres, so a zero hit point can't be mistaken for
        // the start of the cast.
        var inside = new Vector3(0.2f, 0.1f, 0f);

        Assert.True(Physics.Raycast(inside, Vector3.UnitY * -1f, out var ray));
        Assert.Same(beyond, ray.collider);
        Assert.True(Physics.SphereCast(inside, 0.3f, -Vector3.UnitY, out var sphere));
        Assert.Same(beyond, sphere.collider);
        // A ray leaves out the shape it starts in here too: one collider comes back, where
        // SphereCastAll below returns both.
        Assert.Single(Physics.RaycastAll(inside, -Vector3.UnitY));

        var all = Physics.SphereCastAll(inside, 0.3f, -Vector3.UnitY);
        Assert.Equal(new Collider[] { target, beyond }, all.Select(h => h.collider));
        // A shape overlapped at the start sorts first with distance 0. Its normal is the reversed
        // cast direction and its point is zero, so neither describes a real contact.
        Assert.Equal(0f, all[0].distance);
        Assert.Equal(Vector3.UnitY, all[0].normal);
        Assert.Equal(Vector3.Zero, all[0].point);
    }

    [Fact]
    public void A_capsule_cast_from_the_feet_passes_over_the_ground_it_starts_in_and_finds_what_hangs_above()
    {
        // The ground's top is at y = 0, so the capsule's lower half starts inside it. A hit
        // reported there would block every upward check from the feet.
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var feet = new Vector3(0f, 0f, 0f);
        Assert.False(Physics.CapsuleCast(feet, feet + Vector3.UnitY * 0.5f, 0.5f, Vector3.UnitY, 1.5f));

        // The beam's underside is at 2.5 - 0.25 = 2.25 and the capsule's top at 0.5 + 0.5 = 1,
        // which leaves the 1.25 expected below.
        var beam = Box("beam", new Vector3(0f, 2.5f, 0.3f), new Vector3(4f, 0.5f, 1f));
        Assert.True(Physics.CapsuleCast(feet, feet + Vector3.UnitY * 0.5f, 0.5f, Vector3.UnitY, out var hit, 1.5f));
        Assert.Same(beam, hit.collider);
        Assert.Equal(-Vector3.UnitY, hit.normal);
        Assert.Equal(1.25f, hit.distance, 3);
        // Raises the gap to 1.55, beyond the cast length of 1.5.
        beam.transform.position += Vector3.UnitY * 0.3f;
        Assert.False(Physics.CapsuleCast(feet, feet + Vector3.UnitY * 0.5f, 0.5f, Vector3.UnitY, 1.5f), "just out of reach");
    }

    /// <summary>
    /// Bad input gives false, an empty array or a count of 0, not an exception. The box lies
    /// straight below the start, so a valid downward cast would hit it.
    /// </summary>
    [Fact]
    public void A_zero_or_broken_direction_or_distance_hits_nothing()
    {
        Box("box", Vector3.Zero, Vector3.One * 2f);
        var from = new Vector3(0f, 5f, 0f);
        var buffer = new RaycastHit[4];
        foreach (var dir in new[] { Vector3.Zero, new Vector3(float.NaN, -1f, 0f) })
        {
            Assert.False(Physics.Raycast(from, dir));
            Assert.False(Physics.SphereCast(from, 0.5f, dir, out _));
            Assert.False(Physics.CapsuleCast(from, from + Vector3.UnitX, 0.5f, dir));
            Assert.Empty(Physics.RaycastAll(from, dir));
            Assert.Empty(Physics.SphereCastAll(from, 0.5f, dir));
            Assert.Equal(0, Physics.SphereCastNonAlloc(from, 0.5f, dir, buffer));
        }
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, -1f));
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, float.NaN));
        // The box top is 4 below. If the distance were scaled by the direction's length, 100 *
        // 0.001 = 0.1 would fall short.
        Assert.True(Physics.Raycast(from, -Vector3.UnitY * 0.001f, 100f), "any length of direction is a direction");
    }

    /// <summary>
    /// Columns are the layer mask, the trigger filter, the global trigger setting and the names
    /// expected from near to far. The wall is on layer 8 and "ignored" on layer 2, which
    /// DefaultRaycastLayers leaves out. The Ignore row keeps the global setting true to show that
    /// an explicit filter wins over it.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string> Filters => new()
    {
        { Physics.AllLayers, QueryTriggerInteraction.Collide, true, "trigger,wall,ignored" },
        { Physics.AllLayers, QueryTriggerInteraction.Ignore, true, "wall,ignored" },
        { Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, "trigger,wall,ignored" },
        { Physics.AllLayers, QueryTriggerInteraction.UseGlobal, false, "wall,ignored" },
        { ~(1 << 8), QueryTriggerInteraction.Collide, true, "trigger,ignored" },
        { 1 << 8, QueryTriggerInteraction.Collide, true, "wall" },
        { Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, true, "trigger,wall" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Layer_masks_and_the_trigger_filter_choose_what_casts_see(int mask, QueryTriggerInteraction q, bool global, string expected)
    {
        var trigger = Box("trigger", new Vector3(0f, 0f, 3f), Vector3.One);
        trigger.isTrigger = true;
        Box("wall", new Vector3(0f, 0f, 6f), Vector3.One).gameObject.layer = 8;
        Box("ignored", new Vector3(0f, 0f, 9f), Vector3.One).gameObject.layer = 2;
        // This box and the inactive one stand nearest to the origin, so either would lead the list
        // if a cast saw it.
        Box("switched off", new Vector3(0f, 0f, 1.5f), Vector3.One).enabled = false;
        Box("inactive", new Vector3(0f, 0f, 2f), Vector3.One).gameObject.SetActive(false);
        Physics.queriesHitTriggers = global;

        var rays = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, mask, q).Select(h => h.collider.name);
        var spheres = Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 20f, mask, q).Select(h => h.collider.name);
        Assert.Equal(expected, string.Join(",", rays));
        Assert.Equal(expected, string.Join(",", spheres));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 20f, mask, q));
        // The single cast must return the nearest collider that passes the filter, not give up
        // because a nearer one was filtered out.
        Assert.Equal(expected.Split(',')[0], first.collider.name);
    }

    [Fact]
    public void The_non_alloc_cast_keeps_the_nearest_hits_in_order_without_allocating()
    {
        // Made from the farthest to the nearest, so creation order alone would give the wrong
        // result. Five boxes compete for three buffer slots.
        for (int i = 5; i >= 1; i--) Box("b" + i, new Vector3(0f, -2f * i, 0f), new Vector3(1f, 0.5f, 1f));
        var buffer = new RaycastHit[3];
        // One call before counting starts, so anything allocated just on first use stays out of
        // the measurement.
        Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, -Vector3.UnitY, buffer, 100f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 100; i++) n = Physics.SphereCastNonAlloc(Vector3.Zero, 0.3f, -Vector3.UnitY, buffer, 100f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "b1", "b2", "b3" }, buffer.Select(h => h.collider.name));
        // The top of b1 is at y = -1.75, less the radius 0.3 gives 1.45; each further box adds 2.
        Assert.Equal(new[] { 1.45f, 3.45f, 5.45f }, buffer.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void Overlap_sphere_finds_what_it_touches_or_holds()
    {
        // Its near face is at x = 1, exactly on the sphere's surface, and touching counts as
        // overlap.
        Box("touching", new Vector3(1.5f, 0f, 0f), Vector3.One);
        Sphere("held", new Vector3(0f, 0.2f, 0f), 0.1f);
        Capsule("far", new Vector3(0f, 0f, 3f), 0.5f, 2f);
        var trigger = Sphere("trigger", new Vector3(-1f, 0f, 0f), 0.5f);
        trigger.isTrigger = true;

        // The names are expected in the order the colliders were made, not by distance.
        Assert.Equal(new[] { "touching", "held", "trigger" }, Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.name));
        Assert.Equal(new[] { "touching", "held" },
            Physics.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name));
        var buffer = new Collider[1];
        // Three colliders match, but the count stops at the buffer's length.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        Assert.True(Physics.CheckSphere(new Vector3(0f, 0f, 2.6f), 0.2f));
        Assert.False(Physics.CheckSphere(new Vector3(0f, 0f, 5f), 0.2f));
    }

    /// <summary>
    /// The sphere and capsule have radius 0.5 and the boxes half size 0.5, so the depth is 1 less
    /// the offset along the way out: 1 - 0.8 = 0.2 in the first row. In the fourth row the
    /// capsule's centre is inside the box and leaves through the nearest side, 1 - 0.3 = 0.7.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Penetrations => new()
    {
        // kind A at posA against a unit box B at the origin: direction to move A, distance
        { "sphere", new Vector3(0f, 0.8f, 0f), Vector3.UnitY, 0.2f },
        { "sphere", new Vector3(0.1f, 0f, -0.7f), -Vector3.UnitZ, 0.3f },
        { "capsule", new Vector3(0.9f, 0.2f, 0f), Vector3.UnitX, 0.1f },
        { "capsule", new Vector3(0f, 0f, 0.3f), Vector3.UnitZ, 0.7f },
        { "box", new Vector3(0f, 0f, 0.9f), Vector3.UnitZ, 0.1f },
        { "box", new Vector3(0.75f, -0.1f, 0f), Vector3.UnitX, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Penetrations))]
    public void Penetration_gives_the_direction_and_depth_that_separate_a_pair(string kind, Vector3 at, Vector3 dir, float depth)
    {
        // The colliders are tested at the given poses, not where their objects stand.
        Collider a = kind switch
        {
            "sphere" => Sphere("a", new Vector3(50f, 0f, 0f), 0.5f),
            "capsule" => Capsule("a", new Vector3(50f, 0f, 0f), 0.5f, 1.25f),
            _ => Box("a", new Vector3(50f, 0f, 0f), Vector3.One),
        };
        var b = Box("b", new Vector3(-50f, 0f, 0f), Vector3.One);

        Assert.True(Physics.ComputePenetration(a, at, Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out var d, out float dist));
        Assert.Equal(dir, d);
        Assert.Equal(depth, dist, 4);
        // Swapping the arguments must flip the direction and keep the depth, since the direction
        // moves the first collider.
        Assert.True(Physics.ComputePenetration(b, Vector3.Zero, Quaternion.Identity, a, at, Quaternion.Identity, out var back, out float backDist));
        Assert.Equal(-dir, back);
        Assert.Equal(depth, backDist, 4);
        // Moving by the depth plus 0.01 must end the overlap, so the reported depth is not too
        // small.
        Assert.False(Physics.ComputePenetration(a, at + dir * (depth + 0.01f), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void Round_shapes_separate_along_the_line_between_them()
    {
        var a = Sphere("a", Vector3.Zero, 0.5f);
        // Height 3 less two radii of 0.5 leaves a core line from z = -1 to 1. The sphere's centre
        // is (0.3, 0.4) off its end, a distance of 0.5, so the direction is (0.6, 0.8, 0) and the
        // depth 0.5 + 0.5 - 0.5 = 0.5.
        var b = Capsule("b", Vector3.Zero, 0.5f, 3f, direction: 2);
        Assert.True(Physics.ComputePenetration(a, new Vector3(0.3f, 0.4f, 1f), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity,
            out var dir, out float dist));
        Assert.Equal(0.6f, dir.X, 4);
        Assert.Equal(0.8f, dir.Y, 4);
        Assert.Equal(0f, dir.Z, 4);
        Assert.Equal(0.5f, dist, 4);
    }

    [Fact]
    public void Closest_points_and_bounds_follow_the_pose()
    {
        var box = Box("box", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        box.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        // A point inside the box comes back unchanged.
        Assert.Equal(new Vector3(0f, 1.2f, 0f), box.ClosestPoint(new Vector3(0f, 1.2f, 0f)));
        var top = box.ClosestPoint(new Vector3(0.2f, 9f, 0.1f));
        Assert.Equal(new Vector3(0.2f, 2f, 0.1f), top, new Near(1e-5f));
        Assert.Equal(new Vector3(MathF.Sqrt(2f), 1f, MathF.Sqrt(2f)), box.bounds.extents, new Near(1e-5f));

        var capsule = Capsule("capsule", new Vector3(3f, 0f, 0f), 0.5f, 3f, direction: 0);
        // Only the long axis is scaled: the length becomes 6, while the radius stays 0.5.
        capsule.transform.localScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(new Vector3(3f, 0f, 0f), capsule.bounds.center);
        Assert.Equal(new Vector3(3f, 0.5f, 0.5f), capsule.bounds.extents, new Near(1e-5f));
        // The pose comes from the arguments but the scale still from the transform: the tip is at
        // 3 + 3 = 6.
        Assert.Equal(new Vector3(6f, 0f, 0f), Physics.ClosestPoint(new Vector3(9f, 0f, 0f), capsule, new Vector3(3f, 0f, 0f), Quaternion.Identity),
            new Near(1e-5f));
        capsule.enabled = false;
        // A disabled collider reports bounds of zero size.
        Assert.Equal(Vector3.Zero, capsule.bounds.size);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal, so they must share a hash; a constant is a
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

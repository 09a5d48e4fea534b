/*
 * Checks the shared helpers that test a point against a box or a sphere, draw random points in a
 * box and recolour an object. The colliders are moved, scaled or turned, so a helper that ignored
 * the transform would give wrong answers. Faces matter throughout: a point on a box face is
 * outside, a point on the sphere is inside, and random points are expected to land on faces often.
 */
namespace Critterfold.Tests;

public sealed class ColliderGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Size 2 scaled by 2 reaches 2 units from the centre along x, while y and z reach 1. So 1.9 is
    /// inside, 2.0 lies on the face and 1.1 along z is outside.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, 0f, true)]
    [InlineData(2.0f, 0f, 0f, false)] // on the face is not inside
    [InlineData(0f, 0f, 1.1f, false)]
    [InlineData(-1.9f, 0.9f, 0f, true)]
    public void A_point_is_inside_a_turned_and_scaled_box_only_strictly_within_its_faces(float x, float y, float z, bool inside)
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(0, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        // The quarter turn lays the long side along world z. The point at 1.9 would fall outside
        // if the rotation were ignored.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        // The table gives points in the box's scaled, turned frame: x runs over twice the local units.
        var world = go.transform.TransformPoint(new Vector3(x / 2f, y, z));
        Assert.Equal(inside, CoreSharedUtils.IsInside(world, box));
    }

    [Fact]
    public void A_point_on_the_sphere_counts_as_inside()
    {
        var go = new GameObject("sphere");
        go.transform.position = new Vector3(5, 0, 0);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        // The distance from the centre at x = 5 is exactly the radius of 1; the next point is 0.01
        // beyond it.
        Assert.True(CoreSharedUtils.IsInside(new Vector3(6, 0, 0), sphere));
        Assert.False(CoreSharedUtils.IsInside(new Vector3(6.01f, 0, 0), sphere));
    }

    [Fact]
    public void Random_box_points_stay_in_the_extent_and_land_on_the_faces_often()
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(1, 0, 0);
        box.size = new Vector3(1, 4, 2);
        // A fixed seed makes the count of face hits the same on each run.
        Random.InitState(7);
        int onFace = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = SharedUtils.GetRandomPointInBoxCollider(box);
            Assert.InRange(p.X, 11f, 13f); // centre 12, half 1
            Assert.InRange(p.Y, -2f, 2f);
            Assert.InRange(p.Z, -1f, 1f);
            // Clamping yields the face's own coordinate, so an exact comparison finds these
            // points.
            if (p.X == 11f || p.X == 13f) onFace++;
        }
        // One unit beyond each side of a two-unit span is clamped: about half the draws.
        Assert.InRange(onFace, 800, 1200);
    }

    [Fact]
    public void Change_color_with_an_unknown_colour_logs_and_changes_nothing()
    {
        // No colour chart holds these: the chart lookup says so before the colour change does.
        string[] missing = { "ColorDef1 404 is NULL for critter", "ColorDef2 405 is NULL for critter", "ColorDef3 406 is NULL for critter" };
        foreach (var line in missing) _log.Expect(line);
        foreach (var id in new[] { "404", "405", "406" }) _log.Expect("instance is NULL: " + id);
        var go = new GameObject("critter");
        var renderer = go.AddComponent<MeshRenderer>();
        // The cast tells the compiler which constructor a bare null is meant for.
        var material = new Material((Shader?)null);
        material.SetColor("_Color", Color.white);
        renderer.sharedMaterial = material;

        SharedUtils.ChangeColor(go, "404");
        SharedUtils.ChangeColor(null, "404");
        SharedUtils.ChangeColor(go, "404", "405", "406");

        Assert.Equal(Color.white, renderer.sharedMaterial!.GetColor("_Color"));
        // One message comes from the first call and three from the call with three colours; the
        // call without an object adds none.
        Assert.Equal(new[] { missing[0], missing[0], missing[1], missing[2] },
            _log.OfType(LogType.Error).Select(e => e.Message).Where(m => m.StartsWith("ColorDef", StringComparison.Ordinal)));
    }
}

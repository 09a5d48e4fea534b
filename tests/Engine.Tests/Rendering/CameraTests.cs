/*
 * Checks how a camera maps between world, screen and viewport, and which cameras the static lists
 * report. MakeCamera builds a camera tagged as main at a given pose, and the tests compare its
 * conversions with positions worked out by hand or with the way back. The screen size is set
 * explicitly where pixels are compared, because the aspect ratio and the screen centre follow from
 * it.
 */
namespace Critterfold.Tests;

public class CameraTests : HostTest
{
    /// <summary>
    /// Sets the sizes for both projections, of which the flag picks one. The 50 degree field is
    /// relied on by the frustum test.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 50f;
        cam.orthographicSize = 4f;
        go.transform.position = position;
        go.transform.rotation = rotation;
        return cam;
    }

    /// <summary>
    /// Points are in the camera's own space, so z is the depth that the screen point must report.
    /// </summary>
    public static TheoryData<bool, Vector3> Points => new()
    {
        { false, new Vector3(0, 0, 10) },
        { false, new Vector3(3, -2, 25) },
        { false, new Vector3(-7, 4, 60) },
        { true, new Vector3(2, 1, 5) },
        { true, new Vector3(-3, -2.5f, 40) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_and_viewport_points_map_back_to_the_same_world_point(bool ortho, Vector3 local)
    {
        // Moved and turned about two axes, so a conversion that left out part of the pose would
        // not come back to the same point.
        var cam = MakeCamera(ortho, new Vector3(1, 6.6f, -9.3f), Quaternion.Euler(18, 10, 0));
        var world = cam.transform.TransformPoint(local);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(MathF.Abs(screen.Z - local.Z) < 1e-3f, $"depth {screen.Z}");
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world))) < 1e-3f);
    }

    [Fact]
    public void Projection_places_points_where_the_frustum_says()
    {
        var cam = MakeCamera(false, Vector3.Zero, Quaternion.Identity);
        Screen.SetSize(1280, 720);
        // Straight ahead is the screen centre; right and up are +x and +y from the bottom left.
        Assert.Equal(new Vector3(640, 360, 10), Round(cam.WorldToScreenPoint(new Vector3(0, 0, 10))));
        float edge = MathF.Tan(25f * Mathf.Deg2Rad) * 10f; // half of the 50 degree vertical field at 10 units
        // The edge is tan(25°) * 10, about 4.66 units up, which must land exactly on the
        // viewport's upper border at 1.
        var top = cam.WorldToViewportPoint(new Vector3(0, edge, 10));
        Assert.Equal(1f, top.Y, 4);
        var right = cam.WorldToViewportPoint(new Vector3(edge * cam.aspect, 0, 10));
        Assert.Equal(1f, right.X, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "behind the camera reads negative depth");

        // A half-width viewport on the right side of the screen.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The viewport covers x from 640 to 1280, so its centre is 960. The aspect follows the
        // viewport and not the screen: 640 / 720.
        Assert.Equal(new Vector3(960, 360, 10), Round(cam.WorldToScreenPoint(new Vector3(0, 0, 10))));
        Assert.Equal(640f / 720f, cam.aspect, 4);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        // Created first but untagged, so it must not be taken as main even while it is the only
        // camera.
        var untagged = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var main = MakeCamera(false, Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        // Disabling takes a camera out of the count, so only the untagged one is left.
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Same(untagged, Camera.allCameras.Single());
        Object.DestroyImmediate(untagged.gameObject);
        Assert.Equal(0, Camera.allCamerasCount);
    }

    /// <summary>
    /// Rounds to two decimals so that pixel positions can be compared exactly despite rounding
    /// errors in the projection.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}

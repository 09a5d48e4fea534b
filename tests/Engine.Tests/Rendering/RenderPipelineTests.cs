/*
 * Runs whole frames through the host with a recording device set as the static current device,
 * then checks what that device received: mesh names, view depths, passes and raw calls. The
 * constructor supplies one camera, Thing adds a box to the scene, and Host.Step() renders it.
 * Recordings pile up from step to step, so a test that compares two frames clears Calls in
 * between, which empties Draws as well.
 */
namespace Critterfold.Tests;

public class RenderPipelineTests : HostTest
{
    private readonly RecordingDevice _device = new();
    private readonly Camera _camera;

    public RenderPipelineTests()
    {
        GraphicsDevice.current = _device;
        var go = new GameObject("cam");
        _camera = go.AddComponent<Camera>();
        // Sets the depth that the culling tests count on: an object at z 90 is in range and one at
        // z 150 is not.
        _camera.farClipPlane = 100f;
    }

    public override void Dispose()
    {
        // The current device is static, so it is cleared here or a later test would inherit this
        // recorder.
        GraphicsDevice.current = null;
        base.Dispose();
    }

    /// <summary>
    /// Draws reports mesh names, so a mesh made here takes the object's name, while one passed in
    /// keeps its own and several objects can record the same name. A negative queue leaves the
    /// material's queue alone; any other value is written to the shared material and so reaches
    /// every renderer using it.
    /// </summary>
    private static MeshRenderer Thing(string name, Vector3 position, int layer = 0, int queue = -1, Material? material = null, Mesh? mesh = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (mesh is null)
        {
            mesh = Primitives.Box(Vector3.One);
            mesh.name = name;
        }
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? new Material(Shader.toon);
        if (queue >= 0) r.sharedMaterial.renderQueue = queue;
        go.transform.position = position;
        return r;
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_in_view_and_on_the_cameras_layers_draw()
    {
        var seen = Thing("seen", new Vector3(0, 0, 10));
        var behind = Thing("behind", new Vector3(0, 0, -10));
        var beyond = Thing("beyond far plane", new Vector3(0, 0, 150));
        // At depth 10 an x of 60 lies about 80 degrees off the view axis, while its depth alone
        // would pass.
        var aside = Thing("outside the side planes", new Vector3(60, 0, 10));
        var off = Thing("disabled", new Vector3(0, 0, 12));
        off.enabled = false;
        var hidden = Thing("inactive", new Vector3(0, 0, 14));
        hidden.gameObject.SetActive(false);
        var layered = Thing("layer 8", new Vector3(0, 0, 16), layer: 8);
        // Every bit but bit 8 is set, so layer 8 alone is left out; the second frame uses the
        // exact opposite mask.
        _camera.cullingMask = ~(1 << 8);

        Host.Step();
        Assert.Equal(new[] { "seen" }, _device.Draws);
        Assert.True(seen.isVisible);
        Assert.False(behind.isVisible || beyond.isVisible || aside.isVisible || layered.isVisible);

        _device.Calls.Clear();
        _camera.cullingMask = 1 << 8;
        Host.Step();
        Assert.Equal(new[] { "layer 8" }, _device.Draws);
        // Visibility is worked out afresh for a frame: this renderer read true after the first
        // step.
        Assert.False(seen.isVisible);
    }

    [Fact]
    public void The_bend_moves_what_is_culled_with_the_curved_world()
    {
        // Far down the track, a strong downward bend lifts the object out of the view from above it.
        _camera.transform.position = new Vector3(0, 20, 0);
        // From height 20, an object at z 90 on the ground is about 12.5 degrees below the horizon,
        // so a 20 degree pitch puts it some 7.5 degrees above the view axis, inside the picture
        // until the bend is applied.
        _camera.transform.rotation = Quaternion.Euler(20, 0, 0);
        Thing("far", new Vector3(0, 0, 90));
        Host.Step();
        Assert.Single(_device.Draws);

        _device.Calls.Clear();
        Shader.SetGlobalVector("_Curvature", new Vector4(0, -20f, 0, 0));
        Host.Step();
        Assert.Empty(_device.Draws);
    }

    [Fact]
    public void Cameras_draw_by_depth_opaque_in_runs_of_one_material_front_to_back_then_blended_back_to_front()
    {
        var overlayCam = new GameObject("overlay cam").AddComponent<Camera>();
        overlayCam.depth = 5;
        // Clearing depth alone keeps the first camera's picture, so both cameras have to send
        // their draws.
        overlayCam.clearFlags = CameraClearFlags.Depth;
        _camera.depth = -1;
        var stone = new Material(Shader.toon);
        var leaf = new Material(Shader.toon);
        var box = Primitives.Box(Vector3.One);
        Thing("stone far", new Vector3(0, 0, 30), material: stone, mesh: Named(box, "stone"));
        Thing("leaf", new Vector3(0, 0, 8), material: leaf, mesh: Named(Primitives.Box(Vector3.One), "leaf"));
        Thing("stone near", new Vector3(0, 0, 5), material: stone, mesh: box);
        Thing("glass near", new Vector3(0, 0, 6), queue: 3000);
        Thing("glass far", new Vector3(0, 0, 20), queue: 3000);

        Host.Step();
        Assert.Equal(new[] { CameraClearFlags.Skybox, CameraClearFlags.Depth }, _device.Passes.Select(p => p.clearFlags));
        // The stone run goes first because its nearest member is at 5, and it takes the stone at
        // 30 along ahead of the leaf at 8. The queue 3000 objects follow, farthest first: 20, then
        // 6.
        var order = new[] { "stone", "stone", "leaf", "glass far", "glass near" };
        Assert.Equal(order.Concat(order), _device.Draws);
        Assert.Equal(new[] { 5f, 30f, 8f, 20f, 6f }, _device.DrawnAtZ.Take(5));
    }

    private static Mesh Named(Mesh m, string name) { m.name = name; return m; }

    /// <summary>
    /// The earlier camera may be skipped only if the later one clears colour and covers the whole
    /// screen. Depth and Nothing keep the old colours, a rect from 0.5 leaves the left half
    /// showing, and a width of 0.999 on 1280 pixels leaves a strip of just over one pixel.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.SolidColor, 0f, 1f, false)]
    [InlineData(CameraClearFlags.Skybox, 0f, 1f, false)]
    [InlineData(CameraClearFlags.Depth, 0f, 1f, true)]
    [InlineData(CameraClearFlags.Nothing, 0f, 1f, true)]
    [InlineData(CameraClearFlags.SolidColor, 0.5f, 0.5f, true)]
    [InlineData(CameraClearFlags.SolidColor, 0f, 0.999f, true)]
    public void A_camera_whose_picture_a_later_camera_clears_over_sends_nothing_yet_what_it_sees_counts_as_seen(
        CameraClearFlags laterClears, float laterX, float laterWidth, bool underDraws)
    {
        Screen.SetSize(1280, 720);
        _camera.depth = -1;
        // The two masks are complementary, so each camera sees just one of the objects and Draws
        // tells which camera sent something.
        _camera.cullingMask = 1 << 9;
        var top = new GameObject("top cam").AddComponent<Camera>();
        top.clearFlags = laterClears;
        top.rect = new Rect(laterX, 0f, laterWidth, 1f);
        top.cullingMask = ~(1 << 9);
        var under = Thing("under", new Vector3(0, 0, 10), layer: 9);
        Thing("over", new Vector3(0, 0, 10));

        Host.Step();
        Assert.Equal(underDraws ? new[] { "under", "over" } : new[] { "over" }, _device.Draws);
        Assert.Equal(underDraws ? 2 : 1, _device.Passes.Count);
        // Culling still has to run for a camera whose draws are skipped, or this flag would read
        // false.
        Assert.True(under.isVisible);
    }

    [Fact]
    public void Opaque_runs_draw_nearest_run_first_whatever_order_their_materials_were_made_in()
    {
        var stone = new Material(Shader.toon);
        var leaf = new Material(Shader.toon);
        var box = Named(Primitives.Box(Vector3.One), "stone");
        // The stone material is made first and its objects are added first, yet the leaf at 4 is
        // nearer than the closest stone at 12, so its run leads.
        Thing("stone far", new Vector3(0, 0, 30), material: stone, mesh: box);
        Thing("stone mid", new Vector3(0, 0, 12), material: stone, mesh: box);
        Thing("leaf", new Vector3(0, 0, 4), material: leaf, mesh: Named(Primitives.Box(Vector3.One), "leaf"));
        Host.Step();
        Assert.Equal(new[] { "leaf", "stone", "stone" }, _device.Draws);
        Assert.Equal(new[] { 4f, 12f, 30f }, _device.DrawnAtZ);
    }

    [Fact]
    public void The_pass_carries_the_directional_light_and_camera_matrices()
    {
        var light = new GameObject("light").AddComponent<Light>();
        light.color = new Color(1, 0.5f, 0.5f);
        light.intensity = 2f;
        light.transform.rotation = Quaternion.Euler(90, 0, 0);
        _camera.transform.position = new Vector3(1, 2, 3);
        Host.Step();
        var pass = _device.Passes.Single();
        Assert.True(pass.hasLight);
        // Turning forward by 90 degrees about x gives straight down; the tolerance absorbs float
        // rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), pass.lightDirection) < 1e-5f);
        // The light reaches the pass already multiplied by its intensity: (1, 0.5, 0.5) times 2.
        Assert.Equal((2f, 1f, 1f), (pass.lightColor.r, pass.lightColor.g, pass.lightColor.b));
        Assert.Equal(_camera.worldToCameraMatrix, pass.view);
        Assert.Equal(new Rect(0, 0, 1280, 720), pass.pixelRect);
    }

    [Fact]
    public void Destroying_a_mesh_releases_its_gpu_copy_once_and_a_copied_mesh_dies_with_its_filter()
    {
        var r = Thing("box", new Vector3(0, 0, 10));
        Host.Step();
        Host.Step();
        var filter = r.GetComponent<MeshFilter>()!;
        var shared = filter.sharedMesh!;
        // Reading mesh, unlike sharedMesh, gives the filter a copy of its own, named with the
        // suffix " Instance".
        var own = filter.mesh!;
        Assert.NotSame(shared, own);
        // Renders a frame with the copy in place before the object is destroyed, so there is a GPU
        // copy to release.
        Host.Step();
        Object.Destroy(r.gameObject);
        Host.Step();
        Assert.False(own.IsAlive());
        Assert.Contains("release box Instance", _device.Calls);
        // The shared mesh outlives the object that used it, so it is destroyed by hand. The match
        // is on the whole string, so the copy's release is not counted.
        Object.DestroyImmediate(shared);
        Assert.Single(_device.Calls, "release box");
    }

    [Fact]
    public void Headless_nothing_is_drawn_and_nothing_reads_visible()
    {
        GraphicsDevice.current = null;
        var r = Thing("box", new Vector3(0, 0, 10));
        Host.Step(3);
        Assert.Empty(_device.Calls);
        Assert.False(r.isVisible);
        // With no device present, stepping must not create a GPU copy either.
        Assert.Null(r.GetComponent<MeshFilter>()!.sharedMesh!.gpuResource);
    }
}

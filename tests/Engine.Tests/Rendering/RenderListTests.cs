/*
 * Runs frames through Host.Step and checks what reaches the graphics device. The constructor puts
 * a RecordingDevice in the static GraphicsDevice.current and makes a camera that looks along +z; a
 * test then adds objects, steps, and reads records such as Passes, Draws or TintedAt. The records
 * grow from frame to frame, so a test clears those it will read again before the next step. Draws
 * names meshes, not game objects. Sprite tests also inspect the material from DrawMaterial, and
 * the last test swaps in a CountingDevice to measure memory.
 */
using Critterfold.Engine.Particles;

namespace Critterfold.Tests;

/// <summary>What the render phase asks the device to draw for cameras, particles, sprites, projectors and the colour pass.</summary>
[Collection("Allocation measurements")]
public class RenderListTests : HostTest
{
    private readonly RecordingDevice _device = new();
    private readonly Camera _camera;

    /// <summary>
    /// Host.Step renders to whatever device is current, so it must be set before the first step.
    /// The far plane of 100 keeps the grounds, placed up to z 60, in range.
    /// </summary>
    public RenderListTests()
    {
        GraphicsDevice.current = _device;
        _camera = new GameObject("cam").AddComponent<Camera>();
        _camera.farClipPlane = 100f;
    }

    public override void Dispose()
    {
        // The device is static and would otherwise stay in place for later tests; this also drops
        // the one the last test installs.
        GraphicsDevice.current = null;
        base.Dispose();
    }

    /// <summary>
    /// Makes a 4 by 4 ground plane with a mesh and material of its own. The mesh carries the name
    /// because that is what the device records, and the separate material lets a test change one
    /// ground's queue without touching the others.
    /// </summary>
    private static MeshRenderer Ground(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        var mesh = Primitives.Plane(4, 4);
        mesh.name = name;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.toon);
        go.transform.position = position;
        return r;
    }

    /// <summary>
    /// The 8 by 4 size matters to the sprite tests: a sprite 4 pixels wide covers half of it, which
    /// gives a texture scale of 0.5.
    /// </summary>
    private static Texture2D Texture(string name) => new(8, 4) { name = name };

    [Fact]
    public void A_cut_scene_camera_draws_over_the_main_one_depth_only_then_alone_with_its_own_field_of_view_and_layers()
    {
        _camera.clearFlags = CameraClearFlags.SolidColor;
        var cut = new GameObject("cut cam").AddComponent<Camera>();
        // The higher depth puts this camera's pass after the main one, and clearing depth alone
        // keeps the picture beneath it. The masks split the scene: layer 9 for this camera, the
        // other layers for the main one.
        cut.depth = 2;
        cut.clearFlags = CameraClearFlags.Depth;
        cut.cullingMask = 1 << 9;
        cut.gameObject.SetActive(false);
        Ground("track", new Vector3(0, -1, 10));
        Ground("hero", new Vector3(0, 0, 10), layer: 9);
        _camera.cullingMask = ~(1 << 9);

        Host.Step();
        Assert.Equal(new[] { CameraClearFlags.SolidColor }, _device.Passes.Select(p => p.clearFlags));
        Assert.Equal(new[] { "track" }, _device.Draws);

        cut.gameObject.SetActive(true);
        _device.Calls.Clear(); _device.Passes.Clear();
        Host.Step();
        Assert.Equal(new[] { CameraClearFlags.SolidColor, CameraClearFlags.Depth }, _device.Passes.Select(p => p.clearFlags));
        Assert.Equal(new[] { "track", "hero" }, _device.Draws);

        // The fade is done: the main camera goes off and the cut-scene camera clears to its colour, zooming each frame.
        _camera.enabled = false;
        cut.clearFlags = CameraClearFlags.SolidColor;
        var zooms = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            cut.fieldOfView = 45f - i * 5f;
            _device.Passes.Clear();
            Host.Step();
            // M22 of a perspective projection is 1 / tan(fov / 2): about 2.41, 2.75 and 3.17 for
            // 45, 40 and 35 degrees. Single also proves that the disabled main camera has no pass.
            zooms.Add(_device.Passes.Single().projection.M22);
        }
        Assert.Equal(CameraClearFlags.SolidColor, _device.Passes.Single().clearFlags);
        Assert.True(zooms[0] < zooms[1] && zooms[1] < zooms[2], "a narrower field of view magnifies");
    }

    [Fact]
    public void Particles_draw_one_tinted_entry_each_in_the_systems_space_and_billboards_face_the_camera()
    {
        var coins = new GameObject("coins").AddComponent<ParticleSystem>();
        coins.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        coins.transform.position = new Vector3(0, 0, 20);
        var coinMesh = Primitives.Cylinder(0.5f, 0.1f);
        coinMesh.name = "coin";
        var cr = coins.gameObject.AddComponent<ParticleSystemRenderer>();
        cr.renderMode = ParticleSystemRenderMode.Mesh;
        cr.mesh = coinMesh;
        cr.sharedMaterial = new Material(Shader.toon);
        var set = new Particle[500];
        for (int i = 0; i < 500; i++) set[i] = new Particle { position = new Vector3(0, 1, i * 0.1f), startSize = 1.5f, startColor = Color.white, rotation3D = new Vector3(90, 0, 0) };
        // World z is 20 - 200 = -180. The culled particle leaves no entry, so later ones move up
        // by one: entry 3 is particle 4, at z 20.4.
        set[3].position = new Vector3(0, 1, -200); // behind the camera: culled
        // Only the first 40 of the 500 array elements count, which gives 39 draws after culling.
        coins.SetParticles(set, 40);

        var dust = new GameObject("dust").AddComponent<ParticleSystem>();
        dust.transform.position = new Vector3(2, 0, 10);
        dust.main.startColor = new Color(1, 0.5f, 0.25f, 0.5f);
        dust.main.startSpeed = 0f;
        dust.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Unlit Transparent"));
        dust.Emit(3);

        Host.Step();
        // The opaque coins come before the blended dust, although the dust is nearer.
        Assert.Equal(Enumerable.Repeat("coin", 39).Concat(Enumerable.Repeat("Quad", 3)), _device.Draws);
        // Coins sit in the system's local space: z 20 plus their own offset, 1.5 times the mesh's size.
        Assert.Equal(20f + 0.1f * 4, _device.TintedAt[3].M43, 3);
        Assert.Equal(1f, _device.TintedAt[0].M42, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), _device.Tints[^1]);
        var billboard = _device.TintedAt[^1];
        // The quad's normal (-z) points back at the camera, which looks along +z.
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, billboard);
        Assert.True(normal.Z < -0.99f, "billboard faces the camera");

        coins.SetParticles(set, 0);
        dust.Clear();
        _device.Calls.Clear();
        Host.Step();
        Assert.Empty(_device.Draws);
    }

    [Fact]
    public void A_billboard_with_an_outline_mesh_draws_that_outline_facing_the_camera_and_without_one_the_quad()
    {
        var glow = new GameObject("glow").AddComponent<ParticleSystem>();
        var gr = glow.gameObject.AddComponent<ParticleSystemRenderer>();
        gr.sharedMaterial = new Material(Shader.Find("Unlit Transparent"));
        var outline = Primitives.Quad(0.8f, 0.8f);
        outline.name = "outline";
        // The render mode is left alone, so the mesh replaces the billboard's shape and not its
        // facing.
        gr.mesh = outline;
        glow.SetParticles(new[] { new Particle { position = new Vector3(0, 0, 10), startSize = 2f, startColor = Color.white } });
        var dust = new GameObject("dust").AddComponent<ParticleSystem>();
        dust.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Unlit Transparent"));
        dust.SetParticles(new[] { new Particle { position = new Vector3(0, 0, 5), startSize = 1f, startColor = Color.white } });

        Host.Step();
        // Both systems are blended and drawn far to near, so the glow at z 10 is entry 0 and the
        // dust at z 5 is entry 1.
        Assert.Equal(new[] { "outline", "Quad" }, _device.Draws);
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, _device.TintedAt[0]);
        Assert.True(normal.Z < -0.99f, "the outline faces the camera as the quad does");

        // A destroyed outline leaves the quad.
        Object.DestroyImmediate(outline);
        _device.Calls.Clear();
        Host.Step();
        // gr.mesh was not reset: the renderer itself must notice that the mesh is dead.
        Assert.Equal(new[] { "Quad", "Quad" }, _device.Draws);
    }

    [Theory]
    [InlineData(Shader.UnlitName + " Transparent", new[] { 30f, 12f, 5f })]
    [InlineData(Shader.ToonName, new[] { 5f, 30f, 12f })]
    public void Blended_particles_draw_far_to_near_and_opaque_ones_in_their_own_order(string shader, float[] drawnAtZ)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(shader));
        // The order 5, 30, 12 is neither ascending nor descending, so a sorted result can't be
        // confused with an unsorted one.
        ps.SetParticles(new[] { 5f, 30f, 12f }.Select(z => new Particle { position = new Vector3(0, 0, z), startSize = 1f, startColor = Color.white }).ToArray());
        Host.Step();
        Assert.Equal(drawnAtZ, _device.DrawnAtZ);
    }

    [Fact]
    public void Sprites_draw_blended_in_sorting_order_with_their_colour_size_and_flips()
    {
        var flashTex = Texture("flash");
        var pow = new GameObject("pow").AddComponent<SpriteRenderer>();
        pow.sprite = Sprite.Create(Texture("pow"), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
        pow.color = new Color(1, 1, 1, 0.25f);
        pow.sortingOrder = 5;
        pow.flipX = true;
        pow.transform.position = new Vector3(0, 0, 5);
        var flash = new GameObject("flash").AddComponent<SpriteRenderer>();
        // A pivot of (0, 0) puts the sprite's corner at the transform, so the centre of the 1 by 1
        // quad lands half a unit along x and y, at (0.5, 0.5, 8).
        flash.sprite = Sprite.Create(flashTex, new Rect(4, 0, 4, 4), new Vector2(0, 0), pixelsPerUnit: 4f);
        flash.transform.position = new Vector3(0, 0, 8);
        new GameObject("no sprite").AddComponent<SpriteRenderer>();

        Host.Step();
        Assert.Equal(new[] { "Quad", "Quad" }, _device.Draws);
        Assert.Equal(new[] { Color.white, new Color(1, 1, 1, 0.25f) }, _device.Tints);
        // The flash: 1 x 1 unit, pivot at its corner; the pow: 2 x 2 units centred.
        Assert.Equal(new Vector3(0.5f, 0.5f, 8f), _device.TintedAt[0].Translation);
        // The width stays positive although flipX is set: mirroring is done in the texture scale,
        // not in the matrix.
        Assert.Equal(2f, _device.TintedAt[1].M11, 4);
        Assert.True(flash.isVisible && pow.isVisible);

        var m = flash.DrawMaterial()!;
        Assert.Same(flashTex, m.mainTexture);
        Assert.Equal(new Vector2(0.5f, 0f), m.mainTextureOffset);
        Assert.True(m.renderQueue >= 2500);
        var p = pow.DrawMaterial()!;
        // Its left half of an 8-wide texture, mirrored: u runs from 0.5 back to 0.
        Assert.Equal(new Vector2(0.5f, 0f), p.mainTextureOffset);
        Assert.Equal(new Vector2(-0.5f, 1f), p.mainTextureScale);
    }

    [Fact]
    public void A_sprite_material_made_ahead_takes_its_place_in_the_order_at_its_first_draw()
    {
        var tex = Texture("pow");
        var pow = new GameObject("pow").AddComponent<SpriteRenderer>();
        pow.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
        pow.transform.position = new Vector3(0, 0, 5);
        pow.MakeDrawMaterialAhead();
        // Inactive, so this step passes without a first draw and the material's place stays open.
        pow.gameObject.SetActive(false);
        Host.Step();
        // Made between the making ahead and the first draw: a material made at that draw would come after it.
        var between = new Material(Shader.toon);
        pow.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "Quad" }, _device.Draws);
        var m = pow.DrawMaterial()!;
        // Instance ids grow as objects are made. The smaller id proves the material was made
        // ahead; the larger drawOrderId proves that its place was given at the first draw. An
        // ordinary material, like between, has its own id as its place.
        Assert.True(m.GetInstanceID() < between.GetInstanceID(), "the draw material was made on the draw, not ahead");
        Assert.True(m.drawOrderId > between.GetInstanceID(), $"the material made ahead sorts by {m.drawOrderId}, before one made later ({between.GetInstanceID()})");
        Assert.Equal(between.GetInstanceID(), between.drawOrderId);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(new Vector2(0.5f, 1f), m.mainTextureScale);
        // Later draws keep both the material and its place.
        int place = m.drawOrderId;
        Host.Step();
        Assert.Same(m, pow.DrawMaterial());
        Assert.Equal(place, m.drawOrderId);
    }

    /// <summary>
    /// The expected offset is inOffsetX + inDrawnOffsetX: the first is where the sprite starts in
    /// the texture, the second what the flip adds. For the flipped row, 0 + 0.5 with scale -0.5
    /// makes u run from 0.5 back to 0.
    /// </summary>
    [Theory]
    // Drawn as made ahead, its first draw finds the sprite's part of the texture set; changed or flipped after the
    // making, the draw shows the sprite as it is then.
    [InlineData(false, false, 0f, 0.5f, 0f)]
    [InlineData(true, false, 0.5f, 0.5f, 0f)]
    [InlineData(false, true, 0f, -0.5f, 0.5f)]
    public void A_sprite_material_made_ahead_shows_the_sprite_it_is_drawn_with(bool inOtherSprite, bool inFlipped, float inOffsetX, float inScaleX, float inDrawnOffsetX)
    {
        var tex = Texture("pow");
        var pow = new GameObject("pow").AddComponent<SpriteRenderer>();
        pow.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
        pow.transform.position = new Vector3(0, 0, 5);
        pow.MakeDrawMaterialAhead();
        if (inOtherSprite) pow.sprite = Sprite.Create(tex, new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
        pow.flipX = inFlipped;
        // This has to be the first DrawMaterial call after the making ahead; an earlier one could
        // already have filled the tables, and the count would prove nothing.
        long bytes = SteadyState.Bytes(() => pow.DrawMaterial());
        var m = pow.DrawMaterial()!;
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(new Vector2(inScaleX, 1f), m.mainTextureScale);
        Assert.Equal(new Vector2(inOffsetX + inDrawnOffsetX, 0f), m.mainTextureOffset);
        // As made, the first draw adds no entries to the copy's property tables.
        if (!inOtherSprite && !inFlipped) Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_blob_shadow_falls_on_the_opaque_ground_in_its_box_after_the_opaque_pass_and_before_blended_things()
    {
        Ground("under", new Vector3(0, 0, 10));
        Ground("far away", new Vector3(0, 0, 60));
        // Inside the shadow's box, which reaches down to y -2, so only ignoreLayers keeps the
        // shadow off it.
        Ground("ignored layer", new Vector3(0, -0.2f, 10), layer: 3);
        var glass = Ground("glass", new Vector3(0, 0.5f, 12));
        // The late queue moves this ground out of the opaque pass. It spans z 10 to 14 at y 0.5,
        // partly under the projector, and still must not receive the shadow.
        glass.sharedMaterial!.renderQueue = 3000;
        var shadow = new GameObject("shadow").AddComponent<Projector>();
        shadow.material = new Material(Shader.Find("Unlit Transparent")) { name = "blob" };
        shadow.orthographicSize = 0.6f;
        shadow.farClipPlane = 3f;
        shadow.ignoreLayers = 1 << 3;
        shadow.transform.position = new Vector3(0, 1, 10);
        shadow.transform.rotation = Quaternion.Euler(90, 0, 0);

        Host.Step();
        var world = _device.Calls.Where(c => c.StartsWith("draw ") || c.StartsWith("project ")).ToList();
        // The order of the opaque draws is left open: they are skipped up to the projection. After
        // it only the glass may follow, which also rules out a second projection or a late opaque
        // draw.
        Assert.Equal(new[] { "project blob on under", "draw glass" }, world.SkipWhile(c => c != "project blob on under"));
        Assert.Contains("draw far away", world);
        // Only the pixels where the shadow's box falls are touched: a small rectangle round the spot straight ahead.
        var rect = _device.ProjectedRects.Single();
        var pixels = _camera.pixelRect;
        Assert.True(rect.width < pixels.width / 4 && rect.height < pixels.height / 2, "the shadow's rectangle " + rect);
        // The camera is at height 0 and looks along +z, so the ground point under the projector,
        // (0, 0, 10), falls in the middle of the screen.
        Assert.True(rect.Contains(new Vector2(pixels.width / 2, pixels.height / 2)), "the shadow's rectangle " + rect + " holds its spot");

        shadow.gameObject.SetActive(false);
        _device.Calls.Clear();
        Host.Step();
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("project "));
    }

    [Fact]
    public void The_colour_filter_follows_the_cameras_layer_and_the_first_enabled_volume()
    {
        var volume = new GameObject("PostProcessing").AddComponent<PostProcessVolume>();
        volume.colorFilter = new Color(1, 0.9f, 0.8f, 1);
        var other = new GameObject("Later volume").AddComponent<PostProcessVolume>();
        other.colorFilter = new Color(0.5f, 0.5f, 0.5f, 1);
        Host.Step();
        // Two volumes exist, but without a PostProcessLayer on the camera the filter stays white.
        Assert.Equal(Color.white, _device.Passes.Single().colorFilter);

        var layer = _camera.gameObject.AddComponent<PostProcessLayer>();
        _device.Passes.Clear();
        Host.Step();
        Assert.Equal(volume.colorFilter, _device.Passes.Single().colorFilter);

        // The cases build on each other and must run in this order. The first turns off the
        // earlier volume, so the other takes over; the second turns it on again and disables the
        // layer, so white is due to the layer and not to a lack of volumes.
        foreach (var (off, expected) in new (Action, Color)[] { (() => volume.enabled = false, other.colorFilter), (() => { volume.enabled = true; layer.enabled = false; }, Color.white) })
        {
            off();
            _device.Passes.Clear();
            Host.Step();
            Assert.Equal(expected, _device.Passes.Single().colorFilter);
        }
    }

    [Fact]
    public void Materials_read_global_values_they_do_not_set_or_declare()
    {
        var m = new Material(Shader.toon);
        var ramp = Texture("ramp");
        Shader.SetGlobalColor("_CF_Global_Light_Color", Color.yellow);
        Shader.SetGlobalFloat("_Glow", 3f);
        Shader.SetGlobalTexture("_CF_Global_BRDF", ramp);
        Shader.SetGlobalColor("_Color", Color.red);
        Assert.Equal(Color.yellow, m.GetColor("_CF_Global_Light_Color"));
        Assert.Equal(3f, m.GetFloat("_Glow"));
        Assert.Same(ramp, m.GetTexture("_CF_Global_BRDF"));
        Assert.Equal(Color.white, m.color);                 // declared by the shader: its default wins
        // From here the material has its own value, which hides the global one, also when that
        // changes later.
        m.SetFloat("_Glow", 1f);
        Assert.Equal(1f, m.GetFloat("_Glow"));
        Shader.SetGlobalFloat("_Glow", 4f);
        Assert.Equal(1f, m.GetFloat("_Glow"));
    }

    [Fact]
    public void A_steady_frame_of_particles_sprites_and_shadows_allocates_nothing()
    {
        Ground("ground", new Vector3(0, 0, 10));
        var coins = new GameObject("coins").AddComponent<ParticleSystem>();
        var pr = coins.gameObject.AddComponent<ParticleSystemRenderer>();
        pr.sharedMaterial = new Material(Shader.toon);
        var set = new Particle[500];
        for (int i = 0; i < 500; i++) set[i] = new Particle { position = new Vector3(0, 1, 5 + i * 0.1f), startSize = 1f, startColor = Color.white };
        var fx = new GameObject("fx").AddComponent<ParticleSystem>();
        fx.main.startLifetime = 0.5f;
        // Steady emission with a short lifetime keeps particles being born and dying during the
        // measured frames, and colorOverLifetime adds work per particle.
        fx.emission.rateOverTime = 60f;
        fx.colorOverLifetime.enabled = true;
        fx.transform.position = new Vector3(0, 0, 8);
        fx.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Unlit Transparent"));
        fx.Play();
        var sprite = new GameObject("pow").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Texture("pow"), new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f));
        sprite.transform.position = new Vector3(0, 1, 6);
        var shadow = new GameObject("shadow").AddComponent<Projector>();
        shadow.material = new Material(Shader.Find("Unlit Transparent"));
        shadow.transform.position = new Vector3(0, 1, 10);
        shadow.transform.rotation = Quaternion.Euler(90, 0, 0);
        _camera.gameObject.AddComponent<PostProcessLayer>();
        new GameObject("volume").AddComponent<PostProcessVolume>();
        var device = new CountingDevice();
        // The recording device stores its calls as strings and would allocate itself; this one
        // counts.
        GraphicsDevice.current = device;

        int frames = 0;
        // Particles and sprite colour are written again in every frame, so the cost of the setters
        // is measured too. frames includes the warm-up, to match the device's totals.
        void Frame() { coins.SetParticles(set, 500); sprite.color = new Color(1, 1, 1, 0.5f); Host.Step(); frames++; }
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0, SteadyState.FewestBytes(() => { for (int i = 0; i < 60; i++) Frame(); }));
        Assert.True(device.draws > frames * 500, "coins, effect particles and the sprite were drawn");
        // One projector over one ground gives one projection a frame; the opaque coins receive
        // none.
        Assert.Equal(frames, device.projections);
    }
}

/*
 * Runs a synthetic game scene in a desktop window and prints its frame rates, CPU time, draw
 * counts and allocations. Run parses the options, registers Build as the scene and lets the host
 * drive the frames, while a callback samples clocks and counters; the report is worked out after
 * the loop. Build creates what is on screen, and three nested types keep it changing:
 * TrackScroller shifts the track and bobs the characters, CoinSpinner feeds the coin particles and
 * Hud draws the text.
 */
using Critterfold.ContentBuild.Bundles.Recipes;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Critterfold.Engine.Particles;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>
/// The run's render budget: a run-like scene (a scrolling track of 40 segments with about 300 props,
/// three characters with blob shadows, 500 coin particles handed in every frame, a dust trail and a
/// sparkle effect, an impact sprite, HUD text) at 1280x720, uncapped. Reports the median and
/// 5th-percentile frames per second, the engine's CPU time outside the drawing calls, and the bytes
/// allocated per frame.
/// </summary>
public static class RunSceneBench
{
    /// <summary>
    /// The track is 40 * 10 = 400 units long and the camera's far plane lies at 110, so the track's
    /// far end stays out of view even when the scroller has pulled it back by 40. Coins also sizes
    /// the particle array and the system's limit, which have to agree.
    /// </summary>
    public const int Segments = 40, SegmentLength = 10, Coins = 500;

    public static int Run(string[] args)
    {
        int warmup = 60, frames = 600;
        string? screenshot = null;
        // Options are read as pairs of name and value, so a last name without a value is not
        // looked at. An unknown name ends the run with code 2 before a window or a temporary
        // folder exists.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--screenshot": screenshot = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("critterfold-bench-").FullName;
        using var host = new DesktopHost(BenchWindow.Options(data));
        SceneManager.RegisterScene("RunBench", Build);
        SceneManager.LoadScene("RunBench");

        // Has a slot for each frame after the warm-up; measured counts the slots filled, and the
        // report reads no further than that.
        var frameTicks = new long[frames];
        long engine = 0, device0 = 0, alloc = 0, last = 0, allocLast = 0, allocMax = 0;
        int measured = 0, gc0 = 0, allocFrames = 0;
        host.Run(warmup + frames, screenshot, () =>
        {
            long now = Stopwatch.GetTimestamp();
            // The frame that ends the warm-up only takes the baselines. It still stores its time
            // and byte count at the bottom of the callback, which gives the first measured frame
            // its starting point.
            if (host.framesRun == warmup)
            {
                device0 = host.device.deviceTicks;
                gc0 = GC.CollectionCount(0);
            }
            else if (host.framesRun > warmup)
            {
                frameTicks[measured++] = now - last;
                engine += host.lastFrameTicks;
                // The earlier reading was taken at the very end of the last callback, so what the
                // callback itself allocates is left out. The counter covers the current thread
                // alone.
                long a = GC.GetAllocatedBytesForCurrentThread() - allocLast;
                if (a > 0) { allocFrames++; allocMax = Math.Max(allocMax, a); alloc += a; }
            }
            // Uses the time taken on entry, not a new reading, so frame times run from callback to
            // callback without a gap.
            last = now;
            allocLast = GC.GetAllocatedBytesForCurrentThread();
        });
        // Taking the baseline away removes the drawing time of the warm-up, so this total covers
        // the same frames as the engine total it is subtracted from below.
        long device = host.device.deviceTicks - device0;

        // Each frame time becomes its own rate, sorted upward, so low percentiles are the slowest
        // frames. The floor of one tick avoids a division by zero.
        var fps = frameTicks.Take(measured).Select(t => Stopwatch.Frequency / (double)Math.Max(1, t)).Order().ToArray();
        // The index is cut down to a whole number: with 600 samples, 0.05 * 599 = 29.95 picks
        // index 29, the 30th slowest frame. Without samples the result is 0.
        double Percentile(double p) => fps.Length == 0 ? 0 : fps[Math.Clamp((int)(p * (fps.Length - 1)), 0, fps.Length - 1)];
        // Turns a total into milliseconds per measured frame: 30,000,000 ticks at 10,000,000 a
        // second over 600 frames are 3,000 ms, so 5 ms each.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"run scene bench: {Object.FindObjectsOfType<MeshRenderer>().Length} mesh renderers, {Coins} coins, {Screen.width}x{Screen.height}, {measured} frames"));
        Console.WriteLine(string.Create(inv, $"  median fps                  {Percentile(0.5):F1}"));
        Console.WriteLine(string.Create(inv, $"  5th percentile fps          {Percentile(0.05):F1}"));
        Console.WriteLine(string.Create(inv, $"  engine ms (outside drawing) {ms(engine - device):F2}"));
        Console.WriteLine(string.Create(inv, $"  drawing calls ms            {ms(device):F2}"));
        Console.WriteLine(string.Create(inv, $"  draws per frame             {RenderPipeline.lastDrawCount}"));
        // Averages over the frames run, warm-up included, and drops the fraction; the count on the
        // line before is read just once, after the loop.
        Console.WriteLine(string.Create(inv, $"  GL draw calls per frame     {host.device.drawCalls / Math.Max(1, host.framesRun)}"));
        Console.WriteLine(string.Create(inv, $"  bytes allocated per frame   {alloc / Math.Max(1, measured)} (gen0 collections {GC.CollectionCount(0) - gc0}; {allocFrames} frames allocated, at most {allocMax} bytes)"));
        // The host is disposed only when Run returns, after this delete. An IOException, as for a
        // file still in use, is ignored so that a finished measurement does not end in an error.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Takes red, green and blue from the high byte down and makes the colour opaque: 0xFF7A2F
    /// gives 255, 122 and 47, so about 1, 0.48 and 0.18.
    /// </summary>
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    /// <summary>A four-pointed star burst for the impact sprite.</summary>
    private static Texture2D Star(int size)
    {
        var t = new Texture2D(size, size) { name = "pow", wrapMode = TextureWrapMode.Clamp };
        var fill = Hex(0xFFD23F); var rim = Hex(0xFF7A2F);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1 around the middle: with size 128, x = 0 gives -0.992
                // and x = 127 gives 0.992.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy), ang = MathF.Atan2(dy, dx);
                // The outline swings between 0.55 and 0.95. The absolute cosine of four times the
                // angle peaks every 45 degrees, which makes eight points: 0.95 at 0 degrees, 0.55
                // at 22.5. The inner 80 percent is filled, the rest up to the outline is rim, and
                // beyond it the pixel is clear.
                float edge = 0.55f + 0.4f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 4f)), 3f);
                var c = r < edge * 0.8f ? fill : r < edge ? rim : Color.clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Material mat, Vector3 localPos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>The scene: also used for the screenshot that shows particles, shadows and the sprite.</summary>
    public static void Build()
    {
        // Fog and camera background share this colour, and the fog is full at 100, short of the
        // far plane at 110, so distant props melt into the sky before they are clipped.
        var sky = Hex(0x9ED8F0);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = sky;
        RenderSettings.fogStartDistance = 58.5f;
        RenderSettings.fogEndDistance = 100f;
        Shader.SetGlobalVector("_Curvature", new Vector4(0f, -1.2f, 0f, 0f));
        Shader.SetGlobalFloat("_BendOrigin", 10f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.farClipPlane = 110f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = sky;
        camGo.transform.position = new Vector3(0f, 6.6f, -9.3f);
        camGo.transform.rotation = Quaternion.Euler(16f, 0f, 0f);
        camGo.AddComponent<PostProcessLayer>();
        new GameObject("PostProcessing").AddComponent<PostProcessVolume>().colorFilter = new Color(1f, 0.98f, 0.95f, 1f);

        // The lighting ramp that props and characters read: deep shadow, a soft half tone, full light.
        var ramp = new Texture2D(64, 1) { name = "ramp", wrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < 64; x++)
        {
            // Of the 64 texels, 0 to 28 are shadow, 29 to 37 half tone and 38 to 63 full light.
            // The shadow also loses some red and green, giving about (0.56, 0.55, 0.62), a bluish
            // tint.
            float t = x / 63f, step = t < 0.45f ? 0.62f : t < 0.6f ? 0.85f : 1f;
            ramp.SetPixel(x, 0, new Color(step * (t < 0.45f ? 0.9f : 1f), step * (t < 0.45f ? 0.88f : 1f), step, 1f));
        }
        ramp.Apply();
        Shader.SetGlobalTexture("_CF_Global_BRDF", ramp);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var track = new GameObject("Track").AddComponent<TrackScroller>();
        var grass = new Material(Shader.toon) { name = "grass", color = Hex(0x7BC950) };
        var path = new Material(Shader.toon) { name = "path", color = Hex(0xE8C07D) };
        var rock = new Material(Shader.toon) { name = "rock", color = Hex(0xA58E7A) };
        var trunk = new Material(Shader.toon) { name = "trunk", color = Hex(0x8B5A3C) };
        var leaves = new Material(Shader.toon) { name = "leaves", color = Hex(0x3FA34D) };
        var flower = new Material(Shader.toon) { name = "flower", color = Hex(0xFF6FA8) };
        var ground = Primitives.Plane(24f, SegmentLength);
        var lane = Primitives.Plane(9f, SegmentLength);
        var cube = Primitives.Get(PrimitiveType.Cube);
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        var cylinder = Primitives.Get(PrimitiveType.Cylinder);
        // A fixed seed lays out the same props in each run, which keeps results comparable. An
        // added or reordered draw from it shifts the props placed after it.
        var rng = new System.Random(7);
        for (int s = 0; s < Segments; s++)
        {
            var seg = new GameObject("Segment " + s).transform;
            seg.SetParent(track.transform, false);
            seg.localPosition = new Vector3(0f, 0f, s * SegmentLength);
            // Lies 0.02 below the path, because two overlapping surfaces at one height would
            // flicker.
            Part("Ground", seg, ground, grass, new Vector3(0, -0.02f, SegmentLength * 0.5f), Vector3.One);
            Part("Path", seg, lane, path, new Vector3(0, 0, SegmentLength * 0.5f), Vector3.One);
            // About 7.5 props a segment: trees along both sides, a rock or barrier in a lane now and then.
            for (int k = 0; k < 2; k++)
            {
                float side = k == 0 ? -1f : 1f, z = (float)rng.NextDouble() * SegmentLength;
                var tree = new GameObject("Tree").transform;
                tree.SetParent(seg, false);
                // Puts the tree 7 to 11 units from the centre: outside the path, which reaches
                // 4.5, and inside the grass, which reaches 12.
                tree.localPosition = new Vector3(side * (7f + (float)rng.NextDouble() * 4f), 0f, z);
                Part("Trunk", tree, cylinder, trunk, new Vector3(0, 1f, 0), new Vector3(0.5f, 1f, 0.5f));
                Part("Crown", tree, sphere, leaves, new Vector3(0, 2.8f, 0), new Vector3(2f));
            }
            Part("Flower", seg, sphere, flower, new Vector3(-5.2f, 0.3f, (float)rng.NextDouble() * SegmentLength), new Vector3(0.6f));
            if (s % 2 == 0) Part("Rock", seg, sphere, rock, new Vector3(5.5f, 0.4f, (float)rng.NextDouble() * SegmentLength), new Vector3(1.4f, 0.8f, 1.2f));
            // s % 9 is 0, 3 or 6 here, so x comes out as -3, 0 or 3, the same lanes the coins use:
            // segment 3 gives 0, segment 6 gives 3, segment 9 gives -3. The first segments stay
            // free of barriers.
            if (s > 2 && s % 3 == 0) Part("Barrier", seg, cube, rock, new Vector3((s % 9 - 3) / 3 * 3f, 0.5f, 5f), new Vector3(2f, 1f, 0.6f));
        }

        // The runner, a chased character ahead, and the companion behind, each with a blob shadow.
        var blob = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "blob shadow", mainTexture = RunSceneBuilder.SoftSpot("blob", 64, new Color(0.15f, 0.1f, 0.3f, 0.6f), 0.2f) };
        var skin = new[] { Hex(0xFF9F43), Hex(0x5DADE2), Hex(0xC39BD3) };
        var eye = new Material(Shader.toon) { name = "eye", color = Color.white };
        var characters = new List<Transform>();
        var places = new[] { new Vector3(0, 0, 0), new Vector3(3f, 0, 14f), new Vector3(-2.2f, 0, -3.5f) };
        for (int c = 0; c < 3; c++)
        {
            var body = new Material(Shader.toon) { name = "body " + c, color = skin[c] };
            var root = new GameObject("Character " + c).transform;
            root.position = places[c];
            float scale = c == 2 ? 0.8f : 1f;
            root.localScale = new Vector3(scale);
            Part("Body", root, Primitives.Get(PrimitiveType.Capsule), body, new Vector3(0, 0.9f, 0), new Vector3(0.9f, 0.6f, 0.9f));
            Part("Head", root, sphere, body, new Vector3(0, 1.9f, 0), new Vector3(1.1f));
            Part("Eye L", root, sphere, eye, new Vector3(-0.22f, 2.05f, -0.48f), new Vector3(0.25f));
            Part("Eye R", root, sphere, eye, new Vector3(0.22f, 2.05f, -0.48f), new Vector3(0.25f));
            var shadow = new GameObject("Shadow").AddComponent<Projector>();
            shadow.transform.SetParent(root, false);
            shadow.transform.localPosition = new Vector3(0, 0.5f, 0);
            shadow.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
            shadow.material = blob;
            shadow.orthographicSize = 0.9f;
            // At the top of a hop the projector is about 0.5 + 0.6 = 1.1 above the ground, so a
            // reach of 2 still gets the shadow there.
            shadow.farClipPlane = 2f;
            characters.Add(root);
        }
        // The characters are not children of the track, so they keep their places while it
        // scrolls; the scroller needs the list only to bob them.
        track.runners = characters;

        // Coins: 500 held particles in the track's space, spun each frame like the run's coin controller.
        var coinGo = new GameObject("Coins");
        coinGo.transform.SetParent(track.transform, false);
        var coins = coinGo.AddComponent<ParticleSystem>();
        // Local space ties the particles to the coin object under the track, so they scroll along
        // while their stored positions stay the same.
        coins.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        coins.main.maxParticles = Coins;
        coins.emission.enabled = false;
        var coinRenderer = coinGo.AddComponent<ParticleSystemRenderer>();
        coinRenderer.renderMode = ParticleSystemRenderMode.Mesh;
        coinRenderer.mesh = Primitives.Cylinder(0.35f, 0.08f, 16);
        coinRenderer.sharedMaterial = new Material(Shader.toon) { name = "coin", color = Hex(0xFFC83D) };
        var spinner = coinGo.AddComponent<CoinSpinner>();
        // Has to be set before the first frame, since the spinner's Update uses it without a null
        // check.
        spinner.system = coins;
        for (int i = 0; i < Coins; i++)
        {
            // Three lanes of coins; every fifth run of ten jumps over an arch.
            int laneIndex = i % 3 - 1, k = i / 3;
            // Rows are 390 / 167, about 2.34 units apart. The last row, k = 166, lands near 391.7,
            // still on the 400 units of track.
            float z = 4f + k * (Segments * SegmentLength - 10f) / (Coins / 3 + 1);
            // The last ten rows of each fifty follow half a sine wave: k = 40 and k = 49 stay at
            // height 1, and k = 44 rises to about 4.25.
            float y = 1f + (k % 50 >= 40 ? 3.3f * MathF.Sin((k % 10) / 9f * MathF.PI) : 0f);
            spinner.coins[i] = new Particle { position = new Vector3(laneIndex * 3f, y, z), startSize = 1.5f, startColor = Color.white };
        }

        // A dust trail at the runner's feet and a sparkle burst over the chased character.
        var dust = RunSceneBuilder.AddDustTrail(characters[0]);
        dust.sizeOverLifetime.enabled = true;
        dust.sizeOverLifetime.size = new MinMaxCurve(1f, Engine.Animation.AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f));
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });

        var sparkle = new GameObject("Sparkle").AddComponent<ParticleSystem>();
        sparkle.transform.SetParent(characters[1], false);
        sparkle.transform.localPosition = new Vector3(0, 2.6f, 0);
        // Turned the opposite way to the shadow projectors, which look down, so the hemisphere
        // opens upward.
        sparkle.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        sparkle.main.playOnAwake = true;
        sparkle.main.duration = 1f;
        sparkle.main.startLifetime = new MinMaxCurve(0.5f, 0.9f);
        sparkle.main.startSpeed = new MinMaxCurve(2f, 4f);
        sparkle.main.startSize = new MinMaxCurve(0.25f, 0.5f);
        sparkle.main.startColor = new MinMaxGradient(Hex(0xFFF3A0), Hex(0xFFFFFF));
        sparkle.main.gravityModifier = 0.4f;
        sparkle.emission.rateOverTime = 8f;
        // With the steady rate of 8 a second, a one-second cycle emits about 26 to 32 sparkles.
        sparkle.emission.SetBursts(new[] { new Burst(0f, 12, 18), new Burst(0.5f, 6) });
        sparkle.shape.enabled = true;
        sparkle.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        sparkle.shape.radius = 0.4f;
        sparkle.colorOverLifetime.enabled = true;
        sparkle.colorOverLifetime.color = fade;
        sparkle.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial =
            new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "sparkle", mainTexture = RunSceneBuilder.SoftSpot("glint", 32, Color.white, 0.5f) };

        // The impact sprite, as the cut-scene shows it, beside the runner.
        var pow = new GameObject("Pow").AddComponent<SpriteRenderer>();
        // 128 pixels at 64 to the unit make the sprite 2 units wide.
        pow.sprite = Sprite.Create(Star(128), new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 64f);
        pow.color = new Color(1f, 1f, 1f, 0.9f);
        pow.transform.position = new Vector3(-3.2f, 2.8f, 4f);
        // The 16 degrees match the camera's pitch, so the sprite faces the view; the 12 only tilt
        // it sideways.
        pow.transform.rotation = Quaternion.Euler(16f, 0f, 12f);

        ScreenGraphics.AddOverlay(new Hud());
    }

    /// <summary>Moves the track toward the player and wraps it, so every prop and coin moves each frame.</summary>
    private sealed class TrackScroller : Behaviour
    {
        public List<Transform> runners = new();
        private float _z, _t;
        protected override void Update()
        {
            _z -= 12f * Time.deltaTime;
            // Adding 40 instead of setting 0 keeps the overshoot, so -40.1 becomes -0.1 and the
            // speed stays even. At 12 units a second this comes about every 3.3 seconds.
            if (_z < -SegmentLength * 4) _z += SegmentLength * 4;
            transform.position = new Vector3(0f, 0f, _z);
            _t += Time.deltaTime;
            for (int i = 0; i < runners.Count; i++)
            {
                var p = runners[i].position;
                // Cutting the sine off at 0 gives a hop of up to 0.6 followed by an equal rest on
                // the ground, about 2.1 seconds together. Adding i shifts each character by one
                // radian so that they do not move in step.
                runners[i].position = new Vector3(p.X, MathF.Max(0f, MathF.Sin(_t * 3f + i) * 0.6f), p.Z);
            }
        }
    }

    /// <summary>Hands the 500 coins to their system every frame with a shared spin, as the coin controller does.</summary>
    private sealed class CoinSpinner : Behaviour
    {
        public ParticleSystem? system;
        public readonly Particle[] coins = new Particle[Coins];
        private float _rotation;
        protected override void Update()
        {
            _rotation += 100f * Time.deltaTime;
            // Adding z to the shared angle turns each row a little further than the one before it,
            // about 2.3 degrees, while the three coins of a row spin together.
            for (int i = 0; i < coins.Length; i++)
                coins[i].rotation3D = new Vector3(90f, _rotation + coins[i].position.Z, 0f);
            system!.SetParticles(coins, coins.Length);
        }
    }

    /// <summary>The run's HUD text: score, suns and distance, rewritten only when a number changes.</summary>
    private sealed class Hud : IScreenOverlay
    {
        /// <summary>
        /// The strings are made once, because formatting numbers while drawing would allocate and
        /// show up in the bytes per frame.
        /// </summary>
        private readonly string[] _digits = Enumerable.Range(0, 2000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        private int _frame;
        public int overlayOrder => 0;
        public void OnScreenDraw()
        {
            // Goes up by one every six draws and starts over after 12,000: draw 600 shows 100, and
            // the suns 100 / 3 = 33. The remainder keeps both lookups inside the array.
            int score = (_frame++ / 6) % _digits.Length;
            var text = _digits[score];
            float top = Screen.height - 16f;
            ScreenGraphics.DrawText("SCORE", new Vector2(24, top), 22, Color.white);
            ScreenGraphics.DrawText(text, new Vector2(24, top - 26), 34, Color.white);
            ScreenGraphics.DrawText("SUNS", new Vector2(Screen.width - 150, top), 22, Color.white);
            ScreenGraphics.DrawText(_digits[score / 3], new Vector2(Screen.width - 150, top - 26), 34, Hex(0xFFD23F));
        }
    }
}

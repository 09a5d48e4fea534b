using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Engine;
using Critterfold.Engine.Particles;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The runner's effects: soft, bright and round, in each power-up's own colour. While a power-up runs its
/// visual rides on the character's effect point above the head: a pink horseshoe magnet with pulsing rings,
/// a cyan bubble whose shimmer drifts round it, lime stars circling with a sparkle arcing over the head,
/// and orange springs under the feet. A pickup twinkles, a boost streaks, the death and startle moments burst,
/// a hit leaves stars circling the head, and a floating vehicle leaves a foamy wake. Every system is small
/// and emits from a buffer sized up front.
/// </summary>
public static class RunnerEffects
{
    public const int MagnetColour = 0xFF5C8A, ShieldColour = 0x4DD6FF, MultiplierColour = 0xB6F36A, SpringColour = 0xFFB84D, BoostColour = 0xFF5B3A;
    public const int StarColour = 0xFFD35A, Cream = 0xFFF6E0, WaterColour = 0x7CC8FF;

    /// <summary>From the effect point (just above the head) down to the middle of the body.</summary>
    public const float EffectPointToBody = 0.85f;

    public static RunnerEffectsContent Make(TrackKit k) => new Builder(k).Make();

    // The parts of one build: the shapes and particle materials are made once and shared by the effects.
    private sealed class Builder
    {
        private readonly TrackKit k;
        private readonly Dictionary<string, Material> _particleMaterials = new(StringComparer.Ordinal);
        private Mesh? _star;

        public Builder(TrackKit inKit) => k = inKit;

        public RunnerEffectsContent Make() => new()
        {
            Magnet = Magnet(),
            Shield = Shield(),
            Multiplier = Multiplier(),
            SpringShoes = SpringShoes(),
            CoinSparkle = Burst("Coin Sparkle", Star(), StarColour, 9, 2.5f, 0.22f, 0.45f, 0.35f, playOnAwake: false),
            Boost = Boost(),
            CameraSplat = Splat(),
            WaterSplash = Splash(),
            FallingPuff = FallingPuff(),
            Startled = Startled(),
            Dizzy = Twinkle(),
            DizzyStars = StarRing(),
            CollisionBurst = Burst("Collision Burst", Star(), 0xFFFFFF, 12, 5f, 0.35f, 0.4f, 0.4f, playOnAwake: false, tint: StarColour),
            WaterTrail = Wake(),
        };

        // ------------------------------------------------------------------ power-up visuals

        private GameObject Magnet()
        {
            var root = TemplateObjects.Create("Magnet Visual");
            var magnet = TemplateObjects.Create("Magnet", root.transform);
            magnet.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            var pink = k.Toon(MagnetColour);
            var white = k.Toon(0xFFFFFF);
            foreach (float x in new[] { -0.2f, 0.2f })
            {
                k.Part(magnet.transform, "Arm", k.Capsule, pink, new Vector3(x, 0.06f, 0f), new Vector3(0.17f, 0.15f, 0.17f));
                k.Part(magnet.transform, "Tip", k.Sphere, white, new Vector3(x, 0.26f, 0f), new Vector3(0.19f));
            }
            k.Part(magnet.transform, "Bend", k.Capsule, pink, new Vector3(0f, -0.12f, 0f), new Vector3(0.17f, 0.24f, 0.17f), new Vector3(0, 0, 90));
            Spin(magnet, 90f);
            // Soft rings pulsing to and fro around the shoulders: the pull reaching for the suns.
            var field = k.Part(root.transform, "Field", k.Quad, Glowing("Magnet_Field", () => Rings("Magnet_FieldTex", MagnetColour)), new Vector3(0f, -0.45f, 0f), new Vector3(2.3f, 2.3f, 1f), new Vector3(90, 0, 0));
            var pulse = field.AddComponent<UVLerp>();
            pulse.uvAnimationRateMin = Vector2.Zero;
            pulse.uvAnimationRateMax = new Vector2(0f, 0.12f);
            pulse.time = 0.6f;
            return root;
        }

        private GameObject Shield()
        {
            var root = TemplateObjects.Create("Shield Visual");
            var bubble = k.Part(root.transform, "Bubble", k.Sphere, Glowing("Shield_Bubble", () => Shimmer("Shield_BubbleTex", ShieldColour)),
                new Vector3(0f, -EffectPointToBody, 0f), new Vector3(1.75f, 1.95f, 1.75f));
            // The shimmer drifts slowly up and round the bubble.
            var drift = bubble.AddComponent<UVScroll>();
            drift.uvAnimationRate = new Vector2(0.12f, 0.3f);
            k.Part(root.transform, "Glint", k.Sphere, k.Glow(0xFFFFFF, 0.7f), new Vector3(-0.42f, -0.35f, -0.62f), new Vector3(0.22f, 0.3f, 0.1f));
            return root;
        }

        private GameObject Multiplier()
        {
            var root = TemplateObjects.Create("Multiplier Visual");
            var ring = TemplateObjects.Create("Stars", root.transform);
            var lime = k.Toon(MultiplierColour);
            for (int i = 0; i < 3; i++)
            {
                float a = i * MathF.PI * 2f / 3f;
                k.Part(ring.transform, "Star", StarMesh(), lime, new Vector3(MathF.Cos(a) * 0.6f, 0.1f, MathF.Sin(a) * 0.6f), new Vector3(0.42f), new Vector3(0, -i * 120f, 0));
            }
            Spin(ring, 150f);
            // A sparkle carried from one shoulder over the head to the other, again and again.
            var start = Marker(root.transform, "Start", new Vector3(-0.55f, -0.75f, 0f));
            var mid = Marker(root.transform, "Mid", new Vector3(0f, 0.3f, 0f));
            var end = Marker(root.transform, "End", new Vector3(0.55f, -0.75f, 0f));
            var sparkle = Emitter("Sparkle", Star(), MultiplierColour, rate: 24f, life: (0.3f, 0.5f), speed: (0f, 0.3f), size: (0.08f, 0.16f));
            sparkle.main.simulationSpace = ParticleSystemSimulationSpace.World;
            sparkle.transform.SetParent(root.transform, false);
            var mover = root.AddComponent<PimboParticleMover>();
            mover.startMarker = start;
            mover.midMarker = mid;
            mover.endMarker = end;
            mover.particle2Move = sparkle.gameObject;
            mover.speed = 1.6f;
            return root;
        }

        private GameObject SpringShoes()
        {
            var root = TemplateObjects.Create("Spring Shoes Visual");
            // Hung on the head like every visual, but kept at the feet.
            var feet = TemplateObjects.Create("Feet", root.transform);
            root.AddComponent<FollowFeet>().part = feet.transform;
            var orange = k.Toon(SpringColour);
            var white = k.Toon(0xFFFFFF);
            // The springs boing gently under the heels, out of step.
            var boing = root.AddComponent<FrolixTagObjectBobber>();
            boing._bobCurve = TrackKit.BobLoop(1f);
            boing._bobSpeed = 3f;
            foreach (float x in new[] { -0.22f, 0.22f })
            {
                var spring = TemplateObjects.Create("Spring", feet.transform);
                boing._bobTargets.Add(spring.transform);
                boing._heights.Add(x < 0f ? 0.05f : 0.07f);
                spring.transform.localPosition = new Vector3(x, 0.24f, -0.24f);
                for (int i = 0; i < 4; i++)
                    k.Part(spring.transform, "Coil", k.Cylinder, i % 2 == 0 ? orange : white, new Vector3(0f, -i * 0.065f, 0f), new Vector3(0.32f, 0.05f, 0.32f));
                k.Part(spring.transform, "Pad", k.Sphere, orange, new Vector3(0f, -0.27f, 0.06f), new Vector3(0.42f, 0.13f, 0.52f));
            }
            var puffs = Emitter("Bounce Puffs", Soft("Spring_Puff"), SpringColour, rate: 10f, life: (0.25f, 0.45f), speed: (0.3f, 0.8f), size: (0.1f, 0.2f));
            puffs.transform.SetParent(feet.transform, false);
            puffs.transform.localPosition = new Vector3(0f, 0.05f, -0.35f);
            puffs.shape.angle = 70f;
            puffs.shape.radius = 0.2f;
            puffs.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, -90f * TrackKit.Deg, 0f);
            return root;
        }

        // ------------------------------------------------------------------ moments

        /// <summary>Warm streaks rushing back past the runner while it boosts.</summary>
        private GameObject Boost()
        {
            var ps = Emitter("Boost Streaks", Soft("Boost_Streak"), BoostColour, rate: 36f, life: (0.2f, 0.35f), speed: (6f, 9f), size: (0.12f, 0.24f));
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.angle = 8f;
            ps.shape.radius = 0.45f;
            ps.transform.localPosition = new Vector3(0f, 0.7f, -0.3f);
            ps.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
            return ps.gameObject;
        }

        // The runner flat against the screen: creamy blobs and a ring of stars burst from its face.
        private GameObject Splat()
        {
            var root = TemplateObjects.Create("Camera Splat");
            Burst("Blobs", Soft("Splat_Blob"), Cream, 14, 2.5f, 0.25f, 0.6f, 0.5f, parent: root.transform);
            Burst("Stars", Star(), StarColour, 8, 3.5f, 0.18f, 0.5f, 0.7f, parent: root.transform);
            return root;
        }

        // Into the water: droplets leap up and fall back, with a ring of foam.
        private GameObject Splash()
        {
            var root = TemplateObjects.Create("Water Splash");
            var drops = Burst("Drops", Soft("Splash_Drop"), ShieldColour, 26, 7f, 0.26f, 1f, 0.5f, parent: root.transform, tint: 0xFFFFFF);
            drops.main.gravityModifier = 1.2f;
            drops.shape.angle = 30f;
            Up(drops);
            var foam = Burst("Foam", Soft("Splash_Foam"), 0xFFFFFF, 16, 2.4f, 0.6f, 0.9f, 0.8f, parent: root.transform, tint: WaterColour);
            foam.shape.angle = 85f;
            Up(foam);
            return root;
        }

        // Down a gap: soft puffs rise from where the runner dropped, with a few stars.
        private GameObject FallingPuff()
        {
            var root = TemplateObjects.Create("Falling Puff");
            var puffs = Burst("Puffs", Soft("Fall_Puff"), Cream, 12, 1.4f, 0.4f, 0.9f, 0.9f, parent: root.transform);
            puffs.shape.angle = 60f;
            Up(puffs);
            var stars = Burst("Stars", Star(), StarColour, 6, 2.5f, 0.2f, 0.7f, 0.5f, parent: root.transform);
            Up(stars);
            return root;
        }

        // A round yellow "!" pops up above the head with a few sparks, and is gone again: it only ever shows as particles.
        private GameObject Startled()
        {
            var root = TemplateObjects.Create("Startled");
            var mark = Burst("Mark", ParticleMaterial("FX_Startled", () => MarkTexture("FX_StartledTex")), 0xFFFFFF, 1, 0.8f, 0.55f, 0.9f, 0f, parent: root.transform);
            Up(mark);
            mark.shape.enabled = false;
            Burst("Sparks", Star(), 0xFFFFFF, 6, 2f, 0.14f, 0.35f, 0.3f, parent: root.transform, tint: StarColour);
            return root;
        }

        /// <summary>Tiny stars twinkling round the head while the runner is dizzy.</summary>
        private ParticleSystem Twinkle()
        {
            var ps = Emitter("Dizzy Twinkles", Star(), StarColour, rate: 7f, life: (0.5f, 0.8f), speed: (0.1f, 0.3f), size: (0.1f, 0.18f));
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = 0.45f;
            ps.main.playOnAwake = false;
            return ps;
        }

        /// <summary>Five chunky stars circling the head: authored large, the dizzy effect grows them to 0.4 of this.</summary>
        private Transform StarRing()
        {
            var ring = TemplateObjects.Create("Dizzy Stars");
            var gold = k.Toon(StarColour);
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.PI * 2f / 5f;
                k.Part(ring.transform, "Star", StarMesh(), gold, new Vector3(MathF.Cos(a) * 1.35f, (i % 2) * 0.2f, MathF.Sin(a) * 1.35f), new Vector3(0.85f), new Vector3(0, -i * 72f + 90f, 0));
            }
            Spin(ring, 200f);
            return ring.transform;
        }

        /// <summary>Foam left on the water behind a floating vehicle.</summary>
        private ParticleSystem Wake()
        {
            var ps = Emitter("Water Wake", Soft("Wake_Foam"), 0xFFFFFF, rate: 28f, life: (0.5f, 0.9f), speed: (0.6f, 1.4f), size: (0.2f, 0.4f));
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.angle = 35f;
            ps.shape.radius = 0.35f;
            ps.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, -10f * TrackKit.Deg, 0f);
            ps.main.playOnAwake = false;
            return ps;
        }

        // ------------------------------------------------------------------ kit

        private static void Spin(GameObject target, float degreesPerSecond)
        {
            var spin = target.AddComponent<FrolixTagObjectSpinner>();
            spin._rotationTarget = target.transform;
            spin._spinSpeed = degreesPerSecond;
        }

        private static GameObject Marker(Transform parent, string name, Vector3 at)
        {
            var m = TemplateObjects.Create(name, parent);
            m.transform.localPosition = at;
            return m;
        }

        private static void Up(ParticleSystem ps) => ps.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, -90f * TrackKit.Deg, 0f);

        private Material Star() => ParticleMaterial("FX_Star", () => StarTexture("FX_StarTex"));

        private Material Soft(string name) => ParticleMaterial("FX_" + name, () => RunSceneBuilder.SoftSpot("FX_" + name + "Tex", 32, Color.white, 0.35f));

        private Material ParticleMaterial(string name, Func<Texture2D> texture)
        {
            if (!_particleMaterials.TryGetValue(name, out var m) || !m.IsAlive())
                _particleMaterials[name] = m = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = name, mainTexture = texture() };
            return m;
        }

        private static Material Glowing(string name, Func<Texture2D> texture) =>
            new(Shader.Find(Shader.UnlitName + " Transparent")) { name = name, color = Color.white, mainTexture = texture() };

        /// <summary>A puffy five-pointed star, a little thick, about one unit across (40 triangles).</summary>
        private Mesh StarMesh()
        {
            if (_star.IsAlive()) return _star!;
            const int points = 5;
            const float outer = 0.5f, inner = 0.24f, half = 0.09f;
            var v = new List<Vector3>();
            var tris = new List<int>();
            int n = points * 2;
            foreach (float z in new[] { -half, half })
            {
                v.Add(new Vector3(0f, 0f, z * 1.6f));
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.PI / points + MathF.PI / 2f;
                    float r = i % 2 == 0 ? outer : inner;
                    v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z));
                }
            }
            int back = n + 1;
            for (int i = 0; i < n; i++)
            {
                int a = 1 + i, b = 1 + (i + 1) % n;
                tris.AddRange(new[] { 0, b, a });
                tris.AddRange(new[] { back, back + a, back + b });
                tris.AddRange(new[] { a, b, back + b, a, back + b, back + a });
            }
            var mesh = new Mesh { name = "FX_StarMesh", vertices = v.ToArray(), triangles = tris.ToArray() };
            mesh.RecalculateNormals();
            return _star = mesh;
        }

        /// <summary>A looping emitter, stopped until its object is switched on.</summary>
        private ParticleSystem Emitter(string name, Material material, int rgb, float rate, (float, float) life, (float, float) speed, (float, float) size)
        {
            var go = TemplateObjects.Create(name);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = true;
            ps.main.loop = true;
            ps.main.duration = 1f;
            ps.main.startLifetime = new MinMaxCurve(life.Item1, life.Item2);
            ps.main.startSpeed = new MinMaxCurve(speed.Item1, speed.Item2);
            ps.main.startSize = new MinMaxCurve(size.Item1, size.Item2);
            ps.main.startColor = TrackKit.Hex(rgb);
            ps.main.maxParticles = (int)MathF.Ceiling(rate * life.Item2) + 4;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
            ps.emission.rateOverTime = rate;
            ps.shape.enabled = true;
            FadeOut(ps);
            go.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
            return ps;
        }

        /// <summary>One burst and done; it plays again each time its object is switched on (or when played).</summary>
        private ParticleSystem Burst(string name, Material material, int rgb, short count, float speed, float size, float life, float spread,
            bool playOnAwake = true, Transform? parent = null, int? tint = null)
        {
            var go = TemplateObjects.Create(name, parent);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = playOnAwake;
            ps.main.loop = false;
            ps.main.duration = 0.3f;
            ps.main.startLifetime = new MinMaxCurve(life * 0.6f, life);
            ps.main.startSpeed = new MinMaxCurve(speed * 0.5f, speed);
            ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
            ps.main.startColor = tint is { } second ? new MinMaxGradient(TrackKit.Hex(rgb), TrackKit.Hex(second)) : TrackKit.Hex(rgb);
            ps.main.maxParticles = count + 2;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts(new[] { new Burst(0f, count) });
            ps.shape.enabled = true;
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = spread * 0.3f;
            FadeOut(ps);
            go.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
            return ps;
        }

        private static void FadeOut(ParticleSystem ps)
        {
            var fade = new Gradient();
            fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = fade;
        }

    }

    // ------------------------------------------------------------------ textures

    /// <summary>A soft white five-pointed star with rounded points: tinted by each system's colour.</summary>
    public static Texture2D StarTexture(string name) => SkiaArt.Draw(name, 64, 64, c =>
    {
        c.Clear(SKColors.Transparent);
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f - MathF.PI / 2f;
            float r = i % 2 == 0 ? 28f : 13f;
            var p = new SKPoint(32f + MathF.Cos(a) * r, 32f + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var fill = SkiaArt.Fill(SKColors.White);
        using var round = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, fill);
        c.DrawPath(path, round);
    });

    /// <summary>A chunky yellow "!" with a white rim.</summary>
    private static Texture2D MarkTexture(string name) => SkiaArt.Draw(name, 64, 64, c =>
    {
        c.Clear(SKColors.Transparent);
        using var rim = SkiaArt.Fill(SKColors.White);
        using var ink = SkiaArt.Fill(new SKColor(0xFF, 0xC9, 0x33));
        c.DrawRoundRect(new SKRoundRect(new SKRect(22, 4, 42, 44), 10f), rim);
        c.DrawCircle(32f, 53f, 10f, rim);
        c.DrawRoundRect(new SKRoundRect(new SKRect(26, 8, 38, 40), 6f), ink);
        c.DrawCircle(32f, 53f, 6.5f, ink);
    });

    /// <summary>Soft concentric rings in the colour, clear between: offset along v they seem to pulse.</summary>
    private static Texture2D Rings(string name, int rgb) => Repeating(SkiaArt.Draw(name, 64, 64, c =>
    {
        c.Clear(SKColors.Transparent);
        var colour = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        for (int r = 28; r > 6; r -= 8)
        {
            using var ring = new SKPaint { Color = colour.WithAlpha((byte)(110 + r * 4)), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4.5f };
            c.DrawCircle(32f, 32f, r, ring);
        }
    }));

    /// <summary>A see-through bubble skin: pale colour with brighter soft bands, seamless across u.</summary>
    private static Texture2D Shimmer(string name, int rgb) => Repeating(SkiaArt.Draw(name, 64, 64, c =>
    {
        var colour = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        c.Clear(colour.WithAlpha(70));
        for (int i = 0; i < 4; i++)
        {
            using var band = new SKPaint { Color = SKColors.White.WithAlpha(95), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4f };
            float y = 8f + i * 16f;
            using var wave = new SKPath();
            wave.MoveTo(-4f, y);
            wave.CubicTo(16f, y - 6f, 48f, y + 6f, 68f, y);
            c.DrawPath(wave, band);
        }
    }));

    // Moved by a texture offset, so it must wrap round.
    private static Texture2D Repeating(Texture2D t)
    {
        t.wrapMode = TextureWrapMode.Repeat;
        return t;
    }
}

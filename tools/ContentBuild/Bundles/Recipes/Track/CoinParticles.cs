using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Particles;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// How the suns of the track look: a coin particle system drawing a round gold sun with a smiling face and
/// short rounded rays, and a glow system drawing a pale halo behind each. Both take their particles from the
/// coin controller each frame, in its own space, and never emit on their own.
/// </summary>
public static class CoinParticles
{
    public const string CoinsName = "Coins";
    public const string GlowName = "Glow";
    /// <summary>The halo's size relative to the coin: large enough to show round the sun from behind it.</summary>
    public const float GlowScale = 1.8f;

    /// <summary>A coin controller with its two particle systems set, named <see cref="CoinsName"/> and <see cref="GlowName"/>, for the run scene's track root.</summary>
    public static GameObject Make(TrackKit k)
    {
        var root = TemplateObjects.Create("CoinParticleController");
        var coins = System(root.transform, CoinsName);
        var coinRenderer = coins.gameObject.AddComponent<ParticleSystemRenderer>();
        coinRenderer.renderMode = ParticleSystemRenderMode.Mesh;
        coinRenderer.mesh = SunMesh();
        coinRenderer.sharedMaterial = k.Textured("SunFace", TrackTextures.SunFace);

        var glow = System(root.transform, GlowName);
        var glowRenderer = glow.gameObject.AddComponent<ParticleSystemRenderer>();
        glowRenderer.renderMode = ParticleSystemRenderMode.Billboard;
        glowRenderer.sharedMaterial = k.Decal("SunGlow", TrackTextures.SunGlow);
        glowRenderer.mesh = GlowOutline();

        var controller = root.AddComponent<CoinParticleController>();
        controller._coinParticleSystem = coins;
        controller._glowParticleSystem = glow;
        controller._glowScale = GlowScale;
        return root;
    }

    // Fed from outside: local space, no emission, room for every coin.
    private static ParticleSystem System(Transform parent, string name)
    {
        var go = TemplateObjects.Create(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.simulationSpace = ParticleSystemSimulationSpace.Local;
        main.maxParticles = CoinParticleController.MaxCoins;
        main.playOnAwake = false;
        main.loop = false;
        main.startLifetime = 0f;
        main.startSpeed = 0f;
        ps.emission.enabled = false;
        return ps;
    }

    /// <summary>
    /// The halo's shape: the octagon round the circle its texture is clear outside of, in the unit quad's plane and
    /// texture space; a sixth fewer pixels than the quad, with the same picture.
    /// </summary>
    public static Mesh GlowOutline()
    {
        const int sides = 8;
        // Corners on the quad's edges, so the sides touch the circle of radius 0.5.
        float corner = 0.5f / MathF.Cos(MathF.PI / sides);
        var vertices = new Vector3[sides];
        var uv = new Vector2[sides];
        var normals = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI / sides + i * 2f * MathF.PI / sides;
            vertices[i] = new Vector3(MathF.Cos(a) * corner, MathF.Sin(a) * corner, 0f);
            uv[i] = new Vector2(vertices[i].X + 0.5f, vertices[i].Y + 0.5f);
            normals[i] = -Vector3.UnitZ;
        }
        // A fan from the first corner, wound as the quad is (facing -z).
        var triangles = new int[(sides - 2) * 3];
        for (int i = 0; i < sides - 2; i++) { triangles[i * 3] = 0; triangles[i * 3 + 1] = i + 2; triangles[i * 3 + 2] = i + 1; }
        var mesh = new Mesh { name = "Run_SunGlowOutline", vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    // A flat disc (its faces up and down, as the coin controller turns it upright) ringed by eight rounded rays
    // (flat too: four rings across their thickness keep their outline edge-on),
    // with coarser levels for the suns far down the track.
    private static Mesh SunMesh()
    {
        var mesh = Primitives.WithRoundLods(SunMesh(28, 10, 4), 28, 0.5f, n => SunMesh(n, Math.Max(4, n / 2), n >= 16 ? 3 : 2));
        for (int i = 0; i < mesh.lods.Count; i++) mesh.lods[i].mesh.name = "Run_Sun_LOD" + (i + 1);
        return mesh;
    }

    private static Mesh SunMesh(int discSegments, int raySegments, int rayRings)
    {
        // Half a turn about its axis, so that the face reads upright once the controller stands the disc up.
        var parts = new List<(Mesh Mesh, Matrix4x4 Place)> { (Primitives.Cylinder(0.5f, 0.14f, discSegments), Matrix4x4.CreateRotationY(MathF.PI)) };
        var ray = Primitives.Sphere(0.5f, raySegments, rayRings);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var place = Matrix4x4.CreateScale(0.2f, 0.08f, 0.3f) * Matrix4x4.CreateRotationY(a) *
                        Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.6f, 0f, MathF.Cos(a) * 0.6f);
            parts.Add((ray, place));
        }
        var mesh = Merge(parts, new Vector2(0.5f, 0.04f));
        mesh.name = "Run_Sun";
        return mesh;
    }

    // Joins the parts into one mesh; parts after the first take one texel of the texture (the rays are plain gold).
    private static Mesh Merge(List<(Mesh Mesh, Matrix4x4 Place)> parts, Vector2 inPlainUv)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int p = 0; p < parts.Count; p++)
        {
            var (mesh, place) = parts[p];
            Matrix4x4.Invert(place, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int start = vertices.Count;
            var v = mesh.vertices;
            var n = mesh.normals;
            var t = mesh.uv;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], place));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)));
                uv.Add(p == 0 && i < t.Length ? t[i] : inPlainUv);
            }
            foreach (int index in mesh.triangles) triangles.Add(start + index);
        }
        var merged = new Mesh { vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
        merged.RecalculateBounds();
        return merged;
    }
}

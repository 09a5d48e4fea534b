/*
 * Builds one effect hierarchy in code, writes it to a bundle, loads it back and compares the two
 * descriptions. An instance of the loaded template is then stepped, to show that the settings also
 * act and were not merely stored. The expected values at the end are worked out from the curves,
 * burst and particle cap set at the start, so both ends must be changed together.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>Effects authored as content: particle systems, their renderers, blob-shadow projectors and sprites survive a bundle and play.</summary>
public class EffectTemplateTests : BundleTest
{
    [Fact]
    public void An_effect_template_read_back_keeps_its_settings_and_plays_on_awake()
    {
        var puff = new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "puff" };
        var root = Template("Runner FX");
        var dust = root.AddComponent<ParticleSystem>();
        dust.main.playOnAwake = true;
        dust.main.startLifetime = new MinMaxCurve(5f, 6f);
        dust.main.startColor = new MinMaxGradient(Color.white, new Color(1, 0.9f, 0.7f, 0.5f));
        dust.main.gravityModifier = 0.5f;
        dust.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        dust.main.maxParticles = 40;
        dust.emission.rateOverTime = 30f;
        dust.emission.SetBursts(new[] { new Burst(0f, 5, 8, 2, 0.25f) });
        dust.shape.enabled = true;
        dust.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        var fade = new Gradient();
        // Alpha stays at 1 until 0.2 of the lifetime and then falls evenly to 0 at its end.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 1f) }, new[] { new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(0f, 1f) });
        dust.colorOverLifetime.enabled = true;
        dust.colorOverLifetime.color = fade;
        dust.sizeOverLifetime.enabled = true;
        // The first argument multiplies the curve, so the size runs from 2 down to 0.5.
        dust.sizeOverLifetime.size = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 1f, 1f, 0.25f));
        var renderer = root.AddComponent<ParticleSystemRenderer>();
        renderer.renderMode = ParticleSystemRenderMode.Mesh;
        renderer.mesh = Primitives.Cylinder(0.3f, 0.05f, 8);
        renderer.sharedMaterial = puff;
        var shadowGo = Template("Shadow", root.transform);
        var shadow = shadowGo.AddComponent<Projector>();
        shadow.orthographicSize = 0.8f;
        shadow.farClipPlane = 2f;
        // A bit mask, not a layer number: 1 << 5 is 32 and stands for layer 5.
        shadow.ignoreLayers = 1 << 5;
        shadow.material = puff;
        var flash = Template("Flash", root.transform).AddComponent<SpriteRenderer>();
        flash.color = new Color(1, 1, 1, 0.3f);
        flash.flipY = true;
        flash.sortingOrder = 4;

        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("Effects/Runner");
        // The same name is used to add the template and to load it again below.
        var name = bundle.AssetName("runnerfx.prefab");
        bundle.AddTemplate(name, root, "test");
        var files = WriteAll(catalog);
        var template = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<GameObject>(name)!;
        // Both trees go through the same Describe, so a setting it covers that is lost on the way
        // shows up as a difference.
        Assert.Equal(Describe(root), Describe(template));
        Assert.Empty(Errors);

        var live = Object.Instantiate(template);
        var ps = live.GetComponent<ParticleSystem>()!;
        // 0.6 lies halfway between the alpha keys at 0.2 and 1, so alpha is halfway between 1 and
        // 0.
        Assert.Equal(0.5f, ps.colorOverLifetime.color.Evaluate(0.6f, 0f).a, 3);
        // Halfway, the linear curve gives 0.625, and the multiplier 2 makes it 1.25.
        Assert.Equal(1.25f, ps.sizeOverLifetime.size.Evaluate(0.5f, 0f), 3);
        Host.Step();
        // Nothing calls Play here; playOnAwake has to have started the system.
        Assert.True(ps.isPlaying);
        // The burst at time 0 emits 5 to 8 particles.
        Assert.InRange(ps.particleCount, 5, 8);
        Host.Step(60);
        // With lifetimes of at least 5 seconds the particles pile up until maxParticles stops the
        // count at exactly 40.
        Assert.Equal(40, ps.particleCount);
        Assert.Equal(0.8f, live.GetComponentInChildren<Projector>()!.orthographicSize);
    }
}

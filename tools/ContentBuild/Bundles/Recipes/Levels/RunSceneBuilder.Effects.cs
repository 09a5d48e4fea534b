using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;
using Critterfold.Engine.Physics;
using Color = Critterfold.Engine.Color;
using Debug = Critterfold.Engine.Debug;
using Object = Critterfold.Engine.Object;
using Random = Critterfold.Engine.Random;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The runner's effects in the run's scene: the power-up visuals it shows on its character, the coin
/// sparkle, the boost streaks, the four death and startle effects its model carries, the dizzy stars and
/// collision burst after a hit, and the wake a floating vehicle leaves. The content tool makes them and
/// hands them over; this places them on the runner and sets its fields.
/// </summary>
public static partial class RunSceneBuilder
{
    /// <summary>How high over the runner's feet the dizzy stars circle: just above a character's ears.</summary>
    public static readonly Vector3 DizzyPlace = new(0f, 1.75f, 0f);
    /// <summary>Where a trail starts: at the feet, a little behind.</summary>
    public static readonly Vector3 TrailPlace = new(0f, 0.05f, -0.45f);

    /// <summary>Hangs the effects on the scene's runner. Power-up visuals wait, switched on, under a held-back holder, so their copies come out on.</summary>
    public static void PlaceRunnerEffects(FrolixGameManager inGame, RunnerEffectsContent inEffects)
    {
        var runner = inGame.player;
        if (runner == null) return;
        var t = runner.transform;

        var visuals = new GameObject("PowerUp Visuals");
        visuals.SetActive(false);
        visuals.transform.SetParent(t, false);
        runner._magnetFX = Hold(inEffects.Magnet, visuals.transform);
        runner._shieldFX = Hold(inEffects.Shield, visuals.transform);
        runner._multiplierFX = Hold(inEffects.Multiplier, visuals.transform);
        runner._springShoesFX = Hold(inEffects.SpringShoes, visuals.transform);
        // One slot per power-up type, so every visual is cleared when the runner starts: each type's visual, or the holder.
        var slots = new GameObject[Enum.GetValues<PowerupType>().Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = visuals;
        foreach (var (type, template) in new[] { (PowerupType.MAGNET, runner._magnetFX), (PowerupType.ARMOR, runner._shieldFX), (PowerupType.MULTIPLIER, runner._multiplierFX), (PowerupType.SPRING_SHOES, runner._springShoesFX) })
            if (template != null) slots[(int)type] = template;
        runner.powerUps = slots;

        if (inEffects.CoinSparkle is { } sparkle)
        {
            Place(sparkle.transform, t, Vector3.Zero);
            runner._coinCollectFX = sparkle;
        }
        if (inEffects.Boost is { } boost)
        {
            Place(boost.transform, t, Vector3.Zero);
            boost.SetActive(false);
            runner._speedFx = boost;
        }
        runner._cameraSplatFX = Off(inEffects.CameraSplat, t);
        runner._waterFX = Off(inEffects.WaterSplash, t);
        runner._fallingFX = Off(inEffects.FallingPuff, t);
        runner._startledFX = Off(inEffects.Startled, t);

        if (inEffects.Dizzy is { } dizzy)
        {
            var holder = new GameObject("Damaged Effect");
            holder.SetActive(false);
            Place(holder.transform, t, DizzyPlace);
            var damaged = holder.AddComponent<PlayerDamagedEffect>();
            Place(dizzy.transform, holder.transform, Vector3.Zero);
            damaged._dizzyFX = dizzy;
            if (inEffects.DizzyStars is { } stars)
            {
                Place(stars, holder.transform, Vector3.Zero);
                stars.localScale = Vector3.Zero;
                damaged._fxGeometry = stars;
            }
            if (inEffects.CollisionBurst is { } burst)
            {
                // The burst of a head-on hit flies out in front of the face.
                Place(burst.transform, holder.transform, new Vector3(0f, -0.5f, 0.5f));
                damaged._collisionFX = burst;
            }
            holder.SetActive(true);
        }

        if (inEffects.WaterTrail != null || inEffects.DirtTrail != null)
        {
            var trail = new GameObject("Trail");
            trail.SetActive(false);
            Place(trail.transform, t, TrailPlace);
            var trails = trail.AddComponent<PlayerTrailFX>();
            trails.dirtTrailFX = Under(inEffects.DirtTrail, trail.transform);
            trails.waterTrailFX = Under(inEffects.WaterTrail, trail.transform);
            trails.sludgeTrailFX = Under(inEffects.SludgeTrail, trail.transform);
            trail.AddComponent<SwimTrail>().trails = trails;
            trail.SetActive(true);
        }
    }

    private static GameObject? Hold(GameObject? inTemplate, Transform inHolder)
    {
        if (inTemplate == null) return null;
        Place(inTemplate.transform, inHolder, Vector3.Zero);
        inTemplate.SetActive(true);
        return inTemplate;
    }

    private static Transform? Off(GameObject? inEffect, Transform inRunner)
    {
        if (inEffect == null) return null;
        Place(inEffect.transform, inRunner, Vector3.Zero);
        inEffect.SetActive(false);
        return inEffect.transform;
    }

    private static ParticleSystem? Under(ParticleSystem? inTrail, Transform inParent)
    {
        if (inTrail == null) return null;
        Place(inTrail.transform, inParent, Vector3.Zero);
        return inTrail;
    }

    private static void Place(Transform inChild, Transform inParent, Vector3 inAt)
    {
        inChild.SetParent(inParent, false);
        inChild.localPosition = inAt;
    }
}

/// <summary>The authored effects of the runner that the content tool hands the scene builder.</summary>
public sealed class RunnerEffectsContent
{
    /// <summary>Power-up visuals: each is copied onto the character's effect point while its power-up runs.</summary>
    public GameObject? Magnet, Shield, Multiplier, SpringShoes;
    public ParticleSystem? CoinSparkle;
    public GameObject? Boost;
    public GameObject? CameraSplat, WaterSplash, FallingPuff, Startled;
    public ParticleSystem? Dizzy;
    public Transform? DizzyStars;
    public ParticleSystem? CollisionBurst;
    public ParticleSystem? DirtTrail, WaterTrail, SludgeTrail;
}

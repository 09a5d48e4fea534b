/*
 * Tests visual effects on the player, the scenery and a breakable prop by stepping a hosted scene
 * by hand. Both fixtures load the main core first and then fix the frame at 0.02 s, so each
 * expected value can be worked out from a number of frames. A test builds an object with the
 * component under test, drives it by a message, a direct call or a field, steps the host and reads
 * back particles, transforms or material offsets. Where a test depends on a managed component
 * having started, it steps until managedStarted is true.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

/// <summary>The small effects on the player and the scenery: dizzy stars, trails, texture motion and the particle carrier.</summary>
public class CharacterEffectTests : CoreFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from its own loaded core. The
    /// frame time is set after loading, and from then on 50 steps make one second.
    /// </summary>
    public CharacterEffectTests()
    {
        StartLoadedMainCore();
        Host.deltaTime = 0.02f;
    }

    private static ParticleSystem Particles(string name) => new GameObject(name).AddComponent<ParticleSystem>();

    /// <summary>
    /// Returns the effect only once it has started, so the caller's first hit reaches a running
    /// component. The stars begin at zero scale, which makes both their growth and their later
    /// return to zero measurable.
    /// </summary>
    private PlayerDamagedEffect Dizzy()
    {
        var go = new GameObject("DamagedEffect");
        var fx = go.AddComponent<PlayerDamagedEffect>();
        fx._dizzyFX = Particles("Dizzy");
        fx._collisionFX = Particles("Collision");
        fx._fxGeometry = new GameObject("Stars").transform;
        fx._fxGeometry.localScale = Vector3.Zero;
        Assert.True(Host.StepUntil(() => fx.managedStarted, 10));
        return fx;
    }

    /// <summary>
    /// Goes through the message manager instead of calling the effect, so the effect's own
    /// subscription is tested too.
    /// </summary>
    private static void Damaged(bool fatal, bool headOn) =>
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(fatal, headOn));

    [Fact]
    public void Two_hits_5_s_apart_keep_the_stars_for_8_s_after_the_second()
    {
        var fx = Dizzy();
        Damaged(false, false);
        Assert.True(fx._dizzyFX!.isPlaying);
        Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One * 0.4f, fx._fxGeometry!.localScale);
        // The second hit falls at 5.0 s, when 3 s of the first 8 are left. The stars still play at
        // 12.9 s and have stopped at 13.1 s, so a hit sets the time back to 8 s; adding to it
        // would have lasted until 16 s.
        Host.StepSeconds(4.7f);
        Damaged(false, false);
        Host.StepSeconds(7.9f);
        Assert.True(fx._dizzyFX.isPlaying);
        Host.StepSeconds(0.2f);
        Assert.False(fx._dizzyFX.isPlaying);
        // The particles stop first and the star geometry shrinks afterwards, so the scale is read
        // 2.1 s later. Neither hit was fatal or head-on, which is why the collision effect must be
        // silent.
        Host.StepSeconds(2.1f);
        Assert.Equal(Vector3.Zero, fx._fxGeometry.localScale);
        Assert.False(fx._collisionFX!.isPlaying);
    }

    public static TheoryData<string> Enders => new() { "fatal head-on hit", "continue" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void A_fatal_hit_or_a_continue_ends_the_stars_at_once(string ender)
    {
        var fx = Dizzy();
        Damaged(false, false);
        Host.StepSeconds(1f);
        if (ender == "continue") CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        else Damaged(true, true);
        Assert.False(fx._dizzyFX!.isPlaying);
        Assert.Equal(0f, fx.FxTimer);
        // Only the fatal head-on hit plays the collision effect. The continue case shows that the
        // earlier light hit did not leave it playing.
        Assert.Equal(ender != "continue", fx._collisionFX!.isPlaying);
    }

    [Fact]
    public void A_trail_plays_one_at_a_time_does_not_restart_and_a_stopped_one_stays_behind()
    {
        var player = new GameObject("Player");
        var trails = player.AddComponent<PlayerTrailFX>();
        trails.dirtTrailFX = Particles("Dirt");
        trails.waterTrailFX = Particles("Water");
        trails.sludgeTrailFX = Particles("Sludge");
        // Started by hand before the component's first step, so that the stop at start has
        // something to stop.
        trails.dirtTrailFX.Play();
        Host.Step();
        Assert.False(trails.dirtTrailFX.isPlaying); // all stopped at start

        trails.DoTrailFX(TrailFXType.Dirt);
        Assert.True(trails.dirtTrailFX.isPlaying);
        Assert.Same(player.transform, trails.dirtTrailFX.transform.parent);
        int restarts = 0;
        // The callback is set after the counter has been added, so only later enables count.
        // Asking again for the trail that already plays must not switch its object off and on.
        trails.dirtTrailFX.gameObject.AddComponent<EnableCounter>().onEnable = () => restarts++;
        trails.DoTrailFX(TrailFXType.Dirt);
        Assert.Equal(0, restarts);

        trails.DoTrailFX(TrailFXType.Water);
        Assert.Equal((false, true), (trails.dirtTrailFX.isPlaying, trails.waterTrailFX.isPlaying));
        trails.DoTrailFX(TrailFXType.None);
        Assert.False(trails.waterTrailFX.isPlaying);
        Assert.Null(trails.CurrentTrailFX);
        trails.DoTrailFX(TrailFXType.Water); // after a stop the same kind starts again
        Assert.True(trails.waterTrailFX.isPlaying);

        // The trail is stopped with the player at z 3, and the player then moves on to 10. Without
        // a parent the trail no longer follows, so it must still be at 3.
        player.transform.position = new Vector3(0f, 0f, 3f);
        trails.StopTrailFX();
        player.transform.position = new Vector3(0f, 0f, 10f);
        Assert.Null(trails.waterTrailFX.transform.parent);
        Assert.Equal(3f, trails.waterTrailFX.transform.position.Z);
    }

    public sealed class EnableCounter : Behaviour
    {
        public Action? onEnable;
        protected override void OnEnable() => onEnable?.Invoke();
    }

    /// <summary>
    /// The markers stand at 0, 10 and 30, two stretches of unequal length. A value of 1 must
    /// therefore give 10, where a straight line from start to end would give 15, and 1.5 gives 20,
    /// halfway along the second stretch.
    /// </summary>
    [Fact]
    public void The_particle_carrier_is_at_the_mid_marker_at_1_and_starts_over_after_2()
    {
        GameObject Marker(float x) { var m = new GameObject("m"); m.transform.position = new Vector3(x, 0f, 0f); return m; }
        var mover = new GameObject("Mover").AddComponent<PimboParticleMover>();
        (mover.startMarker, mover.midMarker, mover.endMarker, mover.particle2Move) = (Marker(0f), Marker(10f), Marker(30f), new GameObject("p"));
        mover.speed = 1f;
        mover._lerpValue = 1f;
        Host.Step();
        Assert.Equal(10f, mover.particle2Move.transform.position.X, 4);
        mover._lerpValue = 1.5f;
        Host.Step();
        Assert.Equal(20f, mover.particle2Move.transform.position.X, 4);
        // The step places the particle first and advances the value after: 1.99 plus 0.02 at speed
        // 1 passes 2 and goes back to 0. The particle itself returns to the start marker only on
        // the next step.
        mover._lerpValue = 1.99f;
        Host.Step(); // placed near the end, then past 2: starts over
        Assert.Equal(0f, mover._lerpValue);
        Host.Step();
        Assert.Equal(0f, mover.particle2Move.transform.position.X, 4);
    }

    [Fact]
    public void The_texture_ping_pong_goes_from_min_to_max_and_back_endlessly()
    {
        var go = new GameObject("Water");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.toon);
        var lerp = go.AddComponent<UVLerp>();
        lerp.time = 1f;
        lerp.uvAnimationRateMin = Vector2.Zero;
        lerp.uvAnimationRateMax = new Vector2(0f, 0.7f);
        Host.Step();
        float Y() => r.sharedMaterial!.GetTextureOffset("_MainTex").Y;
        var seen = new List<float>();
        // 150 frames are 3 s, enough to go up, down and up again with 1 s each way.
        for (int i = 0; i < 150; i++) { Host.Step(); seen.Add(Y()); }
        Assert.True(seen[0] < 0.05f);
        Assert.Equal(0.7f, seen.Max(), 2);
        int peak = seen.IndexOf(seen.Max());
        Assert.InRange(peak, 45, 52); // about 1 s of 0.02 s frames to the top
        Assert.True(seen[peak + 25] < seen[peak]); // then down again
        Assert.True(seen[^1] > seen[^10] || seen[^1] < seen[^10]); // and never stops
        // For example, a cubic smooth step at 0.25 gives 0.156, and times 0.7 that is about 0.11,
        // inside the range.
        Assert.InRange(seen[11], 0.08f, 0.14f); // a quarter of the way in time, the smooth step is still slow (a straight line would be at 0.18)
    }

    [Fact]
    public void The_texture_scroll_moves_by_its_rate_and_reset_brings_it_back()
    {
        var go = new GameObject("Belt");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.toon);
        var scroll = go.AddComponent<UVScroll>();
        scroll.uvAnimationRate = new Vector2(0.5f, 0f);
        Assert.True(Host.StepUntil(() => scroll.managedStarted, 10));
        Host.StepSeconds(1f);
        // A rate of 0.5 a second gives 0.5 after 1 s. The margin of 0.05 is worth five frames, so
        // a frame more or less at the start does not matter.
        Assert.InRange(r.sharedMaterial!.GetTextureOffset("_MainTex").X, 0.45f, 0.55f);
        scroll.reset();
        Assert.Equal(Vector2.Zero, r.sharedMaterial.GetTextureOffset("_MainTex"));
    }
}

/// <summary>The breakable prop's legacy animation: first pose on enable, "Break" and its particles on demand.</summary>
public class BreakEffectTests : CoreFixture
{
    public BreakEffectTests()
    {
        StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Host.deltaTime = 0.02f;
    }

    /// <summary>
    /// Returned inactive, so a test can add and set up the effect before the first enable. The two
    /// clips move the same property over separate ranges, Stand from 2 to 5 and Break from 0 to -1,
    /// so the height alone tells which clip posed the prop.
    /// </summary>
    private static (GameObject prop, Animation anim, GameObject sparks) Prop()
    {
        var prop = new GameObject("Crate");
        prop.SetActive(false);
        var anim = prop.AddComponent<Animation>();
        anim.playAutomatically = false;
        var stand = new AnimationClip { name = "Stand", legacy = true, length = 1f };
        stand.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 2f, 1f, 5f));
        var crack = new AnimationClip { name = "Break", legacy = true, length = 1f };
        crack.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, -1f));
        anim.AddClip(stand, "Stand");
        anim.AddClip(crack, "Break");
        anim.clip = stand;
        var sparks = new GameObject("Sparks");
        sparks.SetActive(false);
        return (prop, anim, sparks);
    }

    [Theory]
    [InlineData(true, false)]  // the animation set on the component
    [InlineData(true, true)]   // the animation taken from the named object
    [InlineData(false, false)] // a prop that only shows its particles
    public void A_prop_stands_in_its_first_pose_then_breaks_and_shows_its_particles_until_reset(bool inPlayBreak, bool inFromObject)
    {
        var (prop, anim, sparks) = Prop();
        var fx = prop.AddComponent<Critterfold.Effects.AnimationEvent>();
        if (inFromObject) fx.obj = prop; else fx.anim = anim;
        fx.particles = sparks;
        fx.playBreakAnim = inPlayBreak;
        // A height of 9 lies in neither clip, so reading 2 after the enable proves that the first
        // frame of Stand was applied.
        prop.transform.localPosition = new Vector3(0f, 9f, 0f);

        prop.SetActive(true);
        Assert.Same(anim, fx.anim);
        Assert.Equal(2f, prop.transform.localPosition.Y, 3); // the first clip's first frame, and not playing
        Assert.False(anim.isPlaying);

        fx.PlayAnim();
        Assert.True(sparks.activeSelf);
        Assert.Equal(inPlayBreak, anim.IsPlaying("Break"));
        Host.StepSeconds(0.5f);
        // Halfway through the 1 s clip Break has reached -0.5. The prop that only shows its
        // particles keeps the standing height of 2.
        Assert.Equal(inPlayBreak ? -0.5f : 2f, prop.transform.localPosition.Y, 1);

        fx.Reset();
        Assert.False(sparks.activeSelf);
    }
}

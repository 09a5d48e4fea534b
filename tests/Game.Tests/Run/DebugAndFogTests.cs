/*
 * Checks the debug manager's window and tutorial flags, the fog blend and surface fade that a
 * scrim starts when the player touches it, and the typed reading of single bounds. The debug and
 * scrim tests each build a headless run scene, wire the components by hand and then step the host
 * to let frames pass. Much of the state involved is static (debug flags, manager instances, the
 * fog colour, the distance of the last clean-up), so a test sets the values it relies on before it
 * acts. The bound tests need no scene.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Run;

public sealed class DebugManagerTests : IDisposable
{
    private readonly RunFixture _f = new();

    /// <summary>
    /// The profile starts with the tutorial done, so a later false has to come from the reset and
    /// not from an empty profile.
    /// </summary>
    public DebugManagerTests() => _f.Profile._info = new UserInfoManager.SkeddleTagUserData { tutorialCompleted = true };

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a manager with its window and toggle. A null tier leaves the settings manager out
    /// altogether. The two references are assigned after AddComponent but before the step, because
    /// the manager's start-up runs in that step and needs them.
    /// </summary>
    private (DebugManager Manager, GameObject Window, Toggle Toggle) Make(ServerTier? inTier)
    {
        if (inTier is { } tier)
        {
            var settings = new GameObject("Settings").AddComponent<GlobalSettingsManager>();
            settings.serverTier = tier;
            GlobalSettingsManager.instance = settings;
        }
        var window = new GameObject("DebugUI");
        var toggle = new GameObject("ForceTutorial").AddComponent<Toggle>();
        var manager = new GameObject("Debug").AddComponent<DebugManager>();
        manager.debugUI = window;
        manager.forceTutorial = toggle;
        _f.Host.Step();
        return (manager, window, toggle);
    }

    [Theory]
    [InlineData(ServerTier.DEV, true)]
    [InlineData(ServerTier.STAGE, true)]
    [InlineData(ServerTier.DEV_3, true)]
    [InlineData(ServerTier.PROD, false)]
    [InlineData(null, false)]                // no settings manager: the privileged window stays hidden
    public void The_gameplay_debug_window_shows_only_off_the_production_tier(ServerTier? tier, bool shown)
    {
        var (manager, window, _) = Make(tier);
        Assert.Equal(shown, window.activeSelf);
        Assert.True(manager.inited);
        Assert.Same(_f.Game, manager.game);
    }

    [Fact]
    public void The_force_tutorial_toggle_reads_and_stores_its_preference_once_started()
    {
        CoreLocalSaveManager.instance.SetBool(DebugManager.ForceTutorialKey, true, false, true);
        var (manager, _, toggle) = Make(ServerTier.DEV);
        Assert.True(toggle.isOn);

        toggle.isOn = false;
        manager.OnForceTutorialToggle();
        Assert.False(CoreLocalSaveManager.instance.GetBool(DebugManager.ForceTutorialKey, true, false));

        // With inited off the handler has to ignore the toggle: it shows true here, yet the stored
        // value stays at the false written before.
        manager.inited = false;
        toggle.isOn = true;
        manager.OnForceTutorialToggle();
        Assert.False(CoreLocalSaveManager.instance.GetBool(DebugManager.ForceTutorialKey, true, false));
    }

    [Fact]
    public void Reset_tutorial_clears_the_profiles_flag_and_skip_tutorial_makes_it_read_done()
    {
        // Without a stored true, the toggle could be off at the end simply because nothing had
        // been saved.
        CoreLocalSaveManager.instance.SetBool(DebugManager.ForceTutorialKey, true, false, true);
        DebugManager.resetTutorial = true;
        var (_, _, toggle) = Make(ServerTier.DEV);
        Assert.False(_f.Profile.GameplayTutorialCompleted);
        Assert.False(toggle.isOn);                          // with the reset the preference is not read

        DebugManager.skipTutorial = true;
        // The profile has just read false, so this true is supplied by the skip flag and not by
        // saved progress.
        Assert.True(_f.Profile.GameplayTutorialCompleted);
    }

    [Fact]
    public void Asking_before_one_is_assigned_logs_the_error_and_finds_the_one_in_the_scene()
    {
        _f.Log.Expect(DebugManager.MissingInstanceLine);
        var (manager, _, _) = Make(ServerTier.DEV);
        // While a manager exists in the scene the getter returns it and the error line is not
        // logged; the line is expected only for the lookup after the destroy.
        Assert.Same(manager, DebugManager.instance);
        Assert.DoesNotContain(DebugManager.MissingInstanceLine, _f.Log.Messages);

        // Destroyed immediately, so the lookup on the next line finds no manager without a frame
        // having to pass.
        Object.DestroyImmediate(manager.gameObject);
        Assert.Null(DebugManager.instance);
        Assert.Contains(DebugManager.MissingInstanceLine, _f.Log.Messages);
        // The name getters still answer with empty strings on a manager whose object is gone.
        Assert.Equal(("", "", ""), (manager.GetLevelGeneratorListName(), manager.GetLevelGeneratorSpawnListName(), manager.GetLevelGeneratorDistances()));
    }

    [Fact]
    public void The_flags_start_with_the_hud_shown_and_everything_else_off()
    {
        Assert.Equal((false, false, false, true, false, false), (DebugManager.resetHighScore, DebugManager.resetTutorial,
            DebugManager.skipTutorial, DebugManager.showHud, DebugManager.blackoutHudBackground, DebugManager.showPoolErrors));
    }
}

/// <summary>
/// Shares a collection with the other allocation tests, so xUnit does not run them in parallel with
/// this class, which measures allocated bytes and changes the global fog colour and time scale.
/// </summary>
[Collection("Allocation measurements")]
public sealed class FadeScrimTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly FadeScrim _scrim;
    private readonly FogGenerator _generator;

    /// <summary>A generator whose progression's art set the test picks, counting the background switches; the segment
    /// the player is in may lie in another art set.</summary>
    private sealed class FogGenerator : FrolixLevelGenerator
    {
        public int segmentIndex = -1;
        public int completed;
        /// <summary>
        /// Writes through to the progression manager's art set data, so the progression manager
        /// must be assigned before this is set.
        /// </summary>
        public int index { set => progressionManager!.artSetData.index = value; }
        /// <summary>
        /// The art set of the player's segment, kept apart from the progression's so that a test
        /// can make the two disagree.
        /// </summary>
        public override int CurrentArtSetIndex => segmentIndex;
        public override void FogTransitionComplete() => completed++;
    }
    /// <summary>
    /// Starts at alpha 0.3 so that an opaque surface later on can be told apart from an untouched
    /// one.
    /// </summary>
    private readonly Material _surface = new(Shader.toon) { color = new Color(0.2f, 0.4f, 0.6f, 0.3f) };
    private int _cleanUps;
    /// <summary>
    /// Held in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action _countCleanUp;

    public FadeScrimTests()
    {
        _f.Game.levelGenerator = _generator = new GameObject("Generator").AddComponent<FogGenerator>();
        _generator.progressionManager = new GameObject("Progression").AddComponent<FrolixProgressionManager>();
        _generator.index = 0;
        var global = new FrolixData_GlobalScriptable();
        foreach (var c in new[] { new Color(1f, 0f, 0f, 1f), new Color(0f, 0.5f, 1f, 1f) })
            global.artSets.Add(new FrolixData.cArtSet { fogSettings = { fogColor = c } });
        var tracks = new GameObject("TrackData").AddComponent<TrackDataManager>();
        TrackDataManager.instance = tracks;
        typeof(TrackDataManager).GetField("_globalSettings", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(tracks, global);

        var obj = new GameObject("FadeScrim");
        // The object stays inactive until its renderer is wired, since the scrim makes its surface
        // opaque when it is enabled.
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = _surface;
        _scrim = obj.AddComponent<FadeScrim>();
        _scrim._pathFadeRenderer = renderer;
        obj.SetActive(true);
        _countCleanUp = () => _cleanUps++;
        Resources.unloadingUnusedAssets += _countCleanUp;
    }

    public void Dispose()
    {
        Resources.unloadingUnusedAssets -= _countCleanUp;
        _f.Dispose();
    }

    /// <summary>
    /// Puts the run at a score distance and touches the scrim directly, with no physics. The cast
    /// to int drops any remainder, so use distances that the score multiplier divides evenly.
    /// </summary>
    private void Touch(int inScoreDistance)
    {
        _f.Game._currentDistance = (int)(inScoreDistance / _f.Game._scoreDistanceMultiplier);
        _scrim.DoCollision(CollisionDirection.FRONT, true, _f.Player);
    }

    [Fact]
    public void Touching_it_blends_the_fog_from_white_to_the_progressions_art_set_colour_in_half_a_second_of_real_time_and_fades_the_surface()
    {
        Assert.Equal(1f, _surface.color.a);
        // The scrim stands where the new art set begins: the progression is on it, the player's segment not yet.
        _generator.index = 1;
        _generator.segmentIndex = 0;
        Time.timeScale = 0f;                                   // independent of the time scale
        Touch(0);
        Assert.Equal(Color.white, RenderSettings.fogColor);
        Assert.Equal(1, _generator.completed);
        _f.Host.Step(12);                                      // 0.24 s, linear
        // Red falls from 1 to 0 over 0.5 s; after 0.24 s it has gone 0.48 of the way, which leaves
        // 0.52.
        Assert.Equal(0.52f, RenderSettings.fogColor.r, 2);
        _f.Host.Step(14);
        // 26 frames make 0.52 s, just past the end of the blend, so the colour is exactly that of
        // art set 1 and not the segment's red.
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), RenderSettings.fogColor);

        Time.timeScale = 1f;
        _f.Host.Step(26);
        Assert.Equal(0f, _surface.color.a, 3);
        Assert.Equal(0.6f, _surface.color.b, 3);

        // Reused from the pool: opaque again, its colour kept.
        _scrim.gameObject.SetActive(false);
        _scrim.gameObject.SetActive(true);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), _surface.color);
    }

    [Fact]
    public void A_scrim_touched_after_the_first_fade_makes_nothing_and_still_fades()
    {
        _generator.index = 1;
        // This first touch and fade absorb whatever is created once, so the loop below measures
        // repeat touches.
        Touch(0);
        _f.Host.Step(30);
        for (int i = 0; i < 3; i++)
        {
            _scrim.gameObject.SetActive(false);
            _scrim.gameObject.SetActive(true); // woken from its pool, opaque again
            // Just the touch lies between the two readings; waking the scrim and stepping the
            // frames are not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Touch(0);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(Color.white, RenderSettings.fogColor);
            _f.Host.Step(30);
            Assert.Equal(new Color(0f, 0.5f, 1f, 1f), RenderSettings.fogColor);
            Assert.Equal(0f, _surface.color.a, 3);
        }
    }

    [Fact]
    public void Memory_is_cleaned_up_at_most_once_per_50000_score_distance_and_a_new_run_starts_the_count_again()
    {
        // The last clean-up distance is static and outlives a test, so the count is started from
        // zero here.
        FadeScrim.scoreDistanceAtLastUnload = 0;
        Touch(10000);
        Touch(49990);
        Assert.Equal(0, _cleanUps);
        // Exactly 50000 past the last clean-up is enough. The mark then moves to 50000, so 99990
        // is 49990 further on and does not trigger another.
        Touch(50000);
        Touch(60000);
        Touch(99990);
        Assert.Equal(1, _cleanUps);
        Touch(100010);
        Assert.Equal(2, _cleanUps);

        // A distance below the mark means a new run: the mark drops to 500 without a clean-up, and
        // the next one is due at 50500.
        Touch(500);                                            // a new run
        Assert.Equal(500, FadeScrim.scoreDistanceAtLastUnload);
        Touch(50490);
        Assert.Equal(2, _cleanUps);
        Touch(50500);
        Assert.Equal(3, _cleanUps);
    }

    [Fact]
    public void An_art_set_index_out_of_range_keeps_the_last_colour_and_is_logged()
    {
        _f.Log.Expect("Fog fade: no art set at index -1; the fog keeps blending to RGBA(1.000, 0.000, 0.000, 1.000)");
        _generator.index = 0;
        // The first touch completes a blend to red, which gives the later touch with index -1 a
        // last colour to keep.
        Touch(0);
        _f.Host.Step(30);
        _generator.index = -1;
        Touch(0);
        _f.Host.Step(30);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), RenderSettings.fogColor);
        Assert.Contains(_f.Log.Messages, m => m.StartsWith("Fog fade: no art set at index -1", StringComparison.Ordinal));
    }
}

public sealed class SingleBoundTests
{
    [Fact]
    public void A_bound_reads_as_the_type_it_was_set_with_and_fails_as_the_other()
    {
        // One bound is set as int and the other as float, so both mismatched reads are covered;
        // the error names the concrete bound type.
        var low = new NotLessThan(3);
        var high = new NotMoreThan(2.5f);
        Assert.Equal((3, SingleBound.BoundType.Int), (low.IntBound, low.FixedType));
        Assert.Equal((2.5f, SingleBound.BoundType.Float), (high.FloatBound, high.FixedType));
        Assert.Equal("Int is set, asked for float in NotLessThan", Assert.Throws<EngineException>(() => low.FloatBound).Message);
        Assert.Equal("Float is set, asked for int in NotMoreThan", Assert.Throws<EngineException>(() => high.IntBound).Message);
    }
}

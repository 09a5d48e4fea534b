/*
 * Boots the shipped game on a headless host and checks on the live player that each effect
 * appears, runs and goes away. A test brings the game to a run or the menu, then triggers effects
 * by calling a spawned object's collision, sending a message or letting the run play on, and steps
 * frames until the result can be seen. The player and game are reached through static singletons,
 * so nothing here can be read before the game has booted. Every test ends by requiring an empty
 * error list, so an exception logged along the way also fails it.
 */
namespace Critterfold.Tests;

/// <summary>
/// The runner's effects in the run as the app ships it: shipped pickups, obstacles and water played against the
/// shipped run level, with the character the run spawned.
/// </summary>
public sealed class ShippedRunEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one boots its own game
    /// and Dispose ends it.
    /// </summary>
    private readonly ShippedGame _g = new();

    public void Dispose() => _g.Dispose();

    private static Runner_Player Player => ShippedGame.Player;

    // A shipped template of the global set or an art set, by name, put on the track in front of the runner.
    private static T Spawn<T>(string inTemplate) where T : Component
    {
        // The lookup runs from the global list's own search, through the objects of that list, to
        // those of the art sets, and the first match by name wins. A name found nowhere stops here
        // with a message instead of as a null further on.
        var tracks = TrackDataManager.instance!;
        var template = tracks.GlobalPrefabList!.GetNonPooledObject(inTemplate)
            ?? tracks.GlobalPrefabList.frolixTagObjects.Concat(tracks.ArtSetPrefabLists.SelectMany(l => l!.frolixTagObjects)).FirstOrDefault(t => t!.name == inTemplate);
        Assert.True(template != null, "no shipped template " + inTemplate);
        // The copy is parented to the level's tile mover first and then placed in world space, so
        // the parent's current offset does not shift it from three units ahead of the origin.
        // Instantiate keeps the template's active state, hence the explicit SetActive.
        var copy = Object.Instantiate(template!.gameObject, ShippedGame.Game.levelGenerator!.tileMoverObject!.transform);
        copy.transform.position = new Vector3(0f, 0f, 3f);
        copy.SetActive(true);
        return copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>()!;
    }

    /// <summary>
    /// Calls the pickup's collision directly instead of waiting for the runner to reach it, so
    /// callers can assert on the effect without stepping a frame.
    /// </summary>
    private void Take(string inPickup) => Spawn<FrolixTagObject_Pickup>(inPickup).DoCollision(CollisionDirection.FRONT, false, Player);

    /// <summary>
    /// Each row pairs a template with the type its pickup must grant. The speed boost is left out
    /// because its effect is there before the pickup and is only switched on, which the null check
    /// before taking would not allow.
    /// </summary>
    public static TheoryData<string, PowerupType> Visuals => new()
    {
        { "Powerup_Magnet", PowerupType.MAGNET },
        { "Powerup_Shield", PowerupType.ARMOR },
        { "Powerup_Multiplier", PowerupType.MULTIPLIER },
        { "Powerup_Springshoes", PowerupType.SPRING_SHOES },
    };

    /// <summary>
    /// Any type without an arm of its own falls through to the spring shoes, so a new row in
    /// Visuals needs an arm here too: SPEED_BOOST, for one, would be checked against the wrong
    /// field.
    /// </summary>
    private static GameObject? Attached(PowerupType inType) => inType switch
    {
        PowerupType.MAGNET => Player._attachedMagnetFX,
        PowerupType.ARMOR => Player._attachedShieldFX,
        PowerupType.MULTIPLIER => Player._attachedMultiplierFX,
        _ => Player._attachedSpringShoesFX,
    };

    [Theory]
    [MemberData(nameof(Visuals))]
    public void A_power_up_taken_in_the_run_shows_its_visual_on_the_character_until_it_ends(string inPickup, PowerupType inType)
    {
        _g.StartRun();
        // Without this an obstacle met during the half second of play below could end the run and
        // take the visual with it.
        Player.godMode = true;
        // Nothing may be attached yet, or the visual found after the pickup could be an older one.
        Assert.Null(Attached(inType));
        Take(inPickup);
        Assert.True(ShippedGame.Game.powerUps!.VerifyPowerup(inType));

        var visual = Attached(inType);
        Assert.True(visual.IsAlive(), inType + " shows nothing");
        Assert.Same(Player.RunnerMesh!.AttachPoint, visual!.transform.parent);
        Assert.True(visual.activeInHierarchy);
        var shown = visual.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(shown);
        // Small enough to draw every frame on a phone.
        Assert.InRange(visual.GetComponentsInChildren<MeshFilter>().Sum(f => f.sharedMesh!.triangles.Length / 3), 1, 3000);

        // Its own motion runs: the field pulses, the bubble's shimmer drifts, the sparkle arcs over the head, the springs boing.
        var before = Motion(visual);
        // Half a second is 30 frames at 60 per second. Motion turns offsets, positions and
        // rotations into one string, so a change in any single moving part is enough to make the
        // two differ.
        _g.Host.StepSeconds(0.5f);
        Assert.NotEqual(before, Motion(visual));
        // The springs stand at the feet, not under the head their visual hangs from.
        if (visual.GetComponent<FollowFeet>() is { } feet) Assert.InRange(Vector3.Distance(Player.transform.position, feet.part!.position), 0f, 0.001f);

        // The visual must be destroyed and not just hidden; the frame stepped before the check
        // leaves room for a destroy that takes effect at the frame's end.
        ShippedGame.Game.powerUps.RemovePowerUp(inType);
        _g.Host.Step();
        Assert.False(visual.IsAlive());
        Assert.Empty(_g.Errors);
    }

    // What moves on a visual: texture offsets of its scrolling and pulsing parts, and where its carried sparkle is.
    private static string Motion(GameObject inVisual) => string.Join(";",
        inVisual.GetComponentsInChildren<UVScroll>().Select(u => u.uvOffset.ToString())
            .Concat(inVisual.GetComponentsInChildren<UVLerp>().Select(u => u.uvOffset.ToString()))
            .Concat(inVisual.GetComponentsInChildren<PimboParticleMover>().Select(m => m.particle2Move!.transform.localPosition.ToString()))
            .Concat(inVisual.GetComponentsInChildren<FrolixTagObjectSpinner>().Select(s => s._rotationTarget!.localRotation.ToString()))
            .Concat(inVisual.GetComponentsInChildren<FrolixTagObjectBobber>().SelectMany(b => b._bobTargets).Select(t => t!.localPosition.ToString())));

    [Fact]
    public void Suns_collected_on_the_shipped_track_sparkle_on_the_character_and_a_boost_streaks_behind_it()
    {
        _g.StartRun();
        Player.godMode = true;
        var sparkle = Player._coinCollectFX;
        Assert.True(sparkle.IsAlive());
        Assert.Same(Player.RunnerMesh!.AttachPoint, sparkle!.transform.parent);
        // A baseline of zero, so the particles counted later can only come from a sun collected in
        // this run.
        Assert.Equal(0, sparkle.particleCount);
        // No sun is spawned here: the run has 30 seconds to pick one up from its own track, and
        // the sparkle must then follow within 0.2 seconds, about 12 frames.
        _g.Until(() => ShippedGame.Game.CoinsCollectedDuringRun > 0, 30f, "a sun collected");
        _g.Until(() => sparkle.particleCount > 0, 0.2f, "the sparkle");

        // The boost's effect lives as long as the character and is toggled, unlike the attached
        // visuals: present but inactive before the pickup, active right after it, inactive again
        // as soon as the power-up is removed.
        var boost = Player._speedFx;
        Assert.True(boost.IsAlive());
        Assert.False(boost!.activeInHierarchy);
        Take("Powerup_Speedboost");
        Assert.True(boost.activeInHierarchy);
        _g.Host.StepSeconds(0.3f);
        Assert.True(boost.GetComponent<ParticleSystem>()!.particleCount > 0);
        ShippedGame.Game.powerUps!.RemovePowerUp(PowerupType.SPEED_BOOST);
        Assert.False(boost.activeInHierarchy);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_stumble_against_a_shipped_obstacle_circles_stars_round_the_head_and_a_head_on_splat_bursts_and_splats_the_face()
    {
        // God mode stays off in this test, since the second hit has to kill.
        _g.StartRun();
        var dizzy = Player.GetComponentInChildren<PlayerDamagedEffect>();
        Assert.True(dizzy.IsAlive(), "the runner has no damage effect");
        var stars = dizzy!._fxGeometry!;
        // The stars hide by being scaled to zero, so their scale tells whether they show; 0.3
        // seconds after the bump it must have settled at exactly 0.4.
        Assert.Equal(Vector3.Zero, stars.localScale);

        // A side bump on the fence: a stumble the player survives.
        Spawn<FrolixTagObject_Obstacle>("OB_LowFence").DoCollision(CollisionDirection.LEFT, true, Player);
        _g.Host.Step();
        Assert.False(Player.Died);
        Assert.True(dizzy._dizzyFX!.isPlaying);
        _g.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One * 0.4f, stars.localScale);
        Assert.True(stars.GetComponentsInChildren<MeshRenderer>().Count(r => r.gameObject.activeInHierarchy) >= 3);
        Assert.True(dizzy._dizzyFX.particleCount > 0);

        // Then head-on into the high bar: a burst at the face, the stars go, and the face splats on the screen.
        var splat = Player._cameraSplatFX!;
        Assert.False(splat.gameObject.activeSelf);
        // This hit comes while the dizzy effect is still playing, so the check below proves that
        // the death stops it.
        Spawn<FrolixTagObject_Obstacle>("OB_HighBar").DoCollision(CollisionDirection.FRONT, true, Player);
        _g.Host.Step();
        Assert.True(Player.Died);
        Assert.True(dizzy._collisionFX!.isPlaying);
        Assert.False(dizzy._dizzyFX.isPlaying);
        _g.Until(() => splat.gameObject.activeInHierarchy, 2f, "the camera splat");
        Assert.Contains("Head_jnt", splat.parent!.name);
        // Two more frames let the newly activated systems emit before their particles are counted.
        _g.Host.Step(2);
        Assert.True(splat.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 0);
        Assert.Empty(_g.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_into_water_splashes_and_a_fall_down_a_gap_puffs_where_the_character_sinks(bool inWater)
    {
        _g.StartRun();
        var splash = Player._waterFX!;
        var puff = Player._fallingFX!;
        // One effect must show and the other stay inactive, so a mix-up of the two fall types
        // fails in both cases.
        var shown = inWater ? splash : puff;
        var other = inWater ? puff : splash;
        Assert.Same(Player.RunnerMesh!.transform, shown.parent);
        // The same prefab serves both falls; the type is set before the collision, which decides
        // from it which effect to play.
        var volume = Object.Instantiate(ShippedGame.Game.levelGenerator!._deadlyGroundPrefab!.gameObject).GetComponent<FrolixTagObject_Water>()!;
        volume.myFallDeathType = inWater ? FallDeathType.Water : FallDeathType.Air;
        volume.gameObject.SetActive(true);
        volume.DoCollision(CollisionDirection.FRONT, true, Player);
        Assert.True(Player.Died);
        // The effect does not show in the moment of death but within the next two seconds, so an
        // effect fired at once fails here.
        Assert.False(shown.gameObject.activeSelf);
        _g.Until(() => shown.gameObject.activeInHierarchy, 2f, "the splash");
        _g.Host.Step(2);
        Assert.True(shown.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 0);
        Assert.False(other.gameObject.activeSelf);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void The_shipped_fog_scrim_opens_each_art_set_and_blends_the_fog_from_white_to_its_colour_as_the_veil_fades()
    {
        _g.StartRun();
        Player.godMode = true;
        // Where the shipped track lays it: at the start of the first spawn list each art set plays on arrival, the
        // first list of the orders its transitions lead to.
        var tracks = TrackDataManager.instance!;
        var transitions = tracks.FrolixData!.artSetData.SelectMany(a => a.spawnList).SelectMany(l => l.rows).SelectMany(r => r.lanes)
            .SelectMany(l => l.slots).Where(s => s.artSetTransition).ToList();
        // Guards the loop below, which would pass without checking anything if no slot were a
        // transition.
        Assert.NotEmpty(transitions);
        foreach (var transition in transitions)
        {
            var set = tracks.FrolixData.artSetData[transition.artSetTransitionIndex];
            foreach (int order in transition.artSetDLOrderIndexes)
            {
                // Follows the indexes the track data uses: order, then its first difficulty list,
                // then that list's first spawn list. If order 2 begins with difficulty list 5, and
                // list 5 begins with spawn list 8, the scrim must be in row 0 of spawn list 8,
                // named either as an art set prefab or as a global one.
                var dl = set.difficultyLists[set.listOfDifficultyListOrders[order].difficultyListIndexes[0]];
                var first = set.spawnList[dl.spawnListData[0].spawnListIndex];
                Assert.Contains(first.rows[0].lanes.SelectMany(l => l.slots), slot => slot.artSetPrefabNames.Contains(FogScrimName) || slot.globalPrefabName == FogScrimName);
            }
        }

        var scrim = Spawn<FadeScrim>(FogScrimName);
        var veil = scrim._pathFadeRenderer!.sharedMaterial!;
        Assert.Equal(1f, veil.color.a);
        var progression = ShippedGame.Game.levelGenerator!.progressionManager!.artSetData.index;
        var target = tracks.GlobalSettings!.artSets[progression].fogSettings.fogColor;
        // If the fog already had its target colour, the final comparison would prove nothing.
        Assert.NotEqual(target, RenderSettings.fogColor);
        int cleanUps = 0;
        Action count = () => cleanUps++;
        // The event is static and outlives this game, so the handler comes off in the finally
        // block even when an assertion throws.
        Resources.unloadingUnusedAssets += count;
        try
        {
            // Far into a long run: the touch also lets the engine drop what nothing uses.
            ShippedGame.Game._currentDistance = (int)(FadeScrim.UnloadEveryScoreDistance / ShippedGame.Game._scoreDistanceMultiplier) + 1;
            // The touch is delivered by hand. Fog and clean-up are checked before any frame runs,
            // so both must happen inside this call.
            Player.OnTriggerEnter(scrim.GetComponent<Collider>()!);
            Assert.Equal(Color.white, RenderSettings.fogColor);
            Assert.Equal(1, cleanUps);
            _g.Host.StepSeconds(FadeScrim.FadeSeconds / 2f);
            // Halfway through, red must lie in the middle 40 percent between target and white.
            // With a target of 0.5 the bounds are 0.5 + 0.15 = 0.65 and 1 - 0.15 = 0.85, around
            // the midpoint 0.75; a target of 1 narrows both bounds to 1.
            Assert.InRange(RenderSettings.fogColor.r, MathF.Min(1f, target.r) + (1f - target.r) * 0.3f, 1f - (1f - target.r) * 0.3f);
            Assert.InRange(veil.color.a, 0.05f, 0.95f);
            // This brings the total to one and a half fades, so the colour must also stop at its
            // target and not run past it.
            _g.Host.StepSeconds(FadeScrim.FadeSeconds);
            Assert.Equal(target, RenderSettings.fogColor);
            Assert.Equal(0f, veil.color.a, 3);
        }
        finally
        {
            Resources.unloadingUnusedAssets -= count;
        }
        Assert.Empty(_g.Errors);
    }

    private const string FogScrimName = "FX_FogScrim";

    [Fact]
    public void The_toy_train_behind_the_menu_runs_its_moving_clip_at_the_speed_its_control_sets()
    {
        _g.StartToTheMenu();
        var control = Assert.Single(Object.FindObjectsOfType<AnimSpeedControl>());
        var moving = control.anim!["Train_Moving"];
        Assert.NotNull(moving);
        // An animation plays at speed 1 by default, so a control set to 1 would match below
        // without having done anything.
        Assert.NotEqual(1f, control.animSpeed);
        var train = control.transform.Find("Train")!;
        float x = train.localPosition.X;
        _g.Host.StepSeconds(1f);
        Assert.Equal(control.animSpeed, moving!.speed);
        Assert.True(control.anim.isPlaying);
        Assert.True(train.localPosition.X < x, "the train stands still");
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void Now_and_then_a_critter_sits_on_a_picnic_beside_the_meadow_track_watching_the_runner()
    {
        _g.StartRun();
        Player.godMode = true;
        // A precondition: picnics stay empty on low quality, and the wait below would then only
        // time out.
        Assert.True(FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality), "the desktop plays at " + CorePlatformManager.DeviceQuality);
        FrolixTagObjectPimboSpawner? shown = null;
        // The condition stores what it finds, so once the wait succeeds, shown holds the very
        // spawner that met it.
        _g.Until(() => (shown = Object.FindObjectsOfType<FrolixTagObjectPimboSpawner>().FirstOrDefault(p => p.isActiveAndEnabled && p._runnerMesh.IsAlive())) != null, 30f, "a critter at a picnic");
        Assert.Same(shown!._pimboParent, shown._runnerMesh!.transform.parent);
        Assert.Contains(shown._runnerMesh.PimboDef!, PimboChartData.AvailablePimbos);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_floating_vehicle_on_water_leaves_a_wake_that_stays_behind_when_it_leaves_the_water()
    {
        _g.StartRun();
        Player.godMode = true;
        var trails = Player.GetComponentInChildren<PlayerTrailFX>();
        Assert.True(trails.IsAlive(), "the runner has no trail");
        var wake = trails!.waterTrailFX!;
        Assert.Null(trails.CurrentTrailFX);
        // What the water sends while a vehicle that floats is on it, and when it leaves.
        CoreMessageManager.SendMessage(new PlayerSwimmingMessage(true));
        // No frame is stepped after the message, so the trail must switch while the message is
        // being sent.
        Assert.Same(wake, trails.CurrentTrailFX);
        Assert.Same(trails.transform, wake.transform.parent);
        _g.Host.StepSeconds(0.4f);
        Assert.True(wake.particleCount > 0);
        CoreMessageManager.SendMessage(new PlayerSwimmingMessage(false));
        Assert.Null(trails.CurrentTrailFX);
        // Without a parent the wake no longer moves with the runner; emission stops, but the
        // particles already out live on.
        Assert.Null(wake.transform.parent);
        Assert.False(wake.isEmitting);
        Assert.True(wake.particleCount > 0, "the foam already out stays behind");
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void The_intros_startle_pops_a_mark_over_the_characters_head_and_it_is_gone_again_by_the_run()
    {
        _g.StartToTheMenu();
        // Taken at the menu, before play is pressed: the mark shows during the intro, which
        // StartRun would have waited through.
        var startled = Player._startledFX!;
        _g.PressPlay();
        _g.Until(() => startled.gameObject.activeInHierarchy, 5f, "the startle");
        Assert.Same(Player.RunnerMesh!.transform, startled.parent);
        _g.Host.Step(2);
        var bursts = startled.GetComponentsInChildren<ParticleSystem>();
        Assert.True(bursts.Sum(p => p.particleCount) > 0);
        // Only particles: once they are out, nothing of it stays over the head for the run.
        Assert.Empty(startled.GetComponentsInChildren<MeshRenderer>());
        _g.Until(() => ShippedGame.Game.PlayerIsRunning, 10f, "the run");
        _g.Host.StepSeconds(1f);
        // Uses the systems gathered while the mark was showing, so they are checked even if their
        // object is inactive by now.
        Assert.All(bursts, p => Assert.Equal(0, p.particleCount));
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void On_low_quality_the_power_up_visual_and_the_dizzy_stars_still_show_and_picnics_stay_empty()
    {
        // Boots without StartRun because the quality has to be lowered before play is pressed.
        _g.Boot();
        CoreManagerBase<CorePlatformManager>.coreInstance!.SetDeviceQuality(DeviceQualityLevel.Low);
        _g.PressPlay();
        _g.Until(() => ShippedGame.Game.PlayerIsRunning && Player.RunnerMesh != null, 15f, "the run after its intro");
        Player.godMode = true;

        Take("Powerup_Magnet");
        var visual = Attached(PowerupType.MAGNET);
        Assert.True(visual.IsAlive() && visual!.activeInHierarchy, "the magnet shows nothing on low quality");
        Assert.NotEmpty(visual.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.gameObject.activeInHierarchy));

        // Protection is lifted only for the bump, so that it counts as a real stumble, and
        // restored before the long wait for a picnic.
        Player.godMode = false;
        Spawn<FrolixTagObject_Obstacle>("OB_LowFence").DoCollision(CollisionDirection.LEFT, true, Player);
        _g.Host.Step();
        Assert.False(Player.Died);
        Assert.True(Player.GetComponentInChildren<PlayerDamagedEffect>()!._dizzyFX!.isPlaying);
        Player.godMode = true;

        // Picnics still come along, but nobody sits on them.
        _g.Until(() => Object.FindObjectsOfType<FrolixTagObjectPimboSpawner>().Any(p => p.isActiveAndEnabled), 30f, "a picnic");
        // The picnic found above keeps the next check from passing on an empty track, and the two
        // seconds give a critter time to turn up if one were going to.
        _g.Host.StepSeconds(2f);
        Assert.DoesNotContain(Object.FindObjectsOfType<FrolixTagObjectPimboSpawner>(), p => p._runnerMesh.IsAlive());
        Assert.Empty(_g.Errors);
    }
}

/*
 * Runs the track generator in a headless host to check how art sets fill the two pool slots and
 * replace each other during a run. Each test gets a fixture on fresh data from Data, starts the
 * track, and hands a trigger from Trigger to AddEnvironmentTrigger, or changes the art set data
 * directly. A change to another art set has two phases: the trigger picks the slot and the forced
 * order at once, and the progression follows later, when scrolling builds a segment on a list
 * marked changeArtSet. Expected error lines are announced with Log.Expect before the step that
 * logs them.
 */
namespace Critterfold.Tests.Run;

public sealed class ArtSetTests
{
    // Two art sets, both start art sets; a transition trigger template in the global set.
    private static TestTrackData Data()
    {
        var d = new TestTrackData();
        // Joins the entry the default data already has at position 0; one test takes this one out
        // again with RemoveAt(1).
        d.Settings.startArtSetList.Add(1);
        // The limit lies between the speeds 10 and 30 used below, so the first counts as slow and
        // the second as fast.
        d.Settings.slowSpeedMax = 25f;
        var trigger = TemplateObject.Create("TR_Transition");
        d.GlobalList.frolixTagObjects.Add(trigger.AddComponent<FrolixTagObject_TriggerTransition>());
        // Gives both art sets an order besides order 0, so a trigger can force index 1 and the
        // result can be told from the start order.
        foreach (var data in d.SpawnData.artSetData)
            data.listOfDifficultyListOrders.Add(new FrolixData.cDifficultyListOrder("Second") { difficultyListIndexes = { 0 } });
        return d;
    }

    /// <summary>
    /// Builds a trigger by hand instead of spawning one from a segment. inSpawnedIn is the art set
    /// it belongs to, and inOrders must hold exactly two indexes, for slow and for fast, or the
    /// generator refuses it.
    /// </summary>
    private static FrolixTagObject_TriggerTransition Trigger(int inTarget, int inSpawnedIn, params int[] inOrders)
    {
        var t = new GameObject("Trigger").AddComponent<FrolixTagObject_TriggerTransition>();
        t._triggerType = FrolixData.eEnvironmentType.ARTSET_TRANSITION;
        t.transitionArtSetIndex = inTarget;
        t.transitionArtSetDLOrderIndexes = inOrders.ToList();
        t.artSetIndex = inSpawnedIn;
        return t;
    }

    [Fact]
    public void The_start_art_sets_go_one_into_each_slot_and_the_run_starts_on_the_first_with_its_background()
    {
        using var f = new GeneratorFixture(() => Data());
        // The generator is still loading when the fixture is made, so the host steps until that
        // ends; only then is the track reset.
        Assert.True(f.Host.StepUntil(() => !f.Generator.IsLoadingArtSets, 20));
        f.Host.Step();
        Assert.True(f.Pools.HasGlobalPool("PB_Bend"));
        Assert.False(f.Generator.loadingArtSet);

        f.Generator.ResetTrack(true);
        // ResetTrack only begins the startup pools. The flag stays up over several frames, and
        // Target is null until the run is ready.
        Assert.True(f.Generator.creatingStartupPools);
        Assert.True(f.Host.StepUntil(() => f.Generator.Target != null, 50));

        Assert.Equal(new[] { ("Meadow", 0), ("Beach", 1) }, f.Pools.artSetPoolList.Select(s => (s.artSetName!, s.artSetIndex)));
        // The current slot is 1 after startup although the run plays Meadow out of slot 0. Tests
        // that need slot 0 as the current one set it themselves.
        Assert.Equal(1, f.Pools.currentObjectPool);
        Assert.False(f.Generator.creatingStartupPools);
        Assert.Equal((0, "Meadow"), (f.Progression.artSetData.index, f.Progression.artSetData.name));
        Assert.True(f.Generator.groundCollider!.activeSelf);
        Assert.Equal("BG_Meadow", f.Generator.backgroundParent!.GetChild(0).name);
        Assert.NotEmpty(f.Generator.ActiveObstacles);
        Assert.All(f.Generator.ActiveObstacles, s => Assert.Equal((0, 0), (s.poolIndex, s.artSetIndex)));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// At speed 10, below the limit of 25, orders { 1, 0 } force order 1; at speed 30 they force
    /// order 0. With { -1, -1 } nothing is forced and the run ends up on order 0.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 1, 0 }, 1)]                     // slow: the first order index
    [InlineData(30f, new[] { 1, 0 }, 0)]                     // fast: the second
    [InlineData(10f, new[] { -1, -1 }, -1)]                  // the start order
    public void A_trigger_to_an_art_set_already_in_the_other_slot_switches_to_it_and_forces_the_order_by_speed(float speed, int[] orders, int forced)
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        f.Pools.currentObjectPool = 0;
        // The speed has to be set before the trigger is added, because the forced order is already
        // chosen when AddEnvironmentTrigger returns.
        SetSpeed(f, speed);

        f.Generator.AddEnvironmentTrigger(Trigger(1, 0, orders));

        Assert.Equal(forced, f.Progression.forceDLOrder);
        Assert.True(f.Generator.artSetTransitionTriggered);
        Assert.False(f.Generator.sameArtSetChange);
        Assert.Equal(1, f.Pools.currentObjectPool);           // Beach's slot, nothing loaded
        Assert.Empty(f.Generator.queuedArtSetPrefabsToLoad);

        // The change comes on the first segment built on a list marked for it.
        var dList = f.Progression.dList.dList!;
        dList.changeArtSet = true;
        // Stops at the first segment that brings the change. The bound of 200 makes a change that
        // never comes fail the next assertion instead of looping forever.
        for (int i = 0; i < 200 && f.Progression.artSetData.index == 0; i++) f.Scroll(1f);
        Assert.Equal(1, f.Progression.artSetData.index);
        Assert.False(f.Generator.artSetTransitionTriggered);
        Assert.Equal(forced < 0 ? 0 : forced, f.Progression.dLOrder.index);
    }

    /// <summary>
    /// Target and spawning art set are both 0, so only the order can change. Both order indexes are
    /// 1, which makes the outcome independent of speed.
    /// </summary>
    [Fact]
    public void A_trigger_to_its_own_art_set_never_counts_as_a_transition_and_returns_to_the_forced_order()
    {
        using var f = new GeneratorFixture(() => Data());
        f.StartTrack();
        SetSpeed(f, 10f);
        f.Generator.AddEnvironmentTrigger(Trigger(0, 0, 1, 1));

        Assert.True(f.Generator.sameArtSetChange);
        Assert.False(f.Generator.artSetTransitionTriggered);
        f.Progression.dList.dList!.changeArtSet = true;
        f.Scroll(40f);
        Assert.Equal((0, 1), (f.Progression.artSetData.index, f.Progression.dLOrder.index));
        Assert.True(f.Generator.sameArtSetChange);
    }

    [Fact]
    public void A_trigger_to_an_art_set_in_no_slot_frees_the_other_slot_and_loads_one_template_a_frame()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = Data();
            // Leaves Meadow as the only start art set, so slot 1 stays empty and Beach has to be
            // loaded when the trigger asks for it.
            d.Settings.startArtSetList.RemoveAt(1);
            return d;
        });
        f.StartTrack();
        Assert.Equal(EmptyOrNull(f.Pools.artSetPoolList[1].artSetName), true);

        f.Generator.AddEnvironmentTrigger(Trigger(1, 0, 0, 0));

        // The current slot moves to 1 at once, but its pools appear only as frames go by, hence
        // the wait for Rock.
        Assert.Equal(1, f.Pools.currentObjectPool);
        Assert.True(f.Host.StepUntil(() => f.Pools.HasPool("Rock", 1), 10));
        Assert.Equal(("Beach", 1), (f.Pools.artSetPoolList[1].artSetName, f.Pools.artSetPoolList[1].artSetIndex));
        Assert.True(f.Pools.HasPool("Rock", 0));              // the art set being played stays
    }

    /// <summary>
    /// One index is too few and three are too many: the count must be exactly two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, "Something is wrong with this transition and we don't have two difficulty list order indexes. Aborting Trigger Functionality!")]
    [InlineData(new[] { 0, 0, 0 }, "Something is wrong with this transition and we don't have two difficulty list order indexes. Aborting Trigger Functionality!")]
    public void A_faulty_trigger_does_nothing_but_log(int[] orders, string line)
    {
        using var f = new GeneratorFixture(() => Data());
        f.Log.Expect("Something is wrong with this transition and we don't have two difficulty list order");
        f.StartTrack();
        f.Generator.AddEnvironmentTrigger(Trigger(1, 0, orders));
        Assert.Contains(line, f.Errors);
        // A forced order of -1 means none is forced, so the refused trigger left the progression
        // as it was.
        Assert.Equal((-1, false), (f.Progression.forceDLOrder, f.Generator.artSetTransitionTriggered));
    }

    [Fact]
    public void A_trigger_that_would_load_over_the_art_set_being_played_is_refused()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = Data();
            // Becomes art set 2, which is in neither slot, so a trigger to it has to load over one
            // of them.
            d.Settings.artSets.Add(new FrolixData.cArtSet("Cliffs"));
            return d;
        });
        f.Log.Expect("This trigger is requiring we delete our current artset which is BAAAAD!!! Aborting");
        f.StartTrack();
        f.Scroll(40f);                                         // the player is now on a Meadow segment
        Assert.Equal("Meadow", f.Generator.CurrentArtSet!.artSetName);
        // With slot 1 current, slot 0 is the one to be freed. It holds Meadow, which the player is
        // on, so the load must be refused.
        f.Pools.currentObjectPool = 1;                        // the slot not current holds Meadow

        f.Generator.AddEnvironmentTrigger(Trigger(2, 0, 0, 0));

        Assert.Contains("This trigger is requiring we delete our current artset which is BAAAAD!!! Aborting Trigger Functionality!", f.Errors);
        Assert.False(f.Generator.artSetTransitionTriggered);
    }

    [Fact]
    public void The_fog_colour_comes_from_the_second_art_set_or_the_only_one()
    {
        using var f = new GeneratorFixture(() =>
        {
            var d = Data();
            d.Settings.artSets[0].fogSettings.fogColor = new Color(1f, 0f, 0f, 1f);
            d.Settings.artSets[1].fogSettings.fogColor = new Color(0f, 0f, 1f, 1f);
            return d;
        });
        f.Generator.InitLevelGenerator();
        Assert.Equal(new Color(0f, 0f, 1f, 1f), RenderSettings.fogColor);
        // Removing Beach leaves one art set. The second InitLevelGenerator call reads the list
        // again and falls back to the red of Meadow.
        f.Data.Settings.artSets.RemoveAt(1);
        f.Generator.InitLevelGenerator();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), RenderSettings.fogColor);
    }

    [Fact]
    public void A_missing_or_empty_background_is_logged_and_leaves_none()
    {
        using var f = new GeneratorFixture(() => Data());
        f.Log.Expect("Art Set: Beach - EMPTY Background");
        f.Log.Expect("Art Set: Beach - NULL Background");
        f.StartTrack();
        var bg = f.Generator.backgroundParent!;
        f.Tracks.GlobalSettings!.artSets[1].backgrounds[0].globalPrefabName = FrolixData.EmptyName;
        f.Generator.UpdateArtSetBackground(1);
        // The children are counted after a frame, which leaves time for a removal that waits for
        // the frame's end.
        f.Host.Step();
        Assert.Equal(0, bg.childCount);
        Assert.Contains("Art Set: Beach - EMPTY Background", f.Errors);
        f.Tracks.GlobalSettings.artSets[1].backgrounds.Clear();
        f.Generator.UpdateArtSetBackground(1);
        Assert.Contains("Art Set: Beach - NULL Background", f.Errors);
        // The progression is still on art set 0, so finishing the fog transition brings the Meadow
        // background back.
        f.Generator.FogTransitionComplete();
        Assert.Equal("BG_Meadow", bg.GetChild(0).name);
    }

    /// <summary>
    /// An unused slot may have a null name, an empty one or the pool manager's own marker, and all
    /// three count as empty.
    /// </summary>
    private static bool EmptyOrNull(string? s) => string.IsNullOrEmpty(s) || s == PoolManager.EmptySlotName;

    /// <summary>
    /// Writes the private field by reflection; renaming _speed breaks these tests only when they
    /// run, not when they are compiled.
    /// </summary>
    private static void SetSpeed(GeneratorFixture f, float inSpeed) =>
        typeof(FrolixTileMover).GetField("_speed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(f.Game.tileMover, inSpeed);
}

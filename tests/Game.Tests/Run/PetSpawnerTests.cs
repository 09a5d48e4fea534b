/*
 * Checks how the pet spawner decides on, places, guides and retires chased runners. The tests
 * bring a scene into a known state, call the spawner directly or send it a game message, and
 * compare its runner list, its mark of the last spawn, the log and the recorded messages. Chances
 * and marks use the score distance, 2.5 times the run distance, while rarity weights blend by the
 * run distance itself. Tests that need other settings or charts build their own scene, since a
 * scene takes them at construction. Frames are stepped where an effect comes later, as with
 * destroyed objects and paths handed over.
 */
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

public sealed class PetSpawnerTests : IDisposable
{
    private readonly PetScene _s = new();

    public void Dispose() => _s.Dispose();

    private AISpawner Spawner => _s.Spawner;

    /// <summary>
    /// Goes straight to SpawnPet, past the chance and the rule that a normal spawn needs an empty
    /// list, so a test can place several runners at chosen distances.
    /// </summary>
    private Runner_AI SpawnAt(float inZ, string inPimbo = "p1")
    {
        var runner = Spawner.SpawnPet(PetScene.Pimbo(inPimbo), null, inZ);
        Assert.NotNull(runner);
        return runner!;
    }

    // Run distances: the score distance is 2.5 times them (400 score = 160 run).
    [Theory]
    [InlineData("tutorial not done", false, false, 1, 200, false, 0f, false)]
    [InlineData("a runner is active", true, true, 1, 200, false, 0f, false)]
    [InlineData("only the starter and 2427 reached: certain", true, false, 1, 160, false, 100f, true)]
    [InlineData("two owned at 500: 0.1 x 500 = 50, draw 50", true, false, 2, 200, false, 50f, true)]
    [InlineData("two owned at 500: 0.1 x 500 = 50, draw 51", true, false, 2, 200, false, 51f, false)]
    [InlineData("only the starter below 2427: the chance applies (30)", true, false, 1, 120, false, 30f, true)]
    [InlineData("only the starter below 2427: the chance applies (30), draw 31", true, false, 1, 120, false, 31f, false)]
    [InlineData("below 899 nothing, even at draw 0", true, false, 2, 99, false, 0f, false)]
    [InlineData("2000 is clamped to 100", true, false, 2, 800, false, 100f, true)]
    public void The_spawn_decision_follows_tutorial_runners_first_spawn_floor_and_the_chance(string inCase, bool inTutorial, bool inActive,
        int inOwned, int inRun, bool inLure, float inDraw, bool inExpected)
    {
        if (!inTutorial) _s.Profile.GameplayTutorialCompleted = false;
        if (inOwned > 1) _s.Own("p1");
        if (inActive) SpawnAt(300);
        if (inLure) _s.Game._activeLure = PetScene.LureDef;
        // A run of 99 is a score of 247.5, just short of the 250 of "899"; 800 is a score of 2000,
        // whose 0.1 x 2000 = 200 is cut to 100.
        _s.RunDistance(inRun);
        // A draw equal to the chance still spawns: at a score of 500 the chance is 50, so 50
        // passes and 51 does not. Assert.True is used so that a failure prints the name of the
        // case.
        Assert.True(inExpected == Spawner.CanSpawnPet(inDraw), inCase);
    }

    [Fact]
    public void The_chance_grows_from_the_mark_is_clamped_to_100_and_a_lure_adds_its_bonus_after_the_clamp()
    {
        // A second character takes the profile out of the first-spawn rule, under which the chance
        // is infinite once the score is far enough, instead of growing with the distance.
        _s.Own("p1");
        _s.RunDistance(80);                                   // score 200
        _s.Send(FrolixEventID.OnRunStarted);                  // mark 200 (nothing stored)
        _s.RunDistance(200);                                  // score 500: 300 since the mark
        Assert.Equal(30f, Spawner.SpawnChance()!.Value, 3);
        _s.RunDistance(880);                                  // 2000 since the mark
        Assert.Equal(100f, Spawner.SpawnChance()!.Value, 3);
        _s.Game._activeLure = PetScene.LureDef;
        // The bonus of 15 comes on top of the clamped 100; clamping last would give 100 here.
        Assert.Equal(115f, Spawner.SpawnChance()!.Value, 3);
    }

    [Fact]
    public void A_spawn_list_nearer_than_150_never_gets_a_runner_even_when_a_spawn_is_certain()
    {
        _s.RunDistance(200);                                  // score 500 >= "2427" with only the starter
        Spawner.RequestSpawnAIPet(149.9f, 40f);
        Assert.False(Spawner.HasActiveAIPets);
        Assert.Equal(0, _s.Count(FrolixEventID.OnBunzoFriendSpawned));

        // 150 itself is accepted, so the limit is inclusive. The spawn is certain for both
        // requests, which leaves the distance as the one thing that tells them apart.
        Spawner.RequestSpawnAIPet(150f, 40f);
        var runner = Assert.Single(Spawner._aiPets);
        Assert.Equal(150f, runner.transform.position.Z);
        Assert.Equal(AISpawner.MIN_MATCH_PLAYER_DISTANCE, runner.MatchPlayerSpeedDistance);
        Assert.Equal(BunzoFriendDefDefines.TOBBIN, runner.BunzoFriendDef!.defID);
        var spawned = (PimboMessage)Assert.Single(_s.Sent, m => m.EventId == FrolixEventID.OnBunzoFriendSpawned).Message;
        Assert.Same(runner.CarriedPimboDef, spawned.PimboDef);
        Assert.Equal(500f, Spawner.DistanceLastPetSpawned);

        // A normal spawn needs an empty active list.
        Spawner.RequestSpawnAIPet(300f, 40f);
        Assert.Single(Spawner._aiPets);
    }

    [Fact]
    public void Before_the_first_catch_the_selected_character_is_never_spawned()
    {
        // The starter is the default friend's only Standard character besides p1; drop p1 from the candidates.
        _s.Log.Expect("ERROR: No available pet with rarity = Standard and type = N/A");
        // Friend f2 carries only the starter, which is also the selected character, so nothing is
        // left to choose. The message gives the type as N/A because no type is enforced.
        Assert.Null(Spawner.ChoosePetToSpawn(Rarity.Standard, BunzoFriendChartData.GetDefWithDefID("f2"), false, PimboType.Standard));
        Assert.Contains("ERROR: No available pet with rarity = Standard and type = N/A", _s.Log.Messages);
        // The choice is random, so a single p1 proves little; if the starter were an equal
        // candidate, p1 would come up 20 times in a row about once in a million.
        for (int i = 0; i < 20; i++)
            Assert.Equal("p1", Spawner.ChoosePetToSpawn(Rarity.Standard, BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN), false, PimboType.Standard)!.defID);

        _s.Own(PetScene.Starter);                             // a second one: a character has been caught
        Assert.Equal(PetScene.Starter, Spawner.ChoosePetToSpawn(Rarity.Standard, BunzoFriendChartData.GetDefWithDefID("f2"), false, PimboType.Standard)!.defID);
    }

    [Fact]
    public void An_enforced_type_picks_only_that_type_and_falls_back_to_any_type_for_a_friend_without_it()
    {
        _s.Log.Expect("ERROR: No available pet with rarity = Rare and type = SuperHero");
        _s.Log.Expect(AISpawner.NoTypeForFriendError);
        var tobbin = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN);
        Assert.Equal("p2", Spawner.ChoosePetToSpawn(Rarity.Special, tobbin, true, PimboType.SuperHero)!.defID);
        // This friend has SuperHero characters, only no Rare one, so the type stays enforced and
        // the result is null. Friend f2 has none at any rarity, and there the type is dropped
        // instead.
        Assert.Null(Spawner.ChoosePetToSpawn(Rarity.Rare, tobbin, true, PimboType.SuperHero));
        Assert.Contains("ERROR: No available pet with rarity = Rare and type = SuperHero", _s.Log.Messages);

        // The fallback needs this: before a first catch the starter, selected and f2's only
        // character, would be ruled out and the result would be null.
        _s.Own("p1");
        Assert.Equal(PetScene.Starter, Spawner.ChoosePetToSpawn(Rarity.Standard, BunzoFriendChartData.GetDefWithDefID("f2"), true, PimboType.SuperHero)!.defID);
        Assert.Contains(AISpawner.NoTypeForFriendError, _s.Log.Messages);
    }

    [Fact]
    public void Rarity_weights_blend_from_minimum_to_maximum_by_run_distance_and_a_lure_uses_its_own_strings()
    {
        var weights = new List<Tuple<Rarity, float>>();
        // The blend is (750 - 250) / (1250 - 250) = 0.5, which gives 70 + 0.5 x (40 - 70) = 55 for
        // Standard. By score distance it would be 1875, past the end of the ramp, and give 40.
        _s.RunDistance(750);                                  // halfway between "899" (250) and "2601" (1250)
        Assert.True(Spawner.RarityWeights(weights));
        Assert.Equal(new[] { Rarity.Standard, Rarity.Special, Rarity.Rare, Rarity.SuperRare }, weights.Select(w => w.first));
        Assert.Equal(new[] { 55f, 25f, 14f, 6f }, weights.Select(w => w.second));

        _s.Game._activeLure = PetScene.LureDef;
        Assert.True(Spawner.RarityWeights(weights));
        Assert.Equal(new[] { 20f, 20f, 20f, 40f }, weights.Select(w => w.second));

        _s.Game._activeLure = null;
        _s.RunDistance(100);                                  // before the ramp: the minimum weights
        Assert.True(Spawner.RarityWeights(weights));
        // Below the ramp the blend is held at 0; carried on to (100 - 250) / 1000 = -0.15 it would
        // give 74.5 for Standard.
        Assert.Equal(new[] { 70f, 20f, 8f, 2f }, weights.Select(w => w.second));
    }

    [Theory]
    [InlineData("70,20,8")]
    [InlineData("70,20,8,2,1")]
    [InlineData("70,twenty,8,2")]
    public void A_malformed_weight_string_is_logged_and_the_spawn_skipped(string inWeights)
    {
        using var s = new PetScene(Malformed(inWeights));
        s.Log.Expect(AISpawner.MalformedRarityError);
        s.RunDistance(200);                                   // certain spawn
        s.Spawner.RequestSpawnAIPet(200f, 40f);
        Assert.Contains(AISpawner.MalformedRarityError, s.Log.Messages);
        Assert.Empty(s.Spawner._aiPets);
        Assert.Null(s.Spawner.ChoosePetRarity());
    }

    /// <summary>
    /// Only the minimum string used without a lure is changed. Its partner "2605" stays valid, so
    /// one bad string of the pair is enough to stop the choice.
    /// </summary>
    private static Dictionary<string, (string Name, string Int, string Float, string Text)> Malformed(string inWeights)
    {
        var settings = PetScene.Settings();
        settings["2603"] = settings["2603"] with { Text = inWeights };
        return settings;
    }

    [Fact]
    public void A_friend_with_no_character_at_any_weighted_rarity_gives_up_after_one_try_each()
    {
        // The default friend's single character is the starter, which is selected and no candidate
        // before a first catch, so each of the four rarities comes up empty.
        using var s = new PetScene(null, PetScene.Charts(inDefaultFriendPets: PetScene.Starter));
        foreach (var rarity in new[] { "Standard", "Special", "Rare", "SuperRare" })
            s.Log.Expect("ERROR: No available pet with rarity = " + rarity + " and type = N/A");
        s.RunDistance(200);
        s.Spawner.RequestSpawnAIPet(200f, 40f);
        Assert.Empty(s.Spawner._aiPets);
        // One message per rarity shows that a rarity found empty is not tried again. At a run
        // distance of 200 the weights are 70, 20, 8 and 2, so all four take part.
        Assert.Equal(4, s.Log.Messages.Count(m => m.StartsWith("ERROR: No available pet with rarity = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rarity_without_a_candidate_is_replaced_by_another_weighted_one()
    {
        // Only the Rare p3 besides the selected starter, Standard and Rare weighted alike: this seed draws
        // Standard first, which has no candidate, and the request goes on to Rare.
        var settings = PetScene.Settings();
        // A run distance of 200 lies before the ramp, so this minimum string alone sets the
        // weights; its zeros keep Special and SuperRare out.
        settings["2603"] = settings["2603"] with { Text = "50,0,50,0" };
        using var s = new PetScene(settings, PetScene.Charts(inDefaultFriendPets: "334&p3"));
        s.Log.Expect("ERROR: No available pet with rarity = Standard and type = N/A");
        s.RunDistance(200);
        // Seeded directly before the request, as any random draw in between would shift the
        // sequence. A change to the number or order of the spawner's draws may need another seed.
        Random.InitState(2);
        s.Spawner.RequestSpawnAIPet(200f, 40f);
        Assert.Equal("p3", Assert.Single(s.Spawner._aiPets).CarriedPimboDef!.defID);
    }

    [Fact]
    public void Missing_settings_rows_are_logged_and_played_with_defaults()
    {
        var settings = PetScene.Settings();
        foreach (var id in new[] { "2427", "899", "2899", "704", "2900", "2807", "2601", "2603", "2605" }) settings.Remove(id);
        using var s = new PetScene(settings);
        // Every row read is missing; the lure's bonus is not read without a lure.
        foreach (var id in new[] { "2427", "899", "2899", "704", "2900", "2601", "2603", "2605" })
        {
            s.Log.Expect("Unable to find DefID: " + id + " on GlobalChart");
            s.Log.Expect("missing required setting " + id);
        }
        s.RunDistance(400);                                   // score 1000
        Assert.Equal(float.PositiveInfinity, s.Spawner.SpawnChance());   // only the starter, past the default 400
        s.Own("p1");
        // With the mark at 0 and a score of 1000, dividing by 1000 gives back the chance per unit
        // of score, which lies 2 / ramp length of the way from the default minimum to the default
        // maximum. This works only while the defaults keep it under 0.1, where a score of 1000
        // would reach the clamp at 100.
        Assert.Equal(AISpawner.DefaultSpawnChanceMin + (AISpawner.DefaultSpawnChanceMax - AISpawner.DefaultSpawnChanceMin) * 2f / AISpawner.DefaultSpawnChanceRampLength,
            s.Spawner.SpawnChance()!.Value / 1000f, 4);
        foreach (var id in new[] { "2427", "899", "2899", "704", "2900" })
            Assert.Contains("missing required setting " + id, s.Log.Messages);
        var weights = new List<Tuple<Rarity, float>>();
        Assert.True(s.Spawner.RarityWeights(weights));
        Assert.Contains("missing required setting 2603", s.Log.Messages);
        Assert.Equal(4, weights.Count);
    }

    [Fact]
    public void A_runner_that_finds_no_friend_is_removed_again_so_later_spawns_still_happen()
    {
        // No friend in the chart, so none available either.
        using var s = new PetScene(null, PetScene.Charts().Select(t => t.Name switch
        {
            "BunzoFriendChart" => Table("BunzoFriendChart"),
            "ListChart" => Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "-1", "-1")),
            _ => t,
        }).ToArray());
        s.Log.Expect("Unable to find DefID: " + BunzoFriendDefDefines.TOBBIN + " on BunzoFriendChart");
        s.Log.Expect(AISpawner.NoFriendError + "Plain");
        Assert.Null(s.Spawner.SpawnPet(PetScene.Pimbo("p1"), null, 200f));
        Assert.Contains(AISpawner.NoFriendError + "Plain", s.Log.Messages);
        Assert.Empty(s.Spawner._aiPets);
        // Object.Destroy takes effect at the end of the frame, so the search for leftover runners
        // waits for one step.
        s.Host.Step();
        Assert.Empty(Object.FindObjectsOfType<Runner_AI>());
        Assert.False(s.Spawner.HasActiveAIPets);
    }

    [Fact]
    public void Runners_gone_by_themselves_leave_the_lists_before_any_question()
    {
        var runner = SpawnAt(300);
        _s.Host.Step();
        // No catch, death or reset message tells the spawner about this, so it has to notice the
        // loss by itself when it is next asked.
        Object.Destroy(runner.gameObject);
        _s.Host.Step();
        Assert.False(Spawner.HasActiveAIPets);
        Assert.Null(Spawner.NextPet);
        Assert.False(Spawner.GetPounceTarget(_s.F.Player, 10f, out var target));
        Assert.Null(target);
        _s.RunDistance(200);
        // Certain at a score of 500 with only the starter owned, so this request would fail only
        // if the destroyed runner still counted as active.
        Spawner.RequestSpawnAIPet(200f, 40f);
        Assert.Single(Spawner._aiPets);
    }

    [Fact]
    public void The_pounce_target_is_the_nearest_runner_when_catchable_in_the_players_lane_on_an_undamaged_track()
    {
        // The farther runner is spawned first and so comes first in the list, which makes a choice
        // by list order instead of distance fail.
        var far = SpawnAt(40);
        var near = SpawnAt(20);
        _s.Host.Step();
        SetCatchable(near, true);
        SetCatchable(far, true);
        Assert.True(Spawner.GetPounceTarget(_s.F.Player, 10f, out var target));
        Assert.Same(near, target);

        SetCatchable(near, false);                            // the nearest decides: no fallback to the other
        Assert.False(Spawner.GetPounceTarget(_s.F.Player, 10f, out target));
        Assert.Null(target);

        SetCatchable(near, true);
        // Only the player changes lane, one over and then back, so the lane alone decides the two
        // results.
        _s.F.Player.ChangeLanes(1, false, true);
        Assert.False(Spawner.GetPounceTarget(_s.F.Player, 10f, out _));
        _s.F.Player.ChangeLanes(-1, false, true);
        Assert.True(Spawner.GetPounceTarget(_s.F.Player, 10f, out _));

        _s.Send(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
        // Confirms that the message really damaged the mover, so the refusal below is due to the
        // damage; runner and lane were accepted just before.
        Assert.True(_s.F.Mover.Damaged);
        Assert.False(Spawner.GetPounceTarget(_s.F.Player, 10f, out _));
    }

    /// <summary>
    /// Sets the private field directly, so no chase has to be played out first. The field's name is
    /// a string: after a rename GetField returns null and the call throws at run time, with no
    /// error from the compiler. The tests step no frame between setting and asking, which leaves
    /// the value as set.
    /// </summary>
    private static void SetCatchable(Runner_AI inRunner, bool inCatchable) =>
        typeof(Runner_AI).GetField("_inCatchableRange", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(inRunner, inCatchable);

    [Fact]
    public void Paths_are_moved_to_track_distance_turned_into_lanes_and_mirrored_and_one_step_paths_dropped()
    {
        _s.Log.Expect(AISpawner.BadPathError);
        _s.Log.Expect(AIInstruction.InvalidColumnError);
        _s.RunDistance(50);
        var paths = new List<List<AIInstruction>>
        {
            new() { new AIInstruction("a0", 1, 10, 0, AIAction.RIGHT), new AIInstruction("a1", 3, 20, 10, AIAction.JUMP), new AIInstruction("a2", 5, 30, 10, AIAction.LEFT) },
            new() { new AIInstruction("lonely", 3, 5, 0, AIAction.NONE) },
            new() { new AIInstruction("b0", 2, 15, 0, AIAction.SLIDE), new AIInstruction("b1", 3, 25, 10, AIAction.NONE) },
        };
        // Distances get the list's start of 100 and the run distance of 50 added, so 10 becomes
        // 160. Columns 1, 3 and 5 become lanes 0, 1 and 2.
        var plain = AISpawner.PreparePaths(paths, 100, false);
        var mirrored = AISpawner.PreparePaths(paths, 100, true);

        Assert.Equal(2, _s.Log.Messages.Count(m => m == AISpawner.BadPathError));
        Assert.Equal(2, plain.Count);
        Assert.Equal(new[] { (0, 160, AIAction.RIGHT), (1, 170, AIAction.JUMP), (2, 180, AIAction.LEFT) },
            plain[0].Select(i => (i.instructionLane, i.instructionDistance, i.instructionAction)));
        // Mirroring turns lane n into 2 - n and swaps LEFT with RIGHT; JUMP and the distances stay
        // as they are.
        Assert.Equal(new[] { (2, 160, AIAction.LEFT), (1, 170, AIAction.JUMP), (0, 180, AIAction.RIGHT) },
            mirrored[0].Select(i => (i.instructionLane, i.instructionDistance, i.instructionAction)));
        Assert.Equal(new[] { "a0", "a1", "a2" }, plain[0].Select(i => i.instructionName));
        // Relative distances are the gaps between instructions, so moving the whole path leaves
        // them alone.
        Assert.Equal(new[] { 0, 10, 10 }, plain[0].Select(i => i.instructionRelativeDistance));
        // Column 2 is no runner lane: logged and kept (mirroring swaps lane 2 like any other).
        Assert.Equal(2, plain[1][0].instructionLane);
        Assert.Contains(AIInstruction.InvalidColumnError, _s.Log.Messages);
        // The spawn list's own data is untouched.
        Assert.Equal((1, 10), (paths[0][0].instructionLane, paths[0][0].instructionDistance));
    }

    [Fact]
    public void Every_active_runner_gets_a_path_once_the_newest_has_its_body_and_one_step_lists_give_none()
    {
        _s.Log.Expect(AISpawner.BadPathError);
        var runner = SpawnAt(300);
        var path = new List<AIInstruction> { new("a0", 3, 400, 0, AIAction.NONE), new("a1", 3, 450, 50, AIAction.JUMP) };
        Spawner.ProvidePaths(new List<List<AIInstruction>> { path }, 0, false);
        Assert.Empty(runner.AIInstructions);                  // no body before the runner's start step
        // The paths were given before the runner had started; they wait for its body and arrive
        // during these steps. With the list's start and the run distance both 0, the distances
        // stay 400 and 450.
        _s.Host.Step(2);
        Assert.Equal(new[] { 400, 450 }, runner.AIInstructions.Select(i => i.instructionDistance));

        Spawner.ProvidePaths(new List<List<AIInstruction>> { new() { new("x", 3, 600, 0, AIAction.NONE) } }, 0, false);
        _s.Host.Step(2);
        Assert.Equal(2, runner.AIInstructions.Count);

        _s.Send(FrolixEventID.OnSpawnListRestarted);
        Assert.Empty(runner.AIInstructions);
    }

    [Fact]
    public void Only_the_runner_the_lure_spawned_uses_up_the_lure_when_caught()
    {
        var lure = PetScene.LureDef;
        // Two are owned, so using one up shows as 2 going to 1 and leaves an inventory entry to
        // read.
        _s.Profile.AddAttractorToInventory(lure, 2, AcquisitionType.Soft, TransactionContext.None, "", false);
        _s.Profile.SetSelectedAttractor(lure);
        _s.Game._activeLure = lure;
        var byLure = SpawnAt(300, "p2");                      // SuperHero, the lure's type
        var otherType = SpawnAt(300, "p1");
        // The lure is off for this one spawn and on again before the catches. A p4 of the lure's
        // type, caught under an active lure, still uses nothing up, so what was active at the
        // spawn decides.
        _s.Game._activeLure = null;
        var sameTypeWithoutLure = SpawnAt(300, "p4");
        _s.Game._activeLure = lure;
        Assert.Equal((true, false, false), (byLure.WasSpawnedByAttractor, otherType.WasSpawnedByAttractor, sameTypeWithoutLure.WasSpawnedByAttractor));

        Catch(otherType);
        Catch(sameTypeWithoutLure);
        Assert.Equal(0, _s.Count(FrolixEventID.OnAttractorDeactivated));
        Assert.Equal(2, _s.Profile.LureInventory.Single().AmountOwned);
        Assert.Same(lure, _s.Profile.SelectedAttractor);

        Catch(byLure);
        Assert.Equal(1, _s.Count(FrolixEventID.OnAttractorDeactivated));
        Assert.Equal(1, _s.Profile.LureInventory.Single().AmountOwned);
        Assert.Null(_s.Profile.SelectedAttractor);
        Assert.Empty(Spawner._aiPets);
    }

    [Fact]
    public void A_catch_removes_the_runner_renumbers_the_others_and_moves_the_mark()
    {
        var first = SpawnAt(300);
        var second = SpawnAt(320);
        var third = SpawnAt(340);
        // Match distances start at 5 and grow by 3 with each place in the list. When the first
        // runner is caught the others move up a place, so 8 and 11 become 5 and 8.
        Assert.Equal(new[] { 5f, 8f, 11f }, new[] { first, second, third }.Select(r => r.MatchPlayerSpeedDistance));
        _s.RunDistance(400);
        Catch(first);
        Assert.Equal(new[] { second, third }, Spawner._aiPets);
        Assert.Equal(new[] { 5f, 8f }, Spawner._aiPets.Select(r => r.MatchPlayerSpeedDistance));
        Assert.Equal(1000f, Spawner.DistanceLastPetSpawned);
    }

    /// <summary>
    /// Sends the message of a catch without playing a pounce, so only the reaction to the message
    /// is tested.
    /// </summary>
    private void Catch(Runner_AI inRunner) =>
        _s.Send(FrolixEventID.OnPimboCaught, new PimboCaughtMessage(inRunner, true, null, null));

    [Fact]
    public void After_a_death_and_a_continue_the_runner_ahead_comes_back_at_its_z_silently()
    {
        // p2 is of the lure's type, so the runner is marked as spawned by the lure. The lure is
        // off again before the runner returns, so the flag on the new one can only come from what
        // was remembered.
        _s.Game._activeLure = PetScene.LureDef;
        var runner = SpawnAt(230, "p2");
        _s.Game._activeLure = null;
        _s.Host.Step();
        float z = runner.ZPosition;
        float mark = Spawner.DistanceLastPetSpawned;
        _s.Sent.Clear();

        _s.Send(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 100, false));
        Assert.Empty(Spawner._aiPets);
        Assert.True(runner.IsAlive() && runner.Escaping);     // stays in the scene, fleeing
        _s.Send(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        // Sent a second time on purpose: a repeated save must not lose the remembered runner.
        _s.Send(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(SaveType.VideoAd));
        _s.Host.Step();
        Assert.True(runner.Gone);

        Spawner.RequestSpawnAIPet(z + 1f, 40f);               // does not cover it: a normal request (no spawn at score 0)
        Assert.Empty(Spawner._aiPets);
        // This list covers z - 20 to z + 20, so the runner comes back at its own z and not at the
        // list's start. The score is still 0, where a normal request spawns nothing.
        Spawner.RequestSpawnAIPet(z - 20f, 40f);
        var back = Assert.Single(Spawner._aiPets);
        Assert.Equal(z, back.transform.position.Z);
        Assert.Equal("p2", back.CarriedPimboDef!.defID);
        Assert.Equal(BunzoFriendDefDefines.TOBBIN, back.BunzoFriendDef!.defID);
        Assert.True(back.WasSpawnedByAttractor);
        Assert.Equal(AISpawner.MIN_MATCH_PLAYER_DISTANCE, back.MatchPlayerSpeedDistance);
        // A return is no new spawn: it sends no message, leaves the mark where it was and uses up
        // the remembered runner.
        Assert.Equal(0, _s.Count(FrolixEventID.OnBunzoFriendSpawned));
        Assert.Equal(mark, Spawner.DistanceLastPetSpawned);
        Assert.Null(Spawner.ActivePetAtDeath);
    }

    [Fact]
    public void A_reset_destroys_every_runner_forgets_the_one_of_a_death_and_clears_the_mark()
    {
        var before = SpawnAt(300);
        _s.Send(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 100, false));
        // A score of 500 gives the later spawn a mark other than 0; without it the last check
        // would prove nothing.
        _s.RunDistance(200);
        var after = SpawnAt(320);
        _s.Send(FrolixEventID.ResetGame, new ResetGameMessage(true));
        _s.Host.Step();
        Assert.True(before.Gone && after.Gone);
        Assert.Empty(Spawner._aiPets);
        Assert.Empty(Spawner._aiPetsBeforeDeath);
        Assert.Null(Spawner.ActivePetAtDeath);
        Assert.Equal(0f, Spawner.DistanceLastPetSpawned);
    }

    [Fact]
    public void The_distance_since_the_last_spawn_carries_over_to_the_next_run()
    {
        _s.RunDistance(0);
        _s.Send(FrolixEventID.OnRunStarted);
        _s.RunDistance(200);
        SpawnAt(300);                                         // mark 500
        // The run ends at 1300 with the mark at 500, so 1300 - 500 = 800 goes to the profile.
        _s.Send(FrolixEventID.OnRunResults, Results(1300));
        Assert.Equal(800f, _s.Profile.DistanceSinceLastPimboSpawn);

        _s.Send(FrolixEventID.ResetGame, new ResetGameMessage(true));
        _s.RunDistance(4);                                    // score 10 at the next run's start
        _s.Send(FrolixEventID.OnRunStarted);
        // The start of a run takes the stored 800 off its own score, which can put the mark below
        // 0.
        Assert.Equal(10f - 800f, Spawner.DistanceLastPetSpawned);
        // The earlier run's 800 counts in this run's chance: 0.1 x (260 - (10 - 800)) = 105, clamped.
        _s.Own("p1");
        // 260 is past the 250 below which nothing spawns. Without the carried 800 the chance would
        // be 0.1 x (260 - 10) = 25.
        _s.RunDistance(104);                                  // score 260
        Assert.Equal(100f, Spawner.SpawnChance()!.Value, 3);
    }

    private static RunResultsMessage Results(int inScore) =>
        new(true, null, inScore, null, 0, 0, 0, 0, null, null, null, 0f, null);

    [Fact]
    public void The_tractor_beam_forces_a_runner_at_the_draw_distance_only_when_none_is_active()
    {
        _s.Send(FrolixEventID.OnTractorBeamEnabled);
        var runner = Assert.Single(Spawner._aiPets);
        Assert.Equal(_s.Game.DrawDistance, runner.transform.position.Z);
        Assert.Equal(1, _s.Count(FrolixEventID.OnBunzoFriendSpawned));
        _s.Send(FrolixEventID.OnTractorBeamEnabled);
        Assert.Single(Spawner._aiPets);

        // Forced directly, a runner is added beside the active one and takes the next match
        // distance, 5 + 3 = 8.
        Spawner.ForceSpawnPet(true);
        Assert.Equal(2, Spawner._aiPets.Count);
        Assert.Equal(8f, Spawner._aiPets[1].MatchPlayerSpeedDistance);
    }

    [Fact]
    public void Forced_rarity_and_test_spawns_make_one_attempt_and_only_with_no_runner_active()
    {
        Spawner.ForceSpawnRarePet();
        Assert.Equal("p3", Assert.Single(Spawner._aiPets).CarriedPimboDef!.defID);
        // Refused because the Rare runner is still active; the reset below empties the list for
        // the test spawn.
        Spawner.ForceSpawnSuperRarePet();
        Assert.Single(Spawner._aiPets);
        _s.Send(FrolixEventID.ResetGame, new ResetGameMessage(false));

        Spawner._petToTestDefID = "p4";
        Spawner.ForceSpawnTestPet();
        Assert.Equal("p4", Assert.Single(Spawner._aiPets).CarriedPimboDef!.defID);
    }
    /// <summary>
    /// An override of "-1" on v3 means none and passes silently, while "nosuch" on v2 names a
    /// friend the chart lacks and is logged.
    /// </summary>
    [Theory]
    [InlineData(null, PetScene.Starter, BunzoFriendDefDefines.TOBBIN, null)]   // nothing overrides: the default friend
    [InlineData(null, "p3", "f2", null)]                                        // the played character's friend
    [InlineData("v1", PetScene.Starter, "f2", null)]                            // the vehicle's friend
    [InlineData("v2", "p3", "f2", "Unable to find DefID: nosuch on BunzoFriendChart")]   // a vehicle friend that does not resolve: the character's
    [InlineData("v3", PetScene.Starter, BunzoFriendDefDefines.TOBBIN, null)]
    public void The_friend_comes_from_the_vehicle_then_the_played_character_then_the_default(string? inVehicle, string inPimbo, string inFriend,
        string? inLogged)
    {
        if (inLogged != null) _s.Log.Expect(inLogged);
        if (inVehicle != null) _s.Profile.SetSelectedVehicle(VehicleChartData.GetDefWithDefID(inVehicle));
        _s.Profile.SetSelectedPimbo(PetScene.Pimbo(inPimbo));
        Assert.Equal(inFriend, Spawner.ChooseBunzoFriend()!.defID);
    }

    [Fact]
    public void A_forced_runner_gets_one_path_from_every_spawn_list_on_the_track()
    {
        var generator = new GameObject("Generator");
        // Unity does not run Awake on an inactive object, so the generator is switched off before
        // its component is added, and its segments are the ones added by hand below.
        generator.SetActive(false);
        _s.Game.levelGenerator = generator.AddComponent<FrolixLevelGenerator>();
        _s.Game.levelGenerator._activeObstacles.Add(Segment(130f, 40f, false,
            new() { new("a0", 3, 30, 0, AIAction.NONE), new("a1", 1, 35, 5, AIAction.RIGHT) }));
        _s.Game.levelGenerator._activeObstacles.Add(Segment(170f, 40f, true, new() { new("b0", 3, 10, 0, AIAction.NONE) }));
        // The second list has a one-step path only.
        _s.Log.Expect(AISpawner.BadPathError);
        _s.Log.Expect(AISpawner.NoPathsError);

        Spawner.ForceSpawnPet(false);                         // at the draw distance, 150
        var runner = Assert.Single(Spawner._aiPets);
        Assert.Equal(_s.Game.DrawDistance, runner.ZPosition);
        Assert.Empty(runner.AIInstructions);                  // handed over a frame later
        _s.Host.Step(2);
        // The first list starts at 130, so 30 and 35 become 160 and 165, and columns 3 and 1
        // become lanes 1 and 0.
        Assert.Equal(new[] { ("a0", 1, 160), ("a1", 0, 165) }, runner.AIInstructions.Select(i => (i.instructionName, i.instructionLane, i.instructionDistance)));
        Assert.Contains(AISpawner.BadPathError, _s.Log.Messages);
        Assert.Contains(AISpawner.NoPathsError, _s.Log.Messages);
    }

    private static ObjectList Segment(float inStart, float inLength, bool inMirrored, List<AIInstruction> inPath)
    {
        var segment = new GameObject("Segment").AddComponent<ObjectList>();
        // A segment's position is its far end: a start of 130 and a length of 40 put it at z =
        // 170, and the start is found by taking the length off again.
        segment.transform.position = new Vector3(0f, 0f, inStart + inLength);
        segment.length = inLength;
        segment.isInverted = inMirrored;
        segment.aiInstructions = new List<List<AIInstruction>> { inPath };
        return segment;
    }
}

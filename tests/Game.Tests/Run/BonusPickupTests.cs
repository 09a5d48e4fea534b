/*
 * Checks when the special pickup spawner fills a placeholder and which category it picks. Start
 * builds a run with the given weights and profile and announces the run's start, which sets the
 * first due distance; Request then moves the run to the due distance and asks for a pickup. Due
 * distances are in score distance, which is the run's distance times a multiplier. A category
 * comes from a weighted draw, but new journeys get signs and lures ahead of the weights, and draws
 * that do not suit the profile are repeated. The last class checks intervals of zero on a fixture
 * of its own.
 */
using System.Text.RegularExpressions;
using Cat = Critterfold.SpecialPickupSpawner.SpecialPickupCategory;

namespace Critterfold.Tests.Run;

/// <summary>A profile with a catch, a journey begun and a lure collected, so draws follow the weights.</summary>
public sealed class SpecialPickupTests : IDisposable
{
    private RunFixture _f = null!;
    // The fixture is made inside the test, whose flow holds its host; the end runs there too.
    private ExecutionContext? _fixtureFlow;

    public void Dispose()
    {
        // Null when the test ended before Start made a fixture.
        if (_f == null) return;
        // Capture returns null when the flow of the context is suppressed; the fixture is then
        // disposed directly.
        if (_fixtureFlow == null) _f.Dispose();
        else ExecutionContext.Run(_fixtureFlow, static f => ((RunFixture)f!).Dispose(), _f);
    }

    private SpecialPickupSpawner Spawner => _f.Spawner;

    /// <summary>
    /// Weights go by position: ATTRACTOR, POWERUP, EMERALD, KEY, CHEST, STATE_SIGN, COLLECTIBLE.
    /// The default "0,1,0,0,0,0,0" therefore yields only power-ups once the rules for new journeys
    /// no longer apply.
    /// </summary>
    private void Start(string inWeights = "0,1,0,0,0,0,0", int inJourney = 5, bool inLure = true, bool inCaught = true)
    {
        // Lets a test call Start several times; each earlier run is disposed before the next one
        // is made.
        _f?.Dispose();
        _f = new RunFixture(RunFixture.WithWeights(inWeights));
        _fixtureFlow = ExecutionContext.Capture();
        var profile = _f.Profile;
        profile._info = new UserInfoManager.SkeddleTagUserData { journeyProgress = inJourney, hasCollectedAttractor = inLure };
        var pimbo = PimboChartData.GetDefWithDefID("334")!;
        // A count of 1 does not make a catch, so the profile without one still has the character
        // in its inventory.
        profile._pimboInventory.Add(new UserInfoManager.InventoryItem<PimboDef>(pimbo, inCaught ? 2 : 1, false));
        profile._mission = new Mission("plain");
        // Sent last, when the profile is complete; the spawner sets its first due distance on this
        // message.
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(null, null));
    }

    /// <summary>Puts the run at the score distance where the next special pickup is due.</summary>
    private void AtDueDistance() => _f.Game._currentDistance = (int)MathF.Ceiling(Spawner.NextSpawnDistance / _f.Game._scoreDistanceMultiplier);

    private Cat Request(float inZ = 100f)
    {
        // The distance is rounded up so the run does not stop short. With a multiplier of 2.5, a
        // due distance of 2001 gives 800.4, rounded to 801, which is past 2001 in score distance.
        AtDueDistance();
        return Spawner.RequestSpecialPickupSpawn(inZ);
    }

    [Fact]
    public void The_first_special_pickup_of_a_run_is_due_2000_to_2999_score_distance_after_its_start()
    {
        Start();
        var seen = new HashSet<int>();
        for (int run = 0; run < 200; run++)
        {
            // Starts each run somewhere else, which shows that the interval counts from the run's
            // start and not from zero.
            _f.Game._currentDistance = run * 10;
            int start = _f.Game.CurrentScoreDistance;
            CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(null, null));
            int gap = Spawner.NextSpawnDistance - start;
            Assert.InRange(gap, 2000, 2999);
            // Gaps of 2000 to 2999 fall into ten groups of a hundred, and 200 runs must hit more
            // than five of them.
            seen.Add(gap / 100);
        }
        Assert.True(seen.Count > 5, "the intervals are not drawn at random");
    }

    [Theory]
    [InlineData(50f, true)]      // 50 units ahead or nearer: always empty
    [InlineData(10f, true)]
    [InlineData(100f, false)]    // without a catch: always empty
    public void Near_placeholders_and_profiles_without_a_catch_stay_empty(float z, bool caught)
    {
        Start(inCaught: caught);
        int due = Spawner.NextSpawnDistance;
        Assert.Equal(Cat.NONE, Request(z));
        // A refused placeholder does not use up the pickup: the due distance stays where it was.
        Assert.Equal(due, Spawner.NextSpawnDistance);
    }

    [Fact]
    public void A_placeholder_passed_before_the_due_distance_stays_empty_and_one_at_it_gets_the_pickup()
    {
        Start();
        _f.Game._currentDistance = 0;
        // z 100 is passed at score distance 250.
        Assert.Equal(Cat.NONE, Spawner.RequestSpecialPickupSpawn(100f));
        // What counts is where the placeholder is passed, not where the run is now. For a due
        // distance of 2500 the run stands at 960, and 960 + 100 = 1060 units make 2650, which is
        // enough.
        _f.Game._currentDistance = (int)(Spawner.NextSpawnDistance / 2.5f) - 40;
        Assert.Equal(Cat.POWERUP, Spawner.RequestSpecialPickupSpawn(100f));
    }

    [Fact]
    public void Of_two_placeholders_due_at_once_the_first_takes_the_pickup_and_moves_the_due_distance_on()
    {
        Start();
        AtDueDistance();
        int due = Spawner.NextSpawnDistance;
        Assert.Equal(Cat.POWERUP, Spawner.RequestSpecialPickupSpawn(100f));
        Assert.Equal(Cat.NONE, Spawner.RequestSpecialPickupSpawn(100f));
        Assert.InRange(Spawner.NextSpawnDistance - _f.Game.CurrentScoreDistance, 1, 2999);
        // The next pickup is at least 2000 past the old due distance, while the second placeholder
        // is passed only about 250 past it.
        Assert.True(Spawner.NextSpawnDistance >= due + 2000);
    }

    [Fact]
    public void A_new_journey_gets_a_sign_first_unless_one_is_on_the_track_and_then_lures_until_one_was_collected()
    {
        Start(inJourney: 0, inLure: false);
        Assert.Equal(Cat.STATE_SIGN, Request());

        var sign = new GameObject("Sign").AddComponent<FrolixTagObject_StateSign>();   // enabled: one on the track
        Assert.Equal(1, FrolixTagObject_StateSign.CurrentSpawnedSignCount);
        Assert.Equal(Cat.ATTRACTOR, Request());
        Assert.Equal(Cat.ATTRACTOR, Request());

        _f.Profile._info!.hasCollectedAttractor = true;
        Assert.Equal(Cat.POWERUP, Request());
        // The sign count is static, so the sign has to go at once or it would still count in later
        // tests.
        Object.DestroyImmediate(sign.gameObject);
    }

    [Fact]
    public void With_weights_for_lures_and_collectibles_only_those_come_and_collectibles_only_while_the_daily_mission_names_one()
    {
        Start("1,0,0,0,0,0,5");
        // COLLECTIBLE has five times the weight of ATTRACTOR, yet the plain mission names none, so
        // those draws are rejected and repeated.
        var draws = Enumerable.Range(0, 60).Select(_ => Request()).ToList();
        Assert.All(draws, d => Assert.Equal(Cat.ATTRACTOR, d));

        _f.Profile._mission = new Mission("collect");
        draws = Enumerable.Range(0, 120).Select(_ => Request()).ToList();
        Assert.Equal(new[] { Cat.ATTRACTOR, Cat.COLLECTIBLE }, draws.Distinct().OrderBy(c => c));
        // With weights of 5 and 1, about 100 of the 120 draws should be collectibles, so this
        // margin is wide.
        Assert.True(draws.Count(d => d == Cat.COLLECTIBLE) > draws.Count(d => d == Cat.ATTRACTOR));
    }

    [Fact]
    public void A_finished_journey_rejects_drawn_signs_and_draws_again()
    {
        Start("0,0,0,0,0,5,0,0,3", inJourney: 60);        // journey signs, then keys past the seventh weight: ignored
        _f.Log.Expect("No valid special pickup category after 100 draws; the placeholder stays empty");
        // Drops what was logged up to here, so the line asserted below must come from this
        // request.
        _f.Log.Clear();
        Assert.Equal(Cat.NONE, Request());
        Assert.Contains("No valid special pickup category after 100 draws; the placeholder stays empty", _f.Log.Messages);

        // Signs take five of six draws but are rejected at journey 60, so drawing goes on until a
        // chest comes.
        Start("0,0,0,0,1,5", inJourney: 60);
        Assert.All(Enumerable.Range(0, 30).Select(_ => Request()), d => Assert.Equal(Cat.CHEST, d));
        // Progress 59 is still unfinished, so the sign is accepted.
        Start("0,0,0,0,0,5", inJourney: 59);
        Assert.Equal(Cat.STATE_SIGN, Request());
    }

    [Theory]
    [InlineData("0,0,0,0,0,0,0")]
    [InlineData("")]
    public void Without_any_weight_a_due_placeholder_stays_empty(string weights)
    {
        Start(weights);
        Assert.All(Enumerable.Range(0, 20).Select(_ => Request()), d => Assert.Equal(Cat.NONE, d));
    }

    [Fact]
    public void Weights_that_are_not_numbers_count_nothing_and_are_logged()
    {
        // Only the fourth entry, KEY, is left with a weight. The padded 0 is not among the entries
        // expected to be logged.
        Start("lots, 0 ,x,1");
        _f.Log.Expect(new Regex(@"^Special pickup weight ""(lots"" for ATTRACTOR|x"" for EMERALD) is not a number; counted as 0$"));
        Assert.All(Enumerable.Range(0, 20).Select(_ => Request()), d => Assert.Equal(Cat.KEY, d));
        Assert.Contains("Special pickup weight \"lots\" for ATTRACTOR is not a number; counted as 0", _f.Log.Messages);
        Assert.Contains("Special pickup weight \"x\" for EMERALD is not a number; counted as 0", _f.Log.Messages);
    }
}

public sealed class SpecialPickupIntervalTests
{
    [Fact]
    public void Intervals_of_zero_still_move_the_due_distance_past_the_run()
    {
        // A copy, so the two changed entries do not reach the default settings other tests use.
        var settings = new Dictionary<string, (string, string, string, string)>(RunFixture.DefaultSettings)
        {
            ["2459"] = ("SPECIALPICKUP_MINSPAWNINTERVAL", "0", "-1", "-1"),
            ["2460"] = ("SPECIALPICKUP_MAXSPAWNINTERVAL", "0", "-1", "-1"),
        };
        using var f = new RunFixture(settings);
        f.Game._currentDistance = 4000;
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(null, null));
        // Zero intervals would put the next pickup right where the run is, so the due distance is
        // kept at least 1 ahead.
        Assert.Equal(f.Game.CurrentScoreDistance + 1, f.Spawner.NextSpawnDistance);
    }
}

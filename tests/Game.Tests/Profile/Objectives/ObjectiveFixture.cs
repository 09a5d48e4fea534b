/*
 * Sets up a small game world for the objective tests: a fresh message bus, hand-written charts and
 * texts, and a profile that loads from them. The constructor builds the bus, hooks up the
 * completion recorder, writes the charts and starts them; a test then calls Start to load the
 * profile, builds a TestTracker over chosen objective ids, or does both. RunEvents turns chart ids
 * into the messages a run sends, and the trackers hear them through the static CoreMessageManager.
 * Bus and clock are static, so one fixture must be disposed before the next is built, and Dispose
 * resets both.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Profile.Objectives;

/// <summary>
/// Charts for the objective trackers: characters of two types and two rarities, power-ups, lures,
/// collectibles, vehicles, rewards, one objective row per case the tests name, a mission list of the
/// given length (rows "m00".."m{n-1}" in list order, each with the objectives given or three open ones), achievements,
/// texts and setting "2114"; a bus that records the completion messages; and the profile.
/// </summary>
public sealed class ObjectiveFixture : IDisposable
{
    public readonly ContentChartsFixture Charts = new();
    /// <summary>
    /// Holds completion messages in the order they were sent, whichever tracker sent them. With a
    /// started profile its mission and achievements report here too, so a test must filter by
    /// objective or count from a cleared list.
    /// </summary>
    public readonly List<Message> Completions = new();

    public UserInfoManager Profile => Charts.Profile;
    public HeadlessHost Host => Charts.F.Host;
    public LogCapture Log => Charts.F.Log;

    // ID, action, scope, count, filter (chart&ID or "-1"); descriptions are "d" + ID.
    public static readonly (string Id, int Action, int Scope, int Count, string Filter)[] ObjectiveRows =
    {
        ("oDist", 0, 0, 1000, "-1"), ("oDistRound", 0, 10, 1000, "-1"), ("oDistExact", 0, 15, 100, "-1"),
        ("oDistV1", 0, 0, 1000, "VehicleChartData&v1"), ("oDistHero", 0, 0, 1000, "PimboTypeChartData&tHero"),
        ("oDistRare", 0, 0, 1000, "RarityChartData&rRare"), ("oDistMag", 0, 0, 1000, "PowerupChartData&pwMag"),
        ("oDistPA", 0, 0, 1000, "PimboChartData&pA"), ("oDistBad", 0, 0, 1000, "RewardChartData&r100"),
        ("oCap", 5, 0, 10, "-1"), ("oCapRare", 5, 0, 10, "RarityChartData&rRare"), ("oCapHero", 5, 0, 10, "PimboTypeChartData&tHero"),
        ("oCapMag", 5, 0, 10, "PowerupChartData&pwMag"), ("oCapPB", 5, 0, 10, "PimboChartData&pB"), ("oCapBad", 5, 0, 10, "RewardChartData&r100"),
        ("oCapExact", 5, 15, 2, "-1"), ("oCapExactRare", 5, 15, 1, "RarityChartData&rRare"), ("oCapExactMag", 5, 15, 1, "PowerupChartData&pwMag"),
        ("oUnique", 6, 0, 10, "-1"), ("oUniqueExact", 6, 15, 1, "-1"),
        ("oSuns", 10, 0, 1000, "-1"), ("oSunsRound", 10, 10, 1000, "-1"), ("oSunsExact", 10, 15, 100, "-1"),
        ("oJump", 15, 0, 100, "-1"), ("oJumpRound", 15, 10, 20, "-1"), ("oJumpHero", 15, 0, 100, "PimboTypeChartData&tHero"),
        ("oJumpExact", 15, 15, 8, "-1"), ("oJumpBad", 15, 0, 100, "RewardChartData&r100"),
        ("oSlide", 20, 0, 100, "-1"), ("oSlideRare", 20, 0, 100, "RarityChartData&rRare"), ("oSlideExact", 20, 15, 4, "-1"),
        ("oLure", 25, 0, 10, "-1"), ("oLureApple", 25, 0, 10, "AttractorChartData&lApple"), ("oLureBad", 25, 0, 10, "AttractorChartData&nosuch"),
        ("oLureExact", 25, 15, 1, "-1"),
        ("oPlayA", 30, 0, 10, "PimboChartData&pA"), ("oPlayExact", 30, 15, 1, "PimboChartData&pA"),
        ("oItem", 35, 0, 10, "-1"), ("oItemCup", 35, 0, 10, "CollectibleChartData&cCup"), ("oItemChurro", 35, 0, 2, "CollectibleChartData&cChurro"),
        ("oItemBad", 35, 0, 10, "CollectibleChartData&nosuch"),
        ("oPower", 40, 0, 10, "-1"), ("oPowerMag", 40, 0, 10, "PowerupChartData&pwMag"), ("oPowerBad", 40, 0, 10, "PowerupChartData&nosuch"),
        ("oKeys", 45, 0, 10, "-1"), ("oKeysExact", 45, 15, 3, "-1"), ("oPizza", 46, 0, 10, "-1"), ("oPizzaExact", 46, 15, 6, "-1"),
        ("oChests", 50, 0, 10, "-1"), ("oChestsExact", 50, 15, 1, "-1"), ("oBoost", 51, 0, 10, "-1"), ("oBoostExact", 51, 15, 1, "-1"),
        ("oOpen", 55, 0, 10, "-1"), ("oPremium", 60, 0, 10, "-1"), ("oZero", 10, 0, 0, "-1"),
        // Tier rows for achievements and missions.
        ("s100", 10, 0, 100, "-1"), ("s500", 10, 0, 500, "-1"), ("s2000", 10, 0, 2000, "-1"),
        ("capStd", 5, 0, 1, "PimboTypeChartData&tStd"), ("capHero", 5, 0, 1, "PimboTypeChartData&tHero"), ("capPilot", 5, 0, 1, "PimboTypeChartData&tPilot"),
        ("capHero1", 5, 0, 1, "PimboTypeChartData&tHero"), ("capRare1", 5, 0, 1, "RarityChartData&rRare"), ("capPA1", 5, 0, 1, "PimboChartData&pA"),
        ("j10", 15, 0, 10, "-1"), ("j50", 15, 0, 50, "-1"), ("j200", 15, 0, 200, "-1"), ("j50Exact", 15, 15, 50, "-1"),
        ("m50", 15, 0, 50, "-1"), ("m60", 20, 0, 60, "-1"), ("m10", 45, 0, 10, "-1"),
    };

    /// <summary>
    /// The local Pimbo helper in the constructor must match this order cell for cell: eight names
    /// here, eight values there, with the two dates left empty.
    /// </summary>
    public static readonly string[] PimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "PimboTypeRef", "RarityRef", "DateAdd", "DateRemove" };

    /// <param name="inMissions">The mission rows' objectives in list order; rows beyond them get "oDist", "oJump", "oSuns".</param>
    public ObjectiveFixture(int inMissionCount = 31, IReadOnlyDictionary<int, string[]>? inMissions = null, params string[] inTrackedAchievements)
    {
        // Clears the static messaging state first, so that trackers left by an earlier test do not
        // count this test's events.
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        // Both init calls are made by hand, before any listener or tracker is added, so there is a
        // live bus to register with.
        bus.InitInternal();
        bus.Init();
        // Hooked before the charts start, so later completions are recorded from the beginning.
        // One list takes four event ids, so a single finished mission objective may leave more
        // than one entry.
        foreach (var id in new[] { FrolixEventID.OnObjectiveCompleted, FrolixEventID.OnMissionObjectiveCompleted, FrolixEventID.OnMissionCompleted, FrolixEventID.OnAchievementCompleted })
            CoreMessageManager.AddStaticListener(id, m => Completions.Add(m));

        // Name and bundle id derive from the id, so "pA" gives "PpA" and "bpA". Type and rarity
        // must name rows of the two charts written below, because the filter tests match on them.
        ChartRow Pimbo(string id, string type, string rarity) => Row(id, "P" + id, "b" + id, "-1", type, rarity, "", "");
        var missions = Enumerable.Range(0, inMissionCount).Select(i =>
        {
            // A given array must hold at least three ids, since the row reads o[0] to o[2]; a
            // shorter one throws here, before any chart is written.
            var o = inMissions != null && inMissions.TryGetValue(i, out var given) ? given : new[] { "oDist", "oJump", "oSuns" };
            // Rewards alternate by row: m00 gives r100, m01 gives rkeys, m02 gives r100 again.
            return Row(MissionID(i), "M" + i, o[0], o[1], o[2], i % 2 == 0 ? "r100" : "rkeys");
        }).ToArray();
        // The tables refer to each other by plain id, so renaming a row means renaming it in each
        // chart that names it. The tracked achievements become one list filter: "asuns" and
        // "aexact" give "AchievementChartData&asuns&aexact", and the profile's Achievements follow
        // that order. With none given, asuns alone is tracked.
        Charts.WriteShared(
            new ChartTable("PimboChart", PimboHeader, new[]
            {
                Pimbo("334", "tStd", "rStd"), Pimbo("3748", "tStd", "rStd"), Pimbo("3749", "tStd", "rStd"), Pimbo("3776", "tStd", "rStd"),
                Pimbo("pA", "tHero", "rRare"), Pimbo("pB", "tPilot", "rStd"), Pimbo("pC", "tHero", "rStd"),
            }),
            new ChartTable("PimboTypeChart", new[] { "DefID", "DefName", "Type" }, new[] { Row("tStd", "Standard", "0"), Row("tHero", "Hero", "1"), Row("tPilot", "Pilot", "7") }),
            Table("RarityChart", Row("rStd", "Standard", "0"), Row("rRare", "Rare", "2")),
            Table("PowerupChart", Row("pwMag", "Magnet"), Row("pwShield", "Shield")),
            Table("CollectibleChart", Row("cCup", "Cupcake"), Row("cChurro", "Churro")),
            Table("AttractorChart", Row("lApple", "Apple", "la", "-1", "-1", "1", "-1", "-1"), Row("lPear", "Pear", "lp", "-1", "-1", "1", "-1", "-1")),
            Table("VehicleChart",
                Row("v1", "Cruiser", "cruiser", "-1", "-1", "0", "0", "0", "", "", "500", "-1", "-1"),
                Row("v2", "Melon", "melon", "-1", "-1", "0", "0", "0", "", "", "800", "-1", "-1")),
            Table("RewardChart", Row("r100", "Suns100", "100", "30", "", "", ""), Row("rkeys", "Keys", "2", "50", "", "", ""), Row("r7", "Suns7", "7", "30", "", "", "")),
            new ChartTable("ObjectiveChart", ContentChartsFixture.Headers["ObjectiveChart"],
                ObjectiveRows.Select(o => Row(o.Id, o.Id.ToUpperInvariant(), o.Action.ToString(), o.Scope.ToString(), o.Count.ToString(), "d" + o.Id, o.Filter)).ToArray()),
            new ChartTable("MissionChart", new[] { "DefID", "DefName", "ObjectiveARef", "ObjectiveBRef", "ObjectiveCRef", "RewardRef" }, missions),
            new ChartTable("AchievementChart", new[] { "DefID", "DefName", "LocalizedName", "TierAObjectiveRef", "TierBObjectiveRef", "TierCObjectiveRef", "TierARewardRef", "TierBRewardRef", "TierCRewardRef" },
                new[]
                {
                    Row("asuns", "SUNS", "tSuns", "s100", "s500", "s2000", "r100", "rkeys", "r7"),
                    Row("atypes", "TYPES", "tTypes", "capStd", "capHero", "capPilot", "r100", "rkeys", "r7"),
                    Row("aexact", "EXACT", "tExact", "j10", "j50Exact", "j200", "r100", "rkeys", "r7"),
                    Row("ajumps", "JUMPS", "noText", "j10", "j50", "j200", "r100", "-1", "r7"),
                    Row("achain", "CHAIN", "tTypes", "capHero1", "capRare1", "capPA1", "r100", "rkeys", "r7"),
                }),
            // The catch records read the shipped selfie pose count.
            Table("GlobalChart", Row(GlobalDefDefines.DAILYMISSION_COMPLETIONCOST, "DailyMissionCompletionCost", "5", "-1", "-1", "0"),
                ShippedCharts.Only("GlobalChart", CaptureData.SelfiePoseCountSettingID).Rows[0]),
            Table("ListChart", Row(UserInfoManager.AchievementListID, "Tracked", "-1", "AchievementChartData&" + string.Join("&", inTrackedAchievements.Length > 0 ? inTrackedAchievements : new[] { "asuns" }), "-1")));
        // A description key is "d" plus the objective's id, the same as the description cell in
        // the ObjectiveChart, so oKeys shows "Text of oKeys". The key noText, named by achievement
        // ajumps, has no row here.
        Charts.WriteTexts(ObjectiveRows.Select(o => Row("d" + o.Id, "D" + o.Id, "Text of " + o.Id, "-1"))
            .Concat(new[] { Row("tSuns", "TSUNS", "Sun Collector", "-1"), Row("tTypes", "TTYPES", "Type Catcher", "-1"), Row("tExact", "TEXACT", "Exact Jumper", "-1") }).ToArray());
        // Comes last, once charts and texts are both written, so that the complete set is there to
        // load.
        Charts.Start();
    }

    /// <summary>Loads the profile as the main core does, at the given UTC day.</summary>
    public UserInfoManager Start(DateTime? inUtcNow = null)
    {
        // Without a day the clock stays as it is, and the mission of the day can then depend on
        // the date the test runs.
        if (inUtcNow is { } now) Clock.SetFixed(now);
        Profile.Init();
        Profile.MStart();
        // Drops messages sent during loading, so assertions see just what the test's own events
        // cause.
        Completions.Clear();
        return Profile;
    }

    /// <summary>A restart: a new profile loaded from the flushed preferences (the old one is taken down first by the caller).</summary>
    public UserInfoManager Restart()
    {
        // Step the host before taking the old profile down, or its latest progress may not be in
        // the preferences yet.
        var next = ProfileFixture.Reopen();
        next.Init();
        // Emptied after Init, so the list holds just what is sent once loading is done.
        Completions.Clear();
        return next;
    }

    /// <summary>
    /// Pads to at least two digits: 3 gives "m03", while 100 gives "m100".
    /// </summary>
    public static string MissionID(int inRow) => "m" + inRow.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Evaluated anew on each enumeration, so a held reference follows later completions and
    /// clears.
    /// </summary>
    public IEnumerable<string> CompletionIds => Completions.Select(m => m.EventId);

    /// <summary>
    /// The ! adds no check at run time: a null result for a mistyped id would pass through and
    /// surface later in the test.
    /// </summary>
    public static ObjectiveDef Def(string id) => ObjectiveChartData.GetDefWithDefID(id)!;
    public static PimboDef Pimbo(string id) => PimboChartData.GetDefWithDefID(id)!;

    public void Dispose()
    {
        // Clock and bus would otherwise leak into the next test: a fixed day would choose its
        // mission, and leftover trackers would count its events.
        Clock.Set(null);
        CoreMessageManager.FastPlayModeReset();
        Charts.Dispose();
    }
}

/// <summary>A tracker over any number of objective rows (the game's trackers hold three).</summary>
public sealed class TestTracker : AbstractObjectiveTracker
{
    public TestTracker(params string[] inObjectiveIds)
    {
        // The objectives go in before AddListeners, because the base registers for distance and
        // coins according to what is tracked; added afterwards, they could go unheard.
        foreach (var id in inObjectiveIds) _trackedObjectives.Add(new Objective(id));
        AddListeners();
    }

    /// <summary>
    /// Ignores case because loaded ids are in lower case: the row written as "oItemChurro" reports
    /// defID "oitemchurro". An id that is not tracked makes First throw.
    /// </summary>
    public Objective this[string id] => _trackedObjectives.First(o => string.Equals(o.SourceDef!.defID, id, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Reads the base tracker's flag, so a test can tell that a tracker without live distance
    /// objectives stays off the per-frame event.
    /// </summary>
    public bool HearsDistance => _trackingCurrentScoreDistance;
    public bool HearsCoins => _trackingCoinsCollected;
}

/// <summary>The run's messages, sent as the run sends them.</summary>
public static class RunEvents
{
    /// <summary>
    /// The def varies with the id, while the type is MAGNET for each state. No ids gives an empty
    /// list, not null.
    /// </summary>
    public static List<FrolixPowerUp.PowerupState> Powerups(params string[] ids) =>
        ids.Select(id => new FrolixPowerUp.PowerupState(PowerupType.MAGNET, PowerupChartData.GetDefWithDefID(id)!)).ToList();

    /// <summary>
    /// Makes a new chased runner for each call and gives it its def before the message goes out.
    /// The message's last argument, which the authored-chart run fills with the played character,
    /// stays null here, so a capture filter has the caught character and the power-ups to match on.
    /// </summary>
    public static void Catch(string pimbo, params string[] activePowerups)
    {
        var runner = new GameObject("Chased").AddComponent<Runner_AI>();
        runner.SetDefs(null, PimboChartData.GetDefWithDefID(pimbo));
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, new PimboCaughtMessage(runner, false, Powerups(activePowerups), null));
    }

    /// <summary>
    /// Overwrites the caller's message and sends it again. Trackers add delta, not total: 110 sends
    /// with total 1 and delta 1 bring oDistHero to 110.
    /// </summary>
    public static void Distance(CurrentScoreDistanceMessage shared, int total, int delta, string? pimbo, string? vehicle, List<FrolixPowerUp.PowerupState> powerups)
    {
        shared.SetData(total, delta, pimbo == null ? null : PimboChartData.GetDefWithDefID(pimbo), vehicle == null ? null : VehicleChartData.GetDefWithDefID(vehicle), powerups);
        CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, shared);
    }

    public static void Currency(string eventId, int amount)
    {
        // One static instance serves the currency events, so its amount holds just until the next
        // send; a listener must read it at once and not keep the message.
        var shared = CurrencyCollectedMessage.Shared;
        shared.Amount = amount;
        CoreMessageManager.SendMessage(eventId, shared);
    }

    /// <summary>
    /// Builds the totals a run reports at its end. Catches are given by id and turned into defs,
    /// while jumps and slides stay keyed by id; a dictionary left out is passed on as null.
    /// </summary>
    public static RunResultsMessage Results(string? playedAs, int suns = 0, int pizza = 0, int keys = 0, int chests = 0,
        Dictionary<string, int>? caught = null, Dictionary<string, int>? jumped = null, Dictionary<string, int>? slid = null) =>
        new(false, playedAs == null ? null : PimboChartData.GetDefWithDefID(playedAs), 500,
            caught?.ToDictionary(p => PimboChartData.GetDefWithDefID(p.Key)!, p => p.Value), suns, pizza, keys, chests, null, jumped, slid, 60f, "start");

    /// <summary>
    /// Results close a run for a tracker: exact counts are taken from the totals, then round counts
    /// start again at 0.
    /// </summary>
    public static void Send(RunResultsMessage results) => CoreMessageManager.SendMessage(FrolixEventID.OnRunResults, results);
}

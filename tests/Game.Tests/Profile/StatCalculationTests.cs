/*
 * Writes small charts of stats, characters, power-ups, lures and vehicles, then starts the profile
 * and a PimboStatManager over them. The profile owns each character's stats and the current
 * selections; the manager gathers the stats in force from those and adjusts coins, durations and
 * odds. Tests therefore select first, raise levels on the profile's stat objects if needed, and
 * then question the manager. Chart references are plain IDs, with -1 for none, so the expected
 * numbers can be worked out from the rows in the constructor.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Profile;

/// <summary>
/// Typed stat rows of every kind: bonus suns, a power-up's length, lure odds (two stats on one lure),
/// power-up odds and journey signs, on characters and a vehicle; the profile and the stat manager over them.
/// </summary>
public sealed class StatCalculationTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();
    private readonly PimboStatManager _stats;

    /// <summary>
    /// The Stat rows in the constructor fill these columns by position, so a change of order here
    /// must be made there too.
    /// </summary>
    private static readonly string[] StatHeader =
    {
        "DefID", "DefName", "PimboStatType", "Value", "LocalizationRef", "PowerupRef", "AttractorRef",
        "Level1Cost", "Level2Cost", "Level3Cost", "Level4Cost", "Level1CostType", "Level2CostType", "Level3CostType", "Level4CostType",
    };

    public StatCalculationTests()
    {
        // The message bus is static state that an earlier test may have left behind, so it is
        // cleared before a new one is built, and again in Dispose.
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        // Every stat costs 100, 200 and 300 suns for the first three upgrades and 25 pizza slices
        // for the fourth. Cost type 0 reads back as suns and 10 as pizza slices.
        ChartRow Stat(string id, int type, string value, string power, string lure) =>
            Row(id, id.ToUpperInvariant(), type.ToString(), value, "t" + id, power, lure, "100", "200", "300", "25", "0", "0", "0", "10");
        // The last three arguments are the stat slots in order; -1 leaves a slot empty.
        ChartRow Pimbo(string id, string a, string b, string c) => Row(id, "P" + id, "b" + id, "-1", "-1", "", "", a, b, c);
        // Keeps the run independent of today's date; Dispose takes the fixed time off again.
        Clock.SetFixed(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        // Some rows exist for one edge case: "nopower" names a power-up and a lure, both 9999,
        // that no chart has, and "lure" and "lure2" both boost lure 2002 so that their sum can be
        // tested.
        _f.WriteShared(
            new ChartTable("PimboStatChart", StatHeader, new[]
            {
                Stat("sun", 5, "10", "-1", "-1"), Stat("dur", 10, "2", "1001", "-1"), Stat("lure", 0, "10", "-1", "2002"),
                Stat("lure2", 0, "5", "-1", "2002"), Stat("pdrop", 15, "0.4", "1002", "-1"), Stat("sign", 20, "3", "-1", "-1"),
                Stat("nopower", 10, "2", "9999", "9999"), Stat("lureone", 0, "7", "-1", "2001"),
            }),
            new ChartTable("PimboChart", new[] { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef", "StatBRef", "StatCRef" }, new[]
            {
                Pimbo("334", "sun", "dur", "lure"), Pimbo("3748", "lure", "lure2", "sign"), Pimbo("3749", "pdrop", "nopower", "-1"),
                Pimbo("3776", "sun", "dur", "lure"), Pimbo("3000", "lureone", "-1", "-1"),
            }),
            new ChartTable("PowerupChart", new[] { "DefID", "DefName", "TrackObjectPrefabName", "Duration", "Var1", "Var2", "SpawnChance", "IconImageRef" }, new[]
            {
                Row("1001", "MAGNET", "Powerup_Magnet", "10", "-1", "-1", "1", "icon-magnet"),
                Row("1002", "SHIELD", "Powerup_Shield", "15", "-1", "-1", "2", "icon-shield"),
                Row("1003", "MULTIPLIER", "Powerup_Multiplier", "8", "-1", "-1", "1", "icon-multi"),
            }),
            Table("AttractorChart",
                Row("2001", "Apple", "a", "-1", "icon-apple", "1", "-1", "-1"), Row("2002", "Pear", "p", "-1", "icon-pear", "1", "-1", "-1"),
                Row("2003", "Plum", "u", "-1", "icon-plum", "1", "-1", "-1"), Row("2004", "Fig", "f", "-1", "icon-fig", "1", "-1", "-1")),
            new ChartTable("VehicleChart", new[] { "DefID", "DefName", "BundleID", "LocalizedName", "LocalizedDescription", "ExtraStartSpeed", "Shield", "SpecificOS", "DateAdd", "DateRemove", "StoreCost", "SaleStoreCost", "SaleCalendarRef", "StatRef" }, new[]
            {
                Row("926", "Cruiser", "cruiser", "-1", "-1", "0", "0", "0", "", "", "500", "-1", "-1", "sign"),
                Row("927", "Melon", "melon", "-1", "-1", "0", "0", "0", "", "", "800", "-1", "-1", "-1"),
            }));
        // The key is "t" plus the stat's ID, as the Stat helper builds it; only the sun stat gets
        // a text.
        _f.WriteTexts(Row("tsun", "TSUN", "Sun bonus", "-1"));
        _f.Start();
        var p = _f.Profile;
        // Set before Init, so the profile comes up on local data alone.
        p._useCloudSave = false;
        p.Init();
        p.MStart();
        _stats = new GameObject("Stats").AddComponent<PimboStatManager>();
        PimboStatManager.instance = _stats;
        var finish = _stats.FinishCoroutine();
        // Runs the manager's coroutine to its end in one go, ignoring what it yields, so no frames
        // need to be stepped.
        while (finish.MoveNext()) { }
    }

    public void Dispose()
    {
        Clock.Set(null);
        CoreMessageManager.FastPlayModeReset();
        _f.Dispose();
    }

    private UserInfoManager P => _f.Profile;

    /// <summary>
    /// Raises the stat one level at a time and never lowers it. The object returned is the
    /// profile's own, so the change stays for the rest of the test and reaches the manager.
    /// </summary>
    private PimboStat StatOf(string pimbo, int slot, int level)
    {
        var stat = P.GetStatsForPimbo(PimboChartData.GetDefWithDefID(pimbo)!)[slot];
        while (stat.StatLevel < level) stat.AddLevel(TransactionContext.Purchase);
        return stat;
    }

    /// <summary>
    /// Leaving out the vehicle clears the one selected before, so its stat cannot linger into the
    /// next check.
    /// </summary>
    private void Select(string pimbo, string? vehicle = null)
    {
        P.SelectedPimbo = PimboChartData.GetDefWithDefID(pimbo);
        P.SelectedVehicle = vehicle == null ? null : VehicleChartData.GetDefWithDefID(vehicle);
    }

    /// <summary>
    /// A level adds a step that depends on the kind of stat: 5 for sun, lure and power-up odds, 1
    /// for durations. Sun at level 3 is 10 + 2 * 5 = 20, duration at level 4 is 2 + 3 = 5, and
    /// power-up odds at level 2 are 0.4 + 5 = 5.4. The icon is empty for signs, power-up odds and a
    /// power-up that is missing.
    /// </summary>
    [Theory]
    // character, slot, level: value, value text, upgrade cost and currency, top level, icon
    [InlineData("334", 0, 1, 10f, "+ 10%", 100, CurrencyType.Suns, false, PimboStat.SunIconDefID)]
    [InlineData("334", 0, 3, 20f, "+ 20%", 300, CurrencyType.Suns, false, PimboStat.SunIconDefID)]
    [InlineData("334", 1, 4, 5f, "+ 5 sec", 25, CurrencyType.PizzaSlices, false, "icon-magnet")]
    [InlineData("334", 1, 5, 6f, "+ 6 sec", -1, CurrencyType.PizzaSlices, true, "icon-magnet")]
    [InlineData("334", 2, 2, 15f, "+ 15%", 200, CurrencyType.Suns, false, "icon-pear")]
    [InlineData("3748", 2, 1, 3f, "+ 3 sec", 100, CurrencyType.Suns, false, "")]
    [InlineData("3749", 0, 2, 5.4f, "+ 5.4%", 200, CurrencyType.Suns, false, "")]
    [InlineData("3749", 1, 1, 2f, "+ 2 sec", 100, CurrencyType.Suns, false, "")]
    public void A_stat_reads_its_value_text_cost_and_icon_at_its_level(string pimbo, int slot, int level, float value, string text, int cost, CurrencyType currency, bool max, string icon)
    {
        var s = StatOf(pimbo, slot, level);
        Assert.Equal(value, s.Value, 4);
        Assert.Equal(text, s.ValueText);
        // The cost is that of the next upgrade, so level 5 has none and gives -1, while the
        // currency stays that of the last upgrade.
        Assert.Equal((cost, currency, max, icon), (s.UpgradeCost, s.UpgradeCurrencyType, s.IsMaxLevel, s.IconDefID));
        Assert.Equal(level / 5f, s.NormalizedStatLevel);
    }

    [Fact]
    public void The_stats_in_force_follow_the_selections_and_answer_the_bonus_and_power_up_questions()
    {
        Select("334");
        // The save string reads character, slot, level; an unbought stat starts at level 1.
        Assert.Equal(new[] { "334:0:1", "334:1:1", "334:2:1" }, _stats.Stats.Select(s => s.ToSaveString()));
        Assert.Equal("Sun bonus", _stats.Stats[0].LocalizedText);
        // 10% of 250.
        Assert.Equal(25, _stats.GetBonusCoins(250));
        StatOf("334", 0, 3);
        // The manager holds the profile's own objects: an upgrade shows at once.
        Assert.Equal(50, _stats.GetBonusCoins(251));
        Assert.Equal(0, _stats.GetBonusCoins(0));

        var magnet = PowerupChartData.GetDefWithDefID("1001")!;
        var shield = PowerupChartData.GetDefWithDefID("1002")!;
        StatOf("334", 1, 4);
        // The magnet's 10 seconds gain 5 from the level 4 stat. The shield keeps its chart value
        // of 15, because the stat names only the magnet.
        Assert.Equal((15f, 15f), (_stats.GetAdjustedPowerupDuration(magnet), _stats.GetAdjustedPowerupDuration(shield)));

        // Another character has no sun stat; a stat naming a missing power-up lengthens nothing.
        Select("3749");
        Assert.Equal(0, _stats.GetBonusCoins(1000));
        // Back to the chart's 10: the boost belonged to the character that is no longer selected.
        Assert.Equal(10f, _stats.GetAdjustedPowerupDuration(magnet));
        // The third slot of this character is -1, so it yields no entry at all.
        Assert.Equal(new[] { "3749:0:1", "3749:1:1" }, _stats.Stats.Select(s => s.ToSaveString()));

        // A vehicle with a stat adds it at level 1, outside the profile's list; one without adds nothing.
        Select("3748", "926");
        Assert.Equal(4, _stats.Stats.Count);
        // A vehicle's stat belongs to no character, so its PimboDefID is empty, and it comes after
        // the three character stats.
        Assert.Equal(("", 1, PimboStatType.StateSignDropChance), (_stats.Stats[3].PimboDefID, _stats.Stats[3].StatLevel, _stats.Stats[3].StatDef.PimboStatType));
        Assert.DoesNotContain(P.PimboStats, s => s.PimboDefID == "");
        Select("3748", "927");
        Assert.Equal(3, _stats.Stats.Count);
    }

    /// <summary>
    /// Each lure starts at 100 divided by the number offered. A boost is added to its lure and
    /// taken in equal parts from the others: with four lures and a boost of 10, 25 + 10 = 35 and 25
    /// - 10 / 3 = 21.667. Two boosts on one lure add up, 10 + 5 = 15, giving 40 and 20. A lure
    /// offered alone has no others to take from, hence 107 and 115, and a boost for a lure not on
    /// offer changes nothing.
    /// </summary>
    [Theory]
    // character in force, lures offered, their chances in percent
    [InlineData("3000", "2001", "107")]
    [InlineData("334", "2001 2002 2003 2004", "21.667 35 21.667 21.667")]
    [InlineData("3748", "2001 2002 2003 2004", "20 40 20 20")]
    [InlineData("3748", "2002", "115")]
    [InlineData("3748", "2001 2003", "50 50")]
    [InlineData("3749", "2001 2002", "50 50")]
    public void Lure_chances_start_even_and_the_boosted_lure_takes_from_the_others(string pimbo, string lures, string chances)
    {
        Select(pimbo);
        var list = lures.Split(' ').Select(id => AttractorChartData.GetDefWithDefID(id)!).ToList();
        var got = _stats.GetAdjustedLureSpawnChances(list);
        // The invariant culture keeps "21.667" a decimal number on machines that use a comma.
        var want = chances.Split(' ').Select(c => float.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(want.Length, got.Count);
        for (int i = 0; i < want.Length; i++) Assert.Equal(want[i], got[i], 2);
        Assert.Empty(_stats.GetAdjustedLureSpawnChances(new List<AttractorDef>()));
    }

    [Fact]
    public void Power_up_weights_start_from_the_chart_and_the_boosted_one_takes_from_the_others()
    {
        var all = new[] { "1001", "1002", "1003" }.Select(id => PowerupChartData.GetDefWithDefID(id)!).ToList();
        Select("334");
        // This character has no power-up odds stat, so the chart's SpawnChance values pass through
        // unchanged.
        Assert.Equal(new[] { 1f, 2f, 1f }, _stats.GetAdjustedPowerupSpawnChances(all).Select(p => p.second));
        Select("3749");
        StatOf("3749", 0, 2);
        var pairs = _stats.GetAdjustedPowerupSpawnChances(all);
        Assert.Equal(all, pairs.Select(p => p.first));
        // At level 2 the shield gains 5.4 and the two others give up 2.7 each, so the total stays
        // 4. The others come out at -1.7, so results are not held at zero. Float arithmetic is
        // inexact, hence the tolerance.
        Assert.Equal(new[] { 1 - 2.7f, 2 + 5.4f, 1 - 2.7f }, pairs.Select(p => p.second).ToArray(), new ToleranceComparer(0.001f));
    }

    /// <summary>
    /// The sign stat adds 3 for the character and 3 more for the vehicle: 0.5 becomes 3.5 or 6.5.
    /// An offered chance of 0 means no sign, and even both stats together leave it at 0.
    /// </summary>
    [Theory]
    // character, vehicle, chance offered, chance after
    [InlineData("3748", null, 0f, 0f)]
    [InlineData("3748", "926", 0f, 0f)]
    [InlineData("3748", null, 0.5f, 3.5f)]
    [InlineData("3748", "926", 0.5f, 6.5f)]
    [InlineData("334", "926", 1f, 4f)]
    [InlineData("334", null, 1f, 1f)]
    public void Journey_sign_chances_add_every_sign_stat_in_force_but_a_zero_chance_stays_zero(string pimbo, string? vehicle, float chance, float after)
    {
        Select(pimbo, vehicle);
        Assert.Equal(after, _stats.GetAdjustedStateSignChance(chance), 4);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

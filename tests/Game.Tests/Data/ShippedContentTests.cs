/*
 * Builds the authored charts from content/charts with the content tool, loads them into a running
 * chart store, and checks them as the game would read them. Each test calls StartWithContent
 * before its first lookup, because the chart classes are reached through static members that the
 * started store fills. From there the tests follow references between tables, read computed texts
 * and compare rows with constants in code. The store fixture belongs to one test case, but the log
 * it captures also serves as evidence: some tests end by checking that loading and lookups wrote
 * no errors.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>The authored content set, built by the content tool, read row by row through the game's chart classes.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();

    public void Dispose()
    {
        // The clock is static, so a time pinned by one test would carry over into later ones
        // unless it is cleared here.
        Clock.Set(null);
        _f.Dispose();
    }

    private static string RepoRoot() => RepoPaths.Root;

    /// <summary>
    /// Must run before any chart lookup. The databases are written first and the store started
    /// second, since the store reads what was written. With scrambled set, the same content goes
    /// through the tool's scrambled output, so both forms can be held to the same checks.
    /// </summary>
    private void StartWithContent(bool scrambled)
    {
        _f.WriteBuilt(ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions { Scrambled = scrambled }));
        _f.Start();
    }

    /// <summary>
    /// Tables that must hold at least one row. Each name has to equal a chart's ChartName, because
    /// it is used as a dictionary key below and an unknown name throws. A table left out is still
    /// loaded and checked row by row, but may be empty.
    /// </summary>
    private static readonly string[] ContentTables =
    {
        "PimboChart", "PimboTypeChart", "RarityChart", "PimboStatChart", "BunzoFriendChart", "BunzoChart", "VehicleChart",
        "AttractorChart", "PowerupChart", "CollectibleChart", "RewardChart", "TreasureChestChart", "ObjectiveChart",
        "MissionChart", "AchievementChart", "LevelChart", "LevelOverrideChart", "CalendarChart", "ImageChart",
        "StateSignChart", "PrefabsChart", "ListChart", "NotificationChart",
    };

    /// <summary>
    /// Ties the journey list to the window recipe that draws it. Both sides are sequences, so count
    /// and order matter: the first sign in the list must have the first dot of the first page, and
    /// swapping two signs fails even if the same positions are used.
    /// </summary>
    [Fact]
    public void The_journey_fills_the_maps_pages_exactly_and_every_location_sits_on_its_pages_road()
    {
        StartWithContent(false);
        var journey = ListChartData.GetDefWithDefID(UserInfoManager.JourneyListID)!.refs.Select(id => StateSignChartData.GetDefWithDefID(id)!).ToArray();
        var dots = Critterfold.ContentBuild.Bundles.Recipes.Windows.ProgressScreensRecipe.PageLocations.SelectMany(p => p).ToArray();
        Assert.Equal(dots, journey.Select(l => l.LocalMapPosition));
    }

    [Fact]
    public void The_journey_holds_every_location_the_profile_walks_through_each_with_its_reward_and_name()
    {
        StartWithContent(false);
        var journey = ListChartData.GetDefWithDefID(UserInfoManager.JourneyListID)!.refs;
        // The profile walks indices 0 to 60; a shorter list leaves the last signs of the journey without a place.
        Assert.Equal(UserInfoManager.JourneyLength, journey.Count);
        // A location listed twice would keep the length right while another one is missing, so
        // repeats are ruled out separately.
        Assert.Equal(journey.Count, journey.Distinct().Count());
        var locations = journey.Select(id => StateSignChartData.GetDefWithDefID(id)!).ToArray();
        Assert.All(locations, l => Assert.NotNull(l.RewardDef));
        // "-1" is what a lookup gives when there is no text, so a sign whose name ID has no row
        // fails here.
        Assert.All(locations, l => Assert.NotEqual("-1", LocalizationChartData.GetString(l.localizedNameID)));
        Assert.Equal(locations.Length, locations.Select(l => l.localizedNameID).Distinct().Count());
    }

    /// <summary>
    /// Runs once on plain and once on scrambled databases. It loads all rows first, then walks the
    /// references between them, and reads the log last, so problems that are only logged are caught
    /// as well as those that throw or return null.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_row_of_every_table_loads_and_resolves_without_an_error_line(bool scrambled)
    {
        StartWithContent(scrambled);
        var loaded = new Dictionary<string, List<BaseDef>>();
        foreach (var type in ContentChartsFixture.SlotClasses)
        {
            // The instance property is static and declared on a generic base class. Reflection
            // leaves out inherited static members unless FlattenHierarchy is given, and the lookup
            // would then return null.
            var chart = (ChartDataObject)type.GetProperty("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null)!;
            // ToList makes the loading happen here, once, instead of again each time the sequence
            // is walked.
            var defs = chart.GetAllDefIDs().Select(id => chart.GetDef(id, true)).ToList();
            Assert.All(defs, d => Assert.NotNull(d));
            loaded[chart.ChartName] = defs!;
        }
        foreach (var table in ContentTables) Assert.NotEmpty(loaded[table]);

        // Every reference the definitions hold resolves.
        foreach (var p in loaded["PimboChart"].Cast<PimboDef>())
        {
            // Looks the row up again by its own ID and expects the same ID back, so the typed
            // lookup and the general one agree.
            Assert.Equal(p.defID, PimboChartData.GetDefWithDefID(p.defID)!.defID);
            // The values are thrown away on purpose. Reading the properties runs their lookups,
            // and a bad reference then shows up as an exception or as a log entry at the end of
            // the test.
            _ = (p.PimboType, p.Rarity, p.PimboName, p.GetLocalizedDescription());
            // A Pimbo has three stat slots, numbered 0 to 2, and all of them must point at a stat.
            for (int slot = 0; slot < 3; slot++) Assert.NotNull(PimboStatChartData.GetDefWithDefID(p.GetStatDefID(slot)));
            // Overrides are optional: an ID that is not valid means none is set and is passed
            // over, while a valid one must resolve.
            if (BaseDef.isValidDefID(p.BunzoOverride.DefID)) Assert.NotNull(p.BunzoOverride.Def);
            if (BaseDef.isValidDefID(p.BunzoFriendOverride.DefID)) Assert.NotNull(p.BunzoFriendOverride.Def);
        }
        // Compares how many IDs are listed with how many definitions come back, so an ID that
        // yields no entry makes the second count smaller.
        foreach (var f in loaded["BunzoFriendChart"].Cast<BunzoFriendDef>())
            Assert.Equal(f.PimboDefs.DefIDs!.Count, f.PimboDefs.Defs.Count);
        // Stat must be present on each vehicle, since reading Value through a null would throw and
        // fail the test.
        foreach (var v in loaded["VehicleChart"].Cast<VehicleDef>())
            _ = (v.Stat!.Value, v.GetLocalizedName(false), v.GetLocalizedDescription(), v.IsPirateShip);
        foreach (var r in loaded["RewardChart"].Cast<RewardDef>())
            _ = (r.LocalizedName, r.LocalizedMessage, r.IconDefID);
        foreach (var m in MissionChartData.MissionList)
            foreach (var id in new[] { m.ObjectiveADefID, m.ObjectiveBDefID, m.ObjectiveCDefID })
                Assert.NotNull(ObjectiveChartData.GetDefWithDefID(id));
        foreach (var s in loaded["StateSignChart"].Cast<StateSignDef>()) Assert.NotNull(s.RewardDef);
        foreach (var n in loaded["NotificationChart"].Cast<NotificationDef>())
        {
            Assert.NotNull(CalendarChartData.GetDefWithDefID(n.calendarRefID));
            Assert.False(string.IsNullOrEmpty(LocalizationChartData.GetString(n.localizedMessageRefID)));
        }
        foreach (var l in loaded["LevelChart"].Cast<LevelDef>()) _ = (l.SceneName, l.BundleID, l.AdditiveSceneNames);
        // Checks the loot entries first, then makes one real selection, so a chest with sound
        // entries must also be able to give a reward.
        foreach (var chest in loaded["TreasureChestChart"].Cast<TreasureChestDef>())
        {
            Assert.All(chest.LootTable, e => Assert.NotNull(e.first.Def));
            Assert.NotNull(chest.SelectReward(false));
        }

        // Taken after all the lookups above, as they may log too. Anything other than a plain
        // message counts, so a warning fails the test just as an error does.
        var errors = _f.F.Log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Raising one drop chance takes the same amount from the others, split evenly, so a boost that
    /// is too large would push some weight to zero or below. Both kinds of drop stat are tried at
    /// their highest level, where the loss is greatest if values grow with level.
    /// </summary>
    [Fact]
    public void A_drop_chance_stat_at_its_top_level_leaves_every_other_weight_above_zero()
    {
        StartWithContent(false);
        var powerups = PowerupChartData.GetDefIDs().Select(id => PowerupChartData.GetDefWithDefID(id)!).ToList();
        // Lures start from equal shares of 100. With 4 lures each has 25, and a boost of 30 takes
        // 30 / 3 = 10 from each of the others, leaving 15; a boost of 75 would leave 0 and fail. A
        // single lure has no others to pay, and the check for more than one also avoids dividing
        // by zero.
        var lures = AttractorChartData.GetDefIDs().Count;
        foreach (var id in PimboStatChartData.GetDefIDs())
        {
            var def = PimboStatChartData.GetDefWithDefID(id)!;
            var top = new PimboStat(def).GetValueAtLevel(PimboStat.MaxLevel);
            if (def.PimboStatType == PimboStatType.PowerupDropChance)
            {
                // The boost is paid for evenly by the power-ups it does not name.
                float share = top / (powerups.Count - 1);
                // Power-ups have their own base chances, so each is checked on its own. With 5
                // power-ups and a boost of 20, each of the other four loses 5: one with a chance
                // of 8 keeps 3, one with 5 reaches 0 and fails. The boosted one is skipped because
                // it gains.
                Assert.All(powerups.Where(p => p.defID != def.PowerupDefID), p => Assert.True(p.SpawnChance - share > 0f,
                    def.defID + " at level 5 takes " + p.defID + " to " + (p.SpawnChance - share)));
            }
            else if (def.PimboStatType == PimboStatType.AttractorDropChance && lures > 1)
                Assert.True(100f / lures - top / (lures - 1) > 0f, def.defID + " at level 5 takes the other lures below zero");
        }
    }

    /// <summary>
    /// Guards the order of the two prices. Costs of 1 and 1 pass, 2 and then 1 fail, and a first
    /// cost of 0 fails whatever the second is.
    /// </summary>
    [Fact]
    public void The_continue_offer_costs_something_and_the_second_offer_no_less_than_the_first()
    {
        StartWithContent(false);
        int first = GlobalChartData.GetIntWithDefID(GlobalDefDefines.CONTINUECOST_FIRST, 0);
        int second = GlobalChartData.GetIntWithDefID(GlobalDefDefines.CONTINUECOST_SECOND, 0);
        Assert.True(first > 0, "a first continue of " + first + " slices would be free");
        Assert.True(second >= first);
    }

    /// <summary>
    /// Checks the content against names and IDs fixed in code, so removing or renumbering a row
    /// that code refers to fails here. Several counts are exact, which means adding a vehicle, an
    /// attractor or an achievement needs a matching change in this test.
    /// </summary>
    [Fact]
    public void The_content_holds_what_the_game_names()
    {
        StartWithContent(false);
        // Pinned before the lists are read, so whatever asks the clock gets the same moment on
        // each run. Dispose clears it.
        Clock.SetFixed(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        Assert.NotNull(PimboChartData.GetDefWithDefID(PimboDefDefines.STANDARD_REDSHIRT));
        foreach (var id in new[] { PimboDefDefines.BONUS_PINKSHIRT, PimboDefDefines.BONUS_YELLOWSHIRT, PimboDefDefines.PIRATE_COMMODOREPIMBO,
                     PimboDefDefines.SPECIAL_BUNZOPIMBO, PimboDefDefines.SPECIAL_VAVERURIVARO })
            Assert.NotNull(PimboChartData.GetDefWithDefID(id));
        var pimbos = PimboChartData.instance!.defList;
        Assert.True(pimbos.Count >= 12);
        // As many different rarities as the enum has values means that no rarity is left without a
        // Pimbo.
        Assert.Equal(Enum.GetValues<Rarity>().Length, pimbos.Select(p => p.Rarity).Distinct().Count());
        Assert.Contains(PimboChartData.GetDefWithDefID("334")!, PimboChartData.AvailablePimbos);

        Assert.Equal(3, VehicleChartData.instance!.defList.Count);
        Assert.Contains(VehicleChartData.instance.defList, v => v.CanSurviveWater);
        Assert.Equal(4, AttractorChartData.instance!.defList.Count);
        // Takes the IDs from the constants class by reflection, so a newly added constant is
        // checked without touching this test. The null target works because the fields are static.
        foreach (var id in typeof(PowerupDefDefines).GetFields().Select(f => (string)f.GetValue(null)!))
            Assert.NotNull(PowerupChartData.GetDefWithDefID(id));
        foreach (var id in new[] { TreasureChestDefDefines.STANDARD, TreasureChestDefDefines.PREMIUM, TreasureChestDefDefines.FREEKEYSAD })
            Assert.NotEmpty(TreasureChestChartData.GetDefWithDefID(id)!.LootTable);

        var objectives = ObjectiveChartData.instance!.defList;
        // Requires the actions in use to be the whole enum: a new action without an objective
        // fails. Both sides are sorted because rows may come in any order.
        Assert.Equal(Enum.GetValues<ObjectiveAction>().OrderBy(a => a), objectives.Select(o => o.Action).Distinct().OrderBy(a => a));
        // One mission for each day of a month.
        Assert.True(MissionChartData.MissionList.Count >= 31);
        var achievements = AchievementChartData.instance!.defList;
        Assert.Equal(8, achievements.Count);
        // Three different IDs per achievement, so no two tiers share one objective.
        Assert.All(achievements, a => Assert.Equal(3, new[] { a.TierAObjectiveDefID, a.TierBObjectiveDefID, a.TierCObjectiveDefID }.Distinct().Count()));
        Assert.True(StateSignChartData.instance!.defList.Count >= 20);

        Assert.Equal(("Main_Menu", ELevelType.MAIN_MENU), (LevelChartData.GetDefWithDefID(LevelDefDefines.MAIN_MENU)!.SceneName, LevelChartData.GetDefWithDefID("54")!.levelType));
        Assert.Equal("Hub", LevelChartData.GetDefWithDefID(LevelDefDefines.DAYCARE)!.SceneName);
        var kinds = CalendarChartData.instance!.defList.Select(c => c.dateType).ToHashSet();
        Assert.Contains(CalendarDef.EDate.EVERYDAY, kinds);
        Assert.Contains(CalendarDef.EDate.RANGE, kinds);
        Assert.Contains(CalendarDef.EDate.SPECIFICDAY, kinds);
        // Relies on the numeric order of the enum: weekdays are the values up to SUNDAY. Giving
        // another kind a value below that would let this pass without a weekday row.
        Assert.Contains(kinds, k => k <= CalendarDef.EDate.SUNDAY);
        foreach (var id in typeof(ImageDefDefines).GetFields().Select(f => (string)f.GetValue(null)!))
            Assert.NotNull(ImageChartData.GetDefWithDefID(id));
        // One template constant per track-object row, named as the row, and the authoring lookup finds each by its name.
        Assert.Equal(PrefabsChartData.instance!.defList.Select(d => (d.defName, d.defID)).OrderBy(p => p.defName, StringComparer.Ordinal),
            typeof(PrefabsDefDefines).GetFields().Select(f => (f.Name, (string)f.GetValue(null)!)).OrderBy(p => p.Name, StringComparer.Ordinal));
        var globals = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        // The comparison above ties the row's name to the constant's upper-case spelling, so
        // finding it from "Verunda_Arch" shows that this lookup accepts a different letter case.
        Assert.Equal(PrefabsDefDefines.VERUNDA_ARCH, globals.GetDefIdFromDefines("Verunda_Arch"));
        Assert.Equal("", globals.GetDefIdFromDefines("NoSuchObject"));

        // The gift codes' random characters: one weight per rarity group, every group can be drawn, rarer ones less often.
        var weights = RewardManager.ParseWeights(GlobalChartData.GetStringWithDefID(RewardManager.RandomPimboWeightsID, ""));
        // The length is checked first because the next line reads three entries by index.
        Assert.Equal(3, weights.Length);
        // Each step must fall strictly: 70, 25, 5 passes, while 50, 25, 25 fails because the last
        // two groups would be equally likely.
        Assert.True(weights[0] > weights[1] && weights[1] > weights[2] && weights[2] > 0f, string.Join(",", weights));
        // Unlike the row-by-row test, only entries of type Error count here.
        Assert.Empty(_f.F.Log.Entries.Where(e => e.Type == LogType.Error));
    }

    /// <summary>
    /// Runs once per language with the expected texts written out, so a missing translation cannot
    /// pass by showing the English text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Red Shirt Pimbo", "1 sun", "Achievement complete!", "Mission objective complete!")]
    [InlineData(SystemLanguage.French, "Pimbo au t-shirt rouge", "1 soleil", "Succès débloqué !", "Objectif de mission atteint !")]
    [InlineData(SystemLanguage.German, "Pimbo im roten Shirt", "1 Sonne", "Erfolg geschafft!", "Missionsziel geschafft!")]
    [InlineData(SystemLanguage.Spanish, "Pimbo de camiseta roja", "1 sol", "¡Logro conseguido!", "¡Objetivo de misión cumplido!")]
    [InlineData(SystemLanguage.Portuguese, "Pimbo de camiseta vermelha", "1 sol", "Conquista concluída!", "Objetivo da missão concluído!")]
    [InlineData(SystemLanguage.Russian, "Пимбо в красной футболке", "1 солнышко", "Достижение получено!", "Цель задания выполнена!")]
    public void Content_texts_read_in_every_language(SystemLanguage language, string name, string oneSun, string achievementHeader, string missionHeader)
    {
        // Opened before the charts start, so that they are loaded under the chosen language. It
        // closes at the end of the method, ahead of the fixture's own Dispose.
        using var scope = new LanguageScope(language, SystemLanguage.English, SystemLanguage.French, SystemLanguage.German,
            SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Russian);
        StartWithContent(false);
        Assert.Equal(name, PimboChartData.GetDefWithDefID("334")!.PimboName);
        Assert.Equal(oneSun, RewardChartData.GetDefWithDefID("4605")!.LocalizedName);
        // A brace left in the text means a placeholder was not filled in.
        Assert.DoesNotContain("{", VehicleChartData.GetDefWithDefID("928")!.GetLocalizedDescription());
        // The objective notifications' headers.
        Assert.Equal((achievementHeader, missionHeader),
            (Objective.LocalizedOrMissing(ObjectiveController.AchievementHeaderID), Objective.LocalizedOrMissing(ObjectiveController.MissionObjectiveHeaderID)));
        // Objective texts show their goal ("Jump 25 times") in every language.
        foreach (var id in ObjectiveChartData.GetDefIDs())
        {
            var text = Objective.DescriptionOf(ObjectiveChartData.GetDefWithDefID(id));
            Assert.DoesNotContain("{", text);
            // Looks for the goal as plain invariant digits, so the check does not depend on the
            // culture of the machine.
            Assert.Contains(ObjectiveChartData.GetDefWithDefID(id)!.RequiredCount.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        }
        // The progress screens' own labels.
        Assert.All(Critterfold.ContentBuild.Bundles.Recipes.Windows.ProgressScreensRecipe.LabelTextIDs,
            id => Assert.NotEqual("Missing", Objective.LocalizedOrMissing(id)));
    }
}

/*
 * Checks how shop vehicles, characters, friends, rewards and treasure chests behave once their
 * chart rows are loaded. A test first registers the log messages it expects, writes its tables
 * through the shared fixture and calls Start, and then reads definitions through the static chart
 * classes. Tests that depend on dates then fix Clock at a UTC instant seen from a zone ten hours
 * ahead. Chest tests go through StartChests, which writes one linked set of charts and takes only
 * the chest rows from the test. They fill the profile's inventories after that, because the
 * entries hold loaded definitions, and seed Random where a draw has to be repeatable.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Charts;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Data;

public sealed class ItemRewardChestTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();
    /// <summary>
    /// A fixed offset without daylight saving rules, so 14:00 UTC is local midnight on every
    /// machine and date.
    /// </summary>
    private static readonly TimeZoneInfo PlusTen = TimeZoneInfo.CreateCustomTimeZone("T+10", TimeSpan.FromHours(10), "T+10", "T+10");

    public void Dispose()
    {
        // Clock is static, so a time fixed by one test would still hold in the next one unless it
        // is dropped here.
        Clock.Set(null);
        _f.Dispose();
    }

    /// <summary>
    /// Vehicles refer to these rows by ID in their last cell. No row is called "ghostcal", which
    /// leaves v2 with a sale calendar that can't be found.
    /// </summary>
    private static ChartTable Calendars() => Table("CalendarChart",
        Row("every", "Every", "8", "", "", "", "-1"),
        Row("specific", "Specific", "9", "", "", "", "-1"));

    /// <summary>
    /// Each row carries one case: v1 has a remove date and a running sale, v2 an add date and a
    /// missing calendar, vios an os cell of 1, and v3 has neither a name text nor a description
    /// text. Several tests share the rows, so a changed cell moves expectations in more than one of
    /// them.
    /// </summary>
    private static ChartTable Vehicles() => Table("VehicleChart",
        // id, name, bundle, name text, description, speed, shield, os, add, remove, cost, sale cost, sale calendar
        Row("v1", "Cruiser", "cruiser", "t_cruiser", "t_desc", "3", "2", "0", "", "3/4/2026", "500", "250", "every"),
        Row("v2", "Melon", "melon", "t_melon", "t_baddesc", "1", "0", "-1", "3/2/2026", "", "800", "100", "ghostcal"),
        Row("vios", "Boat", "boat", "t_boat", "-1", "0", "0", "1", "", "", "100", "50", "specific"),
        Row("v3", "Copcar", "copcar", "-1", "Missing", "0", "0", "2", "", "", "300", "-1", "specific"));

    [Theory]
    [InlineData("2026-03-04T13:59:00", true)]   // 23:59 local on the remove day
    [InlineData("2026-03-04T14:00:00", false)]  // 00:00 local the day after
    public void Shop_items_and_characters_stay_through_their_remove_day_on_the_local_clock(string utc, bool expected)
    {
        // The character leaves on the same date as v1, so one instant tests both charts. Dates in
        // cells are month first: 3/4/2026 is March 4.
        _f.WriteShared(Calendars(), Vehicles(), Table("PimboChart", Row("p", "Pimbo", "red", "-1", "-1", "", "3/4/2026", "s")));
        _f.Start();
        // The text has no zone mark and stands for UTC; the zone passed beside it adds the ten
        // hours. The invariant culture keeps the parsing independent of the machine's settings.
        Clock.SetFixed(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), PlusTen);
        Assert.Equal(expected, VehicleChartData.GetDefWithDefID("v1")!.IsAvailableToBuy);
        Assert.Equal(expected, PimboChartData.GetDefWithDefID("p")!.IsAvailable);
    }

    [Fact]
    public void Characters_and_friends_without_dates_are_always_available_and_future_ones_not_yet()
    {
        _f.Log.Expect("GetDefWithDefID: Undefined DefID (-1)");
        _f.WriteShared(Table("PimboChart",
                Row("always", "Always", "a", "-1", "-1", "", "", "s"),
                Row("later", "Later", "l", "-1", "-1", "3/10/2026", "", "s")),
            Table("BunzoFriendChart", Row("f", "Friend", "f", "-1", "always&later", "", "3/4/2026")));
        _f.Start();
        // This is 10:00 local on March 3: before the add date of "later" (March 10) and before the
        // friend's remove date (March 4).
        Clock.SetFixed(new DateTime(2026, 3, 3, 0, 0, 0, DateTimeKind.Utc), PlusTen);
        Assert.True(PimboChartData.GetDefWithDefID("always")!.IsAvailable);
        Assert.False(PimboChartData.GetDefWithDefID("later")!.IsAvailable);
        var friend = BunzoFriendChartData.GetDefWithDefID("f")!;
        Assert.True(friend.IsAvailable);
        // Grouped once, with the windows of that first read.
        Assert.Equal(new[] { "always" }, friend.PimboDefsByRarity[Rarity.Standard].Select(p => p.defID));
        // By March 11 the friend has left and "later" has arrived. A fresh grouping would now
        // include "later", so the unchanged list below proves that the first grouping is kept.
        Clock.SetFixed(new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Utc), PlusTen);
        Assert.False(friend.IsAvailable);
        Assert.Equal(new[] { "always" }, friend.PimboDefsByRarity[Rarity.Standard].Select(p => p.defID));
    }

    [Fact]
    public void Ios_only_items_are_never_buyable_and_sales_follow_their_calendar()
    {
        _f.WriteShared(Calendars(), Vehicles());
        _f.Start();
        // Local time is 10:00 on March 3, one day after v2's add date and one day before v1's
        // remove date. The day counts and the new and leaving flags below follow from that.
        Clock.SetFixed(new DateTime(2026, 3, 3, 0, 0, 0, DateTimeKind.Utc), PlusTen);
        var cruiser = VehicleChartData.GetDefWithDefID("v1")!;
        var melon = VehicleChartData.GetDefWithDefID("v2")!;
        var boat = VehicleChartData.GetDefWithDefID("vios")!;
        // The boat has no dates at all, so its os cell alone keeps it out of the shop, not an
        // availability window.
        Assert.False(boat.IsAvailableToBuy);
        Assert.False(boat.WasReleased);
        // The calendar "every" applies, so GetCost returns the sale cost of 250 in place of 500.
        Assert.Equal((true, 250, PurchasableDefStatus.OnSale), (cruiser.IsOnSale, cruiser.GetCost(), cruiser.GetStoreStatus()));
        Assert.Equal((false, 800), (melon.IsOnSale, melon.GetCost()));   // its sale calendar does not exist
        Assert.Equal((false, 100), (boat.IsOnSale, boat.GetCost()));     // a specific-day calendar never applies
        Assert.Equal(SpecificOS.None, melon.specificOS);                  // -1 is stored as none
        Assert.True(melon.IsNew);
        // March 4 minus March 3 gives 1; the remove day itself is still a day in the store.
        Assert.Equal(1, cruiser.DaysUntilLeavesStore);
        Assert.True(cruiser.IsLeavingSoon);
        // v2 has an empty remove cell. -999 marks that case, so a caller comparing day counts has
        // to rule it out before treating a low number as "leaving soon".
        Assert.Equal(-999, melon.DaysUntilLeavesStore);
        // The path is built from the bundle cell "cruiser", not from the row's name "Cruiser".
        Assert.Equal("Vehicles/cruiser", cruiser.PrefabPath);
    }

    [Fact]
    public void Names_and_descriptions_read_their_texts_and_a_bad_format_text_is_shown_as_written()
    {
        // The brace before "oops" is never closed, so filling in the numbers fails. The failure is
        // logged and the raw text is returned, which keeps a bad translation from throwing in the
        // shop.
        _f.Log.Expect("Bad format in text t_baddesc: Speed {0} {oops");
        _f.Log.Expect("Unable to find Localization defID: t_melon");
        _f.WriteShared(Calendars(), Vehicles());
        _f.WriteTexts(Row("t_cruiser", "N", "Cruiser", "-1"), Row("t_desc", "D", "Speed +{0}, shield {1}", "-1"),
            Row("t_baddesc", "B", "Speed {0} {oops", "-1"));
        _f.Start();
        Assert.Equal("Cruiser", VehicleChartData.GetDefWithDefID("v1")!.GetLocalizedName(false));
        // {0} takes the speed cell (3) and {1} the shield cell (2) of v1.
        Assert.Equal("Speed +3, shield 2", VehicleChartData.GetDefWithDefID("v1")!.GetLocalizedDescription());
        Assert.Equal("Speed {0} {oops", VehicleChartData.GetDefWithDefID("v2")!.GetLocalizedDescription());
        // A name ID of "-1" and a description ID of "Missing" both count as having no text, and
        // each getter then answers with its own placeholder.
        Assert.Equal("Missing Name String", VehicleChartData.GetDefWithDefID("v3")!.GetLocalizedName(false));
        Assert.Equal("Missing Description String", VehicleChartData.GetDefWithDefID("v3")!.GetLocalizedDescription());
        Assert.Equal("Missing Name String", VehicleChartData.GetDefWithDefID("v2")!.GetLocalizedName(false)); // no such text row
    }

    /// <summary>
    /// The cells after the name are quantity, reward type, and then the lure, character and vehicle
    /// IDs. Type 0 goes with a lure, 10 with a character, 20 with a vehicle and 30 with suns. Row
    /// rgone names a character that has no row, and row bad has both a zero quantity and an empty
    /// character ID.
    /// </summary>
    private static ChartTable Rewards() => Table("RewardChart",
        Row("s0", "Suns0", "0", "30", "-1", "-1", "-1"),
        Row("s1", "Suns1", "1", "30", "-1", "-1", "-1"),
        Row("s2", "Suns2", "2", "30", "-1", "-1", "-1"),
        Row("l1", "Lure1", "1", "0", "apple", "-1", "-1"),
        Row("l3", "Lure3", "3", "0", "apple", "-1", "-1"),
        Row("lx", "LureGone", "3", "0", "nolure", "-1", "-1"),
        Row("rp1", "P1", "1", "10", "-1", "p1", "-1"),
        Row("rp2", "P2", "1", "10", "-1", "p2", "-1"),
        Row("rp4", "P4", "1", "10", "-1", "p4", "-1"),
        Row("rv1", "V1", "1", "20", "-1", "-1", "v1"),
        Row("rv2", "V2", "1", "20", "-1", "-1", "v2"),
        Row("rgone", "Gone", "1", "10", "-1", "nobody", "-1"),
        Row("bad", "Empty", "0", "10", "-1", "", "-1"));

    /// <summary>
    /// Caption and message choose the plural by different rules. A caption is singular only for
    /// exactly 1, so zero reads "0 suns", while the message turns plural only above 1, so zero
    /// still reads "You got a sun!". For lures the quantity is appended from 2 upwards: "Apple" and
    /// then "Applex3". Without a lure row the name part is empty, leaving "x3", and the message is
    /// empty too.
    /// </summary>
    [Theory]
    [InlineData("s0", "0 suns", "You got a sun!")]
    [InlineData("s1", "1 sun", "You got a sun!")]
    [InlineData("s2", "2 suns", "You got suns!")]
    [InlineData("l1", "Apple", "A lure!")]
    [InlineData("l3", "Applex3", "Lures!")]
    [InlineData("lx", "x3", "")]
    public void Reward_captions_and_messages_pick_singular_or_plural(string id, string name, string message)
    {
        // Row lx names a lure with no row, and row s0 gives no suns: the chart's checks log each.
        if (id == "lx") _f.Log.Expect("Unable to find DefID: nolure on AttractorChart");
        if (id == "s0") _f.Log.Expect("***** Reward Chart Error Suns0: Quantity must be greater than 0!!! *****");
        _f.WriteShared(Rewards(), Table("AttractorChart", Row("apple", "Apple", "lure_apple", "t_apple", "2096", "1", "2200", "t_pack")));
        // The numbered rows are the texts the reward code asks for by fixed ID: 1110 and 1112 are
        // the nouns in the caption, 2103 and 2107 the sun messages, 2105 and 2101 the lure
        // messages.
        _f.WriteTexts(Row("1110", "Sun", "sun", "-1"), Row("1112", "Suns", "suns", "-1"), Row("2103", "M1", "You got a sun!", "-1"),
            Row("2107", "M2", "You got suns!", "-1"), Row("t_apple", "A", "Apple", "-1"), Row("2105", "L1", "A lure!", "-1"), Row("2101", "L2", "Lures!", "-1"));
        _f.Start();
        var reward = RewardChartData.GetDefWithDefID(id)!;
        Assert.Equal((name, message), (reward.LocalizedName, reward.LocalizedMessage));
    }

    [Fact]
    public void Rewards_made_in_code_put_the_item_in_the_field_of_their_type_and_rows_are_verified()
    {
        _f.Log.Expect("***** Reward Chart Error Empty: Quantity must be greater than 0!!! *****");
        _f.Log.Expect("***** Reward Chart Error Empty: Reward type is Pimbo and there is no Pimbo Def ID Assigned!!! *****");
        // The arguments are quantity, type, item ID and definition ID. The type decides which
        // field takes the item ID; the other item fields keep "Missing".
        var vehicle = new RewardDef(1, RewardType.Vehicle, "926", "");
        var pimbo = new RewardDef(2, RewardType.Pimbo, "334", "x");
        // Suns have no item field, so the third argument ends up in none of the three.
        var suns = new RewardDef(5, RewardType.Suns, "ignored", "y");
        Assert.Equal(("926", "Missing", "Missing"), (vehicle.VehicleDefID, vehicle.PimboDefID, vehicle.AttractorDefID));
        Assert.Equal(("334", "x", 2), (pimbo.PimboDefID, pimbo.defID, pimbo.Quantity));
        Assert.Equal(("Missing", "Missing", "Missing"), (suns.VehicleDefID, suns.PimboDefID, suns.AttractorDefID));

        _f.WriteShared(Rewards());
        _f.Start();
        // Verification only logs. The faulty row is still handed out, so callers can receive a
        // reward with no usable item.
        Assert.NotNull(RewardChartData.GetDefWithDefID("bad"));
        Assert.Equal(1, _f.Count("***** Reward Chart Error Empty: Reward type is Pimbo and there is no Pimbo Def ID Assigned!!! *****"));
        Assert.Equal(1, _f.Count("***** Reward Chart Error Empty: Quantity must be greater than 0!!! *****"));
        // The row has no icon cell, so both icon IDs are supplied by the definition's own code.
        Assert.Equal(("2098", "1050"), (RewardChartData.GetDefWithDefID("s1")!.IconDefID, RewardChartData.GetDefWithDefID("s1")!.SmallIconDefID));
    }

    /// <summary>Friends f1 (p1, p2) and f2 (p2, p4) are available; p3 is a reward-only character; v1 is in the shop, v2 is not.</summary>
    private void StartChests(params ChartRow[] chests)
    {
        // The charts depend on each other by ID: chests name rewards, rewards name characters or
        // vehicles, and the lists 2967, 2683 and 939 decide which friends, reward characters and
        // vehicles are on offer. The entries ghost and ghostfriend have no rows on purpose, and p3
        // appears twice in its list to test duplicates. The order inside the cells matters, since
        // results are compared in that order.
        _f.WriteShared(Rewards(), Calendars(), Vehicles(),
            Table("PimboChart",
                Row("p1", "P1", "p1", "-1", "-1", "", "", "s"), Row("p2", "P2", "p2", "-1", "-1", "", "", "s"),
                Row("p3", "P3", "p3", "-1", "-1", "", "", "s"), Row("p4", "P4", "p4", "-1", "-1", "", "", "-1")),
            Table("BunzoFriendChart",
                Row("f1", "Tobbin", "tobbin", "", "p1&p2", "", ""),
                Row("f2", "Pirate", "pirate", "t_pirate", "p2&p4&ghost", "", "")),
            Table("ListChart",
                Row("2967", "Friends", "-1", "BunzoFriendChartData&f1&ghostfriend&f2", "-1"),
                Row("2683", "RewardPimbos", "-1", "PimboChartData&p3&p1&p3&ghost", "-1"),
                Row("939", "Shop", "-1", "VehicleChartData&v1", "-1")),
            Table("TreasureChestChart", chests));
        _f.Start();
    }

    [Fact]
    public void Available_characters_come_once_from_the_listed_friends_and_the_reward_list()
    {
        // The chest fixture's lists name a friend and a character with no row, and p4 has no stat: each is logged once asked for.
        _f.Log.Expect("Unable to find DefID: ghostfriend on BunzoFriendChart");
        _f.Log.Expect("Unable to find DefID: ghost on PimboChart");
        _f.Log.Expect(new Regex("^Missing stat def ID!$"));
        _f.Log.Expect("GetDefWithDefID: Undefined DefID (-1)");
        StartChests();
        // f1 gives p1 and p2, ghostfriend is dropped, and f2 adds only p4, because p2 is already
        // in and ghost has no row.
        Assert.Equal(new[] { "p1", "p2", "p4" }, PimboChartData.AvailablePimbos.Select(p => p.defID));
        // With true, the reward list is appended to the friends' characters. Of p3, p1 and p3
        // again, only the first p3 is new, so it comes last.
        Assert.Equal(new[] { "p1", "p2", "p4", "p3" }, PimboChartData.GetAvailablePimbos(true).Select(p => p.defID));
        // Read by itself, the reward list keeps its duplicates and loses only the entry without a
        // row.
        Assert.Equal(new[] { "p3", "p1", "p3" }, PimboChartData.GetRewardPimbos().Select(p => p.defID));
        // Two calls above needed the friend list, yet the miss was logged once, so the list is not
        // resolved again for each call.
        Assert.Equal(1, _f.Count("Unable to find DefID: ghostfriend on BunzoFriendChart"));

        var p1 = PimboChartData.GetDefWithDefID("p1")!;
        // The row fills only the first stat cell, so index 3 reads as an empty string and does not
        // throw.
        Assert.Equal(("s", "", "Pimbos/p1/Icon"), (p1.GetStatDefID(0), p1.GetStatDefID(3), p1.IconPath));
        Assert.Equal(1, _f.Count("Missing stat def ID!"));    // p4's stat A is -1
        var f1 = BunzoFriendChartData.GetDefWithDefID("f1")!;
        Assert.Equal("Tobbin", f1.PetName);                    // no name ID: the row's name
        Assert.Equal(new[] { "p1", "p2" }, f1.PimboDefsByRarity[Rarity.Standard].Select(p => p.defID));
        Assert.Equal("BunzoFriends/tobbin/Prefab", f1.PrefabPath);
    }

    [Fact]
    public void A_chest_of_owned_characters_gives_nothing_unless_owned_rewards_are_allowed()
    {
        // The chest fixture's lists name a friend and a character with no row, and p4 has no stat: each is logged once asked for.
        _f.Log.Expect("Unable to find DefID: ghostfriend on BunzoFriendChart");
        _f.Log.Expect("Unable to find DefID: ghost on PimboChart");
        _f.Log.Expect(new Regex("^Missing stat def ID!$"));
        // A chest cell joins entries with "&", each a reward ID and its weight split by "#". Here
        // "owned" holds only characters the profile gets below, "shopless" holds a vehicle missing
        // from list 939 and a reward whose character has no row, and "-1" means no entries.
        StartChests(Row("owned", "Owned", "rp1#50&rp2#50"), Row("shopless", "Shopless", "rv2#10&rgone#10"), Row("empty", "Empty", "-1"));
        _f.Profile._pimboInventory.Add(new(PimboChartData.GetDefWithDefID("p1")!, 1, false));
        _f.Profile._pimboInventory.Add(new(PimboChartData.GetDefWithDefID("p2")!, 2, false));
        var owned = TreasureChestChartData.GetDefWithDefID("owned")!;
        // Both entries are owned and owned rewards are not allowed, so nothing is left to draw.
        // Callers have to handle null.
        Assert.Null(owned.SelectReward(false));
        // No seed is set, so either character may come up.
        Assert.Contains(owned.SelectReward(true)!.defID, new[] { "rp1", "rp2" });
        Assert.Null(TreasureChestChartData.GetDefWithDefID("shopless")!.SelectReward(true)); // a vehicle outside the shop list only
        Assert.Null(TreasureChestChartData.GetDefWithDefID("empty")!.SelectReward(true));
    }

    [Fact]
    public void A_chest_skips_owned_characters_and_vehicles_while_an_unowned_reward_exists()
    {
        // The chest fixture's lists name a friend and a character with no row, and p4 has no stat: each is logged once asked for.
        _f.Log.Expect("Unable to find DefID: ghostfriend on BunzoFriendChart");
        _f.Log.Expect("Unable to find DefID: ghost on PimboChart");
        _f.Log.Expect(new Regex("^Missing stat def ID!$"));
        _f.Log.Expect("Unable to find DefID: norow on RewardChart");
        // The weights add up to 100, of which owned items hold 90 and the entry without a reward
        // row 5. Only rp4, with weight 5, may come out.
        StartChests(Row("mix", "Mix", "rp1#45&rv1#45&norow#5&rp4#5"));
        _f.Profile._pimboInventory.Add(new(PimboChartData.GetDefWithDefID("p1")!, 1, false));
        _f.Profile._vehicleInventory.Add(VehicleChartData.GetDefWithDefID("v1")!);
        var chest = TreasureChestChartData.GetDefWithDefID("mix")!;
        // Drawn from the bare weights, an owned item would come up about nine times in ten, so
        // forty seeds would show one slipping through.
        for (int seed = 0; seed < 40; seed++)
        {
            Random.InitState(seed);
            Assert.Equal("rp4", chest.SelectReward(false)!.defID);
        }
    }

    [Fact]
    public void Equal_odds_choose_a_type_first_and_leave_owned_characters_out()
    {
        _f.Log.Expect("Unable to find DefID: norow on RewardChart");
        // rp1 is owned and norow has no row, which leaves rp2 and rp4 as characters and s1 as
        // suns.
        StartChests(Row("c", "C", "rp1#1&rp2#1&rp4#1&s1#1&norow#1"), Row("owned", "Owned", "rp1#1"));
        _f.Profile._pimboInventory.Add(new(PimboChartData.GetDefWithDefID("p1")!, 1, false));
        var seen = new HashSet<string>();
        int suns = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            Random.InitState(seed);
            var reward = TreasureChestChartData.GetDefWithDefID("c")!.SelectRewardEqualOddsForType()!;
            seen.Add(reward.defID);
            if (reward.RewardType == RewardType.Suns) suns++;
        }
        Assert.Equal(new[] { "rp2", "rp4", "s1" }, seen.Order());
        // Choosing the type first gives suns about 100 of 200 draws. Choosing evenly among the
        // three rewards would give about 67, which is below the range, so the bounds tell the two
        // methods apart.
        Assert.InRange(suns, 70, 130);   // half the draws: two types, one of them a single reward
        // This draw has no fallback to owned characters: when the only entry is owned, the answer
        // is null.
        Assert.Null(TreasureChestChartData.GetDefWithDefID("owned")!.SelectRewardEqualOddsForType());
    }

    /// <summary>
    /// In both cases, redrawing by weight until something permitted turns up might never finish. In
    /// the first, p2 takes all the weight but is owned; in the second the total weight is 0. The
    /// test therefore also checks that SelectReward returns at all.
    /// </summary>
    [Theory]
    [InlineData("rp1#0&rp2#50", "rp1")]          // the only unowned entry has weight 0
    [InlineData("rp2#0&rv1#0", "rp2|rv1")]       // all weights 0, everything owned, owned allowed
    public void Chest_draws_end_even_when_the_weights_never_reach_what_may_come(string table, string allowed)
    {
        // The chest fixture's lists name a friend and a character with no row, and p4 has no stat: each is logged once asked for.
        _f.Log.Expect("Unable to find DefID: ghostfriend on BunzoFriendChart");
        _f.Log.Expect("Unable to find DefID: ghost on PimboChart");
        _f.Log.Expect(new Regex("^Missing stat def ID!$"));
        StartChests(Row("c", "C", table));
        _f.Profile._pimboInventory.Add(new(PimboChartData.GetDefWithDefID("p2")!, 1, false));
        _f.Profile._vehicleInventory.Add(VehicleChartData.GetDefWithDefID("v1")!);
        var chest = TreasureChestChartData.GetDefWithDefID("c")!;
        for (int seed = 0; seed < 20; seed++)
        {
            Random.InitState(seed);
            var reward = chest.SelectReward(true);
            // Either the weight-0 unowned entry (a draw of exactly 0) or nothing: never an owned one while it exists.
            if (reward != null) Assert.Contains(reward.defID, allowed.Split('|'));
        }
    }
}

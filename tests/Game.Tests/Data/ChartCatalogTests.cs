/*
 * Pins the chart catalog and the reference rules as plain text, then tries ChartCatalog.Derive on
 * small chart classes of its own. The two Describe overloads turn a slot or a table's references
 * into one line, and the tests compare those lines with literal lists. The first two tests read
 * the real catalog and ContentColumns, while the others feed Derive hand-made store slots together
 * with the attributed classes declared at the end. Those classes must not turn up in
 * ChartCatalog.All, since the first test compares it with an exact list.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

public class ChartCatalogTests
{
    // The stores' slot order and every slot's columns as the game shipped them: the stores and the
    // shipped databases depend on both, so a change here must be deliberate.
    private static readonly string[] ExpectedSlots =
    {
        "pimboChartData|PimboChartData|charts_shared|game|AllowBundle:Bool,BundleCost:Int,BundleQuantity:Int,DateAdd:Date,DateRemove:Date,PersistAfterCapture:Bool,SaleStoreCost:Int,SpecificOS:Int,StoreCost:Int,StoreCurrencyType:Int,StoreStatus:Int",
        "prefabsChartData|PrefabsChartData|charts_shared|game|",
        "attractorChartData|AttractorChartData|charts_shared|game|AllowBundle:Bool,BundleCost:Int,BundleQuantity:Int,DateAdd:Date,DateRemove:Date,PimboType:Int,SaleStoreCost:Int,SpecificOS:Int,StoreCost:Int,StoreCurrencyType:Int,StoreStatus:Int",
        "vehicleChartData|VehicleChartData|charts_shared|game|AllowBundle:Bool,BundleCost:Int,BundleQuantity:Int,CanSurviveWater:Bool,DateAdd:Date,DateRemove:Date,ExtraStartSpeed:Int,SaleStoreCost:Int,Shield:Int,SpecificOS:Int,StoreCost:Int,StoreCurrencyType:Int,StoreStatus:Int",
        "calendarChartData|CalendarChartData|charts_shared|game|Date:Int,RangeEnd:Date,RangeStart:Date,SpecificDay:Date,SpecificDayTime:DayTime",
        "rewardChartData|RewardChartData|charts_shared|game|Quantity:Int,RewardType:Int",
        "objectiveChartData|ObjectiveChartData|charts_shared|game|Action:Int,Count:Int,Scope:Int",
        "achievementChartData|AchievementChartData|charts_shared|game|",
        "missionChartData|MissionChartData|charts_shared|game|",
        "petTypeChartData|PimboTypeChartData|charts_shared|game|Type:Int",
        "rarityChartData|RarityChartData|charts_shared|game|Rarity:Int",
        "collectibleChartData|CollectibleChartData|charts_shared|game|",
        "powerupChartData|PowerupChartData|charts_shared|game|Duration:Float,SpawnChance:Float,Var1:Float,Var2:Float",
        "pimboStatChartData|PimboStatChartData|charts_shared|game|Level1Cost:Int,Level1CostType:Int,Level2Cost:Int,Level2CostType:Int,Level3Cost:Int,Level3CostType:Int,Level4Cost:Int,Level4CostType:Int,PimboStatType:Int,Value:Float",
        "bundleIDChartData|BundleIDChartData|charts_shared|game|",
        "bunzoFriendChartData|BunzoFriendChartData|charts_shared|game|DateAdd:Date,DateRemove:Date",
        "treasureChestChartData|TreasureChestChartData|charts_shared|game|",
        "bunzoChartData|BunzoChartData|charts_shared|game|",
        "adNetworkChartData|AdNetworkChartData|charts_shared|game|",
        "adCountryEntryChartData|AdCountryEntryChartData|charts_shared|game|",
        "stateSignChartData|StateSignChartData|charts_shared|game|IsSpecialReward:Bool,LocalMapPosition:Vector2",
        "manifestChartData|ManifestChartData|charts_bundles|framework|",
        "globalChartData|GlobalChartData|charts_shared|framework|Bool:Bool,Float:Float,Int:Int",
        "debugChartData|DebugChartData|charts_shared|framework|Bool:Bool,Float:Float,Int:Int",
        "urlChartData|URLChartData|charts_shared|framework|",
        "analyticsChartData|AnalyticsChartData|charts_shared|framework|",
        "systemLocalizationChartData|SystemLocalizationChartData|charts_shared|framework|",
        "localizationChartData|LocalizationChartData|charts_localized|framework|",
        "listChartData|ListChartData|charts_shared|framework|",
        "levelOverrideChartData|LevelOverrideChartData|charts_shared|framework|IsAdditive:Bool,Priority:Int",
        "levelChartData|LevelChartData|charts_shared|framework|LevelType:Int",
        "imageChartData|ImageChartData|charts_shared|framework|HighQualityAndLowQuality:Bool,Localize:Bool",
        "notificationChartData|NotificationChartData|charts_shared|framework|HourOfDay:Int,Importance:Int",
    };

    /// <summary>
    /// Each line is a table, a bar, then its references as column:kind:target table:separator, with
    /// tables and columns both in ordinal order. A kind without a target table leaves that place
    /// empty, so "LocalizedName:Text::&amp;" has two colons in a row. A table added to
    /// ContentColumns.References needs a line here, at its sorted place.
    /// </summary>
    private static readonly string[] ExpectedReferences =
    {
        "AchievementChart|LocalizedName:Text::&,TierAObjectiveRef:Row:ObjectiveChart:&,TierARewardRef:Row:RewardChart:&,TierBObjectiveRef:Row:ObjectiveChart:&,TierBRewardRef:Row:RewardChart:&,TierCObjectiveRef:Row:ObjectiveChart:&,TierCRewardRef:Row:RewardChart:&",
        "AttractorChart|BundleImageRef:Row:ImageChart:&,BundleLocalizedName:Text::&,ImageRef:Row:ImageChart:&,LocalizedDescription:Text::&,LocalizedName:Text::&,SaleCalendarRef:Row:CalendarChart:&",
        "BunzoFriendChart|LocalizedNameRef:Text::&,PetsRefArray:RowList:PimboChart:&",
        "CollectibleChart|IconImageRef:Row:ImageChart:&",
        "ImageChart|CalendarRefArray:RowList:CalendarChart:&",
        "LevelChart|CalendarRef:Row:CalendarChart:&,LevelOverrideRefs:RowList:LevelOverrideChart:&,LocalizedName:Text::&",
        "LevelOverrideChart|CalendarRefs:RowList:CalendarChart:&",
        "ListChart|LocalizedNameRef:Text::&,Refs:ChartRefs::&",
        "MissionChart|ObjectiveARef:Row:ObjectiveChart:&,ObjectiveBRef:Row:ObjectiveChart:&,ObjectiveCRef:Row:ObjectiveChart:&,RewardRef:Row:RewardChart:&",
        "ObjectiveChart|FilterObjectRef:ChartRefs::&,LocalizedDescription:Text::&",
        "PimboChart|BioLocalizationRef:Text::&,BundleImageRef:Row:ImageChart:&,BundleLocalizedName:Text::&,BunzoFriendOverrideRef:Row:BunzoFriendChart:&,BunzoOverrideRef:Row:BunzoChart:&,ImageRef:Row:ImageChart:&,InfoALocalizationRef:Text::&,InfoBLocalizationRef:Text::&,LocalizedDescription:Text::&,LocalizedName:Text::&,PimboTypeRef:Row:PimboTypeChart:&,RarityRef:Row:RarityChart:&,SaleCalendarRef:Row:CalendarChart:&,StatARef:Row:PimboStatChart:&,StatBRef:Row:PimboStatChart:&,StatCRef:Row:PimboStatChart:&",
        "PimboStatChart|AttractorRef:Row:AttractorChart:&,LocalizationRef:Text::&,PowerupRef:Row:PowerupChart:&",
        "PowerupChart|IconImageRef:Row:ImageChart:&",
        "RewardChart|AttractorRef:Row:AttractorChart:&,PimboRef:Row:PimboChart:&,VehicleRef:Row:VehicleChart:&",
        "StateSignChart|LocalizedName:Text::&,RewardRef:Row:RewardChart:&",
        "TreasureChestChart|RewardLootTable:LootTable:RewardChart:&",
        "VehicleChart|BundleImageRef:Row:ImageChart:&,BundleLocalizedName:Text::&,BunzoFriendOverrideRef:Row:BunzoFriendChart:&,ImageRef:Row:ImageChart:&,LocalizedDescription:Text::&,LocalizedName:Text::&,SaleCalendarRef:Row:CalendarChart:&,StatRef:Row:PimboStatChart:&",
    };

    /// <summary>
    /// Columns are sorted by ordinal name, so their order in the dictionary does not matter, while
    /// the order of the slots still does. A slot without columns ends in a bar, as in
    /// "prefabsChartData|PrefabsChartData|charts_shared|game|".
    /// </summary>
    private static string Describe(ChartSlot s) =>
        $"{s.Slot}|{s.ChartClass}|{s.Database}|{(s.Framework ? "framework" : "game")}|" +
        string.Join(",", s.Columns.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Key + ":" + c.Value));

    /// <summary>
    /// Sorted for the same reason as the columns above. A null and an empty target table both print
    /// as nothing, so the text does not tell them apart.
    /// </summary>
    private static string Describe(string table, IReadOnlyDictionary<string, ChartReference> refs) =>
        table + "|" + string.Join(",", refs.OrderBy(c => c.Key, StringComparer.Ordinal)
            .Select(c => $"{c.Key}:{c.Value.Kind}:{c.Value.Table}:{c.Value.Separator}"));

    [Fact]
    public void The_catalog_lists_every_slot_in_store_order_with_its_class_database_and_column_types()
    {
        // The comparison is by position: a slot that is moved, added or dropped fails here just as
        // a changed column type does.
        Assert.Equal(ExpectedSlots, ChartCatalog.All.Select(Describe));
        foreach (var slot in ChartCatalog.All)
        {
            // Same asks for the very object held in All, so a lookup that built an equal copy
            // would fail. Looking up by class matters because slot and class names can differ:
            // petTypeChartData belongs to PimboTypeChartData.
            Assert.Same(slot, ChartCatalog.ForClass(slot.ChartClass));
            Assert.Same(slot, ChartCatalog.ForTable(slot.Table));
        }
    }

    [Fact]
    public void The_content_tool_checks_the_references_of_each_table()
    {
        // The tables are sorted before comparing, so only the content of the reference map is
        // pinned, not the order in which it lists its tables.
        Assert.Equal(ExpectedReferences,
            ContentColumns.References.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => Describe(r.Key, r.Value)));
    }

    [Fact]
    public void Slots_follow_the_store_order_and_take_their_definitions_columns_with_the_bases()
    {
        // Each pair is a slot name and its framework flag. The chart types are passed in the
        // opposite order to the slots, so the result can only match if it follows the slots.
        var slots = ChartCatalog.Derive(new[] { ("bChart", false), ("aChart", true) },
            new[] { typeof(CatalogAChartData), typeof(CatalogBChartData) });

        // CatalogBChartData names no database and gets charts_shared. CatalogAChartData names the
        // localized one, and its definition adds Speed to the Count it takes from its base, giving
        // "Count:Int,Speed:Float".
        Assert.Equal(new[]
        {
            "bChart|CatalogBChartData|charts_shared|game|Count:Int",
            "aChart|CatalogAChartData|charts_localized|framework|Count:Int,Speed:Float",
        }, slots.Select(Describe));
        // The table name is the chart class name without its "Data" ending. The separator comes
        // out as "&" although none of the ChartRef attributes on these definitions sets one.
        Assert.Equal(new[] { "CatalogBChart|FriendRef:Row:OtherChart:&", "CatalogAChart|FriendRef:Row:OtherChart:&,PalsRef:RowList:CatalogBChart:&" },
            slots.Select(s => Describe(s.Table, s.References)));
        Assert.Equal(typeof(CatalogAChartData), slots[1].ChartType);
    }

    /// <summary>
    /// Each row holds the store slots, the chart classes and a piece of the expected message. In
    /// order, the rows give a slot without a chart, a chart without a slot, two charts for one
    /// slot, and a column that a definition repeats from its base.
    /// </summary>
    public static TheoryData<string[], Type[], string> Faults => new()
    {
        { new[] { "aChart", "bChart" }, new[] { typeof(CatalogAChartData) }, "No chart class names the store slot bChart." },
        { new[] { "aChart" }, new[] { typeof(CatalogAChartData), typeof(CatalogBChartData) }, "names the slot bChart, which no store has" },
        { new[] { "bChart" }, new[] { typeof(CatalogBChartData), typeof(CatalogTwinChartData) }, "CatalogBChartData and CatalogTwinChartData both name the slot bChart" },
        { new[] { "twiceChart" }, new[] { typeof(CatalogTwiceChartData) }, "\"Count\" is declared twice for the chart slot twiceChart" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_slot_without_exactly_one_chart_or_a_column_declared_twice_stops_the_catalog(string[] storeSlots, Type[] charts, string message)
    {
        // The framework flag is false throughout, as no fault here turns on it.
        var e = Assert.Throws<InvalidOperationException>(() => ChartCatalog.Derive(storeSlots.Select(s => (s, false)), charts));
        // A row may hold only part of the message, so it is searched for and not compared whole.
        Assert.Contains(message, e.Message);
    }
}

/// <summary>
/// Base of the other definitions: whatever it declares must also reach the charts of the classes
/// derived from it.
/// </summary>
[ChartColumn("Count", ChartColumnType.Int)]
[ChartRef("FriendRef", ChartReferenceKind.Row, "OtherChart")]
public class CatalogBaseDef : BaseDef { }

/// <summary>
/// Adds one column and one reference of its own, so a chart using it shows both the inherited and
/// the new ones.
/// </summary>
[ChartColumn("Speed", ChartColumnType.Float)]
[ChartRef("PalsRef", ChartReferenceKind.RowList, "CatalogBChart")]
public class CatalogDef : CatalogBaseDef { }

/// <summary>
/// Repeats the base's Count with the same type, so the repeated name alone is enough to stop the
/// catalog, without any conflict of types.
/// </summary>
[ChartColumn("Count", ChartColumnType.Int)]
public class CatalogTwiceDef : CatalogBaseDef { }

/// <summary>
/// Sets Database explicitly, which is what puts this slot in charts_localized.
/// </summary>
[ChartSlot("aChart", Database = ChartCatalog.Localized)]
public class CatalogAChartData : ChartDataObject<CatalogDef, CatalogAChartData> { }

/// <summary>
/// Leaves Database unset to show the default, and uses the base definition directly, so its slot
/// has Count but no Speed.
/// </summary>
[ChartSlot("bChart")]
public class CatalogBChartData : ChartDataObject<CatalogBaseDef, CatalogBChartData> { }

/// <summary>
/// Claims the slot CatalogBChartData already names. It is passed to Derive only together with that
/// class, to cause the clash.
/// </summary>
[ChartSlot("bChart")]
public class CatalogTwinChartData : ChartDataObject<CatalogBaseDef, CatalogTwinChartData> { }

/// <summary>
/// Valid in itself as a chart; the fault lies in its definition, which Derive finds when it gathers
/// the columns along the base classes.
/// </summary>
[ChartSlot("twiceChart")]
public class CatalogTwiceChartData : ChartDataObject<CatalogTwiceDef, CatalogTwiceChartData> { }

using static Critterfold.ChartColumnType;

namespace Critterfold;

/// <summary>One chart slot of the stores: the slot field, the chart class it holds, the database it reads and
/// the columns the game reads as something other than text.</summary>
public sealed class ChartSlot
{
    public readonly string Slot;
    public readonly string ChartClass;
    public readonly string Database;
    /// <summary>Framework slots sit in the core chart store; the others in the game's.</summary>
    public readonly bool Framework;
    public readonly IReadOnlyDictionary<string, ChartColumnType> Columns;

    public ChartSlot(string inSlot, string inChartClass, string inDatabase, bool inFramework, (string Column, ChartColumnType Type)[] inColumns)
    {
        Slot = inSlot;
        ChartClass = inChartClass;
        Database = inDatabase;
        Framework = inFramework;
        Columns = inColumns.ToDictionary(c => c.Column, c => c.Type, StringComparer.Ordinal);
    }

    /// <summary>The chart's table: its class with "ChartData" replaced by "Chart".</summary>
    public string Table => ChartDataObject.TableNameForClass(ChartClass);

    /// <summary>The chart class when the game has one; slots typed by the chart base until then have none.</summary>
    public Type? ChartType
    {
        get
        {
            var type = typeof(ChartSlot).Assembly.GetType("Critterfold." + ChartClass);
            return type != null && !type.IsAbstract && typeof(ChartDataObject).IsAssignableFrom(type) ? type : null;
        }
    }
}

/// <summary>
/// Every chart the game knows, in slot order: the game's slots, then the framework's. The stores' slot
/// lists, the cores' chart store template and the content tool's tables and column types all come from here.
/// </summary>
public static class ChartCatalog
{
    public const string Shared = "charts_shared";
    public const string Localized = "charts_localized";
    public const string Bundles = "charts_bundles";

    private static readonly (string, ChartColumnType)[] None = Array.Empty<(string, ChartColumnType)>();

    // The columns every purchasable definition reads.
    private static readonly (string, ChartColumnType)[] Purchasable =
    {
        ("StoreStatus", Int), ("SpecificOS", Int), ("StoreCost", Int), ("StoreCurrencyType", Int), ("DateAdd", Date),
        ("DateRemove", Date), ("SaleStoreCost", Int), ("AllowBundle", Bool), ("BundleQuantity", Int), ("BundleCost", Int),
    };

    private static (string, ChartColumnType)[] With((string, ChartColumnType)[] shared, params (string, ChartColumnType)[] own) =>
        shared.Concat(own).ToArray();

    private static ChartSlot Game(string slot, string chartClass, params (string, ChartColumnType)[] columns) =>
        new(slot, chartClass, Shared, false, columns);

    private static ChartSlot Framework(string slot, string chartClass, string database, params (string, ChartColumnType)[] columns) =>
        new(slot, chartClass, database, true, columns);

    public static readonly IReadOnlyList<ChartSlot> All = new[]
    {
        Game("pimboChartData", "PimboChartData", With(Purchasable, ("PersistAfterCapture", Bool))),
        Game("prefabsChartData", "PrefabsChartData"),
        Game("attractorChartData", "AttractorChartData", With(Purchasable, ("PimboType", Int))),
        Game("vehicleChartData", "VehicleChartData", With(Purchasable, ("ExtraStartSpeed", Int), ("Shield", Int), ("CanSurviveWater", Bool))),
        Game("calendarChartData", "CalendarChartData", ("Date", Int), ("RangeStart", Date), ("RangeEnd", Date), ("SpecificDay", Date),
            ("SpecificDayTime", DayTime)),
        Game("rewardChartData", "RewardChartData", ("Quantity", Int), ("RewardType", Int)),
        Game("objectiveChartData", "ObjectiveChartData", ("Action", Int), ("Scope", Int), ("Count", Int)),
        Game("achievementChartData", "AchievementChartData"),
        Game("missionChartData", "MissionChartData"),
        Game("petTypeChartData", "PimboTypeChartData", ("Type", Int)),
        Game("rarityChartData", "RarityChartData", ("Rarity", Int)),
        Game("collectibleChartData", "CollectibleChartData"),
        Game("powerupChartData", "PowerupChartData", ("Duration", Float), ("Var1", Float), ("Var2", Float), ("SpawnChance", Float)),
        Game("pimboStatChartData", "PimboStatChartData", ("PimboStatType", Int), ("Value", Float),
            ("Level1Cost", Int), ("Level2Cost", Int), ("Level3Cost", Int), ("Level4Cost", Int),
            ("Level1CostType", Int), ("Level2CostType", Int), ("Level3CostType", Int), ("Level4CostType", Int)),
        Game("bundleIDChartData", "BundleIDChartData"),
        Game("bunzoFriendChartData", "BunzoFriendChartData", ("DateAdd", Date), ("DateRemove", Date)),
        Game("treasureChestChartData", "TreasureChestChartData"),
        Game("bunzoChartData", "BunzoChartData"),
        Game("adNetworkChartData", "AdNetworkChartData"),
        Game("adCountryEntryChartData", "AdCountryEntryChartData"),
        Game("stateSignChartData", "StateSignChartData", ("IsSpecialReward", Bool), ("LocalMapPosition", ChartColumnType.Vector2)),

        Framework("manifestChartData", "ManifestChartData", Bundles),
        Framework("globalChartData", "GlobalChartData", Shared, ("Int", Int), ("Float", Float), ("Bool", Bool)),
        Framework("debugChartData", "DebugChartData", Shared, ("Int", Int), ("Float", Float), ("Bool", Bool)),
        Framework("urlChartData", "URLChartData", Shared),
        Framework("analyticsChartData", "AnalyticsChartData", Shared),
        Framework("systemLocalizationChartData", "SystemLocalizationChartData", Shared),
        Framework("localizationChartData", "LocalizationChartData", Localized),
        Framework("listChartData", "ListChartData", Shared),
        Framework("levelOverrideChartData", "LevelOverrideChartData", Shared, ("IsAdditive", Bool), ("Priority", Int)),
        Framework("levelChartData", "LevelChartData", Shared, ("LevelType", Int)),
        Framework("imageChartData", "ImageChartData", Shared, ("Localize", Bool), ("HighQualityAndLowQuality", Bool)),
        Framework("notificationChartData", "NotificationChartData", Shared, ("Importance", Int), ("HourOfDay", Int)),
    };

    /// <summary>The slot of a chart class, or none.</summary>
    public static ChartSlot? ForClass(string inChartClass)
    {
        foreach (var slot in All)
            if (slot.ChartClass == inChartClass) return slot;
        return null;
    }

    /// <summary>The slot of a table, or none.</summary>
    public static ChartSlot? ForTable(string inTable)
    {
        foreach (var slot in All)
            if (slot.Table == inTable) return slot;
        return null;
    }
}

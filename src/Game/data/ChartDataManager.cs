namespace Critterfold;

/// <summary>The game's chart store: the game's chart slots come before the framework's.</summary>
public class ChartDataManager : CoreChartDataManager
{
    [SetInstance] public static ChartDataManager? instance;

    // Slots typed by the chart base until each chart class exists; a slot still takes only its own chart.
    public ChartDataObject? pimboChartData;
    public ChartDataObject? prefabsChartData;
    public ChartDataObject? attractorChartData;
    public ChartDataObject? vehicleChartData;
    public ChartDataObject? calendarChartData;
    public ChartDataObject? rewardChartData;
    public ChartDataObject? objectiveChartData;
    public ChartDataObject? achievementChartData;
    public ChartDataObject? missionChartData;
    public ChartDataObject? petTypeChartData;
    public ChartDataObject? rarityChartData;
    public ChartDataObject? collectibleChartData;
    public ChartDataObject? powerupChartData;
    public ChartDataObject? pimboStatChartData;
    public ChartDataObject? bundleIDChartData;
    public ChartDataObject? bunzoFriendChartData;
    public ChartDataObject? treasureChestChartData;
    public ChartDataObject? bunzoChartData;
    public ChartDataObject? adNetworkChartData;
    public ChartDataObject? adCountryEntryChartData;
    public ChartDataObject? stateSignChartData;

    /// <summary>The chart classes of the game's slots, in slot order.</summary>
    public static readonly IReadOnlyList<string> GameSlotChartClasses = new[]
    {
        "PimboChartData", "PrefabsChartData", "AttractorChartData", "VehicleChartData", "CalendarChartData",
        "RewardChartData", "ObjectiveChartData", "AchievementChartData", "MissionChartData", "PimboTypeChartData",
        "RarityChartData", "CollectibleChartData", "PowerupChartData", "PimboStatChartData", "BundleIDChartData",
        "BunzoFriendChartData", "TreasureChestChartData", "BunzoChartData", "AdNetworkChartData",
        "AdCountryEntryChartData", "StateSignChartData",
    };

    /// <summary>Every slot's chart class, in slot order: the game's, then the framework's.</summary>
    public static IReadOnlyList<string> SlotChartClasses { get; } = GameSlotChartClasses.Concat(FrameworkSlotChartClasses).ToArray();

    /// <summary>The database a slot chart class reads.</summary>
    public static string DatabaseNameForClass(string chartClassName) => chartClassName switch
    {
        "LocalizationChartData" => "charts_localized",
        "ManifestChartData" => "charts_bundles",
        _ => "charts_shared",
    };
}

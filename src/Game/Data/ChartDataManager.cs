namespace Critterfold;

/// <summary>The game's chart store: the game's chart slots come before the framework's.</summary>
public class ChartDataManager : CoreChartDataManager
{
    private sealed class HostStatics { public ChartDataManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static ChartDataManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    // The game's slots; their order here is the catalog's, and a slot takes only the chart of the one
    // class naming it.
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
    public static readonly IReadOnlyList<string> GameSlotChartClasses =
        ChartCatalog.All.Where(s => !s.Framework).Select(s => s.ChartClass).ToArray();

    /// <summary>Every slot's chart class, in slot order: the game's, then the framework's.</summary>
    public static IReadOnlyList<string> SlotChartClasses { get; } = ChartCatalog.All.Select(s => s.ChartClass).ToArray();

    /// <summary>The database a slot chart class reads (a class without a slot reads the shared one).</summary>
    public static string DatabaseNameForClass(string chartClassName) =>
        ChartCatalog.ForClass(chartClassName)?.Database ?? ChartCatalog.Shared;
}

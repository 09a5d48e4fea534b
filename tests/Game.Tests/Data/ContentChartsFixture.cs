using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>The game's chart store reading the cached files of the stored hashes; the network pass has tests of its own.</summary>
public class LocalContentStore : ChartDataManager
{
    public override System.Collections.IEnumerator GetCurrentHashesAndDownloadDBsIfNeeded(bool inInitialCall, bool inCheckForResetHash) =>
        LocalPassStore.LocalPass(this);
}

/// <summary>
/// The game's chart store with every slot holding its real chart class, over databases written by the
/// content tool's writer. Tables not given are written empty with a bare header. Resets the
/// process-wide caches of the content charts and the profile stand-in afterwards.
/// </summary>
public sealed class ContentChartsFixture : IDisposable
{
    public readonly ChartFixture F = new();
    public LogCapture Log => F.Log;
    public ChartDataManager Store = null!;
    public UserInfoManager Profile;

    public static readonly Dictionary<string, string[]> Headers = new(StringComparer.Ordinal)
    {
        ["CalendarChart"] = new[] { "DefID", "DefName", "Date", "RangeStart", "RangeEnd", "SpecificDay", "SpecificDayTime" },
        ["LevelChart"] = new[] { "DefID", "DefName", "CalendarRef", "BundleID", "SceneName", "LevelType", "TempImageBundleID", "LocalizedName", "LevelOverrideRefs" },
        ["LevelOverrideChart"] = new[] { "DefID", "DefName", "BundleID", "IsAdditive", "SceneName", "MusicTrack", "CalendarRefs", "Priority" },
        ["ObjectiveChart"] = new[] { "DefID", "DefName", "Action", "Scope", "Count", "LocalizedDescription", "FilterObjectRef" },
        ["RewardChart"] = new[] { "DefID", "DefName", "Quantity", "RewardType", "AttractorRef", "PimboRef", "VehicleRef" },
        ["TreasureChestChart"] = new[] { "DefID", "DefName", "RewardLootTable" },
        ["BunzoFriendChart"] = new[] { "DefID", "DefName", "BundleID", "LocalizedNameRef", "PetsRefArray", "DateAdd", "DateRemove" },
        ["PimboChart"] = new[] { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef" },
        ["RarityChart"] = new[] { "DefID", "DefName", "Rarity" },
        ["VehicleChart"] = new[] { "DefID", "DefName", "BundleID", "LocalizedName", "LocalizedDescription", "ExtraStartSpeed", "Shield", "SpecificOS", "DateAdd", "DateRemove", "StoreCost", "SaleStoreCost", "SaleCalendarRef" },
        ["AttractorChart"] = new[] { "DefID", "DefName", "BundleID", "LocalizedName", "ImageRef", "AllowBundle", "BundleImageRef", "BundleLocalizedName" },
        ["ListChart"] = TextChartsFixture.ListHeader,
        ["GlobalChart"] = TextChartsFixture.GlobalHeader,
        ["SystemLocalizationChart"] = TextChartsFixture.SystemHeader,
        ["ImageChart"] = new[] { "DefID", "DefName", "BundleID", "Localize", "HighQualityAndLowQuality", "BundleIDArray", "CalendarRefArray" },
    };

    public ContentChartsFixture()
    {
        Profile = new GameObject("Profile").AddComponent<UserInfoManager>();
        UserInfoManager.instance = Profile;
    }

    public static ChartRow Row(params string[] values) => new(values[0], values);

    public static ChartTable Table(string name, params ChartRow[] rows) =>
        new(name, Headers.TryGetValue(name, out var h) ? h : ChartsStep.DefaultHeader.ToArray(), rows);

    private static IEnumerable<(string Table, string Database)> Slots => ChartsStep.SlotTables;

    /// <summary>The shared database with the given tables; every other shared slot table empty.</summary>
    public void WriteShared(params ChartTable[] tables)
    {
        var all = tables.ToList();
        foreach (var (table, db) in Slots)
            if (db == "charts_shared" && !all.Any(t => t.Name == table)) all.Add(Table(table));
        F.WriteDb("charts_shared", "charts_shared", false, all.ToArray());
    }

    /// <summary>English texts, read by every language in these tests.</summary>
    public void WriteTexts(params ChartRow[] rows) =>
        F.WriteDb("charts_localized", "charts_localized_en", false, new ChartTable("LocalizationChart", TextChartsFixture.TextHeader, rows));

    /// <summary>Every database the tool builds from a content folder, as the store's cached files.</summary>
    public void WriteBuilt(IReadOnlyList<ChartDatabase> databases)
    {
        foreach (var db in databases)
        {
            var name = db.FileStem.StartsWith("charts_localized", StringComparison.Ordinal) ? "charts_localized"
                : db.FileStem.StartsWith("charts_bundles", StringComparison.Ordinal) ? "charts_bundles" : "charts_shared";
            F.WriteDb(name, db.FileStem, db.Scrambled, db.Tables.ToArray());
        }
    }

    // Chart classes sit in the framework and in the game.
    private static Type? ChartType(string fullName) =>
        typeof(ChartDataManager).Assembly.GetType(fullName) ?? typeof(CoreChartDataManager).Assembly.GetType(fullName);

    public static Type ChartClass(string name) =>
        ChartType("Critterfold." + name) ?? throw new InvalidOperationException("no chart class " + name);

    /// <summary>Every slot class that exists in the game (the ones of other subsystems may not yet).</summary>
    public static IEnumerable<Type> SlotClasses =>
        ChartDataManager.SlotChartClasses.Select(n => ChartType("Critterfold." + n)).OfType<Type>().Where(t => !t.IsAbstract && typeof(ChartDataObject).IsAssignableFrom(t));

    public ChartDataManager Start()
    {
        Store = ChartFixture.Make<LocalContentStore>();
        foreach (var field in typeof(ChartDataManager).GetFields()
                     .Where(f => typeof(ChartDataObject).IsAssignableFrom(f.FieldType)))
        {
            var type = ChartType("Critterfold." + char.ToUpperInvariant(field.Name[0]) + field.Name[1..]);
            // The chart of characters' types fills the slot named after pets.
            if (field.Name == "petTypeChartData") type = typeof(PimboTypeChartData);
            if (field.Name == "urlChartData") type = typeof(URLChartData);
            if (type == null || type.IsAbstract || !typeof(ChartDataObject).IsAssignableFrom(type)) continue;
            field.SetValue(Store, new GameObject(type.Name).AddComponent(type));
        }
        Store.InitInternal();
        bool done = false;
        Store.StartCoroutine(Run(Store.InitCoroutine(), () => done = true));
        F.Host.StepUntil(() => done, 200);
        Assert.True(done, "the chart store's start-up routine did not end");
        return Store;
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    public int Count(string fragment) => F.Count(fragment);

    public IEnumerable<string> Errors => F.Log.Messages;

    public void Dispose()
    {
        foreach (var type in SlotClasses)
            ((ChartDataObject)new GameObject(type.Name).AddComponent(type)).UnsetInstance();
        PimboChartData.ResetAvailablePimbos();
        MissionChartData.ResetMissionList();
        ColorChartData.ResetLists();
        UserInfoManager.instance = null;
        BaseDef.ClearDefCache();
        F.Dispose();
    }
}

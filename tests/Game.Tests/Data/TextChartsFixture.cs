/*
 * Runs a chart store on databases that a test writes itself, with the framework's text and
 * settings charts beside two small fixture charts. A test writes its databases first, with
 * WriteShared and WriteTexts or directly through F, then calls Start, which creates the charts,
 * puts them in the store's fields and steps the start-up routine to its end. Chart instances and
 * the definition cache are static and outlive the store, so Dispose has to clear them before the
 * next test.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>A row that names a bundle, in a chart whose bundles live under "Levels/".</summary>
public class BundledFixtureDef : BundledDef { }

/// <summary>
/// Passes itself as the second type argument, which gives the base class the concrete chart type to
/// work with.
/// </summary>
public class BundledFixtureChartData : ChartDataObject<BundledFixtureDef, BundledFixtureChartData>
{
    public override string BundleRoot => "Levels/";
}

/// <summary>A store with two fixture charts of its own and, when asked, the framework's text and settings charts.</summary>
public class FrameworkStore : LocalPassStore
{
    public ChartDataObject? fixtureChartData;
    public ChartDataObject? bundledFixtureChartData;
}

/// <summary>
/// The chart fixture with the real framework charts installed: global settings, system texts,
/// localized texts and lists, read from databases written by the content tool's writer.
/// </summary>
public sealed class TextChartsFixture : IDisposable
{
    public readonly ChartFixture F = new();
    /// <summary>
    /// Stays null until Start has run.
    /// </summary>
    public FrameworkStore Store = null!;

    public static readonly string[] GlobalHeader = { "DefID", "DefName", "Int", "Float", "String", "Bool" };
    /// <summary>
    /// System texts keep all languages side by side in one row, unlike TextHeader below, whose
    /// single String column is filled by a separate database per language.
    /// </summary>
    public static readonly string[] SystemHeader = { "DefID", "DefName", "en", "fr", "de", "es", "pt", "ru", "OverrideStandalone_" };
    public static readonly string[] TextHeader = { "DefID", "DefName", "String", "OverrideStandalone_" };
    public static readonly string[] ListHeader = { "DefID", "DefName", "LocalizedNameRef", "Refs", "Strings" };
    public static readonly string[] BundledHeader = { "DefID", "DefName", "BundleID" };

    /// <summary>
    /// The first value doubles as the row's key, so DefID must come first and at least one value is
    /// needed; an empty call throws. The rest must follow the order of the table's header.
    /// </summary>
    public static ChartRow Row(params string[] values) => new(values[0], values);

    public static ChartTable Table(string name, string[] header, params ChartRow[] rows) => new(name, header, rows);

    public static ChartTable Empty(string name, string[] header) => new(name, header, Array.Empty<ChartRow>());

    /// <summary>The shared database: the given tables, plus an empty table for every framework chart not given.</summary>
    public void WriteShared(bool scrambled, params ChartTable[] tables)
    {
        // Works on a copy, so the caller's array is not changed by the tables added below.
        var all = tables.ToList();
        void Ensure(string name, string[] header)
        {
            // A table given by the caller wins; the empty one is added only when no table has
            // exactly that name.
            if (!all.Any(t => t.Name == name)) all.Add(Empty(name, header));
        }
        Ensure("GlobalChart", GlobalHeader);
        Ensure("SystemLocalizationChart", SystemHeader);
        Ensure("ListChart", ListHeader);
        Ensure("FixtureChart", ChartFixture.Header);
        Ensure("BundledFixtureChart", BundledHeader);
        F.WriteDb("charts_shared", "charts_shared", scrambled, all.ToArray());
    }

    /// <summary>One language database of localized texts.</summary>
    public void WriteTexts(string language, bool scrambled, params ChartRow[] rows) =>
        F.WriteDb("charts_localized", "charts_localized_" + language, scrambled, Table("LocalizationChart", TextHeader, rows));

    public FrameworkStore Start(bool withFrameworkCharts = true)
    {
        // The charts must be in their fields before InitInternal, as that and the routine after it
        // work on what the store holds by then. With withFrameworkCharts false, only the two
        // fixture charts are set here.
        Store = ChartFixture.Make<FrameworkStore>();
        Store.fixtureChartData = ChartFixture.Make<FixtureChartData>();
        Store.bundledFixtureChartData = ChartFixture.Make<BundledFixtureChartData>();
        if (withFrameworkCharts)
        {
            Store.globalChartData = ChartFixture.Make<GlobalChartData>();
            Store.systemLocalizationChartData = ChartFixture.Make<SystemLocalizationChartData>();
            Store.localizationChartData = ChartFixture.Make<LocalizationChartData>();
            Store.listChartData = ChartFixture.Make<ListChartData>();
        }
        Store.InitInternal();
        bool done = false;
        Store.StartCoroutine(Run(Store.InitCoroutine(), () => done = true));
        // Steps the host by hand with a limit of 100, so a routine that hangs ends in the failure
        // below instead of blocking the test run.
        F.Host.StepUntil(() => done, 100);
        Assert.True(done, "the chart store's start-up routine did not end");
        return Store;
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        // Hands the inner routine to the host and resumes only once that has finished, so done
        // marks the real end of start-up.
        yield return routine;
        done();
    }

    public LogCapture Log => F.Log;

    public int Count(string fragment) => F.Count(fragment);

    public void Dispose()
    {
        // A new chart object is made just to make the call; what is cleared is the instance kept
        // per chart type, not anything in the new object.
        ChartFixture.Make<GlobalChartData>().UnsetInstance();
        ChartFixture.Make<SystemLocalizationChartData>().UnsetInstance();
        ChartFixture.Make<LocalizationChartData>().UnsetInstance();
        ChartFixture.Make<ListChartData>().UnsetInstance();
        ChartFixture.Make<BundledFixtureChartData>().UnsetInstance();
        // Puts the platform check back to the real one, since a test may have replaced this static
        // delegate.
        LocalizationDef.s_isStandalone = () => CorePlatformUtils.IsStandalone;
        // Cached definitions would otherwise let a later test see rows from this one's databases.
        BaseDef.ClearDefCache();
        F.Dispose();
    }
}

using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>A definition with one integer column, so a bad number fails its load part-way.</summary>
public class FixtureDef : BaseDef
{
    public int count = -7;
    public string label = "";

    public override void LoadEntry()
    {
        base.LoadEntry();
        label = LoadString("Label", "none");
        count = LoadInt("Count");
    }
}

public class FixtureChartData : ChartDataObject<FixtureDef, FixtureChartData> { }

public class OtherChartData : ChartDataObject<FixtureDef, OtherChartData> { }

public class TextsChartData : ChartDataObject<FixtureDef, TextsChartData>
{
    public override string DatabaseName => "charts_localized";
    public override bool Localized => true;
}

/// <summary>A store with the fixture charts in slots of its own, before the framework's empty ones.</summary>
public class FixtureStore : LocalPassStore
{
    public ChartDataObject? fixtureChartData;
    public ChartDataObject? notAChart;
    public ChartDataObject? otherChartData;
    public ChartDataObject? textsChartData;
}

/// <summary>A tiny chart that is not a chart class of its own (it derives from one), so slots skip it.</summary>
public class DerivedChartData : FixtureChartData { }

/// <summary>
/// A temp persistent folder with a chart cache, in-memory preferences, a log capture and a store whose
/// databases are written by the content tool's writer. Resets every static it touches.
/// </summary>
public sealed class ChartFixture : IDisposable
{
    public const string Hash = "h1";
    public static readonly string[] Header = { "DefID", "DefName", "Label", "Count" };

    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host = new();
    public int Resets;
    public FixtureStore Store = null!;

    public ChartFixture()
    {
        ChartStoreHooks.CoreReset = () => Resets++;
    }

    public string CacheFolder => Path.Combine(Application.persistentDataPath, CoreChartDataManager.ChartCacheFolderName);

    public static T Make<T>() where T : Component => new GameObject(typeof(T).Name).AddComponent<T>();

    public static ChartRow Row(string id, string name, string label, string count) => new(id, new[] { id, name, label, count });

    /// <summary>Writes a database into the cache under the fixture hash and records the hash.</summary>
    public string WriteDb(string databaseName, string fileStem, bool scrambled, params ChartTable[] tables) =>
        WriteDb(databaseName, fileStem, scrambled, null, tables);

    public string WriteDb(string databaseName, string fileStem, bool scrambled, bool? useNewDb, params ChartTable[] tables)
    {
        var path = Path.Combine(CacheFolder, fileStem + "." + Hash + ".db");
        ChartDbWriter.Write(new ChartDatabase(fileStem, scrambled, tables, useNewDb), path);
        PlayerPrefs.SetString("Hash_" + databaseName, Hash);
        return path;
    }

    public static ChartTable Table(string name, params ChartRow[] rows) => new(name, Header, rows);

    /// <summary>A store holding fresh fixture charts, its hashes taken from the preferences, charts installed.</summary>
    public FixtureStore Start()
    {
        Store = Make<FixtureStore>();
        Store.fixtureChartData = Make<FixtureChartData>();
        Store.otherChartData = Make<OtherChartData>();
        Store.textsChartData = Make<TextsChartData>();
        Store.InitInternal();
        bool done = false;
        Store.StartCoroutine(Run(Store.InitCoroutine(), () => done = true));
        Host.StepUntil(() => done, 100);
        Assert.True(done, "the chart store's start-up routine did not end");
        return Store;
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    /// <summary>Runs SQL against a fixture database with a writable connection of its own.</summary>
    public static void Sql(string path, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public int Count(string fragment) => Log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Make<FixtureChartData>().UnsetInstance();
        Make<OtherChartData>().UnsetInstance();
        Make<TextsChartData>().UnsetInstance();
        // The store's instance and hooks are the host's: they end with it.
        Host.Dispose();
        Log.Dispose();
    }
}

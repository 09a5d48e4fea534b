using System.Collections;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Critterfold;

/// <summary>
/// The chart store: owns the chart tables of its slots and the SQLite databases they read, knows
/// where each database's file lies in the chart cache folder, opens read-only connections on demand
/// and installs the charts as the static instances of their classes.
/// </summary>
public partial class CoreChartDataManager : CoreManagerBase<CoreChartDataManager>
{
    public const string ChartCacheFolderName = "ChartCache";

    // Framework chart slots; their order here is the catalog's, and a slot holds the chart object of the one class naming it.
    public ChartDataObject? manifestChartData;
    public ChartDataObject? globalChartData;
    public ChartDataObject? debugChartData;
    public ChartDataObject? urlChartData;
    public ChartDataObject? analyticsChartData;
    public ChartDataObject? systemLocalizationChartData;
    public ChartDataObject? localizationChartData;
    public ChartDataObject? listChartData;
    public ChartDataObject? levelOverrideChartData;
    public ChartDataObject? levelChartData;
    public ChartDataObject? imageChartData;
    public ChartDataObject? notificationChartData;

    /// <summary>The chart classes of the framework slots, in slot order.</summary>
    public static readonly IReadOnlyList<string> FrameworkSlotChartClasses =
        ChartCatalog.All.Where(s => s.Framework).Select(s => s.ChartClass).ToArray();

    private List<FieldInfo>? _fields;
    private Dictionary<string, DBEntry>? _dbEntries;

    internal static bool _isDownloading { get => S.isDownloading; set => S.isDownloading = value; }
    internal static bool _offlineMode { get => S.offlineMode; set => S.offlineMode = value; }
    // The running host's cache folder (each host has its own persistent folder).
    private sealed partial class HostStatics
    {
        public string? chartCacheFolderPath;
        public bool isDownloading;
        public bool offlineMode;
    }

    private static HostStatics S => HostState.Get<HostStatics>();
    private static readonly Dictionary<Type, Func<string?, bool, BaseDef?>> _cachedGetDefMethods = new();
    private static readonly Dictionary<Type, Func<List<string>?, bool, IList>> _cachedGetDefsMethods = new();

    public static bool OfflineMode => _offlineMode;

    public static bool IsDownloading => _isDownloading;

    // ---------------------------------------------------------------- life cycle

    public override bool HasInitCoroutine() => true;

    public override void Deinit()
    {
        foreach (var chart in ChartDataObjects) chart.UnsetInstance();
    }

    /// <summary>The manager's object is destroyed: charts unregister and reload on their next use; connections close.</summary>
    public override void MOnDestroy()
    {
        base.MOnDestroy();
        Deinit();
        foreach (var chart in ChartDataObjects) chart.isReloaded = false;
        // A reset destroys the store; no download of it is in flight any more.
        _isDownloading = false;
        if (_dbEntries != null)
            foreach (var entry in _dbEntries.Values) entry.CloseConnection();
    }

    // ---------------------------------------------------------------- slots and entries

    private List<FieldInfo> Fields => _fields ??= SlotFields(GetType());

    // The most derived class's slots come first, each class's in declaration order.
    private static List<FieldInfo> SlotFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(ManagerBase); t = t.BaseType)
        {
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(f => typeof(ChartDataObject).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        }
        return fields;
    }

    /// <summary>The charts in the slots, in slot order; empty slots and non-charts skipped.</summary>
    public IEnumerable<ChartDataObject> ChartDataObjects
    {
        get
        {
            foreach (var slot in Fields)
                if (slot.GetValue(this) is ChartDataObject chart && ChartDataObject.IsChart(chart)) yield return chart;
        }
    }

    /// <summary>Database name to entry, in order of first appearance in the slots.</summary>
    public Dictionary<string, DBEntry> DBEntries
    {
        get
        {
            if (_dbEntries != null) return _dbEntries;
            var entries = new Dictionary<string, DBEntry>(StringComparer.Ordinal);
            foreach (var chart in ChartDataObjects)
                if (!entries.ContainsKey(chart.DatabaseName)) entries.Add(chart.DatabaseName, new DBEntry(chart) { owner = this });
            _dbEntries = entries;
            return entries;
        }
    }

    /// <summary>Installs a fresh copy of every slot's chart and registers it as its class's instance.</summary>
    public void SetChartObjectInstances()
    {
        foreach (var field in Fields)
        {
            if (field.GetValue(this) is not ChartDataObject chart || !ChartDataObject.IsChart(chart)) continue;
            // A copy installed earlier goes at the end of the frame; it can still be copied now.
            if (chart.transform.parent != null) Destroy(chart.gameObject);
            var copy = Instantiate(chart, transform);
            copy.name = chart.GetType().Name;
            field.SetValue(this, copy);
            copy.SetInstance();
        }
    }

    public void ClearAllCharts()
    {
        foreach (var chart in ChartDataObjects)
        {
            try
            {
                chart.ClearParsedDefs();
            }
            catch (Exception)
            {
                // One chart failing to clear does not keep the others from clearing.
            }
        }
    }

    // ---------------------------------------------------------------- cache folder

    /// <summary>The chart cache folder, created when missing; null when no persistent folder exists.</summary>
    public static string? ChartCacheFolderPath
    {
        get
        {
            if (S.chartCacheFolderPath != null) return S.chartCacheFolderPath;
            var root = ChartStoreHooks.PersistentDataPath();
            if (string.IsNullOrEmpty(root))
            {
                Dbg.MLogError<CoreChartDataManager>("No persistent data folder for the chart cache");
                return null;
            }
            var path = Path.Combine(root, ChartCacheFolderName);
            try
            {
                SharedUtils.CreateCacheFolder(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Dbg.MLogError<CoreChartDataManager>("The chart cache folder " + path + " cannot be made: " + e.Message);
                NoteWriteFailure(e);
                return null;
            }
            S.chartCacheFolderPath = path;
            return path;
        }
    }

    /// <summary>Deletes every file directly in the cache folder; sub-folders stay.</summary>
    public static void ClearCachedCharts()
    {
        var folder = ChartCacheFolderPath;
        if (folder == null) return;
        try
        {
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
        }
        catch (Exception ex)
        {
            Dbg.LogException(ex);
        }
    }

    /// <summary>Forgets the cached folder path.</summary>
    public static void FastPlayModeReset() => S.chartCacheFolderPath = null;

    public string GetDatabaseHashURLForDatabaseName(string inName) => NetworkChartURL + inName + "_hash.txt";

    // ---------------------------------------------------------------- lookups by chart

    private ChartDataObject? ChartWithClassName(string? inChartName)
    {
        foreach (var chart in ChartDataObjects)
            if (chart.GetType().Name == inChartName) return chart;
        return null;
    }

    public static T? GenericGetDefWithDefID<T>(string inChartName, string? inDefID) where T : BaseDef
    {
        var store = coreInstance;
        var chart = store?.ChartWithClassName(inChartName);
        if (chart == null)
        {
            if (store != null) store.LogError("Unable to find " + inDefID + " in chart " + inChartName);
            else Dbg.MLogError<CoreChartDataManager>("Unable to find " + inDefID + " in chart " + inChartName);
            return null;
        }
        return chart.StaticGetDefWithDefID(inDefID) as T;
    }

    /// <summary>A bundled definition by chart stem ("Image" for the image chart) and ID; none when the row is not bundled.</summary>
    public BundledDef? GenericGetBundledDefWithDefID(string inChartStem, string? inDefID)
    {
        var chartName = inChartStem + "ChartData";
        var chart = ChartWithClassName(chartName);
        if (chart == null)
        {
            LogError("Unable to find " + inDefID + " in chart " + chartName);
            return null;
        }
        return chart.StaticGetDefWithDefID(inDefID) as BundledDef;
    }

    public static T? GenericGetDefWithDefID<T>(Type inChartType, string? inDefID) where T : BaseDef =>
        GetDefMethod(inChartType)(inDefID, true) as T;

    public static List<T> GenericGetDefsWithDefIDs<T>(string inChartName, List<string>? inDefIDs) where T : BaseDef
    {
        var chart = coreInstance?.ChartWithClassName(inChartName);
        if (chart == null) return new List<T>();
        return chart.StaticGetDefsWithDefIDs(inDefIDs).OfType<T>().ToList();
    }

    public static List<T> GenericGetDefsWithDefIDs<T>(Type inChartType, List<string>? inDefIDs) where T : BaseDef =>
        GetDefsMethod(inChartType)(inDefIDs, true).OfType<T>().ToList();

    private static Func<string?, bool, BaseDef?> GetDefMethod(Type chartType)
    {
        lock (_cachedGetDefMethods) return MakeGetDefMethod(chartType);
    }

    private static Func<string?, bool, BaseDef?> MakeGetDefMethod(Type chartType)
    {
        if (_cachedGetDefMethods.TryGetValue(chartType, out var found)) return found;
        var method = chartType.GetMethod("GetDefWithDefID", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy,
            new[] { typeof(string), typeof(bool) })
            ?? throw new ArgumentException(chartType.Name + " is not a chart class.", nameof(chartType));
        Func<string?, bool, BaseDef?> call = (id, show) => (BaseDef?)method.Invoke(null, new object?[] { id, show });
        _cachedGetDefMethods[chartType] = call;
        return call;
    }

    private static Func<List<string>?, bool, IList> GetDefsMethod(Type chartType)
    {
        lock (_cachedGetDefsMethods) return MakeGetDefsMethod(chartType);
    }

    private static Func<List<string>?, bool, IList> MakeGetDefsMethod(Type chartType)
    {
        if (_cachedGetDefsMethods.TryGetValue(chartType, out var found)) return found;
        var method = chartType.GetMethod("GetDefsWithDefIDs", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy,
            new[] { typeof(List<string>), typeof(bool) })
            ?? throw new ArgumentException(chartType.Name + " is not a chart class.", nameof(chartType));
        Func<List<string>?, bool, IList> call = (ids, show) => (IList)method.Invoke(null, new object?[] { ids, show })!;
        _cachedGetDefsMethods[chartType] = call;
        return call;
    }

    // ---------------------------------------------------------------- records

    /// <summary>One result row of a chart table or of DBSettings; columns not selected stay empty.</summary>
    public sealed class DBSqlTableEntry
    {
        public string defId { get; set; } = "";
        public string template { get; set; } = "";
        public string data { get; set; } = "";
    }

    /// <summary>One chart database: its file in the cache folder for the current hash, and its connection.</summary>
    public sealed partial class DBEntry
    {
        /// <summary>The store that made the entry; its manager lines carry its name.</summary>
        public CoreChartDataManager? owner;
        internal SqliteConnection? _connection;
        internal bool? _isDBFileEncrypted;
        public string currentHash = "";
        public string previousHash = "";
        public double editorLastHashTime;
        public ChartDataObject parentChartDataObject;

        public DBEntry(ChartDataObject parent) => parentChartDataObject = parent;

        public string DatabaseName => parentChartDataObject.DatabaseName;

        internal string Base => parentChartDataObject.DatabaseFilenameNoExtension;

        public string CachedHashKey => "Hash_" + DatabaseName;

        public string CachedHash
        {
            get => PlayerPrefs.GetString(CachedHashKey, "-1");
            set => PlayerPrefs.SetString(CachedHashKey, value);
        }

        public bool HashIsValid => !string.IsNullOrEmpty(currentHash);

        public bool HashChanged => currentHash != previousHash;

        public bool HashIsReset => HashIsValid && currentHash.StartsWith("RESET", StringComparison.Ordinal);

        public string? DBFileCachedFilename => HashedName(".db");

        public string? DBFileCachedTempFilename => HashedName(".tempdb");

        private string? HashedName(string extension)
        {
            if (string.IsNullOrEmpty(currentHash))
            {
                Dbg.MLogError<CoreChartDataManager>("Attempted to get hashed filename for db with null hash: " + HashFileURL);
                return null;
            }
            return Base + "." + currentHash + extension;
        }

        public string? DBFileCachedPath => JoinCache(DBFileCachedFilename);

        public string? DBFileCachedTempPath => DBFileCachedFilename == null ? null : JoinCache(DBFileCachedTempFilename);

        private static string? JoinCache(string? fileName)
        {
            if (fileName == null) return null;
            var folder = ChartCacheFolderPath;
            return folder == null ? null : Path.Combine(folder, fileName);
        }

        public string HashFileURL => NetworkChartURL + Base + "_hash.txt";

        public string DBFileURL => Settings is { ChartsAndBundlesHashed: true }
            ? NetworkChartURL + Base + "." + currentHash + ".db"
            : NetworkChartURL + Base + ".db";

        public bool IsDBFileCached
        {
            get
            {
                var path = DBFileCachedPath;
                return path != null && File.Exists(path);
            }
        }

        /// <summary>The read-only connection, opened and tested on first use; null after a failure (which resets the core).</summary>
        public SqliteConnection? Connection
        {
            get
            {
                if (_connection != null) return _connection;
                var path = DBFileCachedPath;
                if (path == null || !File.Exists(path))
                {
                    Dbg.MLogError<CoreChartDataManager>("Failed to load uncached DB: " + path);
                    ChartStoreHooks.CoreReset();
                    return null;
                }
                SqliteConnection? connection = null;
                try
                {
                    connection = ChartSql.OpenReadOnly(path);
                    ChartSql.TestSettingsTable(connection);
                    _connection = connection;
                    return connection;
                }
                catch (Exception ex)
                {
                    Dbg.LogException(ex);
                    connection?.Dispose();
                    _connection = null;
                    ClearCachedDBFile();
                    ChartStoreHooks.CoreReset();
                    return null;
                }
            }
        }

        /// <summary>The database's "encrypted" setting; a missing row or any failure counts as scrambled.</summary>
        public bool IsDBFileEncrypted
        {
            get
            {
                if (_isDBFileEncrypted.HasValue) return _isDBFileEncrypted.Value;
                bool value;
                try
                {
                    var connection = Connection ?? throw new InvalidOperationException("No connection to " + DatabaseName + ".");
                    var data = ChartSql.ReadSetting(connection, ChartSchema.EncryptedSetting)
                        ?? throw new InvalidDataException("DBSettings has no \"encrypted\" row.");
                    value = data == "true";
                }
                catch (Exception ex)
                {
                    Dbg.LogException(ex);
                    Dbg.MLogError<CoreChartDataManager>("No encrypted DBSettings value found in DB: " + DBFileCachedFilename + ", defaulting to true");
                    value = true;
                }
                _isDBFileEncrypted = value;
                return value;
            }
        }

        /// <summary>Whether the cached file fails the open test on a connection of its own.</summary>
        public bool IsDBFileCorrupt
        {
            get
            {
                var path = DBFileCachedPath;
                try
                {
                    if (path == null) throw new InvalidOperationException("No cached file name for " + DatabaseName + ".");
                    TestChartFile(path);
                    return false;
                }
                catch (Exception ex)
                {
                    Dbg.LogException(ex);
                    Dbg.MLogError<CoreChartDataManager>("Failed to connect to DB " + path + ", corrupt...");
                    return true;
                }
            }
        }

        // The open test of a chart file; throws with the reason when it cannot serve.
        internal static void TestChartFile(string path)
        {
            using var connection = ChartSql.OpenReadOnly(path);
            var flag = ChartSql.ReadSetting(connection, ChartSchema.EncryptedSetting);
            // A file that opens but holds no readable chart would fail every start just the same (the flag
            // is read as the charts read it: a missing row counts as scrambled).
            var problem = ChartSql.ChartsProblem(connection, flag == null || flag == "true");
            if (problem != null) throw new InvalidDataException(problem);
        }

        /// <summary>Why a file cannot serve as a chart database, or null when it passes the open test.</summary>
        public static string? ChartFileProblem(string path)
        {
            try
            {
                TestChartFile(path);
                return null;
            }
            catch (Exception ex)
            {
                return ex.Message;
            }
        }

        /// <summary>A DBSettings value of this database; null when the row is missing or it cannot be read.</summary>
        public string? ReadDBSetting(string inDefId)
        {
            try
            {
                var connection = Connection;
                return connection == null ? null : ChartSql.ReadSetting(connection, inDefId);
            }
            catch (Exception ex)
            {
                Dbg.LogException(ex);
                return null;
            }
        }

        /// <summary>The bundles database's "useNewDb" setting; a missing row or a failed read is false.</summary>
        public bool UseNewDb => ReadDBSetting(ChartSchema.UseNewDbSetting) == "true";

        /// <summary>Closes and drops the connection; the next use opens the file of the current hash.</summary>
        public void CloseConnection()
        {
            _connection?.Dispose();
            _connection = null;
            // The setting belongs to the file; a later version may differ.
            _isDBFileEncrypted = null;
        }

        /// <summary>Deletes the cached file of the current hash when it exists.</summary>
        public void ClearCachedDBFile()
        {
            CloseConnection();
            var path = DBFileCachedPath;
            if (path != null && File.Exists(path)) File.Delete(path);
        }
    }
}

/// <summary>A shipped bundle reference record; nothing creates or reads it.</summary>
[Serializable]
public class ChartBundle
{
    public string bundleMetaGUID = "";
    public string bundlePath = "";
}

using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Critterfold;

/// <summary>
/// A chart table over the definition class <typeparamref name="T"/>; <typeparamref name="U"/> is the
/// chart class itself. Rows are fetched on demand with bound parameters, unscrambled, parsed once and
/// cached by their "DefID"; IDs without a row are remembered so they are not queried again.
/// </summary>
public abstract class ChartDataObject<T, U> : ChartDataObject
    where T : BaseDef, new()
    where U : ChartDataObject<T, U>
{
    public const string HeaderDefID = ChartSchema.HeaderDefId;

    // Inspector stubs of the editor; no role in the game.
    public bool editorStubReloadButtons;
    public string editorSearchString = "";
    public bool editorStubSearchableDefList;

    protected List<string> _defHeaderNames = new();
    private ChartHeader? _header; // the index of _defHeaderNames, made on the first parse after they change
    private bool? _createDefOverridden;
    protected OrderedDictionary<string, T> _parsedDefsByID = new(StringComparer.Ordinal);
    protected HashSet<string> _notFoundDefIDs = new(StringComparer.Ordinal);
    protected List<T> _defList = new();

    private sealed class HostStatics { public U? value; }

    // The running host's registered chart of this class (a new host starts with none).
    [SetInstance] private static U? _instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    private bool? _isManifest;
    protected bool _isForcedReloaded;
    protected bool _isReloaded;

    // Nothing in the game sets or reads them.
    public bool isDownloading;
    public bool isSuccess;

    private string? _thisChartName;
    protected readonly List<string> _tokens = new();
    protected Coroutine? _cleanupRoutine;

    // The single-row statement, kept for the connection it was made on.
    private SqliteCommand? _rowCommand;
    private SqliteParameter? _rowParameter;
    private SqliteConnection? _rowCommandConnection;
    private SqliteCommand? _batchCommand;

    // ---------------------------------------------------------------- names

    public override string ChartName => _thisChartName ??= TableNameForClass(GetType().Name);

    public override BaseDef? GetDef(string? inDefID, bool inShowErrors) => GetDefWithDefID(inDefID, inShowErrors);

    public virtual string BundleRoot => "";

    public virtual void WriteCSVChart() => Dbg.LogError("WriteCSVChart needs to be implemented!");

    public virtual void EditorDrawDef(string inDefID, object inRect) { }

    /// <summary>A definition for the row's values; null lets the chart make a plain <typeparamref name="T"/>.</summary>
    public virtual T? CreateDef(Dictionary<string, string> inHeaderNameToDataDict) => null;

    private bool CreateDefOverridden => _createDefOverridden ??=
        GetType().GetMethod(nameof(CreateDef), new[] { typeof(Dictionary<string, string>) })!.DeclaringType != typeof(ChartDataObject<T, U>);

    /// <summary>A routine started on the global routine host after each reload; most charts have none.</summary>
    public virtual IEnumerator? Init() => null;

    // ---------------------------------------------------------------- registration

    /// <summary>The registered chart; each access first makes sure its header is loaded.</summary>
    public static U? instance
    {
        get
        {
            var inst = _instance;
            if (Application.isPlaying) inst?.LazyReload();
            return inst;
        }
    }

    public override void SetInstance()
    {
        foreach (var slot in InstanceFields(GetType()))
            if (slot.Type.IsInstanceOfType(this)) slot.Set(this);
    }

    public override void UnsetInstance()
    {
        foreach (var slot in InstanceFields(GetType())) slot.Set(null);
    }

    public override bool isReloaded
    {
        get => _isReloaded;
        set
        {
            _isReloaded = value;
            if (value) return;
            _defHeaderNames.Clear();
            _header = null;
            _parsedDefsByID.Clear();
            _notFoundDefIDs.Clear();
            _defList.Clear();
        }
    }

    internal override BaseDef? StaticGetDefWithDefID(string? inDefID) => GetDefWithDefID(inDefID, true);

    internal override List<BaseDef> StaticGetDefsWithDefIDs(List<string>? inDefIDs) =>
        GetDefsWithDefIDs(inDefIDs, true).ConvertAll(d => (BaseDef)d);

    // ---------------------------------------------------------------- reload

    public void LazyReload()
    {
        if (_isReloaded) return;
        ReloadChart();
        var routine = Init();
        if (routine != null) GCR.instance?.StartCoroutine(routine);
    }

    public void ReloadChart()
    {
        _isReloaded = true;
        _isForcedReloaded = false;
        ClearParsedDefs();
        // Rows parsed after this find their chart's bundle root; a root once registered stays.
        if (typeof(BundledDef).IsAssignableFrom(typeof(T))) BundledDef.bundleRootDict.TryAdd(ChartName, BundleRoot);
        BundledDefComponent.bundleIDRootFromChartName.TryAdd(ChartName, BundleRoot);
        var header = QueryDataWithDefID(HeaderDefID);
        _defHeaderNames.Clear();
        _defHeaderNames.AddRange(ChartRowFormat.SplitHeader(header));
        _header = null;
    }

    public override void ClearParsedDefs()
    {
        _parsedDefsByID.Clear();
        _notFoundDefIDs.Clear();
    }

    // ---------------------------------------------------------------- database

    public CoreChartDataManager.DBEntry? DBEntry
    {
        get
        {
            var store = CoreChartDataManager.coreInstance;
            var registered = _instance ?? (U)this;
            if (store == null) return null;
            return store.DBEntries.TryGetValue(registered.DatabaseName, out var entry) ? entry : null;
        }
    }

    public SqliteConnection? DBConnection => DBEntry?.Connection;

    private (bool Scrambled, SqliteConnection Connection) OpenTable()
    {
        var entry = DBEntry ?? throw new InvalidOperationException("No chart store holds the database " + DatabaseName + ".");
        var connection = entry.Connection ?? throw new InvalidOperationException("The database " + DatabaseName + " could not be opened.");
        return (entry.IsDBFileEncrypted, connection);
    }

    /// <summary>The plain <c>data</c> of the row with the ID, or "-1" when there is none or the query fails.</summary>
    public string QueryDataWithDefID(string inDefID)
    {
        bool scrambled;
        string? cell = null;
        try
        {
            (scrambled, var connection) = OpenTable();
            var cmd = RowCommand(connection);
            _rowParameter!.Value = ChartCellScrambler.EncodeDefId(scrambled, inDefID);
            using var reader = cmd.ExecuteReader();
            if (reader.Read()) cell = ChartSql.Text(reader, 0);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            Debug.LogError("Exception with defID: " + inDefID + " on chart " + ChartName + ", not parsing");
            return "-1";
        }
        if (cell == null) return "-1";
        return ChartCellScrambler.DecodeData(scrambled, inDefID, cell);
    }

    private SqliteCommand RowCommand(SqliteConnection connection)
    {
        if (_rowCommand != null && ReferenceEquals(_rowCommandConnection, connection)) return _rowCommand;
        _rowCommand?.Dispose();
        _rowCommand = connection.CreateCommand();
        _rowCommand.CommandText = "select data from " + ChartSql.QuoteTable(ChartName) + " where defId = $id";
        _rowParameter = _rowCommand.Parameters.Add("$id", SqliteType.Text);
        _rowCommandConnection = connection;
        return _rowCommand;
    }

    // The full-size batch statement, kept like the single-row one; a shorter last batch gets its own.
    private SqliteCommand BatchCommand(SqliteConnection connection)
    {
        if (_batchCommand != null && ReferenceEquals(_batchCommand.Connection, connection)) return _batchCommand;
        _batchCommand?.Dispose();
        return _batchCommand = MakeBatchCommand(connection, ChartSql.MaxInListParameters);
    }

    private SqliteCommand MakeBatchCommand(SqliteConnection connection, int count)
    {
        var cmd = connection.CreateCommand();
        var sql = new StringBuilder("select * from ").Append(ChartSql.QuoteTable(ChartName)).Append(" where defId in (");
        for (int i = 0; i < count; i++)
        {
            var name = "$p" + i.ToString(CultureInfo.InvariantCulture);
            if (i > 0) sql.Append(',');
            sql.Append(name);
            cmd.Parameters.Add(name, SqliteType.Text);
        }
        cmd.CommandText = sql.Append(')').ToString();
        return cmd;
    }

    /// <summary><c>defId</c> and <c>data</c> of every row, as stored.</summary>
    public static List<CoreChartDataManager.DBSqlTableEntry> GetAllDefEntries()
    {
        var inst = _instance ?? throw new InvalidOperationException("instance is NULL");
        return inst.ReadAllEntries();
    }

    private List<CoreChartDataManager.DBSqlTableEntry> ReadAllEntries()
    {
        var (_, connection) = OpenTable();
        var rows = new List<CoreChartDataManager.DBSqlTableEntry>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select defId, data from " + ChartSql.QuoteTable(ChartName);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            rows.Add(new CoreChartDataManager.DBSqlTableEntry { defId = ChartSql.Text(reader, 0), data = ChartSql.Text(reader, 1) });
        return rows;
    }

    // ---------------------------------------------------------------- parse

    /// <summary>
    /// Splits the line onto the header names, loads a new definition from it and caches it under its
    /// "DefID" as written unless that ID is cached already. A line that does not match the header raises.
    /// </summary>
    public T ParseData(string inData)
    {
        ChartRowFormat.SplitLine(inData, _tokens);
        var header = _header ??= new ChartHeader(_defHeaderNames);
        var values = header.MapValues(_tokens);
        T def;
        if (CreateDefOverridden)
        {
            // A chart that makes its own definitions is handed the row as a map, and the definition keeps that map.
            var map = header.ToDictionary(values);
            def = CreateDef(map) ?? new T();
            def.headerNameToDataDict = map;
        }
        else
        {
            def = new T();
            def.SetRow(header, values);
        }
        def.parentChartName = ChartName;
        def.lastAccessTime = Time.time;
        try
        {
            def.Load();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            Dbg.LogError("Above exception occured when parsing line " + inData + " in chart " + ChartName);
        }
        if (def.TryGet("DefID", out var id)) _parsedDefsByID.TryAdd(id, def);
        return def;
    }

    // ---------------------------------------------------------------- lookups

    public static T? GetDefWithDefID(string? inDefID, bool inShowErrors = true)
    {
        if (string.IsNullOrEmpty(inDefID) || inDefID == "-1")
        {
            if (inShowErrors)
                Dbg.LogError(inDefID == "-1" ? "GetDefWithDefID: Undefined DefID (-1)" : "GetDefWithDefID: Undefined DefID NULL");
            return null;
        }
        var inst = _instance;
        if (inst == null)
        {
            Dbg.LogError("instance is NULL: " + inDefID);
            return null;
        }
        if (Application.isPlaying) inst.LazyReload();
        if (inst._parsedDefsByID.TryGetValue(inDefID, out var cached)) return cached;

        if (!inst._notFoundDefIDs.Contains(inDefID))
        {
            try
            {
                var data = inst.QueryDataWithDefID(inDefID);
                if (data != "-1")
                {
                    if (data.Length == 0) Debug.LogError("Line is empty for defID: " + inDefID + ", not parsing");
                    else inst.ParseData(data);
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                Dbg.LogError("Above exception occured when parsing def: " + inDefID + " on chart: " + inst.ChartName);
            }
            if (inst._parsedDefsByID.TryGetValue(inDefID, out var parsed))
            {
                parsed.lastAccessTime = Time.time;
                return parsed;
            }
            inst._notFoundDefIDs.Add(inDefID);
        }
        if (inShowErrors) Dbg.LogError("Unable to find DefID: " + inDefID + " on " + inst.ChartName);
        return null;
    }

    public static bool HasDefWithDefID(string? inDefID) => GetDefWithDefID(inDefID, false) != null;

    /// <summary>The definitions of the IDs in the order asked, IDs without a row left out; fetched in one query.</summary>
    public static List<T> GetDefsWithDefIDs(List<string>? inDefIDs, bool inShowErrors = true)
    {
        var inst = _instance;
        if (inst == null)
        {
            if (inDefIDs is { Count: > 0 }) Dbg.LogError("instance is NULL: " + string.Join("&", inDefIDs));
            return new List<T>();
        }
        return inst.InstanceGetDefsWithDefIDs(inDefIDs, inShowErrors);
    }

    public List<T> InstanceGetDefsWithDefIDs(List<string>? inDefIDs, bool inShowErrors)
    {
        var result = new List<T>();
        if (inDefIDs == null || inDefIDs.Count == 0) return result;
        LazyReload();
        var (scrambled, connection) = OpenTable();

        var distinct = new List<string>(inDefIDs.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in inDefIDs)
            if (id != null && seen.Add(id)) distinct.Add(id);

        // The first found definition per lower-case ID, in the order rows came back.
        var found = new Dictionary<string, T>(StringComparer.Ordinal);
        for (int start = 0; start < distinct.Count; start += ChartSql.MaxInListParameters)
        {
            int count = Math.Min(ChartSql.MaxInListParameters, distinct.Count - start);
            var rows = new List<CoreChartDataManager.DBSqlTableEntry>(count);
            SqliteCommand? oneOff = null;
            try
            {
                var cmd = count == ChartSql.MaxInListParameters ? BatchCommand(connection) : (oneOff = MakeBatchCommand(connection, count));
                for (int i = 0; i < count; i++)
                    cmd.Parameters[i].Value = ChartCellScrambler.EncodeDefId(scrambled, distinct[start + i]);
                using var reader = cmd.ExecuteReader();
                int idOrdinal = reader.GetOrdinal("defId");
                int dataOrdinal = reader.GetOrdinal("data");
                while (reader.Read())
                    rows.Add(new CoreChartDataManager.DBSqlTableEntry { defId = ChartSql.Text(reader, idOrdinal), data = ChartSql.Text(reader, dataOrdinal) });
            }
            finally
            {
                oneOff?.Dispose();
            }
            foreach (var row in rows)
            {
                string plainId = row.defId;
                try
                {
                    plainId = ChartCellScrambler.DecodeDefId(scrambled, row.defId);
                    ParseData(ChartCellScrambler.DecodeData(scrambled, plainId, row.data));
                }
                catch (Exception ex)
                {
                    // A row that cannot be read fails alone, as in the full-table load.
                    Debug.LogException(ex);
                    Dbg.LogError("Above exception occured when parsing def: " + plainId + " on chart: " + ChartName);
                    continue;
                }
                var def = GetDefWithDefID(plainId, inShowErrors);
                if (def != null) found.TryAdd(def.defID, def);
            }
        }

        foreach (var id in inDefIDs)
            if (id != null && found.TryGetValue(id, out var def)) result.Add(def);
        return result;
    }

    /// <summary>Every definition of the table; the first call parses the whole table.</summary>
    public List<T> defList
    {
        get
        {
            if (Application.isPlaying)
            {
                LazyReload();
                if (!_isForcedReloaded) LoadAllIntoDefList();
            }
            return _defList;
        }
    }

    private void LoadAllIntoDefList()
    {
        try
        {
            ForceLoadAllDefs();
        }
        finally
        {
            _defList = new List<T>(_parsedDefsByID.Values);
        }
    }

    /// <summary>
    /// Parses every row anew into the cache. A row that fails is logged and skipped, so one bad row
    /// does not hide the rows after it.
    /// </summary>
    public void ForceLoadAllDefs()
    {
        _isForcedReloaded = true;
        ClearParsedDefs();
        bool scrambled = OpenTable().Scrambled;
        foreach (var row in ReadAllEntries())
        {
            if (row.defId == HeaderDefID) continue;
            string plainId = row.defId;
            try
            {
                plainId = ChartCellScrambler.DecodeDefId(scrambled, row.defId);
                if (plainId == HeaderDefID) continue;
                ParseData(ChartCellScrambler.DecodeData(scrambled, plainId, row.data));
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                Dbg.LogError("Above exception occured when parsing def: " + plainId + " on chart: " + ChartName);
            }
        }
    }

    public static T? GetDefWithDefName(string? inDefName, bool inShowErrors = true)
    {
        var inst = _instance;
        if (inst == null)
        {
            Dbg.LogError("instance is NULL: " + inDefName);
            return null;
        }
        if (Application.isPlaying)
        {
            inst.LazyReload();
            if (!inst._isForcedReloaded) inst.LoadAllIntoDefList();
        }
        foreach (var def in inst._defList)
            if (def != null && string.Equals(def.defName, inDefName, StringComparison.Ordinal)) return def;
        if (inShowErrors) Dbg.LogError("Unable to find DefName: " + inDefName + " on " + inst.ChartName);
        return null;
    }

    /// <summary>The plain IDs of every row but the header, in database order; a bad ID cell skips its row, other failures raise.</summary>
    public override List<string> GetAllDefIDs()
    {
        var (scrambled, connection) = OpenTable();
        var ids = new List<string>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "select defId from " + ChartSql.QuoteTable(ChartName) + " where defId != '-100'";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var stored = ChartSql.Text(reader, 0);
            if (stored.Length == 0) { ids.Add(""); continue; }
            AddPlainId(ids, scrambled, stored);
        }
        return ids;
    }

    // Adds the row's plain ID unless it is the header's; a cell that does not decode loses its own row, logged.
    private void AddPlainId(List<string> ids, bool scrambled, string stored)
    {
        string plain;
        try
        {
            plain = ChartCellScrambler.DecodeDefId(scrambled, stored);
        }
        catch (FormatException ex)
        {
            Debug.LogException(ex);
            Dbg.LogError("Above exception occured when parsing def: " + stored + " on chart: " + ChartName);
            return;
        }
        if (plain != HeaderDefID) ids.Add(plain);
    }

    /// <summary>The plain IDs of every row but the header; an empty list when the chart cannot be read, a bad ID cell skips its row.</summary>
    public static List<string> GetDefIDs()
    {
        var ids = new List<string>();
        try
        {
            var inst = _instance ?? throw new InvalidOperationException("instance is NULL");
            var (scrambled, connection) = inst.OpenTable();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "select defId from " + ChartSql.QuoteTable(inst.ChartName);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) inst.AddPlainId(ids, scrambled, ChartSql.Text(reader, 0));
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            ids.Clear();
        }
        return ids;
    }

    public static List<string> GetDefNames()
    {
        var names = new List<string>();
        var inst = _instance;
        if (inst == null) return names;
        foreach (var def in inst.defList)
            if (def != null) names.Add(def.defName);
        return names;
    }

    public static T? GetRandomDef()
    {
        var inst = _instance;
        if (inst == null) return null;
        var list = inst.defList;
        return list.Count == 0 ? null : list[Random.Range(0, list.Count)];
    }

    public void AddDef(T inDef) => _defList.Add(inDef);

    // ---------------------------------------------------------------- components of definitions

    public static TC? GetDefComponentWithDefID<TC>(string? inDefID, bool inShowErrors = true) where TC : ComponentBase =>
        GetDefWithDefID(inDefID, inShowErrors)?.GetComponent<TC>();

    public static TC? GetDefComponentWithDefName<TC>(string? inDefID) where TC : ComponentBase =>
        GetDefWithDefName(inDefID, true)?.GetComponent<TC>();

    /// <summary>One entry per definition found, empty where it has no such component.</summary>
    public static List<TC?> GetDefComponentsWithDefIDs<TC>(List<string>? inDefIDs, bool inShowErrors = true) where TC : ComponentBase
    {
        var result = new List<TC?>();
        var inst = _instance;
        if (inst == null) return result;
        foreach (var def in inst.InstanceGetDefsWithDefIDs(inDefIDs, inShowErrors)) result.Add(def.GetComponent<TC>());
        return result;
    }

    // ---------------------------------------------------------------- eviction (nothing in the game starts it)

    /// <summary>Every 5 s drops definitions not parsed or fetched for 10 s; ends once the cache is empty.</summary>
    public IEnumerator CleanupOldDefIDs()
    {
        var wait = new WaitForSeconds(5f);
        var old = new List<string>();
        while (true)
        {
            if (_parsedDefsByID.Count == 0)
            {
                if (_cleanupRoutine != null) StopCoroutine(_cleanupRoutine);
                _cleanupRoutine = null;
                yield break;
            }
            old.Clear();
            float now = Time.time;
            foreach (var (id, def) in _parsedDefsByID)
                if (now - def.lastAccessTime >= 10f) old.Add(id);
            foreach (var id in old) _parsedDefsByID.Remove(id);
            yield return wait;
        }
    }

    /// <summary>Orders definitions by name (culture-aware), present ones before empty slots.</summary>
    public class DefListSort : IComparer<T?>
    {
        public int Compare(T? x, T? y)
        {
            if (x is null) return y is null ? 0 : 1;
            if (y is null) return -1;
            return string.Compare(x.defName, y.defName, StringComparison.CurrentCulture);
        }
    }

    public List<string> EditorGetDefNames() => _defList.Where(d => d != null).Select(d => d.defName).ToList();

    public List<string> EditorGetDefIDs() => _defList.Where(d => d != null).Select(d => d.defID).ToList();

    // ---------------------------------------------------------------- scrambling

    public static string XorEncryptOrDecrypt(string inText, string inKey) => ChartCellScrambler.XorEncryptOrDecrypt(inText, inKey);

    public static string XorEncrypt(bool inUseEncryption, string inText, string inKey) => ChartCellScrambler.XorEncrypt(inUseEncryption, inText, inKey);

    public static string XorDecrypt(bool inUseEncryption, string inBase64Text, string inKey) => ChartCellScrambler.XorDecrypt(inUseEncryption, inBase64Text, inKey);

    // ---------------------------------------------------------------- small operations

    public bool IsManifest => _isManifest ??= GetType().Name == "ManifestChartData";

    public string DebugVerboseName => "#ChartData# [" + name + "] ";

    public void Log(string inLog) { }

    public void WriteDefines() { }

    public void LogError(string inLog) => Dbg.MLogError<CoreChartDataManager>(inLog);

    public static T? EditorGetDefWithDefID(string? inDefID) => null;

    public static T? EditorGetDefWithDefName(string? inDefName) => null;

    public static void EditorDownloadAndReloadCSVChart() { }

    public static string GetRootBundlePath()
    {
        var attributes = typeof(U).GetCustomAttributes(typeof(BundleRootPathAttribute), true);
        return attributes.Length == 0 ? "/" : ((BundleRootPathAttribute)attributes[^1]).pathName;
    }
}

/// <summary>The bundle root folder of a chart class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class BundleRootPathAttribute : Attribute
{
    public string pathName;

    public BundleRootPathAttribute(string inPathName) => pathName = inPathName;
}

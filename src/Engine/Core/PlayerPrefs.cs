using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Critterfold.Engine;

/// <summary>
/// The key-value preferences store: ints, floats and strings in one JSON file, written atomically.
/// A key holds one type; reading it as another type gives the default.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    // One store per host run.
    private sealed class Store
    {
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        public string? Path;
        public bool Dirty;
        // Set when the file on disk must not be replaced (it could not be read or set aside); saves then do nothing.
        public string? NotSaving;
        public bool NotSavingReported;
        public long MaxFileBytes = DefaultMaxFileBytes;
        // Set by a failed save until one succeeds: a full disk fails every save, and says so once.
        public bool Failing;
        public Action<Exception>? SaveFailed;
        // Kept from save to save: the file's bytes, their writer, and the folder and backup name of the path last written.
        public ArrayBufferWriter<byte>? Buffer;
        public Utf8JsonWriter? Writer;
        public string? WrittenPath, Folder, Backup, Temp;
    }

    /// <summary>
    /// Raised once when saves start failing (not again until one has succeeded), with the reason, on the
    /// thread that saved. The store keeps its values and tries again at the next save.
    /// </summary>
    public static event Action<Exception>? saveFailed
    {
        add => S.SaveFailed += value;
        remove => S.SaveFailed -= value;
    }

    /// <summary>Whether the last save failed (and nothing was saved since).</summary>
    public static bool SaveFailing => S.Failing;

    /// <summary>A preferences file larger than this is not read (it is kept aside like any unreadable one).</summary>
    public const long DefaultMaxFileBytes = 64L << 20;

    internal static long MaxFileBytes { get => S.MaxFileBytes; set => S.MaxFileBytes = value; }

    /// <summary>Turns saving off for this run (the data folder cannot be written); the reason is logged once at the first save.</summary>
    public static void StopSaving(string reason) => S.NotSaving = reason;

    /// <summary>Why saves are off for this run (the file could not be read or set aside), or null while they work.</summary>
    public static string? NotSavingReason => S.NotSaving;

    private static Store S => World.Current.Get<Store>();
    private static Dictionary<string, object> Values => S.Values;

    /// <summary>The file behind the store, or null when it lives in memory only.</summary>
    public static string? FilePath => S.Path;

    /// <summary>The copy of the last good file that each flush keeps beside it.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>
    /// Bind the store to a file and read it. A torn or unreadable file is kept aside and the last good
    /// copy (<see cref="BackupPath"/>) is read instead; with no readable copy the store starts empty.
    /// </summary>
    public static void Open(string? path)
    {
        var store = S;
        var values = store.Values;
        values.Clear();
        store.Dirty = false;
        store.Path = path;
        store.NotSaving = null;
        store.NotSavingReported = false;
        store.Failing = false;
        if (path == null) return;
        var backup = BackupPath(path);
        if (Directory.Exists(path))
        {
            // Nothing to read, and a save could never replace it: run on empty preferences.
            store.NotSaving = "the preferences file " + path + " is a directory";
            Debug.LogError("PlayerPrefs: " + store.NotSaving + "; running on empty preferences without saving");
            return;
        }
        if (File.Exists(path))
        {
            if (TryRead(path, values, store.MaxFileBytes, out var error)) return;
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Saving would overwrite the only copy of what could not be read.
                store.NotSaving = "the unreadable preferences file " + path + " could not be set aside (" + e.Message + ")";
                Debug.LogError("PlayerPrefs: " + store.NotSaving + ": " + error + "; running on empty preferences without saving");
                return;
            }
            Debug.LogError("PlayerPrefs: unreadable preferences file kept as " + aside + ": " + error);
        }
        if (!File.Exists(backup)) return;
        if (TryRead(backup, values, store.MaxFileBytes, out var backupError))
        {
            // Written back at the next flush, so the main file is whole again.
            store.Dirty = true;
            Debug.LogWarning("PlayerPrefs: read the last good copy " + backup);
            return;
        }
        values.Clear();
        Debug.LogError("PlayerPrefs: the last good copy " + backup + " is unreadable too: " + backupError);
    }

    private static bool TryRead(string path, Dictionary<string, object> values, long maxBytes, out string error)
    {
        error = "";
        try
        {
            string json;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > maxBytes) throw new IOException("the file is larger than " + maxBytes + " bytes");
                using var reader = new StreamReader(fs);
                json = reader.ReadToEnd();
            }
            var root = JsonNode.Parse(json) as JsonObject
                       ?? throw new JsonException("preferences root is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o["t"] is not JsonValue t || o["v"] is not JsonValue v) continue;
                switch (t.GetValue<string>())
                {
                    case "i": values[key] = ReadInt(key, v); break;
                    // Non-finite floats are stored as text ("NaN", "Infinity"): JSON numbers can't hold them.
                    case "f": values[key] = v.TryGetValue(out string? text) ? float.Parse(text, CultureInfo.InvariantCulture) : v.GetValue<float>(); break;
                    case "s": values[key] = v.GetValue<string>(); break;
                }
            }
            return true;
        }
        // A repeated key is an ArgumentException of the JSON object; a file the user cannot read is an access error.
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException
                                      or ArgumentException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    // A whole number outside the int range (hand-edited, or written by another tool) is clamped rather than
    // costing every other key of the file.
    private static int ReadInt(string key, JsonValue v)
    {
        if (v.TryGetValue(out int i)) return i;
        double d = v.GetValue<double>();
        if (double.IsNaN(d) || d != Math.Floor(d)) throw new FormatException("the value of \"" + key + "\" is not a whole number");
        int clamped = d < 0 ? int.MinValue : int.MaxValue;
        Debug.LogWarning("PlayerPrefs: the value of \"" + key + "\" (" + d.ToString("R", CultureInfo.InvariantCulture) + ") is out of range; read as " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    // A number set on a key that holds one of its type goes into the box the store already holds (only the store sees
    // its boxes): a save sets every key each time, and a changed balance boxes nothing.
    public static void SetInt(string key, int value)
    {
        var s = S;
        if (s.Values.TryGetValue(key, out var held) && held is int) System.Runtime.CompilerServices.Unsafe.Unbox<int>(held) = value;
        else s.Values[key] = value;
        s.Dirty = true;
    }

    public static void SetFloat(string key, float value)
    {
        var s = S;
        if (s.Values.TryGetValue(key, out var held) && held is float) System.Runtime.CompilerServices.Unsafe.Unbox<float>(held) = value;
        else s.Values[key] = value;
        s.Dirty = true;
    }
    public static void SetString(string key, string value) { var s = S; s.Values[key] = value ?? ""; s.Dirty = true; }

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { var s = S; if (s.Values.Remove(key)) s.Dirty = true; }
    public static void DeleteAll() { var s = S; s.Values.Clear(); s.Dirty = true; }

    /// <summary>
    /// Flush to disk: a temp file next to the target, synced, then swapped in for the target, whose last
    /// good version stays as <see cref="BackupPath"/>. The target is whole at every instant. A save that
    /// fails (or is off for this run) is logged, never thrown: the values stay in memory and are saved
    /// by the next flush that can.
    /// </summary>
    public static void Save()
    {
        var store = S;
        var path = store.Path;
        if (path == null) return;
        if (store.NotSaving != null)
        {
            if (!store.NotSavingReported) Debug.LogWarning("PlayerPrefs: not saving: " + store.NotSaving);
            store.NotSavingReported = true;
            return;
        }
        if (!store.Dirty && File.Exists(path)) return;
        try
        {
            Write(store, path);
            if (store.Failing) Debug.Log("PlayerPrefs: saving to " + path + " works again");
            store.Failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is on disk is untouched: the new copy never replaced it.
            if (store.Failing) return;
            store.Failing = true;
            Debug.LogError("PlayerPrefs: could not save " + path + ": " + (Storage.IsFull(e) ? "the storage is full (" + e.Message + ")" : e.Message)
                           + "; later saves try again without saying so");
            store.SaveFailed?.Invoke(e);
        }
    }

    // Every save writes the whole store: the bytes are made in one buffer kept for the next save, so a save
    // makes no document of nodes and no text of the file.
    private static void Write(Store store, string path)
    {
        var buffer = store.Buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = store.Writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        foreach (var (key, value) in store.Values)
        {
            w.WriteStartObject(key);
            switch (value)
            {
                case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                case float f when float.IsFinite(f): w.WriteString("t", "f"); w.WriteNumber("v", f); break;
                case float f: w.WriteString("t", "f"); w.WriteString("v", f.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString("t", "s"); w.WriteString("v", (string)value); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        if (!ReferenceEquals(store.WrittenPath, path))
        {
            store.Folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            store.Backup = BackupPath(path);
            store.Temp = AtomicFile.TempPath(path);
            store.WrittenPath = path;
        }
        // Making the folder returns a new object each time: asked only when it is gone.
        if (!Directory.Exists(store.Folder)) Directory.CreateDirectory(store.Folder!);
        AtomicFile.Write(path, buffer.WrittenSpan, store.Temp, AtomicWrite.Guarded, store.Backup);
        store.Dirty = false;
    }
}

/*
 * Keeps reminders in a list in memory and mirrors that list to a JSON file. The constructor loads
 * the file once; afterwards the instance works from the list and only writes the file. Both set
 * methods build an Entry and pass it to Put, which swaps out the entry with that ID and calls
 * Save. The cancel methods edit the same list and save it too, and each save rewrites the whole
 * schedule.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Critterfold;

/// <summary>
/// The desktop's notification service: keeps the scheduled reminders in "Notifications/scheduled.json" of the
/// data folder, each with the UTC time it comes due. Nothing shows them once the app has exited.
/// </summary>
public sealed class FileNotificationScheduler : ILocalNotificationPlugin
{
    public const string FolderName = "Notifications";
    public const string FileName = "scheduled.json";

    /// <summary>
    /// No naming policy is set, so the property names are the keys in the file: after a rename,
    /// stored values under the old key are ignored and the default stands.
    /// </summary>
    public sealed class Entry
    {
        public int id { get; set; }
        public DateTime fireAtUtc { get; set; }
        public string title { get; set; } = "";
        public string message { get; set; } = "";
        public string ticker { get; set; } = "";
        /// <summary>
        /// Stays 0 for a reminder made by SetNotification, which takes no interval.
        /// </summary>
        public long repeatMs { get; set; }
        public bool sound { get; set; }
        public bool vibrate { get; set; }
        public bool lights { get; set; }
        public string bigIcon { get; set; } = "";
        public string smallIcon { get; set; } = "";
        public int color { get; set; }
        public int executeMode { get; set; }
        public string activityClass { get; set; } = "";
    }

    /// <summary>
    /// Shared by Read and Save so both use the same format. The resolver covers List&lt;Entry&gt;
    /// and the types it reaches; serialising an unrelated type with these options throws.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Metadata made at build time: the reflection path cost tens of milliseconds in the first frame of every start.
        TypeInfoResolver = NotificationScheduleJson.Default,
    };

    private readonly List<Entry> _entries;

    public FileNotificationScheduler(string inDataFolder)
    {
        FilePath = Path.Combine(inDataFolder, FolderName, FileName);
        _entries = Read(FilePath);
    }

    public string FilePath { get; }

    /// <summary>
    /// The live list, not a copy: later set and cancel calls show through it and break an
    /// enumeration in progress.
    /// </summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The reminders kept in a schedule file; an absent or unreadable file holds none.</summary>
    public static List<Entry> Read(string inPath)
    {
        try
        {
            // A file holding the JSON literal null deserialises to null, hence the fallback to an
            // empty list.
            if (File.Exists(inPath)) return JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(inPath), Json) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Dbg.LogWarning("Notification schedule unreadable, starting empty: " + e.Message);
        }
        return new();
    }

    /// <summary>
    /// The delay becomes an absolute time, so it still holds after a restart: 90000 ms set at
    /// 10:00:00 UTC is stored as 10:01:30. For the three int switches, 0 is off and any other value
    /// is on.
    /// </summary>
    public void SetNotification(int id, long delayMs, string title, string message, string ticker, int sound, int vibrate, int lights,
        string bigIcon, string smallIcon, int color, int executeMode, string activityClass) =>
        Put(new Entry
        {
            id = id, fireAtUtc = Clock.UtcNow.AddMilliseconds(delayMs), title = title, message = message, ticker = ticker,
            sound = sound != 0, vibrate = vibrate != 0, lights = lights != 0, bigIcon = bigIcon, smallIcon = smallIcon,
            color = color, executeMode = executeMode, activityClass = activityClass,
        });

    public void SetRepeatingNotification(int id, long delayMs, string title, string message, string ticker, long repeatMs, int sound,
        int vibrate, int lights, string bigIcon, string smallIcon, int color, string activityClass) =>
        Put(new Entry
        {
            id = id, fireAtUtc = Clock.UtcNow.AddMilliseconds(delayMs), title = title, message = message, ticker = ticker,
            repeatMs = repeatMs, sound = sound != 0, vibrate = vibrate != 0, lights = lights != 0, bigIcon = bigIcon,
            smallIcon = smallIcon, color = color, activityClass = activityClass,
        });

    public void CancelNotification(int id)
    {
        // An unknown ID changes nothing, so the file is left untouched.
        if (_entries.RemoveAll(e => e.id == id) > 0) Save();
    }

    public void CancelAll()
    {
        _entries.Clear();
        Save();
    }

    // A reminder with the same ID replaces the one scheduled before.
    private void Put(Entry inEntry)
    {
        _entries.RemoveAll(e => e.id == inEntry.id);
        _entries.Add(inEntry);
        Save();
    }

    private void Save()
    {
        // A failed write is only logged: the list keeps the change, and the next save that
        // succeeds writes it out.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_entries, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogWarning("Notification schedule not written: " + e.Message);
        }
    }
}

[JsonSerializable(typeof(List<FileNotificationScheduler.Entry>))]
internal sealed partial class NotificationScheduleJson : JsonSerializerContext;

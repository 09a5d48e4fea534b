using System.Text.Json;
using System.Text.Json.Serialization;

namespace Critterfold;

/// <summary>
/// The game's own analytics service: no service is reached. While enabled, each event is one JSON
/// line ({"t": UTC time, "kind", "name", "params"}) appended to "analytics/events.jsonl" in the data
/// folder by a writer of its own thread, which rotates the file by size; the newest events are also
/// kept in memory. Events sent while it is switched off (before the main core has loaded) are held,
/// the newest <see cref="MaxHeld"/> of them, and go out when it is switched on. Event parameters carry
/// game facts only.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const long MaxFileBytes = AnalyticsFileWriter.MaxFileBytes;
    public const int KeptFiles = AnalyticsFileWriter.KeptFiles;
    public const int MaxHeld = 256;
    private const int MaxKept = 256;

    public sealed record Event(string kind, string name, IReadOnlyDictionary<string, object?> parameters);

    // Disposed with its host, so the last events reach the disk and the writer's thread ends.
    private sealed class HostStatics : IDisposable
    {
        public IAnalyticsService? service;

        public void Dispose() => (service as IDisposable)?.Dispose();
    }

    /// <summary>The running host's service: switched off as it is made, before any scene starts.</summary>
    public static IAnalyticsService current
    {
        get
        {
            var slot = HostState.Get<HostStatics>();
            if (slot.service == null)
            {
                slot.service = new LocalAnalyticsService();
                EngineAnalyticsDisabler.Disable(slot.service);
            }
            return slot.service;
        }
        set => HostState.Get<HostStatics>().service = value;
    }

    private readonly Queue<Event> _recent = new();
    private readonly Queue<(Event ev, string line)> _held = new();
    private readonly object _lock = new();
    private readonly string? _folder;
    private AnalyticsFileWriter? _writer;
    private bool _enabled = true, _disposed;

    public LocalAnalyticsService(string? folder = null) => _folder = folder;

    /// <summary>Switched on, the events held while it was off go out first, in the order they were sent.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            lock (_lock)
            {
                _enabled = value;
                if (!value) return;
                while (_held.Count > 0)
                {
                    var (ev, line) = _held.Dequeue();
                    Send(ev, line);
                }
            }
        }
    }

    public bool deviceStatsEnabled { get; set; } = true;
    public bool initializeOnStartup { get; set; } = true;
    public bool limitUserTracking { get; set; }
    public bool performanceReportingEnabled { get; set; } = true;
    public bool initialized { get; private set; }

    public void ResumeInitialization() => initialized = true;

    public string FilePath => Path.Combine(DataFolder, FolderName, FileName);

    private string DataFolder => _folder ?? Application.persistentDataPath;

    /// <summary>The events sent while switched off that wait for it to be switched on.</summary>
    public int heldCount
    {
        get { lock (_lock) return _held.Count; }
    }

    /// <summary>The writer thread's ID; 0 before anything went out.</summary>
    internal int writerThreadId
    {
        get { lock (_lock) return _writer?.ThreadId ?? 0; }
    }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Record("custom", name, parameters);

    public void StandardEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Record("standard", name, parameters);

    /// <summary>The events that went out, newest last.</summary>
    public IReadOnlyList<Event> recent
    {
        get { lock (_lock) return _recent.ToArray(); }
    }

    public void ClearRecent()
    {
        lock (_lock) _recent.Clear();
    }

    /// <summary>Waits until the events that went out so far are in the file; false when the disk takes longer than the time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        AnalyticsFileWriter? writer;
        lock (_lock) writer = _writer;
        return writer == null || writer.Flush(timeout ?? TimeSpan.FromSeconds(10));
    }

    /// <summary>Writes what went out and stops the writer; later events stay in memory only.</summary>
    public void Dispose()
    {
        AnalyticsFileWriter? writer;
        lock (_lock)
        {
            writer = _writer;
            _writer = null;
            _disposed = true;
        }
        writer?.Dispose();
    }

    private void Record(string kind, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        var copy = new Dictionary<string, object?>(parameters, StringComparer.Ordinal);
        var written = new Dictionary<string, object?>(copy.Count, StringComparer.Ordinal);
        foreach (var (key, value) in copy) written[key] = ForFile(value);
        // Stamped when sent, so a held event keeps its own time.
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["t"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = name,
            ["params"] = written,
        }, LineJson);
        var ev = new Event(kind, name, copy);
        lock (_lock)
        {
            if (_enabled)
            {
                Send(ev, line);
                return;
            }
            if (_held.Count == MaxHeld) _held.Dequeue();
            _held.Enqueue((ev, line));
        }
    }

    // Under the lock.
    private void Send(Event ev, string line)
    {
        if (_recent.Count == MaxKept) _recent.Dequeue();
        _recent.Enqueue(ev);
        if (_disposed) return;
        _writer ??= new AnalyticsFileWriter(DataFolder, FolderName, FileName);
        _writer.Write(line);
    }

    // The line's metadata is made at build time: the reflection path cost a few tens of milliseconds at the first event of every start.
    private static readonly JsonSerializerOptions LineJson = new() { TypeInfoResolver = AnalyticsLineJson.Default };

    // Plain values are written as they are; anything else (an error report's message object, an exception)
    // as its text, so no object can fail the line. The user's home folder never reaches the file.
    private static object? ForFile(object? value)
    {
        switch (value)
        {
            case null or bool or int or long or float or double or decimal or short or byte or uint or ulong:
                return value;
            case string text:
                return WithoutHome(text);
            default:
                string? shown;
                try
                {
                    shown = value.ToString();
                }
                catch (Exception e)
                {
                    shown = "<" + value.GetType().Name + ": " + e.Message + ">";
                }
                return WithoutHome(shown ?? "");
        }
    }

    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    internal static string WithoutHome(string text) =>
        Home.Length > 1 ? text.Replace(Home, "~", StringComparison.Ordinal) : text;

    public string Describe() =>
        "enabled=" + enabled + " deviceStats=" + deviceStatsEnabled + " initializeOnStartup=" + initializeOnStartup +
        " limitUserTracking=" + limitUserTracking + " performanceReporting=" + performanceReportingEnabled + " sink=local file";
}

// The line and every value kind ForFile lets through.
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(decimal))]
[JsonSerializable(typeof(short))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(ulong))]
internal sealed partial class AnalyticsLineJson : JsonSerializerContext;

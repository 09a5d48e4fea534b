using System.Text;

namespace Critterfold.Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>One entry of the engine log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, object? Context, Exception? Exception);

/// <summary>The engine log: info, warning, error and exception entries with an optional context object.</summary>
public static partial class Debug
{
    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? logMessageReceived;

    /// <summary>Whether entries are also written to the console (stderr for errors).</summary>
    public static bool consoleEnabled = true;

    public static void Log(object? message, object? context = null) => Write(LogType.Log, message, context, null);
    public static void LogWarning(object? message, object? context = null) => Write(LogType.Warning, message, context, null);
    public static void LogError(object? message, object? context = null) => Write(LogType.Error, message, context, null);
    public static void LogException(Exception exception, object? context = null) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, context, exception);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null, null);

    private static readonly object ConsoleLock = new();

    private static void Write(LogType type, object? message, object? context, Exception? ex)
    {
        var text = message?.ToString() ?? "Null";
        var entry = new LogEntry(type, text, context, ex);
        if (consoleEnabled && !LogCapture.SilencedHere)
        {
            lock (ConsoleLock)
            {
                var w = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
                w.WriteLine(ex != null ? text + Environment.NewLine + ex : text);
            }
        }
        logMessageReceived?.Invoke(entry);
    }
}

/// <summary>
/// Collects, while alive, the log entries of the code that made it and of what that code runs and
/// starts (its hosts' frames, its tasks), so captures running side by side on other threads never see
/// each other's entries (tests). Dispose to stop.
/// </summary>
public sealed class LogCapture : IDisposable
{
    // Which run of code a capture belongs to; set once where the first capture is made and inherited by what it starts.
    private static readonly AsyncLocal<object?> s_flow = new();
    private static readonly AsyncLocal<bool> s_silenced = new();

    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();
    private readonly object _flow;
    private readonly bool _wasSilenced;

    internal static bool SilencedHere => s_silenced.Value;

    public LogCapture(bool silenceConsole = true)
    {
        _flow = s_flow.Value ??= new object();
        _wasSilenced = s_silenced.Value;
        if (silenceConsole) s_silenced.Value = true;
        Debug.logMessageReceived += OnEntry;
    }

    private void OnEntry(LogEntry e)
    {
        if (!ReferenceEquals(s_flow.Value, _flow)) return;
        lock (_lock) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_lock) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> OfType(LogType t) => Entries.Where(e => e.Type == t);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lock) _entries.Clear(); }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries) sb.Append(e.Type).Append(": ").AppendLine(e.Message);
        return sb.ToString();
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnEntry;
        s_silenced.Value = _wasSilenced;
    }
}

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

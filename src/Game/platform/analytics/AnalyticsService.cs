using System.Text.Json;

namespace Critterfold;

/// <summary>What the analytics manager needs of an analytics service: custom and predefined events, and its switches.</summary>
public interface IAnalyticsService
{
    bool enabled { get; set; }
    bool deviceStatsEnabled { get; set; }
    bool initializeOnStartup { get; set; }
    bool limitUserTracking { get; set; }
    bool performanceReportingEnabled { get; set; }
    void ResumeInitialization();

    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);

    /// <summary>One of the service's own named events (game start, game over, item acquired...).</summary>
    void StandardEvent(string name, IReadOnlyDictionary<string, object?> parameters);

    /// <summary>The service's state, for the start-up log line.</summary>
    string Describe();
}

/// <summary>
/// The game's own analytics service: no service is reached. While enabled, each event is one JSON
/// line ({"t": UTC time, "kind", "name", "params"}) appended to "analytics/events.jsonl" in the data
/// folder; the newest events are also kept in memory. Event parameters carry game facts only.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    private const int MaxKept = 256;

    public sealed record Event(string kind, string name, IReadOnlyDictionary<string, object?> parameters);

    private sealed class Slot { public IAnalyticsService? service; }

    /// <summary>The running host's service: switched off as it is made, before any scene starts.</summary>
    public static IAnalyticsService current
    {
        get
        {
            var slot = HostState.Get<Slot>();
            if (slot.service == null)
            {
                slot.service = new LocalAnalyticsService();
                EngineAnalyticsDisabler.Disable(slot.service);
            }
            return slot.service;
        }
        set => HostState.Get<Slot>().service = value;
    }

    private readonly Queue<Event> _recent = new();
    private readonly object _lock = new();
    private readonly string? _folder;

    public LocalAnalyticsService(string? folder = null) => _folder = folder;

    public bool enabled { get; set; } = true;
    public bool deviceStatsEnabled { get; set; } = true;
    public bool initializeOnStartup { get; set; } = true;
    public bool limitUserTracking { get; set; }
    public bool performanceReportingEnabled { get; set; } = true;
    public bool initialized { get; private set; }

    public void ResumeInitialization() => initialized = true;

    public string FilePath => Path.Combine(_folder ?? Application.persistentDataPath, FolderName, FileName);

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Record("custom", name, parameters);

    public void StandardEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Record("standard", name, parameters);

    public IReadOnlyList<Event> recent
    {
        get { lock (_lock) return _recent.ToArray(); }
    }

    public void ClearRecent()
    {
        lock (_lock) _recent.Clear();
    }

    private void Record(string kind, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!enabled) return;
        var copy = new Dictionary<string, object?>(parameters, StringComparer.Ordinal);
        var written = new Dictionary<string, object?>(copy.Count, StringComparer.Ordinal);
        foreach (var (key, value) in copy) written[key] = ForFile(value);
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["t"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = name,
            ["params"] = written,
        });
        lock (_lock)
        {
            if (_recent.Count == MaxKept) _recent.Dequeue();
            _recent.Enqueue(new Event(kind, name, copy));
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (IOException e)
            {
                Dbg.LogWarning("analytics: event not written: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Dbg.LogWarning("analytics: event not written: " + e.Message);
            }
        }
    }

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

/// <summary>A row of the analytics chart; no code reads the chart yet.</summary>
public class AnalyticsDef : BaseDef
{
    public string AnalyticsURI = "Missing";
    public string AnalyticsParam = "Missing";
    public bool AnalyticsEvent;
    public bool AnalyticsUseParam;
    public bool AnalyticsURIArgument;

    public override void LoadEntry()
    {
        base.LoadEntry();
        AnalyticsURI = LoadString("URI");
        AnalyticsParam = LoadString("Param");
        AnalyticsEvent = LoadBool("Event");
        AnalyticsUseParam = LoadBool("UseParam");
        AnalyticsURIArgument = LoadBool("URIArgument");
    }
}

public class AnalyticsChartData : ChartDataObject<AnalyticsDef, AnalyticsChartData>
{
}

public static class AnalyticsDefDefines
{
}

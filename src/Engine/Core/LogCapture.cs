using System.Text;
using System.Text.RegularExpressions;

namespace Critterfold.Engine;

/// <summary>
/// Collects, while alive, the log entries of the code that made it and of what that code runs and
/// starts (its hosts' frames, its tasks), so captures running side by side on other threads never see
/// each other's entries (tests). Dispose to stop: it then fails (throws <see cref="LogCheckException"/>)
/// when an error, assert or exception entry came that no <see cref="Expect(string)"/> declared, or an
/// expected one never came. Of captures alive at once in one run of code, the newest answers for them.
/// </summary>
public sealed class LogCapture : IDisposable
{
    // Which run of code a capture belongs to; set once where the first capture is made and inherited by what it starts.
    private static readonly AsyncLocal<Flow?> s_flow = new();
    private static readonly AsyncLocal<bool> s_silenced = new();

    private sealed class Flow
    {
        public readonly List<LogCapture> Alive = new();
    }

    private sealed class Expectation(string text, Func<string, bool> matches)
    {
        public readonly string Text = text;
        public readonly Func<string, bool> Matches = matches;
        public bool Seen;
    }

    private readonly List<LogEntry> _entries = new();
    private readonly List<LogEntry> _faults = new();
    private readonly List<Expectation> _expected = new();
    private readonly object _lock = new();
    private readonly Flow _flow;
    private readonly bool _wasSilenced;
    private bool _disposed;

    internal static bool SilencedHere => s_silenced.Value;

    public LogCapture(bool silenceConsole = true)
    {
        _flow = s_flow.Value ??= new Flow();
        lock (_flow) _flow.Alive.Add(this);
        _wasSilenced = s_silenced.Value;
        if (silenceConsole) s_silenced.Value = true;
        Debug.logMessageReceived += OnEntry;
    }

    public static bool IsFault(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    private void OnEntry(LogEntry e)
    {
        if (!ReferenceEquals(s_flow.Value, _flow)) return;
        bool answers;
        lock (_flow) answers = _flow.Alive.Count > 0 && ReferenceEquals(_flow.Alive[^1], this);
        lock (_lock)
        {
            _entries.Add(e);
            if (answers && IsFault(e.Type)) _faults.Add(e);
        }
    }

    /// <summary>Declares that an error or exception entry containing the text will come (one or more times).</summary>
    public void Expect(string fragment) =>
        AddExpectation(new Expectation("\"" + fragment + "\"", m => m.Contains(fragment, StringComparison.Ordinal)));

    /// <summary>Declares that an error or exception entry matching the pattern will come (one or more times).</summary>
    public void Expect(Regex pattern) => AddExpectation(new Expectation("/" + pattern + "/", pattern.IsMatch));

    private void AddExpectation(Expectation x) { lock (_lock) _expected.Add(x); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_lock) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> OfType(LogType t) => Entries.Where(e => e.Type == t);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Forgets the entries so far; the check at the end still sees every error among them.</summary>
    public void Clear() { lock (_lock) _entries.Clear(); }

    /// <summary>The problems the check at the end would report, or null when there are none.</summary>
    public string? Problems()
    {
        lock (_lock)
        {
            foreach (var x in _expected) x.Seen = false;
            var unexpected = new List<LogEntry>();
            foreach (var e in _faults)
            {
                bool declared = false;
                foreach (var x in _expected)
                    if (x.Matches(e.Message)) { x.Seen = true; declared = true; }
                if (!declared) unexpected.Add(e);
            }
            var missing = _expected.Where(x => !x.Seen).ToList();
            if (unexpected.Count == 0 && missing.Count == 0) return null;
            var sb = new StringBuilder();
            if (unexpected.Count > 0)
            {
                sb.Append(unexpected.Count).AppendLine(" error line(s) logged that the test did not declare it expects:");
                foreach (var e in unexpected)
                {
                    sb.Append("  ").Append(e.Type).Append(": ").AppendLine(e.Message);
                    if (e.Exception != null) sb.Append("    ").AppendLine(e.Exception.ToString().Replace("\n", "\n    "));
                }
            }
            foreach (var x in missing) sb.Append("Declared as expected but never logged: ").AppendLine(x.Text);
            return sb.ToString();
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries) sb.Append(e.Type).Append(": ").AppendLine(e.Message);
        return sb.ToString();
    }

    /// <summary>Stops capturing and fails when an undeclared error came or a declared one did not (once).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Debug.logMessageReceived -= OnEntry;
        lock (_flow) _flow.Alive.Remove(this);
        s_silenced.Value = _wasSilenced;
        var problems = Problems();
        if (problems != null) throw new LogCheckException(problems);
    }
}

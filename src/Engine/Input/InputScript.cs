using System.Globalization;
using System.Numerics;

namespace Critterfold.Engine;

/// <summary>A line of an input script that cannot be read; the message names the line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

/// <summary>
/// A list of timed input events played over another input source (so the window's own keyboard and mouse
/// keep working): key presses, clicks and drags at times in real seconds, counted from the start or from
/// the last wait that came true. One event a line:
/// <code>
/// # a comment
/// wait window UI_Window_Main     (until the host's check says so; later times count from here)
/// 0.5 click 0.5,0.62             (x,y as fractions of the window from its top-left corner)
/// 1.0 key Space                  (down for one frame, then up)
/// 1.5 drag 0.5,0.7 0.2,0.7 0.2   (from, to, over that many seconds)
/// 2.0 type GIFT 2024             (the rest of the line, as characters typed into the focused text field)
/// 2.5 shot menu                  (the host saves this frame's picture under that name)
/// 3.0 end                        (the script is finished)
/// </code>
/// A host may add events of its own (a word and what follows it) and check its waits' conditions as the
/// script is read. Times must not go backwards between two waits.
/// </summary>
public sealed class InputScript : IInputSource
{
    private abstract record Step(double At, int Line);
    private sealed record WaitStep(string Condition, int Line) : Step(0, Line);
    private sealed record KeyStep(double At, KeyCode Key, int Line) : Step(At, Line);
    private sealed record DragStep(double At, Vector2 From, Vector2 To, double Seconds, int Line) : Step(At, Line);
    private sealed record EndStep(double At, int Line) : Step(At, Line);
    private sealed record TypeStep(double At, string Text, int Line) : Step(At, Line);
    private sealed record ShotStep(double At, string Name, int Line) : Step(At, Line);
    private sealed record HostStep(double At, Action Run, int Line) : Step(At, Line);

    private readonly List<Step> _steps;
    private readonly IInputSource? _inner;
    private readonly Func<string, bool> _waitCheck;
    private readonly List<KeyCode> _keysDown = new();
    private readonly List<KeyCode> _keysToRelease = new();
    private int _next;
    private double? _origin;
    private DragStep? _drag;
    private double _dragStart;
    private bool _releaseMouse;
    private Vector2 _releaseAt;
    private string? _typing;
    private string? _shot;

    private InputScript(List<Step> steps, IInputSource? inner, Func<string, bool> waitCheck)
    {
        _steps = steps;
        _inner = inner;
        _waitCheck = waitCheck;
    }

    /// <summary>Every step has been played (or an "end" line was reached).</summary>
    public bool finished { get; private set; }

    /// <summary>The name of a picture the script asked for in this frame, once (null when none).</summary>
    public string? TakeShot()
    {
        var name = _shot;
        _shot = null;
        return name;
    }

    /// <summary>Every wait of the script in order, with its line, for a host to check against what it has.</summary>
    public IEnumerable<(int line, string condition)> waits => _steps.OfType<WaitStep>().Select(w => (w.Line, w.Condition));

    /// <summary>The condition the script is waiting on, or null.</summary>
    public string? waitingFor => !finished && _next < _steps.Count && _steps[_next] is WaitStep w ? w.Condition : null;

    /// <summary>
    /// Reads a script; <paramref name="waitCheck"/> answers whether a wait's condition holds now. <paramref name="events"/>
    /// holds the host's own events by their word: each reads the rest of its line into what to do when the event is
    /// reached, or throws <see cref="FormatException"/> saying what is wrong. <paramref name="conditionProblem"/>, when
    /// given, says what is wrong with a wait's condition (null when it is one the host knows).
    /// </summary>
    public static InputScript Parse(string text, IInputSource? inner, Func<string, bool> waitCheck,
        IReadOnlyDictionary<string, Func<string, Action>>? events = null, Func<string, string?>? conditionProblem = null)
    {
        var steps = new List<Step>();
        double last = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0] == "wait")
            {
                if (parts.Length < 2) throw Error(n, "a wait needs a condition");
                var condition = string.Join(' ', parts.Skip(1));
                if (conditionProblem?.Invoke(condition) is { } problem) throw Error(n, problem);
                steps.Add(new WaitStep(condition, n));
                last = 0;
                continue;
            }
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !double.IsFinite(at))
                throw Error(n, "a line starts with a time in seconds or with 'wait'");
            if (at < last) throw Error(n, "the time " + parts[0] + " is before the line above");
            last = at;
            if (parts.Length < 2) throw Error(n, "a time needs an event after it");
            switch (parts[1])
            {
                case "key" when parts.Length == 3:
                    if (!Enum.TryParse<KeyCode>(parts[2], true, out var key) || key == KeyCode.None || int.TryParse(parts[2], out _))
                        throw Error(n, "no key named '" + parts[2] + "'");
                    steps.Add(new KeyStep(at, key, n));
                    break;
                case "click" when parts.Length == 3:
                    var p = Point(parts[2], n);
                    steps.Add(new DragStep(at, p, p, 0, n));
                    break;
                case "drag" when parts.Length == 5:
                    if (!double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
                        throw Error(n, "a drag ends with its length in seconds");
                    steps.Add(new DragStep(at, Point(parts[2], n), Point(parts[3], n), seconds, n));
                    break;
                case "type" when parts.Length >= 3:
                    // The text is the line as written after the word, inner spaces kept.
                    var typed = line.TrimStart();
                    typed = typed[(typed.IndexOf("type", StringComparison.Ordinal) + 4)..].Trim();
                    steps.Add(new TypeStep(at, typed, n));
                    break;
                case "shot" when parts.Length == 3:
                    if (!parts[2].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        throw Error(n, "a picture's name is letters, digits, '-' and '_': '" + parts[2] + "'");
                    steps.Add(new ShotStep(at, parts[2], n));
                    break;
                case "end" when parts.Length == 2:
                    steps.Add(new EndStep(at, n));
                    break;
                case var word when events != null && events.TryGetValue(word, out var read):
                    try
                    {
                        steps.Add(new HostStep(at, read(string.Join(' ', parts.Skip(2))), n));
                    }
                    catch (FormatException ex)
                    {
                        throw Error(n, ex.Message);
                    }
                    break;
                default:
                    throw Error(n, "unknown event '" + string.Join(' ', parts.Skip(1)) + "' (key NAME, click X,Y, drag X,Y X,Y SECONDS, type TEXT, shot NAME, end"
                                   + (events is { Count: > 0 } ? ", " + string.Join(", ", events.Keys.Order(StringComparer.Ordinal)) : "") + ")");
            }
        }
        return new InputScript(steps, inner, waitCheck);
    }

    private static Vector2 Point(string text, int line)
    {
        var xy = text.Split(',');
        if (xy.Length == 2 &&
            float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
            float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) &&
            x is >= 0f and <= 1f && y is >= 0f and <= 1f)
            return new Vector2(x, y);
        throw Error(line, "a point is X,Y with both between 0 and 1: '" + text + "'");
    }

    private static InputScriptException Error(int line, string what) => new("input script line " + line + ": " + what);

    void IInputSource.Poll(InputSnapshot snapshot)
    {
        _inner?.Poll(snapshot);
        double now = Time.realtimeSinceStartupAsDouble;
        _origin ??= now;

        foreach (var k in _keysToRelease)
        {
            _keysDown.Remove(k);
            snapshot.SetKey(k, false);
        }
        _keysToRelease.Clear();
        if (_releaseMouse)
        {
            // Let go where the drag ended, whatever the window's pointer says.
            snapshot.mousePosition = _releaseAt;
            snapshot.SetMouseButton(0, false);
            _releaseMouse = false;
        }

        while (!finished && _drag == null && _next < _steps.Count)
        {
            var step = _steps[_next];
            if (step is WaitStep wait)
            {
                if (!_waitCheck(wait.Condition)) break;
                _origin = now;
                _next++;
                continue;
            }
            if (now - _origin.Value < step.At) break;
            _next++;
            switch (step)
            {
                case KeyStep key:
                    _keysDown.Add(key.Key);
                    break;
                case DragStep drag:
                    _drag = drag;
                    _dragStart = now;
                    break;
                case TypeStep type:
                    _typing = (_typing ?? "") + type.Text;
                    break;
                case ShotStep shot:
                    _shot = shot.Name;
                    break;
                case HostStep host:
                    host.Run();
                    break;
                case EndStep:
                    finished = true;
                    break;
            }
        }

        if (_typing != null)
        {
            foreach (char c in _typing) snapshot.AddText(c);
            _typing = null;
        }

        foreach (var k in _keysDown)
        {
            snapshot.SetKey(k, true);
            _keysToRelease.Add(k);
        }
        if (_drag is { } d)
        {
            double u = d.Seconds <= 0 ? 1 : Math.Clamp((now - _dragStart) / d.Seconds, 0, 1);
            // Down at the start point for one frame first, so the press lands where it begins.
            if (now == _dragStart) u = 0;
            var p = Vector2.Lerp(d.From, d.To, (float)u);
            snapshot.mousePosition = new Vector2(p.X * Screen.width, (1f - p.Y) * Screen.height);
            snapshot.SetMouseButton(0, true);
            if (u >= 1)
            {
                _drag = null;
                _releaseMouse = true;
                _releaseAt = snapshot.mousePosition;
            }
        }
        if (!finished && _next >= _steps.Count && _drag == null && !_releaseMouse && _keysToRelease.Count == 0) finished = true;
    }
}

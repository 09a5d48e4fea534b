/*
 * Pins down what the Dbg logging helpers write: the exact text, channel and context of each line,
 * the analytics events they send, and the debug lines they draw. Every test runs with a
 * LogCapture, and faults have to be announced with Expect before the call that logs them.
 * Diagnostic forms exist only in some builds, so their tests ask DiagnosticLines whether a line is
 * kept. Preferences, clock, analytics service and line sink are static state that is set up and
 * cleared around the tests.
 */
using System.Text.RegularExpressions;
namespace Critterfold.Tests;

/// <summary>
/// Marks the top of the manager hierarchy: the verbosity tests expect the class directly below this
/// generic base to lend its name to the preference key.
/// </summary>
public class TestManagerBase<T> : Object { }
public class CoreWidgetManager : TestManagerBase<CoreWidgetManager> { }
public class GameWidgetManager : CoreWidgetManager { }
/// <summary>
/// "Manager" occurs twice in this name, to show that both are removed from the line prefix.
/// </summary>
public class CoreManagerDataManager : TestManagerBase<CoreManagerDataManager> { }

public class DbgTests : ScopedTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so capturing starts before ScopedTest
    /// sets anything up. Dispose mirrors this by closing the capture after base.Dispose.
    /// </summary>
    private readonly LogCapture _log = new();
    /// <summary>
    /// A fresh name for each test instance keeps runs from reading or deleting one another's
    /// events.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dbg-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly LocalAnalyticsService _analytics;

    public DbgTests()
    {
        PlayerPrefs.Open(null);
        _analytics = new LocalAnalyticsService(_folder);
        // Reports sent through Dbg reach this instance, where the tests read them from recent.
        LocalAnalyticsService.current = _analytics;
    }

    public override void Dispose()
    {
        // The service is disposed first, so it is finished with its folder before that folder is
        // deleted.
        _analytics.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        Clock.Set(null);
        PlayerPrefs.Open(null);
        base.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The rows and the assertions share this one instance, so a context is recognised by identity.
    /// </summary>
    private static readonly Object Ctx = MakeContext();

    // Made once for the theory rows, which are read before any test's world exists.
    private static Object MakeContext()
    {
        using var world = new WorldScope();
        return new Object { name = "Ctx" };
    }

    private static Object DestroyedCore()
    {
        // After DestroyImmediate the reference is still not null in C#, but the engine treats the
        // object as gone, so the line must fall back to the plain "Core" prefix.
        var core = new GameObject("SplashCore");
        Object.DestroyImmediate(core);
        return core;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the call, and the channel, text and context
    /// expected from it. Spaces are part of the contract: the static manager form has one after its
    /// first #, while the instance form has none there and two before "(Error)".
    /// </summary>
    public static TheoryData<string, Action, LogType, string, Object?> LineCases => new()
    {
        { "number", () => Dbg.LogError(42), LogType.Error, "42", null },
        { "null", () => Dbg.LogError(null), LogType.Error, "null", null },
        { "error code", () => Dbg.LogError(ErrorCode.LoadingTimeout.WithSubCode(null)), LogType.Error, "Error Code: 25.", null },
        { "exception as message", () => Dbg.LogError(new InvalidOperationException("boom")), LogType.Error, "System.InvalidOperationException: boom", null },
        { "error with context", () => Dbg.LogError("x", Ctx), LogType.Error, "x", Ctx },
        { "tag is ignored", () => Dbg.LogError("x", (EDebugPerson)7), LogType.Error, "x", null },
        { "release line", () => Dbg.ReleaseLog("ready"), LogType.Log, "ready", null },
        { "release line with context", () => Dbg.ReleaseLog("ready", Ctx), LogType.Log, "ready", Ctx },
        { "static manager form", () => Dbg.MLogError<CoreWidgetManager>("Missing table"), LogType.Error, "# CoreWidget# Missing table", null },
        { "Manager twice", () => Dbg.MLogError<CoreManagerDataManager>("x"), LogType.Error, "# CoreData# x", null },
        { "manager instance", () => Dbg.ManagerLogError(Dbg.ManagerLinePrefix(new Object { name = "CoreBundleManager" }), "Bundle missing"),
            LogType.Error, "#CoreBundle#  (Error) Bundle missing", null },
        { "core", () => Dbg.CoreLogError(new Object { name = "SplashCore" }, "Bundle missing"), LogType.Error, "#SplashCore# (Error) Bundle missing", null },
        { "no core", () => Dbg.CoreLogError(null, "Bundle missing"), LogType.Error, "#Core# (Error) Bundle missing", null },
        { "destroyed core", () => Dbg.CoreLogError(DestroyedCore(), "x"), LogType.Error, "#Core# (Error) x", null },
        { "component manager", () => Dbg.ManagerLogError(Dbg.ManagerLinePrefix(new GameObject("CoreChartDataManager").transform), "x"),
            LogType.Error, "#CoreChartData#  (Error) x", null },
    };

    // The diagnostic forms: a release build writes nothing for them.
    public static TheoryData<string, Action, LogType, string, Object?> DiagnosticLineCases => new()
    {
        { "info", () => Dbg.Log("hello"), LogType.Log, "hello", null },
        { "warning", () => Dbg.LogWarning("careful", Ctx), LogType.Warning, "careful", Ctx },
    };

    [Theory]
    [MemberData(nameof(DiagnosticLineCases))]
    public void Each_diagnostic_form_writes_one_exact_line_where_the_build_keeps_it(string form, Action log, LogType channel, string text, Object? context)
    {
        // Where the build keeps these lines, the other theory's method is called directly with the
        // same row; elsewhere the call must leave the log empty.
        if (DiagnosticLines.Kept) Each_form_writes_one_exact_line(form, log, channel, text, context);
        else
        {
            log();
            Assert.Empty(_log.Entries);
        }
    }

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Each_form_writes_one_exact_line(string form, Action log, LogType channel, string text, Object? context)
    {
        // The error forms are the lines under test; the others write no fault line.
        if (LogCapture.IsFault(channel)) _log.Expect(new Regex("^" + Regex.Escape(text) + "$"));
        log();
        var entry = Assert.Single(_log.Entries);
        Assert.True(entry.Type == channel && entry.Message == text && entry.Context == context,
            $"{form}: got {entry.Type} '{entry.Message}' ctx={entry.Context}");
    }

    [Fact]
    public void Exceptions_go_to_the_exception_channel_and_silent_forms_write_nothing()
    {
        _log.Expect("FormatException: bad");
        var ex = new FormatException("bad");
        Dbg.LogException(ex, Ctx);
        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Same(ex, entry.Exception);
        Assert.Same(Ctx, entry.Context);

        // Forgets the exception so that the final check covers only the calls below. They stay
        // silent in every build: Log with a context writes nothing, and MLog is quiet while its
        // manager is not verbose.
        _log.Clear();
        Dbg.Log("x", Ctx);
        Dbg.EditorLog("x");
        Dbg.MLog<CoreWidgetManager>("quiet");
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Time_line_starts_with_the_local_time_of_day()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        // 05:04:03 UTC in a zone two hours ahead is 7:04:03, and the expected text shows the hour
        // without a leading zero.
        Clock.SetFixed(new DateTime(2026, 3, 1, 5, 4, 3, DateTimeKind.Utc), zone);
        Dbg.LogWithTime("tick");
        Assert.Equal(DiagnosticLines.Only("7:04:03 - tick"), _log.Messages);
    }

    [Fact]
    public void Report_logs_once_and_sends_the_message_object_itself()
    {
        _log.Expect("chart failed");
        // A StringBuilder, not a string, makes the identity check below meaningful: had Report
        // sent the rendered text, the value would be another object.
        var message = new System.Text.StringBuilder("chart failed");
        Dbg.Report(message);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal((LogType.Error, "chart failed"), (entry.Type, entry.Message));
        var ev = Assert.Single(_analytics.recent);
        Assert.Equal(("custom", "LogError"), (ev.kind, ev.name));
        Assert.Same(message, Assert.Single(ev.parameters, p => p.Key == "error").Value);
        Assert.Single(ev.parameters);
    }

    [Fact]
    public void Bundle_error_sends_the_event_only()
    {
        Dbg.ReportBundleError("pimbos/abc");
        // No error line goes with this event, in contrast to Report, which does both.
        Assert.Empty(_log.Entries);
        var ev = Assert.Single(_analytics.recent);
        Assert.Equal("BundleError", ev.name);
        Assert.Equal(new Dictionary<string, object?> { ["bundleID"] = "pimbos/abc" }, ev.parameters);
    }

    [Fact]
    public void Verbosity_switch_is_shared_with_the_framework_manager()
    {
        // Both the framework class and the game class derived from it resolve to the framework
        // class, so they share one switch.
        Assert.Equal(typeof(CoreWidgetManager), Dbg.MParentType<CoreWidgetManager>());
        Assert.Equal(typeof(CoreWidgetManager), Dbg.MParentType(typeof(GameWidgetManager)));
        Assert.False(Dbg.MIsVerbose<CoreWidgetManager>());

        // Set through the derived class but stored under the name of the framework class, which is
        // why asking either of them gives the same answer.
        Dbg.MSetVerbose<GameWidgetManager>(true);
        Assert.Equal(1, PlayerPrefs.GetInt("DebugVerbose_CoreWidgetManager"));
        Assert.True(Dbg.MIsVerbose(typeof(CoreWidgetManager)));
        Dbg.MLog<GameWidgetManager>("loud");
        Assert.Equal(DiagnosticLines.Only("# GameWidget# loud"), _log.Messages);

        Dbg.MSetVerbose<CoreWidgetManager>(false);
        // The default of -1 tells a stored 0 from a missing key: switching off writes the value
        // and does not delete it.
        Assert.Equal(0, PlayerPrefs.GetInt("DebugVerbose_CoreWidgetManager", -1));
        Assert.False(Dbg.MIsVerbose<GameWidgetManager>());
        // Only 1 was shown to mean verbose; 2 reads as off, so the test is not simply for a
        // nonzero value.
        PlayerPrefs.SetInt("DebugVerbose_CoreWidgetManager", 2);
        Assert.False(Dbg.MIsVerbose<GameWidgetManager>());
    }

    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("no");
    }

    [Fact]
    public void A_message_that_cannot_render_itself_still_logs()
    {
        // The exception from ToString is caught and its message becomes part of a replacement
        // text, so logging a bad object can't bring down the caller.
        _log.Expect("<Unprintable could not be written: no>");
        Dbg.LogError(new Unprintable());
        Assert.Contains("Unprintable", Assert.Single(_log.Entries).Message);
    }

    private sealed class LineRecorder : IDebugLineSink
    {
        public readonly List<(Vector3 Start, Vector3 End, Color Color, float Duration, bool DepthTest)> lines = new();
        public void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) => lines.Add((start, end, color, duration, depthTest));
    }

    [Fact]
    public void Debug_lines_and_rays_go_to_the_engines_debug_lines()
    {
        var recorder = new LineRecorder();
        // The sink is static, so the finally block removes it even when a draw call throws.
        Debug.lineSink = recorder;
        try
        {
            Dbg.DrawLine(new Vector3(1, 2, 3), new Vector3(4, 5, 6), Color.red);
            // The second argument of a ray is a direction, not an end point: (1, 0, 0) + (0, 2, 0)
            // is recorded as the end (1, 2, 0).
            Dbg.DrawRay(new Vector3(1, 0, 0), new Vector3(0, 2, 0), Color.green);
            Dbg.DrawRay(Vector3.Zero, Vector3.One, Color.blue, 2f);
            Dbg.DrawRay(Vector3.Zero, Vector3.One, Color.white, 3f, false);
        }
        finally
        {
            Debug.lineSink = null;
        }
        // Left-out arguments show up as duration 0 and depth test on.
        Assert.Equal(DiagnosticLines.Only(
            (new Vector3(1, 2, 3), new Vector3(4, 5, 6), Color.red, 0f, true),
            (new Vector3(1, 0, 0), new Vector3(1, 2, 0), Color.green, 0f, true),
            (Vector3.Zero, Vector3.One, Color.blue, 2f, true),
            (Vector3.Zero, Vector3.One, Color.white, 3f, false)), recorder.lines);
    }

    /// <summary>
    /// A call to a method marked Conditional is dropped together with its arguments, so side
    /// effects inside them vanish as well. Counted makes that visible.
    /// </summary>
    [Fact]
    public void A_diagnostic_call_evaluates_its_argument_only_where_the_build_keeps_the_line()
    {
        // MLog writes only for a verbose manager; without this the log would hold three lines
        // instead of four.
        Dbg.MSetVerbose<CoreWidgetManager>(true);
        int evaluated = 0;
        string Counted() { evaluated++; return "x"; }
        Dbg.Log(Counted());
        Dbg.LogWarning(Counted());
        Dbg.LogWithTime(Counted());
        Dbg.MLog<CoreWidgetManager>(Counted());
        // The editor lines never exist in the game.
        Dbg.EditorLog(Counted());
        // Five calls but at most four evaluations, since the EditorLog call is gone in both kinds
        // of build.
        Assert.Equal(DiagnosticLines.Kept ? 4 : 0, evaluated);
        Assert.Equal(DiagnosticLines.Kept ? 4 : 0, _log.Entries.Count);
    }

    [Fact]
    public void Diagnostic_group_compiles_out_of_release_builds()
    {
        var diagnostic = new[] { "Log", "LogWarning", "LogWithTime", "MLog", "EditorLog", "EditorLogWarning", "EditorLogError",
            "Break", "DebugBreak", "DrawLine", "DrawRay" };
        var methods = typeof(Dbg).GetMethods().Where(m => diagnostic.Contains(m.Name)).ToList();
        // Eleven names with their overloads make 18 methods. The count is needed because the check
        // below would pass happily over a list that had lost a renamed method; a new overload has
        // to be added to it.
        Assert.Equal(18, methods.Count);
        Assert.All(methods, m => Assert.NotEmpty(m.GetCustomAttributes(typeof(System.Diagnostics.ConditionalAttribute), false)));
        // The error and release forms must survive in every build, so the attribute on any of them
        // would silently discard real faults.
        Assert.All(typeof(Dbg).GetMethods().Where(m => m.Name is "LogError" or "LogException" or "ReleaseLog" or "Report" or "MLogError"),
            m => Assert.Empty(m.GetCustomAttributes(typeof(System.Diagnostics.ConditionalAttribute), false)));
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// From launch to an interactive main menu on the shipped folder, as the app starts: when the process began, the
/// window and its shaders, the game's set-up, the first frame, each scene of the start-up road (the start-up checks
/// read the charts, "Loading" loads the level's bundles), the frame on which the main menu is open and the first frame
/// on which a tap at its play button would start the run.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        var clock = Stopwatch.StartNew();
        // With --jit, the methods the main thread compiles, by type.
        using var jitListener = args.Contains("--jit") ? new JitListener() : null;
        // On Linux the thread that runs Main is the process's first, whose ID is the process's.
        long mainThread = Environment.ProcessId;
        double launched = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        var marks = new List<(string, double)> { ("process start to bench code", launched) };
        // The JIT's own time so far beside each mark: compiling on first call is a large share of a cold start.
        var jitAt = new List<double> { System.Runtime.JitInfo.GetCompilationTime().TotalSeconds };
        double At()
        {
            // Called as each mark is made, so the JIT column lines up with the marks.
            double jit = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
            while (jitAt.Count <= marks.Count) jitAt.Add(jit);
            jitAt[marks.Count] = jit;
            return launched + clock.Elapsed.TotalSeconds;
        }

        string data = Directory.CreateTempSubdirectory("critterfold-startup-").FullName;
        var options = Critterfold.App.Options.Parse(Array.Empty<string>(), out _)!;
        var settings = Critterfold.App.Program.LoadBuildSettings(options);
        marks.Add(("build settings read", At()));
        // A returning player's start, the JIT profile started where the app starts it (after the settings): the app keeps
        // its list of methods to compile ahead in its cache folder, the bench in a folder of its own that outlives the
        // run; --no-jit-profile starts as the very first launch does.
        string jitProfile = "off";
        if (!args.Contains("--no-jit-profile"))
        {
            var folder = Path.Combine(Path.GetTempPath(), "critterfold-startup-bench");
            jitProfile = File.Exists(Path.Combine(folder, Critterfold.App.Program.JitProfileName)) ? "the last run's, replayed (for the assemblies of the same build)" : "none yet, recorded for the next run";
            Critterfold.App.Program.StartJitProfile(folder);
        }
        Critterfold.App.Program.WarmUpWhileTheWindowOpens(settings);
        using var host = new DesktopHost(BenchWindow.Options(data));
        marks.Add(("window open, shaders compiled", At()));
        // With --log, every log line of the start-up with its time, to find the long spans.
        bool logLines = args.Contains("--log");
        // With --frames, every frame of the start with its engine work, its swap and the parts of the frame over 2 ms.
        bool eachFrame = args.Contains("--frames");
        if (logLines) Critterfold.Engine.Debug.logMessageReceived += e => marks.Add(("log: " + e.Message.Split('\n')[0], At()));
        if (logLines) RoutineScheduler.ticksByRoutine = new();
        if (logLines || eachFrame) Host.ticksByPhase = new long[Host.FrameParts.Length];
        Critterfold.App.Program.StartGame(options, settings, null);
        marks.Add(("game set up", At()));
        string scene = "";
        bool first = true, menu = false, filled = false, reachable = false, interactive = false;
        int frames = 0;
        double longest = 0, lastFrame = At(), previous = At();
        var inited = new HashSet<string>();
        bool longFrame(double t)
        {
            var parts = Host.ticksByPhase!;
            if (t - previous > 0.05)
            {
                // Where the long frame went, by part of the frame (what is left is the drawing's swap and the window).
                var where = string.Join(", ", Enumerable.Range(0, parts.Length).Where(i => parts[i] * 1000 / Stopwatch.Frequency >= 10)
                    .Select(i => string.Create(CultureInfo.InvariantCulture, $"{Host.FrameParts[i]} {parts[i] * 1000 / Stopwatch.Frequency} ms")));
                marks.Add((string.Create(CultureInfo.InvariantCulture, $"a frame of {(t - previous) * 1000:F0} ms in {SceneManager.GetActiveScene().name}: {where}"), t));
            }
            Array.Clear(parts);
            previous = t;
            return false;
        }
        host.Run(3000, null, () =>
        {
            double t = At();
            frames++;
            longest = Math.Max(longest, t - lastFrame);
            lastFrame = t;
            if (first) { marks.Add(("first frame drawn", At())); first = false; }
            if (eachFrame)
            {
                var parts = Host.ticksByPhase!;
                var where = string.Join(", ", Enumerable.Range(0, parts.Length).Where(i => parts[i] * 1000 / Stopwatch.Frequency >= 2)
                    .Select(i => string.Create(CultureInfo.InvariantCulture, $"{Host.FrameParts[i]} {parts[i] * 1000 / Stopwatch.Frequency}")));
                // What the player sees and waits for: the overlay, the menu window, the menu's track.
                string state = (UI_ProgressScreen.instance is { IsVisible: true } ? "overlay " : UI_ProgressScreen.instance is { IsFading: true } ? "overlay fading " : "")
                    + (CoreWindowManager.GetWindow("UI_Window_Main") is { } w ? (w.IsOpen ? "menu open " : w.IsOpening ? "menu opening " : "menu made ") : "")
                    + (FrolixGameManager.instance is { RunAssetsPrepared: true } ? "track filled " : "")
                    // Which manager each core's initialisation pass is on while it is still loading.
                    + (SplashCore.instance is { } sc && sc.IsAlive() && !CoreBase<SplashCore>.Loaded ? "splash core at " + sc.currentSplashProgressName + " " : "")
                    + (Core.instance is { } c && c.IsAlive() && !CoreBase<Core>.Loaded ? "core at " + c.currentSplashProgressName + " " : "");
                marks.Add((string.Create(CultureInfo.InvariantCulture,
                    $"frame {Time.frameCount} {SceneManager.GetActiveScene().name}: {state}engine {host.lastFrameTicks * 1000.0 / Stopwatch.Frequency:F0} ms, swap {host.lastPresentTicks * 1000.0 / Stopwatch.Frequency:F0} ms; {where}"), t));
                if (!logLines) Array.Clear(parts);
            }
            if (logLines)
            {
                // With --log also each manager as it finishes its start and every long frame.
                longFrame(t);
                foreach (var manager in Critterfold.Engine.Object.FindObjectsOfType<Critterfold.ManagerBase>())
                    if (manager.Inited && inited.Add(manager.GetType().Name)) marks.Add(("manager " + manager.GetType().Name + " started", t));
            }
            var now = SceneManager.GetActiveScene().name;
            if (now != scene)
            {
                marks.Add(string.Create(CultureInfo.InvariantCulture, $"scene {now} (the one before: {frames} frames, the longest {longest * 1000:F0} ms)") is var line ? (line, At()) : default);
                scene = now;
                frames = 0;
                longest = 0;
            }
            if (!menu && CoreWindowManager.GetWindow("UI_Window_Main") is { IsOpen: true })
            {
                menu = true;
                marks.Add((string.Create(CultureInfo.InvariantCulture, $"main menu open (since the scene: {frames} frames, the longest {longest * 1000:F0} ms)"), At()));
            }
            var tap = interactive ? PlayTapVerdict.Taken : PlayTap();
            if (!reachable && tap >= PlayTapVerdict.ReachedWhileMoving)
            {
                reachable = true;
                marks.Add(("a tap at play reaches the button, interactable, nothing over it", At()));
            }
            if (!interactive && tap == PlayTapVerdict.Taken)
            {
                interactive = true;
                marks.Add(("interactive: a tap at play would start the run", At()));
            }
            // The track behind the menu is not needed to use the menu, but it is what the menu shows.
            if (!filled && FrolixGameManager.instance is { RunAssetsPrepared: true })
            {
                filled = true;
                marks.Add(("menu track filled, run assets prepared", At()));
            }
        }, finishWhen: () => menu && interactive && (filled || !args.Contains("--until-filled")));
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("start-up bench: seconds since the process started");
        double last = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            var (what, t) = marks[i];
            double jit = jitAt[Math.Min(i, jitAt.Count - 1)];
            Console.WriteLine(string.Create(inv, $"  {t,6:F2} s  (+{t - last:F2})  jit {jit,5:F2} s  {what}"));
            last = t;
        }
        Console.WriteLine(string.Create(inv, $"  methods compiled by the JIT: {System.Runtime.JitInfo.GetCompiledMethodCount()}, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F2} s of JIT time (on every thread); on this thread {System.Runtime.JitInfo.GetCompiledMethodCount(true)}, {System.Runtime.JitInfo.GetCompilationTime(true).TotalSeconds:F2} s; JIT profile: {jitProfile}"));
        if (jitListener != null)
        {
            // The events come a little after the compiling; the main thread is the one that ran the start.
            Thread.Sleep(500);
            lock (jitListener.Methods)
            {
                var onMain = jitListener.Methods.Where(m => m.thread == mainThread).ToList();
                Console.WriteLine(string.Create(inv, $"  the JIT on the main thread, by type: {onMain.Count} methods, {onMain.Sum(m => m.ms):F0} ms (reflection and interop stubs as dynamicClass)"));
                foreach (var g in onMain.GroupBy(m => m.type).OrderByDescending(g => g.Sum(m => m.ms)).Take(25))
                    Console.WriteLine(string.Create(inv, $"    {g.Sum(m => m.ms),6:F1} ms {g.Count(),4}  {g.Key}"));
            }
        }
        if (RoutineScheduler.ticksByRoutine is { } ticks)
        {
            // A routine's own steps, not the routines it waits for.
            Console.WriteLine("  the routines that took longest in their own steps:");
            foreach (var (type, t) in ticks.OrderByDescending(e => e.Value).Take(15))
                Console.WriteLine(string.Create(inv, $"    {t * 1000.0 / Stopwatch.Frequency,7:F0} ms  {type.DeclaringType?.Name}.{type.Name}"));
            RoutineScheduler.ticksByRoutine = null;
            Host.ticksByPhase = null;
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return menu && interactive ? 0 : 1;
    }

    public enum PlayTapVerdict { NoMenu, Missed, ReachedWhileMoving, Taken }

    private static readonly List<RaycastResult> Hits = new();
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>
    /// What a tap at the centre of the main menu's play button would do this frame, by the road a real tap takes: the
    /// event system's raycast there must reach the button first (no blocker or loading overlay over it), the button
    /// must be active and interactable (its canvas groups included), and the menu must not be opening or closing,
    /// when its buttons ignore taps.
    /// </summary>
    public static PlayTapVerdict PlayTap()
    {
        if (CoreWindowManager.GetWindow("UI_Window_Main") is not UI_Window_Main window || EventSystem.current is not { } events) return PlayTapVerdict.NoMenu;
        QFButton? play = null;
        foreach (var button in window.GetComponentsInChildren<QFButton>())
            if (button.onClick.GetPersistentEventCount() > 0 && button.onClick.GetPersistentCall(0).methodName == nameof(UI_Window_Main.BtnClicked_Play)) { play = button; break; }
        if (play == null || !play.isActiveAndEnabled || !play.IsInteractable()) return PlayTapVerdict.Missed;
        ((RectTransform)play.transform).GetWorldCorners(Corners);
        var data = new PointerEventData(events) { position = new Vector2((Corners[0].X + Corners[2].X) / 2f, (Corners[0].Y + Corners[2].Y) / 2f) };
        events.RaycastAll(data, Hits);
        bool reached = Hits.Count > 0 && ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(Hits[0].gameObject), play.gameObject);
        Hits.Clear();
        if (!reached) return PlayTapVerdict.Missed;
        return window.IsOpening || window.IsClosing ? PlayTapVerdict.ReachedWhileMoving : PlayTapVerdict.Taken;
    }
}

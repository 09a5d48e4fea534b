/*
 * Plays the real game in a desktop window with scripted input, times a window of steady frames and
 * prints where the time and memory went. `Run` parses the options, starts the game and hands
 * `host.Run` a callback that waits for the run and the warm-up, takes baselines on one frame and
 * records the frames after it. `FrameProbe` turns running counters into per-frame differences,
 * which `PrintSlowest` later ranks. The optional censuses live in static engine fields, which the
 * callback fills at the baseline and empties at the last measured frame. `CompareWithRunScene`
 * then starts a child process for a reference figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>
/// Frames per second of the real run at 1280x720, uncapped: the game starts as the app does (shipped
/// content, fresh data folder), the scripted input plays from the main menu and swipes and jumps through
/// the run, and once the run is on (and a warm-up has passed) the frames are timed one by one: median and
/// 5th-percentile fps, where the frame time goes (engine and game outside the drawing calls, the drawing
/// calls, the buffer swap) and the bytes allocated per frame. The player cannot be hurt while measured,
/// so every measured frame is steady running.
/// </summary>
public static class WindowBench
{
    /// <summary>From the menu into the run, then a swipe or a jump every second or so for as long as the bench runs.</summary>
    public static string Script()
    {
        var text = new System.Text.StringBuilder();
        // The first clicks are tied to windows and not to fixed times, so slow loading does not
        // make them miss. The moves come after the last wait, once the run is on.
        text.Append("wait window UI_Window_Main\n1.0 click 0.5,0.87\nwait window UI_Window_TempTutorial\n1.0 click 0.5,0.775\nwait running\n");
        // The four swipes go left, right, right, left, so they cancel out over the six moves and
        // the pattern can repeat without drifting to one side.
        string[] moves = { "drag 0.5,0.7 0.25,0.7 0.15", "key Space", "drag 0.5,0.7 0.75,0.7 0.15", "drag 0.5,0.7 0.75,0.7 0.15", "key Space",
            "drag 0.5,0.7 0.25,0.7 0.15" };
        // Times grow by 1.1 a line: 1.0 for the first move, 2.1 for the second, 659.9 for the
        // last. The invariant culture keeps the decimal point on machines whose language writes a
        // comma.
        for (int i = 0; i < 600; i++)
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{1.0 + i * 1.1:F1} {moves[i % moves.Length]}\n"));
        return text.ToString();
    }

    /// <summary>
    /// Returns 0 after a report, 1 when no frame was measured and 2 for an unknown option or a
    /// missing value. A value that is not a number, or not a quality name, throws from the parse
    /// call instead.
    /// </summary>
    public static int Run(string[] args)
    {
        // A frame number, not a count: with 600 the extra pictures are taken at frames 600, 606
        // and so on up to 894. Zero means none, and without a screenshot path it has no effect,
        // because the pictures go to that file's folder.
        int shotFrames = 0;
        // -1 stands for "not given" in `handOver` and `seed`, since 0 is a usable value for both.
        // `startAt` is no option: the callback sets it to the frame on which measuring begins.
        // `limit` goes to `host.Run` and ends a run that never gets through its measured frames.
        int warmup = 60, frames = 600, limit = 20000, width = 1280, height = 720, handOver = -1, seed = -1, fromMetres = 0, startAt = -1;
        string? screenshot = null;
        bool compare = false, takeCensus = false, allocCensus = false, pixelCensus = false, abVertexLight = false;
        // Per turn (0 on, 1 off): frames, frame ticks, swap ticks, CPU of the other threads.
        var ab = new long[2, 4];
        // Process and main-thread CPU readings of the previous measured frame, so the vertex-light
        // comparison can take the difference over one frame.
        long abCpu = 0, abMain = 0;
        Critterfold.DeviceQualityLevel? quality = null;
        // Switches without a value are matched first and skip the rest of the loop body. What gets
        // past them needs a following argument, which is why the missing-value check sits between
        // the two groups.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--compare") { compare = true; continue; }
            if (args[i] == "--census") { takeCensus = true; continue; }
            if (args[i] == "--alloc") { allocCensus = true; continue; }
            // Pixels per draw: every draw waits for its count, so these frames are slow.
            if (args[i] == "--pixels") { pixelCensus = true; continue; }
            // Faceted meshes lit per vertex and per pixel in turns of 20 frames, timed apart: a fair comparison on a busy machine.
            if (args[i] == "--ab-vertex-light") { abVertexLight = true; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine("missing value for " + args[i]); return 2; }
            if (args[i] == "--screenshot") { screenshot = args[++i]; continue; }
            if (args[i] == "--quality") { quality = Enum.Parse<Critterfold.DeviceQualityLevel>(args[++i]); continue; }
            // `++i` has moved on to the value, so from here the option's name is `args[i - 1]`.
            int v = int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i - 1])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--width": width = v; break;
                case "--height": height = v; break;
                // Triangles between flushes while drawing (0: none before the swap), to compare with the default.
                case "--hand-over": handOver = v; break;
                // The same track and frames from run to run (each frame 1/60 s of game time), so screenshots of two builds show the same scene.
                case "--seed": seed = v; break;
                // Measures from the first frame past that distance (and the warm-up): "--from-metres 1000" is the steady run past its first kilometre.
                case "--from-metres": fromMetres = v; break;
                // Also saves 50 frames from that one on, 6 frames apart, beside the screenshot (frame-N.png): pictures of the same frames of two builds.
                case "--shots-from": shotFrames = v; break;
                default: Console.Error.WriteLine("unknown option " + args[i - 1]); return 2;
            }
        }

        // A new folder for each bench run, so saves from earlier runs cannot change what the game
        // does. It is deleted at the end of the report.
        string data = Directory.CreateTempSubdirectory("critterfold-bench-").FullName;
        var options = Critterfold.App.Options.Parse(seed >= 0 ? new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture) } : Array.Empty<string>(), out _)!;
        var settings = Critterfold.App.Program.LoadBuildSettings(options);
        // With a seed, game time moves 1/60 s a frame however long the frame took, so equal frame
        // numbers show equal scenes. The host stays open until the method returns, because the
        // report still reads its device, the scene and the camera.
        using var host = new DesktopHost(BenchWindow.Options(data, width, height, seed >= 0 ? 1f / 60f : 0f));
        if (handOver >= 0) host.device.handOverTriangles = handOver;
        Critterfold.App.Program.StartGame(options, settings, Script());

        // Stopwatch ticks from one callback to the next, one entry per measured frame.
        var frameTicks = new List<long>(frames);
        // Each measured frame's parts and what happened in it, kept to list the slowest.
        var records = new FrameRecord[frames];
        var probe = new FrameProbe();
        host.device.cpuClock = true;
        var triangles = new List<long>(frames);
        // `device0`, `alloc0`, `mainCpu0` and `allCpu0` are readings at the baseline frame, to be
        // subtracted later. `last` is the timestamp of the previous callback, while `engine` and
        // `present` add up over the measured frames.
        long engine = 0, present = 0, device0 = 0, alloc0 = 0, allocEnd = 0, last = 0, mainCpu0 = 0, allCpu0 = 0;
        // `runningAt` and `preparedAt` are frame numbers of the host, -1 until the event has been
        // seen.
        int measured = 0, uploads0 = 0, gc0 = 0, runningAt = -1, preparedAt = -1;
        DeviceStats stats0 = default, frameStart = default;
        // From here down to `routines0` the suffix means the opposite of that in `device0`: these
        // hold the finished results, taken from the engine at the last measured frame. They stay
        // null when their option was not given or the window was not completed.
        Dictionary<string, (int draws, long triangles)>? census0 = null;
        Dictionary<string, (long shaded, long passed, long ticks)>? pixels0 = null;
        Dictionary<(TickPhase Phase, Type Type), long>? allocations0 = null;
        Dictionary<(FramePhase Phase, string Hook), long>? hooks0 = null;
        Dictionary<(Type Kind, string Name), long>? players0 = null;
        Dictionary<(Type Component, string Handler), long>? handlers0 = null;
        Dictionary<string, long>? tweens0 = null, tweenCallbacks0 = null;
        Dictionary<Type, long>? starts0 = null;
        long[]? phases0 = null;
        Dictionary<string, long>? continuations0 = null;
        Dictionary<Type, long>? routines0 = null;
        bool done = false;
        // The callback sees one frame after another and moves through four stages: waiting for the
        // run, warming up, one baseline frame, then measured frames until `done` makes
        // `finishWhen` end the run. Its state is kept in the locals above, which it captures.
        host.Run(limit, screenshot, () =>
        {
            // A quality level asked for is set as soon as the settings exist, before the level reads it.
            if (quality is { } asked && Critterfold.CoreManagerBase<Critterfold.CoreGlobalSettingsManager>.coreInstance is { } settings && settings.IsAlive() && settings.quality != asked)
                settings.quality = asked;
            var game = FrolixGameManager.instance;
            // Checked before the early return below, because the assets may be ready while the
            // player is not running yet.
            if (preparedAt < 0 && game is { RunAssetsPrepared: true }) preparedAt = host.framesRun;
            // Passed only once, on the first frame with a running player, so god mode is set and
            // the event listeners are added a single time.
            if (runningAt < 0)
            {
                if (game == null || !game.PlayerIsRunning) return;
                runningAt = host.framesRun;
                if (game.player != null) game.player.godMode = true;
                probe.Listen();
            }
            // Sampled during the warm-up too, so the probe's previous values are one frame old
            // when measuring begins. The first sample's differences reach back to zero, but it is
            // never recorded: the earliest measured frame comes at least one frame later.
            probe.Sample(host, game);
            // Read after the sampling, so the time between two callbacks covers the whole frame,
            // including the bench's own work in it.
            long now = Stopwatch.GetTimestamp();
            // Both conditions have to hold, and the first frame on which they do is kept. If the
            // run starts at frame 500 and passes the distance at frame 900, `startAt` is 900 even
            // with a warm-up of 60.
            if (startAt < 0 && host.framesRun - runningAt >= warmup && (game?.CurrentDistance ?? 0) >= fromMetres) startAt = host.framesRun;
            // Shifted so that it equals `warmup` on the frame `startAt`, however long the distance
            // took. In that example it is 60 at frame 900, the baseline, and 61 at frame 901, the
            // first measured frame.
            int sinceRun = startAt < 0 ? -1 : host.framesRun - startAt + warmup;
            if (sinceRun == warmup)
            {
                // The baseline frame is not measured itself. The counters keep running totals, so
                // each is read here and subtracted once the run is over.
                device0 = host.device.deviceTicks;
                uploads0 = host.device.uploads;
                host.device.uploadLog = new();
                stats0 = host.device.stats;
                gc0 = GC.CollectionCount(0);
                mainCpu0 = CpuClock.ThisThread();
                allCpu0 = CpuClock.Process();
                // Counts this thread alone, so memory allocated by other threads is not in the
                // figure. It must be compared with a reading taken on the same thread.
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                // The census names every draw, so it allocates: the bytes per frame do not count then.
                if (takeCensus) host.device.census = new();
                if (pixelCensus) host.device.pixelCensus = new();
                if (allocCensus) BehaviourList.allocationsByType = new();
                if (allocCensus) Host.allocationsByPhase = new long[Host.FrameParts.Length];
                if (allocCensus) MainThreadContext.allocationsByCallback = new();
                if (allocCensus) RoutineScheduler.allocationsByRoutine = new();
                if (allocCensus) EngineLoop.allocationsByHook = new();
                if (allocCensus) Critterfold.Engine.Animation.AnimationPlayers.allocationsByPlayer = new();
                if (allocCensus) Critterfold.Engine.Animation.AnimationEventDispatch.allocationsByHandler = new();
                if (allocCensus) Critterfold.Engine.Tweening.TweenManager.allocationsByTween = new();
                if (allocCensus) Critterfold.Engine.Tweening.Tween.allocationsByCallback = new();
                if (allocCensus) World.allocationsByStart = new();
            }
            else if (sinceRun > warmup && measured < frames)
            {
                // Frames 0 to 19 form one turn, 20 to 39 the next. The switch at the end of frame
                // 19 takes effect in frame 20, so the setting read here is still the one the timed
                // frame was drawn with.
                if (abVertexLight)
                {
                    // The frame just timed was drawn in the turn set before it.
                    int turn = host.device.vertexLighting ? 0 : 1;
                    long cpu = CpuClock.Process(), main = CpuClock.ThisThread();
                    // Leaves out the first frame of a turn: for frame 0 there is no earlier CPU
                    // reading, and the others come straight after a switch. With 600 frames that
                    // counts 285 on each side.
                    if (measured % 20 != 0)
                    {
                        // What the process spent in this frame less what the main thread spent is
                        // the CPU time of the other threads.
                        ab[turn, 0]++; ab[turn, 1] += now - last; ab[turn, 2] += host.lastPresentTicks; ab[turn, 3] += (cpu - abCpu) - (main - abMain);
                    }
                    // Updated on the skipped frames as well, so the next difference spans exactly
                    // one frame.
                    abCpu = cpu; abMain = main;
                    if ((measured + 1) % 20 == 0) host.device.vertexLighting = !host.device.vertexLighting;
                }
                // Has to follow `probe.Sample` in the same callback, as it completes the record
                // that call prepared.
                records[measured] = probe.Record(host.framesRun, game?.CurrentDistance ?? 0, now - last);
                frameTicks.Add(now - last);
                triangles.Add(host.device.stats.triangles - frameStart.triangles);
                // Still includes the drawing calls. The report subtracts the device's ticks from
                // the sum to get the engine and game share.
                engine += host.lastFrameTicks;
                present += host.lastPresentTicks;
                measured++;
                done = measured == frames;
                // Read here: after the last frame the run quits, and the quit's saves and clean-up are not the run's frames.
                if (done) allocEnd = GC.GetAllocatedBytesForCurrentThread();
                // Each result is taken and its static field set back to null in the same step, so
                // the quit that follows adds nothing to it.
                if (done) { census0 = host.device.census; host.device.census = null; pixels0 = host.device.pixelCensus; host.device.pixelCensus = null; allocations0 = BehaviourList.allocationsByType; BehaviourList.allocationsByType = null; phases0 = Host.allocationsByPhase; Host.allocationsByPhase = null; continuations0 = MainThreadContext.allocationsByCallback; MainThreadContext.allocationsByCallback = null; routines0 = RoutineScheduler.allocationsByRoutine; RoutineScheduler.allocationsByRoutine = null; hooks0 = EngineLoop.allocationsByHook; EngineLoop.allocationsByHook = null;
                    players0 = Critterfold.Engine.Animation.AnimationPlayers.allocationsByPlayer; Critterfold.Engine.Animation.AnimationPlayers.allocationsByPlayer = null;
                    handlers0 = Critterfold.Engine.Animation.AnimationEventDispatch.allocationsByHandler; Critterfold.Engine.Animation.AnimationEventDispatch.allocationsByHandler = null;
                    tweens0 = Critterfold.Engine.Tweening.TweenManager.allocationsByTween; Critterfold.Engine.Tweening.TweenManager.allocationsByTween = null;
                    tweenCallbacks0 = Critterfold.Engine.Tweening.Tween.allocationsByCallback; Critterfold.Engine.Tweening.Tween.allocationsByCallback = null;
                    starts0 = World.allocationsByStart; World.allocationsByStart = null; }
            }
            // Done on warm-up and baseline frames too, so the first measured frame has a valid
            // start for its time and its triangles.
            frameStart = host.device.stats;
            last = now;
        }, finishWhen: () => done, extraShot: screenshot is null || shotFrames <= 0 ? null : () =>
            host.framesRun >= shotFrames && host.framesRun < shotFrames + 300 && (host.framesRun - shotFrames) % 6 == 0
                ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshot))!, string.Create(CultureInfo.InvariantCulture, $"frame-{host.framesRun}.png")) : null);
        // Also the way out when the frame limit came during the warm-up or before the distance
        // asked for. Below this point `fps`, `tris` and the records have at least one entry, so
        // indexing them is valid.
        if (measured == 0)
        {
            Console.Error.WriteLine("window bench: the run never started");
            return 1;
        }
        var census = census0;
        // Subtracts counter by counter, leaving totals since the baseline. `per` and `ms` turn
        // them into means per frame.
        var d = host.device.stats - stats0;
        long device = host.device.deviceTicks - device0;
        long alloc = allocEnd - alloc0;
        // On software GL the rasteriser's threads do the pixel work: what the process spent beyond the main thread is mostly theirs.
        long mainCpu = CpuClock.ThisThread() - mainCpu0, allCpu = CpuClock.Process() - allCpu0;
        // Each frame's time is turned into a rate and sorted ascending, so slow frames come first.
        // A time of 0 ticks counts as 1 to keep the division finite.
        var fps = frameTicks.Select(t => Stopwatch.Frequency / (double)Math.Max(1, t)).OrderBy(f => f).ToArray();
        // With 600 frames the median is entry 300 and the 5th percentile entry 30: about one frame
        // in twenty was slower than that.
        double median = fps[fps.Length / 2], p5 = fps[(int)(fps.Length * 0.05)];
        var tris = triangles.Order().ToArray();
        int meshRenderers = Object.FindObjectsOfType<MeshRenderer>().Length;
        var game = FrolixGameManager.instance;

        var inv = CultureInfo.InvariantCulture;
        // Takes a total over the window and gives the mean per frame. At 10,000,000 ticks a
        // second, 30,000,000 ticks over 600 frames are 3,000 ms, hence 5 ms a frame.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        double per(long count) => count / (double)Math.Max(1, measured);
        void Line(string name, string value) => Console.WriteLine("  " + name.PadRight(30) + value);
        Console.WriteLine(string.Create(inv,
            $"window bench: the run, {Screen.width}x{Screen.height}, {measured} frames after {warmup} frames of running{(fromMetres > 0 ? $" and {fromMetres} m" : "")} ({meshRenderers} mesh renderers, {game?.CurrentDistance ?? 0} m run, quality {DeviceQualityName()})"));
        var cam = Camera.main;
        Console.WriteLine(string.Create(inv, $"  fog {RenderSettings.fogStartDistance:F0}-{RenderSettings.fogEndDistance:F0} m, colour {RenderSettings.fogColor}, camera far plane {cam?.farClipPlane ?? 0:F0} m, background {cam?.backgroundColor}"));
        Line("fps median", median.ToString("F1", inv));
        Line("fps 5th percentile", p5.ToString("F1", inv));
        Line("engine+game ms (no drawing)", ms(engine - device).ToString("F2", inv));
        Line("drawing calls ms", ms(device).ToString("F2", inv) + " (the driver's vertex work and binning)");
        Line("  set-up / opaque / shadows", string.Create(inv, $"{ms(d.setupTicks):F2} / {ms(d.opaqueTicks):F2} / {ms(d.projectedTicks):F2}"));
        Line("  blended / UI", string.Create(inv, $"{ms(d.blendedTicks):F2} / {ms(d.screenTicks):F2}"));
        Line("swap ms", ms(present).ToString("F2", inv) + " (rasterising and presenting)");
        // The CPU clocks count nanoseconds, not Stopwatch ticks, so they are divided by 1e6 and do
        // not go through `ms`.
        Line("CPU ms: main thread / others", string.Create(inv, $"{mainCpu / 1e6 / Math.Max(1, measured):F2} / {(allCpu - mainCpu) / 1e6 / Math.Max(1, measured):F2} (the others: the rasteriser's threads)"));
        // The requested count belongs to the last frame drawn, while the GL draws and instances
        // are means over the window, so the numbers need not match.
        Line("draws per frame", string.Create(inv, $"{RenderPipeline.lastDrawCount} requested, {per(d.glDraws):F0} GL draws ({per(d.instances):F0} instances)"));
        Line("lit per vertex", per(d.vertexLitInstances).ToString("F1", inv) + " instances per frame (faceted meshes under a distant light)");
        Line("hand-overs to the driver", per(d.handOvers).ToString("F1", inv) + " per frame (flushes while drawing)");
        Line("shadow projections per frame", per(d.projectedDraws).ToString("F1", inv));
        Line("triangles per frame", string.Create(inv, $"{per(d.triangles):F0} mean, {tris[tris.Length / 2]} median, {tris[^1]} most"));
        Line("vertices per frame", per(d.vertices).ToString("F0", inv));
        Line("shader / material changes", string.Create(inv, $"{per(d.shaderChanges):F0} / {per(d.materialChanges):F0}"));
        Line("texture binds / mesh binds", string.Create(inv, $"{per(d.textureBinds):F0} / {per(d.meshBinds):F0}"));
        // The pixel figure is in whole screens: at 1280x720 a screen is 921,600 pixels, so
        // 1,843,200 pixels a frame print as 2.00.
        Line("blend switches / UI quads", string.Create(inv, $"{per(d.blendChanges):F0} / {per(d.screenQuads):F0} ({per(d.screenPixels) / Math.Max(1, Screen.width * Screen.height):F2} screens of pixels)"));
        Line("run's assets loaded", preparedAt < 0 ? "never" : string.Create(inv, $"{runningAt - preparedAt} frames before the run started"));
        Line("GPU uploads while measuring", (host.device.uploads - uploads0).ToString(inv));
        if (host.device.uploadLog is { Count: > 0 } log)
            foreach (var g in log.GroupBy(x => x).OrderByDescending(g => g.Count()).Take(15)) Console.WriteLine(string.Create(inv, $"    {g.Count(),4}x {g.Key}"));
        // A whole-number division, so the mean is rounded down to full bytes.
        Line("bytes allocated per frame", string.Create(inv, $"{alloc / Math.Max(1, measured)} (gen0 collections {GC.CollectionCount(0) - gc0})"));
        Line("main thread CPU ms per part", string.Create(inv, $"{records.Take(measured).Average(r => r.engineCpu) / 1e6:F2} engine+game / {records.Take(measured).Average(r => r.drawCpu) / 1e6:F2} drawing calls / {records.Take(measured).Average(r => r.swapCpu) / 1e6:F2} swap"));
        // Sorted ascending: with 600 frames the 95th percentile is entry 570, and the last entry
        // is the worst frame.
        var busy = records.Take(measured).Select(r => (r.engineCpu + r.drawCpu) / 1e6).Order().ToArray();
        // The main thread's own work, which a busy machine does not lengthen: what a frame needs before the swap.
        Line("main thread CPU before swap", string.Create(inv, $"{busy[busy.Length / 2]:F2} ms median, {busy[(int)(busy.Length * 0.95)]:F2} ms 95th percentile, {busy[^1]:F2} ms most; {busy.Count(b => b > 1000.0 / 60):D} frames over 16.7 ms"));
        // Cut to the measured frames, since the limit can end the run early and the rest of the
        // array would be empty records.
        PrintSlowest(records.AsSpan(0, measured), 30, r => r.wall, "wall-clock time");
        // A second ranking, because a frame can be long in wall time just by waiting. This one
        // shows the frames in which the main thread itself had the most to do.
        PrintSlowest(records.AsSpan(0, measured), 15, r => r.engineCpu + r.drawCpu, "main thread's CPU outside the swap");
        if (abVertexLight)
            for (int t = 0; t < 2; t++)
            {
                // The rate below comes from the mean frame time of the turn's frames, not from a
                // median, so one long frame weighs on it more than on the fps at the top of the
                // report.
                long n = Math.Max(1, ab[t, 0]);
                Console.WriteLine(string.Create(inv, $"  faceted meshes lit per {(t == 0 ? "vertex" : "pixel "),-6} {n} frames: {Stopwatch.Frequency / (ab[t, 1] / (double)n):F1} fps, swap {ab[t, 2] * 1000.0 / Stopwatch.Frequency / n:F2} ms, other threads' CPU {ab[t, 3] / 1e6 / n:F2} ms per frame"));
            }
        if (census is not null)
        {
            Console.WriteLine("  triangles and instances per frame by distance, and by mesh / material (top 40; census frames allocate):");
            // Keys starting with '~' are the distance rows. They are all printed first and do not
            // use up the 40 places, which go to the meshes and materials with the most triangles.
            foreach (var (key, (draws, t)) in census.Where(e => e.Key.StartsWith('~')).Concat(census.Where(e => !e.Key.StartsWith('~')).OrderByDescending(e => e.Value.triangles).Take(40)))
                Console.WriteLine(string.Create(inv, $"    {per(t),8:F0} {per(draws),6:F1}x  {key}"));
        }
        if (pixels0 is { Count: > 0 })
        {
            // Held as a double so that the divisions below keep their fractions.
            double screen = Math.Max(1, Screen.width * Screen.height);
            Console.WriteLine(string.Create(inv, $"  pixels shaded per frame: {pixels0.Values.Sum(e => e.shaded) / screen / Math.Max(1, measured):F2} screens, {pixels0.Values.Sum(e => e.passed) / screen / Math.Max(1, measured):F2} passed the depth test, {ms(pixels0.Values.Sum(e => e.ticks)):F2} ms in the GL calls; screens shaded, passed and GL ms by mesh / material (top 25 each by pixels and by time):"));
            // An entry that is in the top 25 both by pixels and by time is printed once, so the
            // list has at most 50 rows.
            foreach (var (key, (shaded, passed, ticks)) in pixels0.OrderByDescending(e => e.Value.shaded).Take(25).Concat(pixels0.OrderByDescending(e => e.Value.ticks).Take(25)).Distinct())
                Console.WriteLine(string.Create(inv, $"    {per(shaded) / screen,6:F3} {per(passed) / screen,6:F3} {ms(ticks),6:F3}  {key}"));
        }
        if (phases0 is not null)
        {
            Console.WriteLine("  bytes per frame by part of the frame:");
            // The array was created with one slot per entry of `Host.FrameParts`, so the same
            // index gives the bytes and the name.
            for (int i = 0; i < phases0.Length; i++) Console.WriteLine(string.Create(inv, $"    {per(phases0[i]),8:F0}  {Host.FrameParts[i]}"));
        }
        // This pattern covers both a census that was not asked for (null) and one that recorded
        // nothing (empty). In either case the heading is left out as well.
        if (continuations0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes per frame allocated in continuations, by kind (top 10):");
            foreach (var (kind, bytes) in continuations0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {kind}"));
        }
        if (routines0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes per frame allocated in routine steps, by routine (top 10):");
            // The declaring type goes first, as a nested routine type's own name may not tell
            // whose routine it is. For a type that is not nested, that part prints empty.
            foreach (var (type, bytes) in routines0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {type.DeclaringType?.Name}.{type.Name}"));
        }
        if (allocations0 is not null)
        {
            Console.WriteLine("  bytes per frame allocated in frame callbacks, by behaviour type (top 15):");
            // The key is a phase together with a type, so one behaviour type can fill several
            // rows.
            foreach (var ((phase, type), bytes) in allocations0.OrderByDescending(e => e.Value).Take(15))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {phase,-6} {type.Name}"));
        }
        if (hooks0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes per frame allocated in engine modules' frame hooks, by phase and module:");
            foreach (var ((phase, hook), bytes) in hooks0.OrderByDescending(e => e.Value))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {phase,-13} {hook}"));
        }
        if (players0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes per frame allocated in animation steps, by animator controller or animated object (top 10):");
            foreach (var ((kind, name), bytes) in players0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {kind.Name} {name}"));
        }
        if (handlers0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes per frame allocated in animation event handlers, by component and handler (within the animation steps; top 10):");
            foreach (var ((component, handler), bytes) in handlers0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {per(bytes),8:F0}  {component.Name}.{handler}"));
        }
        if (tweens0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes over the window allocated in tweens' frames, by kind, target and id (callbacks included; top 10):");
            // `bytes` is printed as it is, without `per`: 60,000 here over 600 frames means 100
            // bytes a frame when set beside the lists above. The starts and tween callbacks below
            // are window totals too.
            foreach (var (name, bytes) in tweens0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {bytes,8}  {name}"));
        }
        if (starts0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes over the window allocated in behaviours' starts, by type (top 10):");
            foreach (var (type, bytes) in starts0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {bytes,8}  {type.Name}"));
        }
        if (tweenCallbacks0 is { Count: > 0 })
        {
            Console.WriteLine("  bytes over the window allocated in tween callbacks, by method (top 10):");
            foreach (var (name, bytes) in tweenCallbacks0.OrderByDescending(e => e.Value).Take(10))
                Console.WriteLine(string.Create(inv, $"    {bytes,8}  {name}"));
        }
        // The host is disposed only when the method returns, so files in the folder may still be
        // in use. A failed delete must not cost the bench its result.
        try { Directory.Delete(data, true); } catch (IOException) { }
        // Runs last, so the child process cannot take machine time from the frames measured here.
        if (compare) CompareWithRunScene(median);
        return 0;
    }

    /// <summary>
    /// Powers of two, so one frame can carry several events: 5 is `PounceStart` with `Catch`, and
    /// `ToString` lists both names.
    /// </summary>
    [Flags]
    private enum FrameEvents
    {
        None = 0, PounceStart = 1, PounceEnd = 2, Catch = 4, Character = 8, ArtSet = 16,
    }

    /// <summary>One measured frame: its number, where the run was, the time of each part (wall and main-thread CPU), what it drew and what happened in it.</summary>
    private struct FrameRecord
    {
        public int frame, metres;
        /// <summary>
        /// The wall fields are Stopwatch ticks and the CPU fields nanoseconds, so they need
        /// different divisors. `wall` runs from callback to callback and need not equal the sum of
        /// the three parts.
        /// </summary>
        public long wall, engineWall, drawWall, swapWall, engineCpu, drawCpu, swapCpu;
        public long triangles, draws, bytes;
        /// <summary>
        /// Changes against the previous frame, not totals. `pools` and `pooled` can be negative
        /// when the counts shrink, whereas `segments` is held at zero or above.
        /// </summary>
        public int segments, pools, pooled, sounds, instantiated, uploads, collections;
        public FrameEvents events;
    }

    /// <summary>Reads, after every frame of the run, what changed since the frame before: the counters and the run's one-time events.</summary>
    private sealed class FrameProbe
    {
        /// <summary>
        /// Events heard since the last sample. The listeners add flags between two samples, and
        /// `Sample` copies and clears them.
        /// </summary>
        private FrameEvents _heard;
        private FrameRecord _last;
        /// <summary>
        /// Totals as they stood at the previous sample, from which the next differences are taken.
        /// </summary>
        private long _device, _deviceCpu, _bytes, _instantiated, _sounds;
        private DeviceStats _stats;
        private int _uploads, _collections, _segments, _pools, _pooled;
        private object? _pet, _artSet;

        /// <summary>
        /// Called once, when the player starts running. The handlers only set a flag, so two
        /// catches within one frame show as one.
        /// </summary>
        public void Listen()
        {
            Critterfold.CoreMessageManager.AddListener(Critterfold.FrolixEventID.OnPounceStarted, _ => _heard |= FrameEvents.PounceStart);
            Critterfold.CoreMessageManager.AddListener(Critterfold.FrolixEventID.OnPounceEnded, _ => _heard |= FrameEvents.PounceEnd);
            Critterfold.CoreMessageManager.AddListener(Critterfold.FrolixEventID.OnPimboCaught, _ => _heard |= FrameEvents.Catch);
        }

        /// <summary>
        /// Call it exactly once per frame. The host's tick values cover the last frame only, while
        /// the device's difference covers the time since the previous sample, so a skipped frame
        /// would take two frames' drawing off one frame's time.
        /// </summary>
        public void Sample(DesktopHost host, FrolixGameManager? game)
        {
            var device = host.device;
            var stats = device.stats;
            long deviceTicks = device.deviceTicks - _device, deviceCpu = device.deviceCpu - _deviceCpu;
            long bytes = GC.GetAllocatedBytesForCurrentThread(), made = ObjectCloner.instantiated;
            long sounds = Critterfold.Engine.Audio.AudioState.Current.voicesStarted;
            int collections = GC.CollectionCount(0);
            var generator = game?.levelGenerator;
            var pools = generator?.poolManager;
            int segments = generator?.ActiveObstacles.Count ?? 0;
            int poolCount = pools == null ? 0 : pools.totalPools + pools.totalGlobalPools + pools.totalTransitionPools;
            int pooled = pools == null ? 0 : pools.totalObjects + pools.totalGlobalObjects + pools.totalTransitionObjects;
            object? pet = game?.player?.RunnerMesh?.PimboDef, artSet = generator?.CurrentArtSet;
            var events = _heard;
            // The first character seen is no change, hence the null check on the stored one.
            // Identity is compared, not content.
            if (_pet != null && !ReferenceEquals(pet, _pet)) events |= FrameEvents.Character;
            if (_artSet != null && !ReferenceEquals(artSet, _artSet)) events |= FrameEvents.ArtSet;
            // Built before the stored totals are overwritten below, as the differences need the
            // old values. Frame number, metres and wall time stay zero until `Record` fills them
            // in.
            _last = new FrameRecord
            {
                engineWall = host.lastFrameTicks - deviceTicks, drawWall = deviceTicks, swapWall = host.lastPresentTicks,
                engineCpu = host.lastFrameCpu - deviceCpu, drawCpu = deviceCpu, swapCpu = host.lastPresentCpu,
                triangles = stats.triangles - _stats.triangles, draws = stats.glDraws - _stats.glDraws, bytes = bytes - _bytes,
                segments = Math.Max(0, segments - _segments), pools = poolCount - _pools, pooled = pooled - _pooled,
                sounds = (int)(sounds - _sounds), instantiated = (int)(made - _instantiated), uploads = device.uploads - _uploads,
                collections = collections - _collections, events = events,
            };
            // Cleared once the flags are in the record, so an event is reported for one frame
            // only.
            _heard = FrameEvents.None;
            _device = device.deviceTicks; _deviceCpu = device.deviceCpu; _stats = stats; _bytes = bytes; _instantiated = made; _sounds = sounds;
            _uploads = device.uploads; _collections = collections; _segments = segments; _pools = poolCount; _pooled = pooled;
            // Only a non-null value is stored, so if the same object comes back after a null, that
            // frame is not marked as a change.
            if (pet != null) _pet = pet;
            if (artSet != null) _artSet = artSet;
        }

        /// <summary>
        /// Works on a copy, as the record is a struct, so `_last` keeps its zeros for these three
        /// fields.
        /// </summary>
        public FrameRecord Record(int frame, int metres, long wall)
        {
            var r = _last;
            r.frame = frame; r.metres = metres; r.wall = wall;
            return r;
        }
    }

    /// <summary>
    /// `key` only sets the order, so the same columns serve both rankings. `count` may exceed the
    /// number of records, in which case they are all printed.
    /// </summary>
    private static void PrintSlowest(ReadOnlySpan<FrameRecord> records, int count, Func<FrameRecord, long> key, string by)
    {
        var inv = CultureInfo.InvariantCulture;
        // Unlike the function of the same name in `Run`, this one does not divide by the frame
        // count, since a record already describes a single frame.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(inv, $"  the {count} slowest frames by the {by} (wall ms: engine+game / drawing calls / swap; main thread CPU ms: the same):"));
        // Copied to an array because LINQ cannot enumerate a span. The sort is stable, so equal
        // frames stay in the order they were played.
        foreach (var r in records.ToArray().OrderByDescending(key).Take(count))
        {
            var what = new List<string>();
            if (r.events != FrameEvents.None) what.Add(r.events.ToString());
            if (r.segments > 0) what.Add($"{r.segments} segment(s) made");
            // Tested against zero and not for growth, so a shrinking count shows up too, as a
            // negative number.
            if (r.pools != 0) what.Add($"{r.pools} pool(s) made");
            if (r.pooled != 0) what.Add($"{r.pooled} pooled objects");
            if (r.instantiated > 0) what.Add($"{r.instantiated} instantiated");
            if (r.sounds > 0) what.Add($"{r.sounds} sound(s)");
            if (r.uploads > 0) what.Add($"{r.uploads} upload(s)");
            if (r.collections > 0) what.Add($"{r.collections} gen0 GC");
            if (r.bytes > 0) what.Add($"{r.bytes} B");
            Console.WriteLine(string.Create(inv,
                $"    frame {r.frame,6} {r.metres,5} m {ms(r.wall),6:F1} ms  wall {ms(r.engineWall),5:F1} / {ms(r.drawWall),5:F1} / {ms(r.swapWall),5:F1}  cpu {r.engineCpu / 1e6,5:F1} / {r.drawCpu / 1e6,5:F1} / {r.swapCpu / 1e6,5:F1}  {r.triangles,7} tris {r.draws,4} draws  {string.Join(", ", what)}"));
        }
    }

    private static string DeviceQualityName() => Critterfold.CorePlatformManager.DeviceQuality.ToString();

    /// <summary>The plain run-scene bench in a fresh process right after, so a busy machine shows as a ratio.</summary>
    private static void CompareWithRunScene(double median)
    {
        // Reading the child's output requires redirection, which in turn needs `UseShellExecute`
        // to be off.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the assembly goes first; the bench's own executable takes the mode straight away.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add("run-scene");
        using var child = Process.Start(psi)!;
        // Read to the end before waiting. The other way round, a child that fills the output pipe
        // would block on it while this process waits for its exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("median fps", StringComparison.Ordinal));
        // Everything after the label has to be the number: "median fps   412.5" gives 412.5, while
        // a unit behind it would fail the parse and print "no result". Trimming also removes a
        // carriage return left by the split.
        if (line is null || !double.TryParse(line.Trim()["median fps".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double plain))
        {
            Console.WriteLine("  run-scene comparison: no result");
            return;
        }
        // A median of 120 here against 400 in the plain bench prints 0.30. A busy machine slows
        // both, so the ratio moves less than either figure.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run-scene bench median fps   {plain:F1} (this run at {median / plain:F2} of it)"));
    }
}

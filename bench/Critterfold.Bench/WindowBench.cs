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
        text.Append("wait window UI_Window_Main\n1.0 click 0.5,0.87\nwait window UI_Window_TempTutorial\n1.0 click 0.5,0.775\nwait running\n");
        string[] moves = { "drag 0.5,0.7 0.25,0.7 0.15", "key Space", "drag 0.5,0.7 0.75,0.7 0.15", "drag 0.5,0.7 0.75,0.7 0.15", "key Space",
            "drag 0.5,0.7 0.25,0.7 0.15" };
        for (int i = 0; i < 600; i++)
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{1.0 + i * 1.1:F1} {moves[i % moves.Length]}\n"));
        return text.ToString();
    }

    public static int Run(string[] args)
    {
        int warmup = 60, frames = 600, limit = 20000;
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--screenshot") { screenshot = args[i + 1]; continue; }
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("critterfold-bench-").FullName;
        var options = Critterfold.App.Options.Parse(Array.Empty<string>(), out _)!;
        var settings = Critterfold.App.Program.LoadBuildSettings(options);
        using var host = new DesktopHost(BenchWindow.Options(data));
        Critterfold.App.Program.StartGame(options, settings, Script());

        var frameTicks = new List<long>(frames);
        long engine = 0, present = 0, device0 = 0, alloc0 = 0, last = 0;
        int measured = 0, uploads0 = 0, gc0 = 0, runningAt = -1;
        bool done = false;
        host.Run(limit, screenshot, () =>
        {
            var game = FrolixGameManager.instance;
            if (runningAt < 0)
            {
                if (game == null || !game.PlayerIsRunning) return;
                runningAt = host.framesRun;
                if (game.player != null) game.player.godMode = true;
            }
            long now = Stopwatch.GetTimestamp();
            int sinceRun = host.framesRun - runningAt;
            if (sinceRun == warmup)
            {
                device0 = host.device.deviceTicks;
                uploads0 = host.device.uploads;
                gc0 = GC.CollectionCount(0);
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (sinceRun > warmup && measured < frames)
            {
                frameTicks.Add(now - last);
                engine += host.lastFrameTicks;
                present += host.lastPresentTicks;
                measured++;
                done = measured == frames;
            }
            last = now;
        }, finishWhen: () => done);
        if (measured == 0)
        {
            Console.Error.WriteLine("window bench: the run never started");
            return 1;
        }
        long device = host.device.deviceTicks - device0;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var fps = frameTicks.Select(t => Stopwatch.Frequency / (double)Math.Max(1, t)).OrderBy(f => f).ToArray();
        double median = fps[fps.Length / 2], p5 = fps[(int)(fps.Length * 0.05)];
        int meshRenderers = Object.FindObjectsOfType<MeshRenderer>().Length;
        var game = FrolixGameManager.instance;

        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window bench: the run, {Screen.width}x{Screen.height}, {measured} frames after {warmup} frames of running ({meshRenderers} mesh renderers, {game?.CurrentDistance ?? 0} m run)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  fps median                  {median:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  fps 5th percentile         {p5:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine+game ms (no drawing) {ms(engine - device):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drawing calls ms            {ms(device):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  swap ms                     {ms(present):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draws per frame             {RenderPipeline.lastDrawCount}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  GPU uploads while measuring {host.device.uploads - uploads0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes allocated per frame   {alloc / Math.Max(1, measured)} (gen0 collections {GC.CollectionCount(0) - gc0})"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}

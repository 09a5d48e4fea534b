using System.Diagnostics;
using System.Globalization;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;
using Critterfold.Engine.UI;

namespace Critterfold.Bench;

/// <summary>
/// The UI in the real window: the showcase canvas (default) or the stress canvas ("--stress"), with an
/// optional screenshot. Reports the UI pass and the UI's drawing calls per frame, its GL draw calls per
/// frame, the draw list's batches and the bytes allocated per frame.
/// </summary>
public static class UiWindowBench
{
    public static int Run(string[] args)
    {
        int warmup = 60, frames = 600;
        bool stress = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stress": stress = true; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("critterfold-uibench-").FullName;
        using var host = new DesktopHost(BenchWindow.Options(data));
        SceneManager.RegisterScene("UI bench", () =>
        {
            if (stress) UiTestCanvas.BuildStress();
            else UiTestCanvas.BuildShowcase();
        });
        SceneManager.LoadScene("UI bench");

        long pass0 = 0, submit0 = 0, alloc0 = 0;
        int calls0 = 0, measured = 0;
        var wall = new Stopwatch();
        host.Run(warmup + frames, screenshot, () =>
        {
            var ui = UISystem.current;
            if (host.framesRun == warmup)
            {
                pass0 = ui.passTicks;
                submit0 = ui.submitTicks;
                calls0 = host.device.uiDrawCalls;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                wall.Start();
            }
            else if (host.framesRun > warmup) measured++;
        });
        wall.Stop();
        var s = UISystem.current;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, measured);
        string F(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"ui window bench: {(stress ? "stress" : "showcase")} canvas, {s.drawList.count} draw commands, {Screen.width}x{Screen.height}, {measured} frames"));
        Console.WriteLine(F($"  frame ms                    {wall.Elapsed.TotalMilliseconds / Math.Max(1, measured):F3}"));
        Console.WriteLine(F($"  UI pass ms                  {ms(s.passTicks - pass0):F3}"));
        Console.WriteLine(F($"  UI drawing calls ms         {ms(s.submitTicks - submit0):F3}"));
        Console.WriteLine(F($"  UI GL draw calls per frame  {(host.device.uiDrawCalls - calls0) / (double)Math.Max(1, measured):F1}"));
        Console.WriteLine(F($"  draw list batches           {s.drawList.batchCount}"));
                Console.WriteLine(F($"  bytes allocated per frame   {alloc / Math.Max(1, measured)}"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}

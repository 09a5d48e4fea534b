using BenchmarkDotNet.Running;

namespace Critterfold.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        GameRegistrar.Install();
        // "window" measures the real window (run it under xvfb-run on a machine without a display).
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ui-window") return UiWindowBench.Run(args[1..]);
        // "run-scene" measures the run's render budget in the real window (also under xvfb-run).
        if (args.Length > 0 && args[0] == "run-scene") return RunSceneBench.Run(args[1..]);
        // A quick same-process comparison (minimum of many rounds), steadier than a short job on a busy machine.
        if (args.Length > 0 && args[0] == "charts-quick")
        {
            ChartLookupBench.RunQuick(args.Length > 1 ? int.Parse(args[1]) : 15);
            return 0;
        }
        if (args.Length > 0 && args[0] == "runner-quick")
        {
            LaneRunnerBench.RunQuick(args.Length > 1 ? int.Parse(args[1]) : 10);
            return 0;
        }
        if (args.Length > 0 && args[0] == "physics-quick")
        {
            PhysicsBench.RunQuick(args.Length > 1 ? int.Parse(args[1]) : 10);
            return 0;
        }
        if (args.Length > 0 && args[0] == "bundles-quick")
        {
            BundleManagerBench.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

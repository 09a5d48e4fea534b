using BenchmarkDotNet.Running;

namespace Critterfold.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "window" measures the real window (run it under xvfb-run on a machine without a display).
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

using BenchmarkDotNet.Running;

namespace Critterfold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick same-process comparison (minimum of many rounds), steadier than a short job on a busy machine.
        if (args.Length > 0 && args[0] == "charts-quick")
        {
            ChartLookupBench.RunQuick(args.Length > 1 ? int.Parse(args[1]) : 15);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

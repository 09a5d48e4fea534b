using System.Reflection;

namespace Critterfold.Tests;

public class AssemblyBoundaryTests
{
    private static readonly Assembly s_engine = typeof(Critterfold.Engine.Object).Assembly;
    private static readonly Assembly s_game = typeof(Critterfold.Core).Assembly;
    private static readonly Assembly s_charts = typeof(Critterfold.ChartRowFormat).Assembly;
    private static readonly Assembly s_desktop = typeof(Critterfold.Engine.Desktop.DesktopHost).Assembly;

    /// Every assembly reachable from the given one through references, by name.
    private static HashSet<string> Reaches(Assembly from)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<AssemblyName>(from.GetReferencedAssemblies());
        while (queue.Count > 0)
        {
            var name = queue.Dequeue();
            if (!seen.Add(name.Name!)) continue;
            // Only our own assemblies are walked further; the framework's own references say nothing here.
            if (!name.Name!.StartsWith("Critterfold", StringComparison.Ordinal)) continue;
            foreach (var next in Assembly.Load(name).GetReferencedAssemblies()) queue.Enqueue(next);
        }
        return seen;
    }

    [Fact]
    public void The_engine_the_chart_format_and_the_game_stay_clear_of_the_backend_and_of_what_sits_above_them()
    {
        var engine = Reaches(s_engine);
        var charts = Reaches(s_charts);
        var game = Reaches(s_game);
        var forbidden = new[]
        {
            ("engine", engine, s_game.GetName().Name!),
            ("engine", engine, "Raylib-cs"),
            ("engine", engine, s_desktop.GetName().Name!),
            ("charts", charts, s_game.GetName().Name!),
            ("charts", charts, "Raylib-cs"),
            ("charts", charts, s_desktop.GetName().Name!),
            ("game", game, "Raylib-cs"),
            ("game", game, s_desktop.GetName().Name!),
        };
        var broken = forbidden.Where(f => f.Item2.Contains(f.Item3)).Select(f => f.Item1 + " -> " + f.Item3).ToList();
        Assert.Empty(broken);
        // The walk itself must see through our own assemblies, or the check above proves nothing.
        Assert.Contains(s_engine.GetName().Name!, game);
        Assert.Contains(s_charts.GetName().Name!, game);
        Assert.Contains("Raylib-cs", Reaches(s_desktop));
    }
}

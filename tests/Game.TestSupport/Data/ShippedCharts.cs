using System.Collections.Concurrent;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>Rows of the shipped chart sources (content/charts), read once per table, for fixtures that need the shipped values.</summary>
public static class ShippedCharts
{
    private static readonly ConcurrentDictionary<string, ChartTable> s_tables = new(StringComparer.Ordinal);

    /// <summary>The whole shipped table of that name.</summary>
    public static ChartTable Table(string name) => s_tables.GetOrAdd(name, Read);

    // Read in a world of its own, so the kept table depends on no test's host (and needs none).
    private static ChartTable Read(string name)
    {
        using var world = new WorldScope();
        return ChartSource.Read(Path.Combine(RepoPaths.Content, "charts", name + ".csv"), name, ChartColumnTypes.For(name));
    }

    /// <summary>The shipped table with only the rows of these IDs; every ID must have its row.</summary>
    public static ChartTable Only(string name, params string[] ids)
    {
        var table = Table(name);
        var rows = table.Rows.Where(r => ids.Contains(r.DefId)).ToArray();
        if (rows.Length != ids.Length)
            throw new InvalidOperationException(name + " has no row for " + string.Join(", ", ids.Except(rows.Select(r => r.DefId))));
        return table with { Rows = rows };
    }

    /// <summary>The shipped table with the rows of these IDs in the order given; every ID must have its row.</summary>
    public static ChartTable Rows(string name, params string[] ids)
    {
        var table = Table(name);
        var rows = ids.Select(id => table.Rows.FirstOrDefault(r => r.DefId == id)
            ?? throw new InvalidOperationException("the shipped " + name + " has no row " + id)).ToArray();
        return new ChartTable(name, table.Header, rows);
    }
}

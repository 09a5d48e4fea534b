using System.Reflection;

namespace Critterfold;

/// <summary>
/// Every chart the game knows, in slot order: the game's slots, then the framework's. The stores' slot
/// lists, the cores' chart store template and the content tool's tables, column types and references all
/// come from here. Adding a chart takes a slot field, its chart and definition classes with their
/// declarations, and its source rows.
/// </summary>
public static class ChartCatalog
{
    public const string Shared = "charts_shared";
    public const string Localized = "charts_localized";
    public const string Bundles = "charts_bundles";

    // Built on first use, once the game registered its store; a use before that fails and is not kept.
    private static readonly Lazy<IReadOnlyList<ChartSlot>> s_all =
        new(() => Derive(StoreSlots(GameRegistration.Current.ChartStore), DeclaredCharts(GameRegistration.Current.ChartStore)), LazyThreadSafetyMode.PublicationOnly);

    /// <summary>Built once from the stores' slot fields (their order) and the chart classes' declarations.</summary>
    public static IReadOnlyList<ChartSlot> All => s_all.Value;

    // The game's store declares its slots before the framework's.
    private static IEnumerable<(string Slot, bool Framework)> StoreSlots(Type gameStore) =>
        SlotFields(gameStore).Select(f => (f, false)).Concat(SlotFields(typeof(CoreChartDataManager)).Select(f => (f, true)));

    private static IEnumerable<string> SlotFields(Type store) =>
        store.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(ChartDataObject)).OrderBy(f => f.MetadataToken).Select(f => f.Name);

    private static IEnumerable<Type> DeclaredCharts(Type gameStore) =>
        new[] { gameStore.Assembly, typeof(CoreChartDataManager).Assembly }.Distinct()
            .SelectMany(a => a.GetTypes()).Where(t => t.IsDefined(typeof(ChartSlotAttribute), false));

    /// <summary>
    /// One slot per store slot, in order, each filled by the one chart class that names it; its columns
    /// are those its definition class (and that class's bases) declare. A slot no class names, a class
    /// naming no slot or a slot named twice stops the start.
    /// </summary>
    internal static IReadOnlyList<ChartSlot> Derive(IEnumerable<(string Slot, bool Framework)> storeSlots, IEnumerable<Type> charts)
    {
        var bySlot = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var chart in charts)
        {
            var slot = chart.GetCustomAttribute<ChartSlotAttribute>(false)!.Slot;
            if (!bySlot.TryAdd(slot, chart))
                throw new InvalidOperationException($"The chart classes {bySlot[slot].Name} and {chart.Name} both name the slot {slot}.");
        }
        var result = new List<ChartSlot>();
        foreach (var (slot, framework) in storeSlots)
        {
            if (!bySlot.Remove(slot, out var chart))
                throw new InvalidOperationException($"No chart class names the store slot {slot}.");
            result.Add(Describe(slot, chart, framework));
        }
        if (bySlot.Count > 0)
            throw new InvalidOperationException($"The chart class {bySlot.First().Value.Name} names the slot {bySlot.First().Key}, which no store has.");
        return result;
    }

    private static ChartSlot Describe(string slot, Type chart, bool framework)
    {
        var def = DefinitionOf(chart)
            ?? throw new InvalidOperationException($"The slot class {chart.Name} is no concrete chart of definitions.");
        var columns = def.GetCustomAttributes<ChartColumnAttribute>(true).Select(c => (c.Column, c.Type));
        var references = def.GetCustomAttributes<ChartRefAttribute>(true).Select(c => (c.Column, c.Reference));
        return new ChartSlot(slot, chart, chart.GetCustomAttribute<ChartSlotAttribute>(false)!.Database, framework, columns, references);
    }

    private static Type? DefinitionOf(Type chart)
    {
        if (chart.IsAbstract) return null;
        for (var t = chart.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ChartDataObject<,>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The slot of a chart class, or none.</summary>
    public static ChartSlot? ForClass(string inChartClass)
    {
        foreach (var slot in All)
            if (slot.ChartClass == inChartClass) return slot;
        return null;
    }

    /// <summary>The slot of a table, or none.</summary>
    public static ChartSlot? ForTable(string inTable)
    {
        foreach (var slot in All)
            if (slot.Table == inTable) return slot;
        return null;
    }
}

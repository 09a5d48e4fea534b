using System.Reflection;

namespace Critterfold;

/// <summary>
/// The untyped base of every chart: names the chart's table and its database file. The typed form
/// <see cref="ChartDataObject{T,U}"/> holds the lookups.
/// </summary>
public abstract class ChartDataObject : Behaviour
{
    /// <summary>The table name of the chart.</summary>
    public virtual string ChartName => "";

    public virtual BaseDef? GetDef(string? inDefID, bool inShowErrors) => null;

    private string? _databaseName;

    /// <summary>The database its slot declares; a chart without a slot reads the shared one.</summary>
    public virtual string DatabaseName =>
        _databaseName ??= GetType().GetCustomAttribute<ChartSlotAttribute>(false)?.Database ?? ChartCatalog.Shared;

    /// <summary>One database file per language.</summary>
    public virtual bool Localized => false;

    /// <summary>One database file per platform.</summary>
    public virtual bool PlatformSpecific => false;

    /// <summary>Editor ordering only; nothing in the game reads it.</summary>
    public virtual bool SortInEditor => false;

    public virtual List<string>? GetAllDefIDs() => null;

    /// <summary>The database name, then "_" + language when localized, then "_" + platform when platform-specific.</summary>
    public string DatabaseFilenameNoExtension => FileStem(DatabaseName, Localized, PlatformSpecific);

    public string DatabaseFilename => DatabaseFilenameNoExtension + ".db";

    public string DatabaseHashFilename => DatabaseFilenameNoExtension + "_hash.txt";

    internal static string FileStem(string databaseName, bool localized, bool platformSpecific)
    {
        var stem = databaseName;
        if (localized) stem += "_" + LocalizationChartData.GetCurrentLanguageAbbreviation();
        if (platformSpecific) stem += "_" + ChartStoreHooks.PlatformName().ToLowerInvariant();
        return stem;
    }

    /// <summary>The table name of a chart class: its name with every "ChartData" replaced by "Chart".</summary>
    public static string TableNameForClass(string chartClassName) => chartClassName.Replace("ChartData", "Chart", StringComparison.Ordinal);

    // ---- What the chart store does to every chart it holds ----

    /// <summary>Makes this object the static instance of its chart class.</summary>
    public abstract void SetInstance();

    /// <summary>Clears the static instance of its chart class.</summary>
    public abstract void UnsetInstance();

    /// <summary>Forgets the parsed definitions and the IDs that were not found.</summary>
    public abstract void ClearParsedDefs();

    /// <summary>Whether the header row has been read; setting false forgets everything read.</summary>
    public abstract bool isReloaded { get; set; }

    /// <summary>The chart class's static single-ID lookup, errors shown.</summary>
    internal abstract BaseDef? StaticGetDefWithDefID(string? inDefID);

    /// <summary>The chart class's static ID-list lookup, errors shown.</summary>
    internal abstract List<BaseDef> StaticGetDefsWithDefIDs(List<string>? inDefIDs);

    private static readonly Dictionary<Type, InstanceSlot[]> s_instanceFields = new();

    /// <summary>A static field or property that receives the chart.</summary>
    protected readonly record struct InstanceSlot(Type Type, Action<object?> Set);

    /// <summary>The static fields and properties of a chart class and its bases that carry <see cref="SetInstanceAttribute"/>.</summary>
    protected static InstanceSlot[] InstanceFields(Type chartType)
    {
        lock (s_instanceFields)
        {
            if (s_instanceFields.TryGetValue(chartType, out var found)) return found;
            var slots = new List<InstanceSlot>();
            const BindingFlags own = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = chartType; t != null && t != typeof(ChartDataObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(own))
                    if (!f.IsInitOnly && f.IsDefined(typeof(SetInstanceAttribute), false)) slots.Add(new(f.FieldType, v => f.SetValue(null, v)));
                foreach (var p in t.GetProperties(own))
                    if (p.SetMethod != null && p.IsDefined(typeof(SetInstanceAttribute), false)) slots.Add(new(p.PropertyType, v => p.SetValue(null, v)));
            }
            return s_instanceFields[chartType] = slots.ToArray();
        }
    }

    /// <summary>Whether the object's class derives directly from the typed chart base.</summary>
    internal static bool IsChart(object? slotValue)
    {
        var baseType = slotValue?.GetType().BaseType;
        return baseType is { IsGenericType: true } && baseType.GetGenericTypeDefinition() == typeof(ChartDataObject<,>);
    }
}

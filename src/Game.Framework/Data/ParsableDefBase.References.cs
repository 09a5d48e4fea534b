namespace Critterfold;

// Readers of cells that reference rows of other charts; they resolve through the chart store.
public partial class ParsableDefBase
{
    private string RequireCell(string inCategory) =>
        TryGet(inCategory, out var v) ? v : throw new KeyNotFoundException("The row has no column \"" + inCategory + "\".");

    /// <summary>The definition named by the cell in the chart class <typeparamref name="U"/>; none for an invalid ID.</summary>
    public T? LoadGenericDef<T, U>(string inCategory) where T : BaseDef where U : ChartDataObject
    {
        var id = LoadString(inCategory, "Missing");
        return BaseDef.isValidDefID(id) ? CoreChartDataManager.GenericGetDefWithDefID<T>(typeof(U), id) : null;
    }

    /// <summary>The definitions of the cell's "&amp;" list from <typeparamref name="U"/>, in the order of the list; a missing column fails.</summary>
    public List<T> LoadGenericDefList<T, U>(string inCategory) where T : BaseDef where U : ChartDataObject
    {
        RequireCell(inCategory);
        var ids = LoadStringList(inCategory);
        if (ids == null || ids.Count == 0) return new List<T>();
        return CoreChartDataManager.GenericGetDefsWithDefIDs<T>(typeof(U), ids);
    }

    /// <summary>One entry per item of the cell, looked up in the chart class named <paramref name="inChartName"/>; empty where none.</summary>
    public List<T?> LoadGenericDefList<T>(string inChartName, string inCategory) where T : BaseDef
    {
        RequireCell(inCategory);
        var result = new List<T?>();
        foreach (var id in LoadStringList(inCategory) ?? new List<string>())
            result.Add(CoreChartDataManager.GenericGetDefWithDefID<T>(inChartName, id));
        return result;
    }

    /// <summary>The cell names its chart class first, then IDs in it; "-1" or an empty list is none.</summary>
    public List<T?>? LoadGenericDynamicDefList<T>(string inCategory) where T : BaseDef
    {
        RequireCell(inCategory);
        var items = LoadStringList(inCategory);
        if (items == null || items.Count == 0) return null;
        var result = new List<T?>();
        for (int i = 1; i < items.Count; i++)
            result.Add(CoreChartDataManager.GenericGetDefWithDefID<T>(items[0], items[i]));
        return result;
    }
}

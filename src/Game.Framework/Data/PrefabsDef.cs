/*
 * Loads the path text of a chart row, leaving "Missing" where the row gives none.
 */
namespace Critterfold;

/// <summary>The bundle path of one track object.</summary>
public class PrefabsDef : BaseDef
{
    public string path = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        path = LoadString("Path", "Missing");
    }
}

[ChartSlot("prefabsChartData")]
public class PrefabsChartData : ChartDataObject<PrefabsDef, PrefabsChartData> { }

/*
 * Each row yields a prefab path built from its raw BundleID cell, so "Missing" gives
 * "Bunzo/Missing"; the repaired full bundle ID is not used.
 */
namespace Critterfold;

/// <summary>A model of the chasing companion.</summary>
public class BunzoDef : BundledDef
{
    public override void LoadEntry() => base.LoadEntry();

    public string PrefabPath => "Bunzo/" + bundleID;
}

[ChartSlot("bunzoChartData")]
public class BunzoChartData : ChartDataObject<BunzoDef, BunzoChartData> { }

public static class BunzoDefDefines
{
    public const string BUNZO_NORMAL = "3000";
    public const string BUNZO_PIRATE = "3001";
}

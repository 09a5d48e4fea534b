namespace Critterfold;

/// <summary>A definition ID's bundle path.</summary>
public class BundleIDDef : BaseDef
{
    public string path = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        path = LoadString("Path", "Missing");
    }
}

/// <summary>Bundle paths by definition ID, in the shared database.</summary>
[ChartSlot("bundleIDChartData")]
public class BundleIDChartData : ChartDataObject<BundleIDDef, BundleIDChartData> { }

/// <summary>The row IDs of the bundle-ID chart.</summary>
public static class BundleIDDefDefines
{
    /// <summary>The track spawn data.</summary>
    public const string SPAWNLIST = "1825";

    /// <summary>The global track settings.</summary>
    public const string GLOBALSETTINGS = "2091";
}

namespace Critterfold;

/// <summary>Build rows of the shared database; no chart slot holds this chart.</summary>
public class BuildChartData : ChartDataObject<BuildDef, BuildChartData>
{
}

public class BuildDef : BaseDef
{
    public string version = "Missing";
    public string chartFolder = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        version = LoadString("Version");
        chartFolder = LoadString("ChartFolder");
    }
}

namespace Critterfold;

/// <summary>A lure: the type of character it attracts and the track object that shows it.</summary>
[ChartColumn("PimboType", ChartColumnType.Int)]
public class AttractorDef : PurchasableDef
{
    protected PimboType _targetType;
    protected string _trackObjectPrefabName = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _targetType = (PimboType)LoadInt("PimboType");
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
    }

    public PimboType TargetType => _targetType;

    public string TrackObjectPrefabName => _trackObjectPrefabName;
}

[ChartSlot("attractorChartData")]
public class AttractorChartData : ChartDataObject<AttractorDef, AttractorChartData> { }

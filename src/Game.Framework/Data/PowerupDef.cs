/*
 * Loads powerup rows: a track object prefab name, a duration, two general floats, a spawn chance
 * and an icon reference. LoadEntry fills the protected fields after the base entry has loaded, and
 * the read-only properties expose them unchanged. PowerupDefDefines holds definition IDs as
 * strings, so code can name a powerup without searching the chart.
 */
namespace Critterfold;

[ChartColumn("Duration", ChartColumnType.Float)]
[ChartColumn("Var1", ChartColumnType.Float)]
[ChartColumn("Var2", ChartColumnType.Float)]
[ChartColumn("SpawnChance", ChartColumnType.Float)]
[ChartRef("IconImageRef", ChartReferenceKind.Row, "ImageChart")]
public class PowerupDef : BaseDef
{
    /// <summary>
    /// "Missing" marks an absent text both before loading and when the column gives no value, so
    /// readers compare with it and not with null.
    /// </summary>
    protected string _trackObjectPrefabName = "Missing";
    protected float _duration;
    protected float _var1;
    protected float _var2;
    protected float _spawnChance;
    protected string _iconDefID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
        _duration = LoadFloat("Duration");
        _var1 = LoadFloat("Var1");
        _var2 = LoadFloat("Var2");
        _spawnChance = LoadFloat("SpawnChance");
        _iconDefID = LoadString("IconImageRef", "Missing");
    }

    public string TrackObjectPrefabName => _trackObjectPrefabName;
    public float Duration => _duration;
    public float Var1 => _var1;
    public float Var2 => _var2;
    public float SpawnChance => _spawnChance;
    public string IconDefID => _iconDefID;
}

[ChartSlot("powerupChartData")]
public class PowerupChartData : ChartDataObject<PowerupDef, PowerupChartData> { }

/// <summary>
/// These texts have to match the definition IDs in the chart data; a changed ID there needs the
/// same change here.
/// </summary>
public static class PowerupDefDefines
{
    public const string MULTIPLIER = "1084";
    public const string SPRINGSHOES = "1085";
    public const string MAGNET = "1086";
    public const string SHIELD = "1087";
    public const string TRACTORBEAM = "1088";
    public const string SPEEDBOOST = "2442";
    public const string EGG = "2703";
}

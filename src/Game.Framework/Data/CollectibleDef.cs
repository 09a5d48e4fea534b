/*
 * Loads collectible entries from a chart, each holding the ID of its icon's image row and a prefab
 * name, both as text. LoadEntry fills the fields and the read-only properties expose them; looking
 * up the image or prefab is left to the caller.
 */
namespace Critterfold;

[ChartRef("IconImageRef", ChartReferenceKind.Row, "ImageChart")]
public class CollectibleDef : BaseDef
{
    /// <summary>
    /// Starts with the same text LoadEntry passes as its default, so the getter is not null before
    /// loading either.
    /// </summary>
    protected string _iconDefID = "Missing";
    protected string _trackObjectPrefabName = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        _iconDefID = LoadString("IconImageRef", "Missing");
        _trackObjectPrefabName = LoadString("TrackObjectPrefabName", "Missing");
    }

    public string IconDefID => _iconDefID;
    public string TrackObjectPrefabName => _trackObjectPrefabName;
}

[ChartSlot("collectibleChartData")]
public class CollectibleChartData : ChartDataObject<CollectibleDef, CollectibleChartData> { }

/// <summary>
/// The compiler copies constants into the assemblies that use them, so changing an ID means
/// rebuilding those too.
/// </summary>
public static class CollectibleDefDefines
{
    public const string ICECREAMSANDWICH = "1031";
    public const string CUPCAKE = "1032";
    public const string CHURRO = "1033";
    public const string SUNDAE = "1034";
    public const string POPCORN = "1035";
    public const string COOKIE = "1036";
    public const string CAKE = "1037";
    public const string VALENTINE = "1040";
    public const string SNOWCONE = "1041";
    public const string FIREWORK = "1042";
    public const string PRESENT = "1043";
    public const string EGG = "1044";
    public const string POPSICLE = "1045";
    public const string PUMPKIN = "1046";
    public const string CORNUCOPIA = "1047";
    public const string ICECREAM = "1048";
    public const string CLOVER = "1049";
}

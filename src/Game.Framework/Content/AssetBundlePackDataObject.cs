namespace Critterfold;

/// <summary>Where a packed bundle's object list lives.</summary>
[Serializable]
public record AssetBundlePackDataEntry
{
    public string packedBundlePath = "";
    public string packBundleObjectPath = "";
}

/// <summary>The packed bundles of a build; a record for bundle building that the game never reads.</summary>
public class AssetBundlePackDataObject : ScriptableObject
{
    public List<AssetBundlePackDataEntry> packedBundleList = new();
}

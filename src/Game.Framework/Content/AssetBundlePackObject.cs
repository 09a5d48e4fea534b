namespace Critterfold;

/// <summary>One object packed into a bundle.</summary>
[Serializable]
public record AssetBundlePackEntry
{
    public string bundlePath = "";
    public GameObject? gameObject;
    public Object? fileObject;
}

/// <summary>The objects packed into one bundle; a record for bundle building that the game never reads.</summary>
public class AssetBundlePackObject : ScriptableObject
{
    public List<AssetBundlePackEntry> objectList = new();
}

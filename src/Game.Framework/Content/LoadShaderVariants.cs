namespace Critterfold;

/// <summary>Warms up the scene's shader-variant collections, in list order, as it is created.</summary>
public class LoadShaderVariants : Behaviour
{
    public List<ShaderVariantCollection?>? _shaderVariantCollections;

    protected override void Awake()
    {
        if (_shaderVariantCollections == null) return;
        foreach (var collection in _shaderVariantCollections)
            if (collection.IsAlive()) collection.WarmUp();
    }
}

/// <summary>Kept for scenes that name it; re-applying shaders has nothing to mend here.</summary>
public class ReApplyShadersHack : Behaviour
{
    public static void ReApplyShaders() { }
}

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

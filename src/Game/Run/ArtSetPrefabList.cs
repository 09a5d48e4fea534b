namespace Critterfold;

/// <summary>One art set's templates: pooled, instantiated one at a time, and the ground materials by ground type.</summary>
public class ArtSetPrefabList : ScriptableObject
{
    public List<FrolixTagObject?> frolixTagObjects = new();
    public List<FrolixTagObject?> nonPooledFrolixTagObjects = new();
    public Material?[] groundMaterials = new Material?[3];
    public string _artSetName = "";

    public string ArtSetName => _artSetName;

    /// <summary>The first present template of that object name, or null.</summary>
    public FrolixTagObject? GetNonPooledObject(string inName)
    {
        foreach (var t in nonPooledFrolixTagObjects)
            if (t.IsAlive() && t!.gameObject.name == inName) return t;
        return null;
    }
}

namespace Critterfold;

/// <summary>Every art set's template list.</summary>
public class ArtSetCollection : ScriptableObject
{
    public List<ArtSetPrefabList?> _artSetPrefabLists = new();

    public List<ArtSetPrefabList?> ArtSetPrefabLists => _artSetPrefabLists;
}

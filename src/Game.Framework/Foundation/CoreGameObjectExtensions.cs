namespace Critterfold;

/// <summary>Helpers on a scene object rather than its transform. Walks run depth-first pre-order and include switched-off objects.</summary>
public static class CoreGameObjectExtensions
{
    /// <summary>Every object of the subtree whose layer is <paramref name="inLayer"/>, or with <paramref name="inExcludeInLayer"/> is not.</summary>
    public static List<GameObject> GetGameObjectsWithLayer(this GameObject inGO, int inLayer, bool inExcludeInLayer = false)
    {
        var list = new List<GameObject>();
        foreach (var t in CoreTransformExtensions.Collect<Transform>(inGO.transform))
            if ((t.gameObject.layer == inLayer) != inExcludeInLayer) list.Add(t.gameObject);
        return list;
    }

    /// <summary>Sets the layer of the object and every descendant, with no range test of its own.</summary>
    public static void SetLayerRecursively(this GameObject inGO, int inLayer)
    {
        inGO.layer = inLayer;
        var t = inGO.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, inLayer);
    }

    /// <summary>Makes <paramref name="inParent"/>'s transform the parent; the world placement stays.</summary>
    public static void SetParent(this GameObject go, GameObject inParent) => go.transform.SetParent(inParent.transform, true);

    public static T GetOrAddComponent<T>(this GameObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();

    public static bool HasComponent<T>(this GameObject go) where T : class => go.GetComponent<T>() != null;

    /// <summary>Destroys the object at the end of the frame; a missing object is let be.</summary>
    public static void SafeDestroy(this GameObject? go)
    {
        if (go.IsAlive()) Object.Destroy(go);
    }

    /// <summary>True for an object that belongs to no scene: no scene at all, build index -1 and not loaded.</summary>
    public static bool IsPrefab(this GameObject inGO)
    {
        var scene = inGO.scene;
        return !scene.IsValid() && scene.buildIndex == -1 && !scene.isLoaded;
    }
}

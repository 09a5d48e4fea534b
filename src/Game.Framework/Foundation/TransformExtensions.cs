namespace Critterfold;

/// <summary>
/// The game's hierarchy helpers: component collectors over a subtree, single-coordinate position
/// setters, and repeats of framework operations (<see cref="CoreTransformExtensions"/>); those that
/// both sets have are called through the class name. Walks are depth-first pre-order and include
/// switched-off objects unless an operation says otherwise.
/// </summary>
public static class TransformExtensions
{
    /// <summary>Lower-case forms already made by <see cref="FastToLower"/>; never emptied.</summary>
    internal static readonly Dictionary<string, string> toLowerDict = new(StringComparer.Ordinal);

    // Lower-cases by the current culture's rules, once per distinct text.
    private static string FastToLower(string inText)
    {
        lock (toLowerDict)
        {
            if (!toLowerDict.TryGetValue(inText, out var lower))
            {
                lower = inText.ToLower(System.Globalization.CultureInfo.CurrentCulture);
                toLowerDict[inText] = lower;
            }
            return lower;
        }
    }

    // ---------------------------------------------------------------- searches

    public static Transform? FindSkinnedMeshObject(this Transform inParent, bool InExcludeParent = false) =>
        CoreTransformExtensions.FindSkinnedMeshObject(inParent, InExcludeParent);

    /// <summary>The skinned mesh renderer of the first node whose name contains the text (ordinal, case-sensitive).</summary>
    public static SkinnedMeshRenderer? FindSkinnedMeshObjectContainingName(this Transform inParent, string inContaining, bool InExcludeParent = false) =>
        CoreTransformExtensions.FindSkinnedMeshObjectContainingName(inParent, inContaining, InExcludeParent)?.gameObject.GetComponent<SkinnedMeshRenderer>();

    /// <summary>The renderer of the first node whose name contains the text (case-sensitive) and that has a renderer of any kind.</summary>
    public static Renderer? FindRendererObjectContainingName(this Transform inParent, string inContaining, bool InExcludeParent = false) =>
        CoreTransformExtensions.FindFirst(inParent, InExcludeParent, static (t, text) =>
            t.name.Contains(text, StringComparison.Ordinal) && t.gameObject.GetComponent<Renderer>() != null, inContaining)
            ?.gameObject.GetComponent<Renderer>();

    public static Transform FindRootParent(this Transform inParent) => CoreTransformExtensions.FindRootParent(inParent);

    /// <summary>Nodes whose lower-cased name contains a lower-cased entry, grouped by entry in array order.</summary>
    public static List<Transform> FindChildrenByName(this Transform inParent, string[] inName)
    {
        var list = new List<Transform>();
        CoreTransformExtensions.FindChildrenByName(inParent, inName, FastToLower, list);
        return list;
    }

    /// <summary>Fills <paramref name="outChildren"/> with the node and its descendants active in the hierarchy whose name contains any entry, ignoring case, in tree order.</summary>
    public static void FindChildrenByName(this Transform inParent, List<Transform> outChildren, string[] inName)
    {
        outChildren.Clear();
        foreach (var t in inParent.GetComponentsInChildren<Transform>(false))
        {
            foreach (var entry in inName)
            {
                if (!CoreSharedUtils.CaseInsensitiveContains(t.name, entry)) continue;
                outChildren.Add(t);
                break;
            }
        }
    }

    // ---------------------------------------------------------------- collectors

    public static List<Transform> GetAllChildTransforms(this Transform inParent) => CoreTransformExtensions.Collect<Transform>(inParent);

    public static List<MeshCollider> GetAllChildMeshColliders(this Transform inParent, bool inVerifyRigidbody = false) =>
        CoreTransformExtensions.GetAllChildMeshColliders(inParent, inVerifyRigidbody);

    public static List<BoxCollider> GetAllChildBoxColliders(this Transform inParent) => CoreTransformExtensions.Collect<BoxCollider>(inParent);

    public static List<SphereCollider> GetAllChildSphereColliders(this Transform inParent) => CoreTransformExtensions.Collect<SphereCollider>(inParent);

    /// <summary>Colliders of any kind, the first of each node.</summary>
    public static List<Collider> GetAllChildColliders(this Transform inParent) => CoreTransformExtensions.Collect<Collider>(inParent);

    /// <summary>The skinned mesh renderers of the subtree (plain mesh renderers are not listed).</summary>
    public static List<SkinnedMeshRenderer> GetAllChildMeshRenderers(this Transform inParent) => CoreTransformExtensions.Collect<SkinnedMeshRenderer>(inParent);

    public static List<Renderer> GetAllChildRenderers(this Transform inParent) => CoreTransformExtensions.Collect<Renderer>(inParent);

    public static List<Animator> GetAllChildAnimators(this Transform inParent) => CoreTransformExtensions.Collect<Animator>(inParent);

    public static List<Animation> GetAllChildAnimations(this Transform inParent) => CoreTransformExtensions.Collect<Animation>(inParent);

    public static List<ParticleSystem> GetAllChildParticleSystems(this Transform inParent) => CoreTransformExtensions.Collect<ParticleSystem>(inParent);

    public static List<MeshFilter> GetAllChildMeshFilters(this Transform inParent) => CoreTransformExtensions.Collect<MeshFilter>(inParent);

    // ---------------------------------------------------------------- subtree setters

    public static void SetAllChildColors(this Transform inParent, string inMatParam, Color inColor, bool inShared = true) =>
        CoreTransformExtensions.SetAllChildColors(inParent, inMatParam, inColor, inShared);

    public static void SplitAllMaterials(this Transform inParent) => CoreTransformExtensions.SplitAllMaterials(inParent);

    public static void SetTexture(this Transform inParent, string inMatParam, Texture2D? inTexture) =>
        CoreTransformExtensions.SetTexture(inParent, inMatParam, inTexture);

    public static void SetAllChildTextures(this Transform inParent, string inMatParam, Texture2D? inTexture) =>
        CoreTransformExtensions.SetAllChildTextures(inParent, inMatParam, inTexture);

    public static void SetAllChildShaders(this Transform inParent, Shader inShader, string? inIgnoreName = null) =>
        CoreTransformExtensions.SetAllChildShaders(inParent, inShader, inIgnoreName);

    public static void SetAllChildShaders(this Transform inParent, string inShader) =>
        CoreTransformExtensions.SetAllChildShaders(inParent, inShader);

    public static void SetAllChildShaderLODs(this Transform inParent, int inLOD, string? inIgnoreName = null) =>
        CoreTransformExtensions.SetAllChildShaderLODs(inParent, inLOD, inIgnoreName);

    public static void SetAllChildShaderColor(this Transform inParent, string inColorName, Color inColor, string? inIgnoreName = null) =>
        CoreTransformExtensions.SetAllChildShaderColor(inParent, inColorName, inColor, inIgnoreName);

    public static void SetAllChildShaderKeywords(this Transform inParent, string[] inEnableKeywords, string[] inDisableKeywords, string? inIgnoreName = null) =>
        CoreTransformExtensions.SetAllChildShaderKeywords(inParent, inEnableKeywords, inDisableKeywords, inIgnoreName);

    public static void ReplaceAllChildShaders(this Transform inParent, string inReplaceShader, string inShader) =>
        CoreTransformExtensions.ReplaceAllChildShaders(inParent, inReplaceShader, inShader);

    public static void SetRecursiveEmission(this Transform inParent, bool inEnabled) =>
        CoreTransformExtensions.SetRecursiveEmission(inParent, inEnabled);

    public static void SetActiveFXRecursively(this Transform inParent, bool active) =>
        CoreTransformExtensions.SetActiveFXRecursively(inParent, active);

    // ---------------------------------------------------------------- placement

    /// <summary>Re-parents, then resets the local placement; the layer stays.</summary>
    public static void SetParentUI(this Transform inTransform, Transform inParent)
    {
        inTransform.SetParent(inParent);
        CoreTransformExtensions.Clear(inTransform);
    }

    public static void SetPositionX(this Transform inTransform, float inValue)
    {
        var p = inTransform.position;
        inTransform.position = new Vector3(inValue, p.Y, p.Z);
    }

    public static void SetPositionY(this Transform inTransform, float inValue)
    {
        var p = inTransform.position;
        inTransform.position = new Vector3(p.X, inValue, p.Z);
    }

    public static void SetPositionZ(this Transform inTransform, float inValue)
    {
        var p = inTransform.position;
        inTransform.position = new Vector3(p.X, p.Y, inValue);
    }

    public static void SetLocalPositionX(this Transform inTransform, float inValue)
    {
        var p = inTransform.localPosition;
        inTransform.localPosition = new Vector3(inValue, p.Y, p.Z);
    }

    public static void SetLocalPositionY(this Transform inTransform, float inValue)
    {
        var p = inTransform.localPosition;
        inTransform.localPosition = new Vector3(p.X, inValue, p.Z);
    }

    public static void SetLocalPositionZ(this Transform inTransform, float inValue)
    {
        var p = inTransform.localPosition;
        inTransform.localPosition = new Vector3(p.X, p.Y, inValue);
    }
}

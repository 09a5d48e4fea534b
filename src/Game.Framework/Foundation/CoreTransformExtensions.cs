namespace Critterfold;

/// <summary>
/// Hierarchy helpers of the framework. A walk visits the node it starts on, then each child's whole
/// subtree in index order; switched-off objects are visited like any other. Operations that the
/// game-level <see cref="TransformExtensions"/> repeats are called through the class name.
/// </summary>
public static class CoreTransformExtensions
{
    /// <summary>Transforms whose materials <see cref="SplitAllMaterialsTracked"/> has split; destroyed ones are purged by it.</summary>
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly List<Transform> splitMaterialsTracked = new();
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    internal static List<Transform> splitMaterialsTracked => HS.splitMaterialsTracked;

    private const string FXName = "FX";

    // ---------------------------------------------------------------- searches

    /// <summary>The first node (walk order) whose name equals or contains <paramref name="inFindName"/>; case is ignored unless asked.</summary>
    public static Transform? FindChildByName(this Transform? inParent, string inFindName, bool inExcludeParent = false,
        bool inExactName = false, bool inCaseSensitive = false)
    {
        if (!inParent.IsAlive()) return null;
        if (!inExcludeParent)
        {
            string name = inParent.name, find = inFindName;
            if (!inCaseSensitive)
            {
                name = CoreSharedUtils.FastToLower(name);
                find = CoreSharedUtils.FastToLower(find);
            }
            bool match = inExactName ? string.Equals(name, find, StringComparison.Ordinal) : name.Contains(find, StringComparison.Ordinal);
            if (match) return inParent;
        }
        for (int i = 0; i < inParent.childCount; i++)
        {
            var found = FindChildByName(inParent.GetChild(i), inFindName, false, inExactName, inCaseSensitive);
            if (found != null) return found;
        }
        return null;
    }

    public static Transform? FindSkinnedMeshObject(this Transform inParent, bool InExcludeParent = false) =>
        FindFirst(inParent, InExcludeParent, static (t, _) => t.gameObject.GetComponent<SkinnedMeshRenderer>() != null, "");

    /// <summary>The first node whose name contains the text (ordinal, case-sensitive) and that has a skinned mesh renderer.</summary>
    public static Transform? FindSkinnedMeshObjectContainingName(this Transform inParent, string inContaining, bool InExcludeParent = false) =>
        FindFirst(inParent, InExcludeParent, static (t, text) =>
            t.name.Contains(text, StringComparison.Ordinal) && t.gameObject.GetComponent<SkinnedMeshRenderer>() != null, inContaining);

    /// <summary>The first component of kind T in walk order, the node's own included.</summary>
    public static T? GetChildComponentOfType<T>(this Transform inTransform) where T : class
    {
        var own = inTransform.gameObject.GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < inTransform.childCount; i++)
        {
            var found = GetChildComponentOfType<T>(inTransform.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    public static Transform FindRootParent(this Transform inParent)
    {
        var t = inParent;
        while (t.parent != null) t = t.parent;
        return t;
    }

    /// <summary>The node or nearest ancestor whose name contains the text, ignoring case; the topmost node is never tested.</summary>
    public static Transform? FindParentContainingName(this Transform? inParent, string inName)
    {
        for (var t = inParent; t != null && t.parent != null; t = t.parent)
            if (CoreSharedUtils.CaseInsensitiveContains(t.name, inName)) return t;
        return null;
    }

    /// <summary>The first T on the node or an ancestor; switched-off objects count.</summary>
    public static T? GetComponentInParentQF<T>(this Transform? inParent) where T : class
    {
        for (var t = inParent; t.IsAlive(); t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- collectors

    public static List<T> GetAllComponentsInChildren<T>(this Transform inParent) where T : class => Collect<T>(inParent);

    public static List<T> GetAllComponentsOfType<T>(this Transform inParent) where T : class => Collect<T>(inParent);

    /// <summary>Every transform of the subtree, the node itself first.</summary>
    public static List<Transform> GetAllChildTransforms(this Transform inParent) => Collect<Transform>(inParent);

    /// <summary>The mesh colliders of the subtree; with <paramref name="inVerifyRigidbody"/> each collider's object without a rigid body gets a kinematic one without gravity.</summary>
    public static List<MeshCollider> GetAllChildMeshColliders(this Transform inParent, bool inVerifyRigidbody = false)
    {
        var list = Collect<MeshCollider>(inParent);
        if (!inVerifyRigidbody) return list;
        foreach (var c in list)
        {
            if (c.gameObject.GetComponent<Rigidbody>() != null) continue;
            var body = c.gameObject.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = true;
        }
        return list;
    }

    /// <summary>Nodes whose lower-cased name contains a lower-cased entry: all matches of the first entry in walk order, then the further ones of the next...</summary>
    public static List<Transform> FindChildrenByName(this Transform? inParent, string[] inName)
    {
        var list = new List<Transform>();
        if (!inParent.IsAlive()) return list;
        FindChildrenByName(inParent, inName, CoreSharedUtils.FastToLower, list);
        return list;
    }

    internal static void FindChildrenByName(Transform inParent, string[] inName, Func<string, string> lower, List<Transform> list)
    {
        foreach (var entry in inName) CollectNameMatches(inParent, lower(entry), lower, list);
    }

    private static void CollectNameMatches(Transform node, string lowerEntry, Func<string, string> lower, List<Transform> list)
    {
        if (lower(node.name).Contains(lowerEntry, StringComparison.Ordinal) && !list.Contains(node)) list.Add(node);
        for (int i = 0; i < node.childCount; i++) CollectNameMatches(node.GetChild(i), lowerEntry, lower, list);
    }

    /// <summary>Every renderer's own materials (copies are made on this read), whose shader name contains <paramref name="inShaderName"/> ignoring case; "" takes all.</summary>
    public static List<Material> GetAllMaterials(this Transform inParent, string inShaderName = "")
    {
        var list = new List<Material>();
        AppendMaterials(inParent, inShaderName, list);
        return list;
    }

    private static void AppendMaterials(Transform node, string shaderName, List<Material> list)
    {
        var r = node.gameObject.GetComponent<Renderer>();
        if (r != null)
        {
            foreach (var m in r.materials)
            {
                // An empty slot holds no material to list.
                if (!m.IsAlive()) continue;
                if (string.IsNullOrEmpty(shaderName) || CoreSharedUtils.CaseInsensitiveContains(m.shader.name, shaderName)) list.Add(m);
            }
        }
        for (int i = 0; i < node.childCount; i++) AppendMaterials(node.GetChild(i), shaderName, list);
    }

    // ---------------------------------------------------------------- subtree setters

    /// <summary>Sets the layer of the node and every descendant; a layer outside 0-31 changes nothing.</summary>
    public static void SetLayer(this Transform InParent, int InLayer)
    {
        if ((uint)InLayer > 31) return;
        Walk(InParent, InLayer, static (t, layer) => t.gameObject.layer = layer);
    }

    /// <summary>Marks the subtree static, leaving out every object with a rigid body and, below the start node, everything under it.</summary>
    public static void SetStatic(this Transform InParent, bool InStatic)
    {
        if (!InStatic) return;
        if (InParent.gameObject.GetComponent<Rigidbody>() == null) InParent.gameObject.isStatic = true;
        MarkChildrenStatic(InParent);
    }

    private static void MarkChildrenStatic(Transform node)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (child.gameObject.GetComponent<Rigidbody>() != null) continue;
            child.gameObject.isStatic = true;
            MarkChildrenStatic(child);
        }
    }

    /// <summary>Sets a colour property on each renderer's shared material, or with <paramref name="inShared"/> false (while playing) on its own copy.</summary>
    public static void SetAllChildColors(this Transform inParent, string inMatParam, Color inColor, bool inShared = true)
    {
        var r = inParent.gameObject.GetComponent<Renderer>();
        if (r != null)
        {
            if (inShared || !Application.isPlaying)
                SetColorIfDifferent(r.sharedMaterial, inMatParam, inColor, inParent.name, " has a null shared material!");
            else
                SetColorIfDifferent(r.material, inMatParam, inColor, inParent.name, " has a null material!");
        }
        for (int i = 0; i < inParent.childCount; i++) SetAllChildColors(inParent.GetChild(i), inMatParam, inColor, inShared);
    }

    private static void SetColorIfDifferent(Material? m, string param, Color color, string objectName, string missing)
    {
        if (!m.IsAlive())
        {
            Dbg.LogError(objectName + missing);
            return;
        }
        if (m.HasProperty(param) && m.GetColor(param) != color) m.SetColor(param, color);
    }

    /// <summary>Gives every renderer of the subtree new copies of its materials, so no two renderers share one.</summary>
    public static void SplitAllMaterials(this Transform inParent) => Walk(inParent, 0, static (t, _) => SplitOwn(t));

    private static void SplitOwn(Transform t)
    {
        var r = t.gameObject.GetComponent<Renderer>();
        if (r == null) return;
        var own = r.materials;
        var copies = new Material?[own.Length];
        for (int i = 0; i < own.Length; i++) copies[i] = own[i] is { } m ? new Material(m) : null;
        r.materials = copies;
    }

    /// <summary><see cref="SplitAllMaterials"/> once per transform.</summary>
    public static void SplitAllMaterialsTracked(this Transform inParent)
    {
        if (splitMaterialsTracked.Contains(inParent)) return;
        SplitOwn(inParent);
        for (int i = 0; i < inParent.childCount; i++) SplitAllMaterials(inParent.GetChild(i));
        splitMaterialsTracked.Add(inParent);
        for (int i = splitMaterialsTracked.Count - 1; i >= 0; i--)
            if (!splitMaterialsTracked[i].IsAlive()) splitMaterialsTracked.RemoveAt(i);
    }

    /// <summary>The node only: sets the texture on its renderer's shared material when that has the property and holds another texture.</summary>
    public static void SetTexture(this Transform inParent, string inMatParam, Texture2D? inTexture)
    {
        var m = SharedMaterialOf(inParent);
        if (m != null && m.HasProperty(inMatParam) && !ReferenceEquals(m.GetTexture(inMatParam), inTexture)) m.SetTexture(inMatParam, inTexture);
    }

    public static void SetAllChildTextures(this Transform inParent, string inMatParam, Texture2D? inTexture) =>
        WalkShared(inParent, null, m => m.SetTexture(inMatParam, inTexture));

    public static void SetAllChildShaders(this Transform inParent, Shader inShader, string? inIgnoreName = null) =>
        WalkShared(inParent, inIgnoreName, m => m.shader = inShader);

    /// <summary>Sets the maximum level of detail of each shared material's shader, which reaches every material on that shader.</summary>
    public static void SetAllChildShaderLODs(this Transform inParent, int inLOD, string? inIgnoreName = null) =>
        WalkShared(inParent, inIgnoreName, m => m.shader.maximumLOD = inLOD);

    public static void SetAllChildShaderColor(this Transform inParent, string inColorName, Color inColor, string? inIgnoreName = null) =>
        WalkShared(inParent, inIgnoreName, m => m.SetColor(inColorName, inColor));

    public static void SetAllChildShaderKeywords(this Transform inParent, string[] inEnableKeywords, string[] inDisableKeywords, string? inIgnoreName = null) =>
        WalkShared(inParent, inIgnoreName, m =>
        {
            foreach (var k in inEnableKeywords) m.EnableKeyword(k);
            foreach (var k in inDisableKeywords) m.DisableKeyword(k);
        });

    public static void SetAllChildMultiShaderKeyword(this Transform inParent, string inEnableKeyword, string inDisableKeyword, string? inIgnoreName = null) =>
        WalkShared(inParent, inIgnoreName, m =>
        {
            m.EnableKeyword(inEnableKeyword);
            m.DisableKeyword(inDisableKeyword);
        });

    public static void SetAllChildMultiShaderQuality(this Transform inParent, AssetQualityLevel inQuality)
    {
        if (inQuality == AssetQualityLevel.High) SetAllChildMultiShaderKeyword(inParent, "HQ_ON", "HQ_OFF", FXName);
        else SetAllChildMultiShaderKeyword(inParent, "HQ_OFF", "HQ_ON", FXName);
    }

    public static void SetAllChildMultiShaderDirty(this Transform inParent, bool inEnabled)
    {
        if (inEnabled) SetAllChildMultiShaderKeyword(inParent, "DIRTY_ON", "DIRTY_OFF", FXName);
        else SetAllChildMultiShaderKeyword(inParent, "DIRTY_OFF", "DIRTY_ON", FXName);
    }

    /// <summary>Puts every shared material of the subtree on the shader of that name; a name the engine does not know changes nothing.</summary>
    public static void SetAllChildShaders(this Transform inParent, string inShader)
    {
        var shader = Shader.Find(inShader);
        if (shader == null) return;
        WalkShared(inParent, null, m => m.shader = shader);
    }

    /// <summary>Moves materials on <paramref name="inReplaceShader"/> to <paramref name="inShader"/>; a node already on the new shader ends the walk below it.</summary>
    public static void ReplaceAllChildShaders(this Transform inParent, string inReplaceShader, string inShader)
    {
        var m = SharedMaterialOf(inParent);
        if (m != null)
        {
            var current = m.shader.name;
            if (current == inReplaceShader)
            {
                // An unknown shader name leaves the material as it is.
                if (Shader.Find(inShader) is { } shader) m.shader = shader;
            }
            else if (current == inShader)
            {
                return;
            }
        }
        for (int i = 0; i < inParent.childCount; i++) ReplaceAllChildShaders(inParent.GetChild(i), inReplaceShader, inShader);
    }

    /// <summary>Switches the emission of every particle system of the subtree.</summary>
    public static void SetRecursiveEmission(this Transform inParent, bool inEnabled) =>
        Walk(inParent, inEnabled, static (t, on) =>
        {
            var ps = t.gameObject.GetComponent<ParticleSystem>();
            if (ps != null) ps.emission.enabled = on;
        });

    /// <summary>Switches every topmost object named exactly "FX" of the subtree; the search stops at each one.</summary>
    public static void SetActiveFXRecursively(this Transform inParent, bool active)
    {
        if (inParent.name == FXName)
        {
            inParent.gameObject.SetActive(active);
            return;
        }
        for (int i = 0; i < inParent.childCount; i++) SetActiveFXRecursively(inParent.GetChild(i), active);
    }

    // ---------------------------------------------------------------- placement

    public static void SetParentAndResetToZero(this Transform inTransform, Transform? inParent)
    {
        inTransform.SetParent(inParent);
        ResetToZero(inTransform);
    }

    public static void ResetToZero(this Transform inTransform)
    {
        inTransform.localPosition = Vector3.Zero;
        inTransform.localRotation = Quaternion.Identity;
        inTransform.localScale = Vector3.One;
    }

    public static void Clear(this Transform inTransform) => ResetToZero(inTransform);

    /// <summary>Re-parents, takes the parent's layer down the whole subtree, then resets the local placement.</summary>
    public static void SetParentUI(this Transform inTransform, Transform inParent)
    {
        inTransform.SetParent(inParent);
        inTransform.gameObject.SetLayerRecursively(inParent.gameObject.layer);
        Clear(inTransform);
    }

    public static float AngleTo(this Transform inTransform, Transform inOther) => AngleTo(inTransform, inOther.position);

    /// <summary>Heading in degrees, in [0, 360), from the position to the transform in the x-y plane: 0 when the position is above, 90 to the left.</summary>
    public static float AngleTo(this Transform inTransform, Vector3 inPosition)
    {
        var p = inTransform.position;
        float dy = p.Y - inPosition.Y, dx = p.X - inPosition.X;
        return (MathF.Atan2(dy, dx) * 57.29578f + 360f + 90f) % 360f;
    }

    // ---------------------------------------------------------------- walks

    internal static List<T> Collect<T>(Transform inParent) where T : class
    {
        // A component sits on one node and each node gives at most one, so a walk cannot list one twice.
        var list = new List<T>();
        AppendFirst(inParent, list);
        return list;
    }

    private static void AppendFirst<T>(Transform node, List<T> list) where T : class
    {
        var c = node.gameObject.GetComponent<T>();
        if (c != null) list.Add(c);
        for (int i = 0; i < node.childCount; i++) AppendFirst(node.GetChild(i), list);
    }

    internal static Transform? FindFirst(Transform node, bool skipSelf, Func<Transform, string, bool> test, string arg)
    {
        if (!skipSelf && test(node, arg)) return node;
        for (int i = 0; i < node.childCount; i++)
        {
            var found = FindFirst(node.GetChild(i), false, test, arg);
            if (found != null) return found;
        }
        return null;
    }

    private static void Walk<TArg>(Transform node, TArg arg, Action<Transform, TArg> action)
    {
        action(node, arg);
        for (int i = 0; i < node.childCount; i++) Walk(node.GetChild(i), arg, action);
    }

    private static Material? SharedMaterialOf(Transform node)
    {
        var m = node.gameObject.GetComponent<Renderer>()?.sharedMaterial;
        return m.IsAlive() ? m : null;
    }

    /// <summary>
    /// Runs the action on the shared material of every renderer that has one. A child whose name contains
    /// <paramref name="ignoreName"/> is skipped with its subtree (the start node is never tested; an empty
    /// text skips every child, null none).
    /// </summary>
    internal static void WalkShared(Transform node, string? ignoreName, Action<Material> action)
    {
        var m = SharedMaterialOf(node);
        if (m != null) action(m);
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (ignoreName != null && child.name.Contains(ignoreName, StringComparison.Ordinal)) continue;
            WalkShared(child, ignoreName, action);
        }
    }
}

using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Critterfold;

/// <summary>Shared framework utilities: engine objects, the scene, loaded assets and sprites.</summary>
public static partial class CoreSharedUtils
{
    public static readonly Vector3 Zero = Vector3.Zero;
    public static readonly Vector3 One = Vector3.One;
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>The quality sub-folder of an image bundle.</summary>
    public enum EImageQuality
    {
        HQ = 0,
        LQ = 1,
    }

    // The running host's values; each host starts from these initialisers.
    private sealed partial class HostStatics
    {
        public Action FullCollect = static () => System.GC.Collect();
        public bool _clearAssets;
        public bool _garbageCollect;
        public Coroutine? _clearAssetsCoroutine;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static bool _clearAssets { get => HS._clearAssets; set => HS._clearAssets = value; }
    private static bool _garbageCollect { get => HS._garbageCollect; set => HS._garbageCollect = value; }
    private static Coroutine? _clearAssetsCoroutine { get => HS._clearAssetsCoroutine; set => HS._clearAssetsCoroutine = value; }

    // Replaced in tests, which count collections instead of paying for them.
    internal static Action FullCollect { get => HS.FullCollect; set => HS.FullCollect = value; }

    private static readonly string[] _uncopiedProperties = { "minVolume", "maxVolume", "rolloffFactor" };

    // ---------------------------------------------------------------- asset clearing

    /// <summary>
    /// Unloads the assets nothing references (and collects garbage when asked). Deferred, the request
    /// is served by one routine on the global routine host at its next step, so any number of
    /// requests in a frame cost one unload and at most one collection.
    /// </summary>
    public static void ClearAssets(bool inGarbageCollect = false, bool inUseGCRCoroutine = true)
    {
        if (!inUseGCRCoroutine)
        {
            Resources.UnloadUnusedAssets();
            if (inGarbageCollect) GC();
            return;
        }
        // A routine whose host has gone would never serve the request: start another.
        if (_clearAssetsCoroutine == null || _clearAssetsCoroutine.isDone)
        {
            var host = GCR.instance;
            _clearAssetsCoroutine = host != null ? host.StartCoroutine(ClearAssetsRoutine()) : null;
        }
        _clearAssets = true;
        if (inGarbageCollect) _garbageCollect = true;
    }

    /// <summary>Forgets the clearing routine and its pending requests; the routine itself goes with its host.</summary>
    public static void StopClearAssetsCoroutine()
    {
        if (_clearAssetsCoroutine == null) return;
        _clearAssetsCoroutine = null;
        _clearAssets = false;
        _garbageCollect = false;
    }

    private static IEnumerator ClearAssetsRoutine()
    {
        while (true)
        {
            if (_clearAssets)
            {
                Resources.UnloadUnusedAssets();
                _clearAssets = false;
            }
            if (_garbageCollect)
            {
                GC();
                _garbageCollect = false;
            }
            yield return null;
        }
    }

    private static void GC() => FullCollect();

    // ---------------------------------------------------------------- instantiation

    public static T Instantiate<T>(T InObject) where T : Object => Instantiate(InObject, Zero, Identity);

    public static T Instantiate<T>(T InObject, Vector3 InPosition, Quaternion InRotation) where T : Object
    {
        if (InObject is null) Dbg.LogError("********* Trying to spawn null object!");
        return Object.Instantiate(InObject!, InPosition, InRotation);
    }

    public static Object Instance(Object InObject) => Instance(InObject, Zero, Identity);

    public static Object Instance(Object InObject, Vector3 InPosition, Quaternion InRotation) =>
        Instantiate(InObject, InPosition, InRotation);

    // ---------------------------------------------------------------- component copying

    /// <summary>
    /// Copies the writable properties (but the sound roll-off ones) and then the fields that the exact
    /// run-time type declares from <paramref name="other"/> into <paramref name="comp"/>; inherited
    /// members stay. Null, copying nothing, when the two are of different types.
    /// </summary>
    public static T? CopyComponent<T>(T comp, T other) where T : Component
    {
        var type = comp.GetType();
        if (type != other.GetType()) return null;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var property in type.GetProperties(declared))
        {
            if (!property.CanWrite || property.GetIndexParameters().Length > 0 || Array.IndexOf(_uncopiedProperties, property.Name) >= 0)
                continue;
            try
            {
                property.SetValue(comp, property.GetValue(other));
            }
            catch (Exception)
            {
                // One property that refuses the value does not stop the copy.
            }
        }
        foreach (var field in type.GetFields(declared))
            field.SetValue(comp, field.GetValue(other));
        return comp;
    }

    public static T? AddComponentCopy<T>(GameObject go, T toAdd) where T : Component =>
        CopyComponent((T)go.AddComponent(typeof(T)), toAdd);

    // ---------------------------------------------------------------- scene queries and activation

    private const HideFlags AnyHideFlag = HideFlags.HideInHierarchy | HideFlags.HideInInspector | HideFlags.DontSaveInEditor |
                                          HideFlags.NotEditable | HideFlags.DontSaveInBuild | HideFlags.DontUnloadUnusedAsset;

    /// <summary>Every loaded object of the type, inactive ones and assets included, that carries no hide flag.</summary>
    public static T[] GetObjectsOfTypeInScene<T>() where T : Object =>
        Object.FindObjectsOfTypeAll<T>().Where(o => !HasFlag(o, AnyHideFlag)).ToArray();

    public static bool HasFlag(Object inObject, HideFlags inFlag) => (inObject.hideFlags & inFlag) != 0;

    /// <summary>Sets the object's own active state when it differs; nothing for a missing object.</summary>
    public static void SetActive(GameObject? obj, bool InActive)
    {
        if (obj.IsAlive() && obj.activeSelf != InActive) obj.SetActive(InActive);
    }

    public static void SetActive(Transform? InTransform, bool InActive)
    {
        if (InTransform.IsAlive()) SetActive(InTransform.gameObject, InActive);
    }

    public static void SetActive(List<Transform> inTransforms, bool InActive)
    {
        foreach (var t in inTransforms) SetActive(t, InActive);
    }

    public static void SetActiveUIGroup(GameObject[] objects, bool inBool)
    {
        foreach (var o in objects) SetActive(o, inBool);
    }

    public static string CurrentEngineSceneName() => SceneManager.GetActiveScene().name;

    public static List<Transform> SortAlphabetically(List<Transform> inTransforms)
    {
        inTransforms.Sort((a, b) => string.Compare(a.name, b.name, CultureInfo.CurrentCulture, CompareOptions.None));
        return inTransforms;
    }

    /// <summary>Destroys every direct child's object at the end of the frame.</summary>
    public static void DestroyChildren(Transform inTransform)
    {
        for (int i = 0; i < inTransform.childCount; i++) Object.Destroy(inTransform.GetChild(i).gameObject);
    }

    /// <summary>Destroys every direct child's object now.</summary>
    public static void DestroyChildrenImmediate(Transform inTransform)
    {
        for (int i = inTransform.childCount - 1; i >= 0; i--) Object.DestroyImmediate(inTransform.GetChild(i).gameObject);
    }

    public static bool IsVisible(List<Renderer> InRenderers)
    {
        foreach (var r in InRenderers)
            if (r.IsAlive() && r.isVisible) return true;
        return false;
    }

    // ---------------------------------------------------------------- sprites by image definition

    /// <summary>
    /// The bundle path of an image: the bundle of its first applying calendar that names one, else its
    /// own; then the language and the quality sub-folders when the image has them. Empty for no image
    /// or one that is not available.
    /// </summary>
    internal static string GetImagePath(ImageDef? inImageDef, EImageQuality inImageQuality)
    {
        if (inImageDef == null || !inImageDef.isAvailable) return "";
        string? path = null;
        var calendars = inImageDef.calendarRefArray;
        var bundles = inImageDef.bundleIDArray;
        for (int i = 0; i < calendars.Count; i++)
        {
            var calendar = CalendarChartData.GetDefWithDefID(calendars[i], false);
            if (calendar is not { IsAvailable: true }) continue;
            if (i < bundles.Count && !string.IsNullOrEmpty(bundles[i]))
            {
                path = bundles[i];
                break;
            }
        }
        path ??= inImageDef.bundleID;
        if (string.IsNullOrEmpty(path)) return path ?? "";
        if (inImageDef.localize) path += "/" + LocalizationChartData.GetCurrentLanguageAbbreviation();
        if (inImageDef.highQualityAndLowQuality) path += inImageQuality == EImageQuality.HQ ? "/HQ" : "/LQ";
        return path;
    }

    /// <summary>Loads the image's sprite for the owner on the global routine host.</summary>
    public static void SetSpriteUsingImageDef(ImageDef? inImageDef, Object inOwner, Action<Sprite?>? inOnComplete)
    {
        var host = GCR.instance;
        if (host != null) host.StartCoroutine(DownloadSpriteUsingImageDef(inImageDef, inOwner, inOnComplete));
    }

    /// <summary>
    /// Releases what the asset cache holds for the owner, waits a frame, loads the image's sprite
    /// through the cache and hands it (or none) to the callback.
    /// </summary>
    public static IEnumerator DownloadSpriteUsingImageDef(ImageDef? inImageDef, Object inOwner, Action<Sprite?>? inOnComplete)
    {
        var path = GetImagePath(inImageDef, EImageQuality.HQ);
        if (path.Length == 0)
        {
            inOnComplete?.Invoke(null);
            yield break;
        }
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        if (!cache.IsAlive())
        {
            // Without the cache nothing can load; the caller still hears that.
            Dbg.LogError("Could not find asset for Image: " + path);
            inOnComplete?.Invoke(null);
            yield break;
        }
        cache.ClearCachedObject(inOwner);
        yield return null;

        Sprite? sprite = null;
        yield return cache.GetCachedObject<Sprite>(path, inOwner, BundleLoadType.LoadAsset, BundleQueue.UI,
            s => sprite = s, AssetQualityLevel.None, "", false);
        if (sprite == null) Dbg.LogError("Could not find asset for Image: " + path);
        inOnComplete?.Invoke(sprite);
    }

    // ---------------------------------------------------------------- disconnect popup

    /// <summary>Asks for the disconnect popup; whatever button closes it resets the core.</summary>
    public static void PopupErrorAndResetCoreWithStrings(string inMessageString, string inTitleString) =>
        CoreMessageManager.SendMessage(CoreEventID.PopupAndCallback,
            new PopupAndCallbackMessage(inMessageString, inTitleString, OnDisconnectPopupClosed));

    public static void PopupErrorAndResetCoreWithLocDefIDs(string inMessageDefID, string inTitleDefID) =>
        PopupErrorAndResetCoreWithStrings(LocalizationChartData.GetString(inMessageDefID), LocalizationChartData.GetString(inTitleDefID));

    private static void OnDisconnectPopupClosed(string inButton) =>
        CoreReset(SplashError.NONE, ErrorCode.DisconnectPopupClosedReset);

    // ---------------------------------------------------------------- geometry

    public static bool WithinDistance(Transform? inTransform, Transform? inOtherTransform, float inDistance)
    {
        if (!inTransform.IsAlive() || !inOtherTransform.IsAlive()) return false;
        return WithinDistance(inTransform.position, inOtherTransform.position, inDistance);
    }

    /// <summary>Strictly closer than the distance.</summary>
    public static bool WithinDistance(Vector3 inPosition, Vector3 inOtherPosition, float inDistance) =>
        Vector3.DistanceSquared(inPosition, inOtherPosition) < inDistance * inDistance;

    public static float GetDistance(Transform inTransform, Transform inOtherTransform) =>
        Vector3.Distance(inTransform.position, inOtherTransform.position);

    public static float GetDistance(Vector3 inPosition, Vector3 inOtherPosition) => Vector3.Distance(inPosition, inOtherPosition);

    /// <summary>The point, in the box's local space, lies strictly within centre ± half size on every axis.</summary>
    public static bool IsInside(Vector3 inPosition, BoxCollider inBoxCollider)
    {
        var d = Vector3.Abs(inBoxCollider.transform.InverseTransformPoint(inPosition) - inBoxCollider.center);
        var half = inBoxCollider.size * 0.5f;
        return d.X < half.X && d.Y < half.Y && d.Z < half.Z;
    }

    /// <summary>The point, in the sphere's local space, is at most the radius from its centre.</summary>
    public static bool IsInside(Vector3 inPosition, SphereCollider inSphereCollider) =>
        Vector3.Distance(inSphereCollider.transform.InverseTransformPoint(inPosition), inSphereCollider.center) <= inSphereCollider.radius;
}

/// <summary>Shared game utilities: engine objects, the scene, materials and textures.</summary>
public static partial class SharedUtils
{
    /// <summary>A camera with four anchors, small to extra large.</summary>
    public sealed record UIAvatarCamera(Camera camera, Transform posS, Transform posM, Transform posL, Transform posXL);

    public static void Unload(Object? InObject)
    {
        if (InObject is null)
        {
            Dbg.LogError("*** Attempting to unload NULL object");
            return;
        }
        Resources.UnloadAsset(InObject);
    }

    public static T Instantiate<T>(T InObject) where T : Object => CoreSharedUtils.Instantiate(InObject);

    public static T Instantiate<T>(T InObject, Vector3 InPosition, Quaternion InRotation) where T : Object =>
        CoreSharedUtils.Instantiate(InObject, InPosition, InRotation);

    public static Object Instance(Object InObject) => CoreSharedUtils.Instance(InObject);

    public static Object Instance(Object InObject, Vector3 InPosition, Quaternion InRotation) =>
        CoreSharedUtils.Instance(InObject, InPosition, InRotation);

    public static void DestroyChildren(Transform inTransform) => CoreSharedUtils.DestroyChildren(inTransform);

    public static bool IsVisible(Renderer[] InRenderers)
    {
        foreach (var r in InRenderers)
            if (r.IsAlive() && r.isVisible) return true;
        return false;
    }

    /// <summary>The parent's renderer (when asked), then its children's, depth first, each once.</summary>
    public static List<Renderer> GetRenderers(Transform inParent, bool IncludeParent)
    {
        var list = new List<Renderer>();
        if (IncludeParent && inParent.GetComponent<Renderer>() is { } own) list.Add(own);
        for (int i = 0; i < inParent.childCount; i++)
            foreach (var r in GetRenderers(inParent.GetChild(i), true))
                list.AddIfAbsent(r);
        return list;
    }

    public static void SetLayer(GameObject inObjectToChange, GameObject inSource, bool inRecursive) =>
        SetLayer(inObjectToChange, inSource.layer, inRecursive);

    public static void SetLayer(GameObject inObjectToChange, int inLayer, bool inRecursive)
    {
        inObjectToChange.layer = inLayer;
        if (!inRecursive) return;
        var t = inObjectToChange.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, inLayer, true);
    }

    public static bool PointOnScreen(Vector3 inPoint) =>
        inPoint.X >= 0f && inPoint.X < Screen.width && inPoint.Y >= 0f && inPoint.Y < Screen.height;

    /// <summary>The rectangle from the matrix applied to its minimum and maximum corners (at z = 1).</summary>
    /// <summary>
    /// A world point in the box's axis-aligned extent (rotation ignored). Each coordinate is drawn one unit
    /// beyond the extent on both sides and clamped, so the faces come up more often than the inside.
    /// </summary>
    public static Vector3 GetRandomPointInBoxCollider(BoxCollider inBoxCollider)
    {
        var t = inBoxCollider.transform;
        var centre = t.position + t.localScale * inBoxCollider.center;
        var half = t.localScale * inBoxCollider.size * 0.5f;
        return new Vector3(Draw(centre.X, half.X), Draw(centre.Y, half.Y), Draw(centre.Z, half.Z));

        static float Draw(float c, float h) => Mathf.Clamp(Critterfold.Engine.Random.Range(c - h - 1f, c + h + 1f), c - h, c + h);
    }

    public static Rect TransformRectWithMatrix(Rect inRect, Matrix4x4 inMatrix)
    {
        var min = Vector3.Transform(new Vector3(inRect.x, inRect.y, 1f), inMatrix);
        var max = Vector3.Transform(new Vector3(inRect.x + inRect.width, inRect.y + inRect.height, 1f), inMatrix);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    // ---------------------------------------------------------------- materials and textures

    /// <summary>Sets the colour when the material has the property and its value differs.</summary>
    public static void SetMatParam(Material? InSharedMaterial, string InMatParam, Color InColor)
    {
        if (!InSharedMaterial.IsAlive() || !InSharedMaterial.HasProperty(InMatParam)) return;
        if (InSharedMaterial.GetColor(InMatParam) != InColor) InSharedMaterial.SetColor(InMatParam, InColor);
    }

    /// <summary>Sets "_Color" of every material instance under the object to the colour definition's primary colour.</summary>
    public static void ChangeColor(GameObject? inObject, string inColorID1)
    {
        if (inObject is null) return;
        var def = ColorDefOrLog(inObject, "ColorDef1 ", inColorID1);
        if (def == null) return;
        ForEachMaterialInstance(inObject, m => SetMatParam(m, "_Color", def.primaryColor));
    }

    /// <summary>The three definitions' primary colours written to "_RedColor", "_GreenColor" and "_BlueColor".</summary>
    public static void ChangeColor(GameObject? inObject, string inColorID1, string inColorID2, string inColorID3)
    {
        if (inObject is null) return;
        var def1 = ColorDefOrLog(inObject, "ColorDef1 ", inColorID1);
        var def2 = ColorDefOrLog(inObject, "ColorDef2 ", inColorID2);
        var def3 = ColorDefOrLog(inObject, "ColorDef3 ", inColorID3);
        if (def1 == null || def2 == null || def3 == null) return;
        ForEachMaterialInstance(inObject, m =>
        {
            SetMatParam(m, "_RedColor", def1.primaryColor);
            SetMatParam(m, "_GreenColor", def2.primaryColor);
            SetMatParam(m, "_BlueColor", def3.primaryColor);
        });
    }

    private static ColorDef? ColorDefOrLog(GameObject inObject, string inLabel, string inColorID)
    {
        var def = ColorChartData.GetDefWithDefID(inColorID);
        if (def == null) Dbg.LogError(inLabel + inColorID + " is NULL for " + inObject.name);
        return def;
    }

    private static void ForEachMaterialInstance(GameObject inObject, Action<Material> inAction)
    {
        foreach (var renderer in inObject.transform.GetAllChildRenderers())
        {
            foreach (var material in renderer.materials)
            {
                if (material.IsAlive()) inAction(material!);
                else Dbg.LogError("sharedMat is NULL for " + inObject.name);
            }
        }
    }

    /// <summary>Replaces a texture already set in that slot by a different one; an empty slot stays empty.</summary>
    public static void SetTexture(Material InMaterial, string InTextureMaram, Texture? InNewTexture)
    {
        if (!InMaterial.HasProperty(InTextureMaram)) return;
        var current = InMaterial.GetTexture(InTextureMaram);
        if (current.IsAlive() && current != InNewTexture) InMaterial.SetTexture(InTextureMaram, InNewTexture);
    }

    /// <summary>A square sprite showing the mesh's UV triangles as white lines on black.</summary>
    public static Sprite GenerateUVSpriteFromMesh(Mesh inMesh, int inResolution)
    {
        var texture = new Texture2D(inResolution, inResolution);
        var pixels = new Color32[inResolution * inResolution];
        Array.Fill(pixels, new Color32(0, 0, 0, 255));
        texture.SetPixels32(pixels);

        var uv = inMesh.uv;
        var triangles = inMesh.triangles;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = uv[triangles[i]] * inResolution;
            var b = uv[triangles[i + 1]] * inResolution;
            var c = uv[triangles[i + 2]] * inResolution;
            DrawLineOnTexture(texture, a, b, Color.white);
            DrawLineOnTexture(texture, b, c, Color.white);
            DrawLineOnTexture(texture, c, a, Color.white);
        }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, inResolution, inResolution), new Vector2(0.5f, 0.5f), inResolution);
    }

    /// <summary>Steps along the line one pixel length at a time, setting each pixel passed, up to the end point's pixel.</summary>
    public static void DrawLineOnTexture(Texture2D inTex, Vector2 inPoint1, Vector2 inPoint2, Color inColor)
    {
        float step = 1f / Vector2.Distance(inPoint1, inPoint2);
        float t = 0f;
        var current = inPoint1;
        while ((int)current.X != (int)inPoint2.X || (int)current.Y != (int)inPoint2.Y)
        {
            current = Vector2.Lerp(inPoint1, inPoint2, MathF.Min(t, 1f));
            t += step;
            inTex.SetPixel((int)current.X, (int)current.Y, inColor);
        }
    }
}

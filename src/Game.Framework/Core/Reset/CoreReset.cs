using System.Collections;
using System.Reflection;

namespace Critterfold;

/// <summary>Marks a static method that <see cref="CoreReset.HandleCoreResetTargets"/> invokes.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class CoreResetTargetAttribute : Attribute
{
}

/// <summary>
/// The soft restart's object: made by <see cref="CoreSharedUtils.CoreReset()"/>, it survives the scene
/// loads it performs and runs the reset sequence as its own routine. The framework's own sequence is
/// not implemented; the game's <see cref="Reset"/> is the one that runs.
/// </summary>
public class CoreReset : Behaviour
{
    private sealed class HostStatics { public CoreReset? value; }

    /// <summary>The running host's reset (a new host starts with none).</summary>
    public static CoreReset? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    public virtual string _name => "Reset Unimplemented";

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            Dbg.LogError("Reset instance already created. Destroyed");
            return;
        }
        if (CoreBase<Core>.IsResetting)
        {
            Destroy(gameObject);
            Dbg.LogError("Already resetting!");
            return;
        }
        Dbg.LogError("Beginning Reset");
        instance = this;
        gameObject.name = _name;
        DontDestroyOnLoad(gameObject);
        CoreBase<Core>.IsResetting = true;
        CoreBase<SplashCore>.IsResetting = true;
        StartCoroutine(ResetCoroutine());
    }

    public virtual IEnumerator ResetCoroutine()
    {
        Debug.LogError("RESET NOT IMPLEMENTED! FIX ME BEFORE LAUNCHING ON IOS OR APPLE COULD FAIL US");
        Application.Quit();
        yield break;
    }

    // ---------------------------------------------------------------- deletion

    /// <summary>The objects a deletion pass leaves alone.</summary>
    public bool IsSkipped(Object? obj)
    {
        if (!obj.IsAlive()) return true;
        var name = obj.name;
        if (name.Contains("(DO NOT DELETE)", StringComparison.Ordinal)) return true;
        if (name == _name) return true;
        if (name.Contains(TweenLibraryName, StringComparison.Ordinal)) return true;
        if (name.Contains("KeyboardSkin", StringComparison.Ordinal)) return true;
        if (name == "ZFB Shutdown") return true;
        if (name.Contains("TamloEmoji-Regular", StringComparison.Ordinal)) return true;
        if (name.Contains("LiberationSans SDF", StringComparison.Ordinal)) return true;
        if (name.Contains("DebugConsoleWindow", StringComparison.Ordinal)) return true;
        if (obj.hideFlags != HideFlags.None || IsUnderHiddenObject(obj)) return true;
        // Chart tables are components here: the object that carries one is kept with it.
        if (obj is ChartDataObject) return true;
        if (obj is GameObject go && go.GetComponent<ChartDataObject>() != null) return true;
        if (obj is Transform t && t.gameObject.GetComponent<ChartDataObject>() != null) return true;
        return false;
    }

    // Flagging an engine-internal object keeps all of it: its components and the objects below it.
    private static bool IsUnderHiddenObject(Object obj)
    {
        var t = obj switch
        {
            GameObject go => go.transform,
            Component c => c.transform,
            _ => null,
        };
        for (; t != null; t = t.parent)
        {
            if (t.gameObject.hideFlags != HideFlags.None || t.hideFlags != HideFlags.None) return true;
        }
        return false;
    }

    /// <summary>The tweening library's name, which a persistent object of its own would carry (ours runs on a frame hook and has none).</summary>
    public const string TweenLibraryName = "TweenManager";

    /// <summary>The objects that pass the skip rules, without duplicates; materials lose their main texture on the way.</summary>
    public List<Object> GetDeleteList(Object[] inObjects)
    {
        var list = new List<Object>();
        foreach (var obj in inObjects)
        {
            if (IsSkipped(obj)) continue;
            if (obj is ParticleSystemRenderer renderer)
            {
                foreach (var m in renderer.sharedMaterials) DeleteMaterial(m);
            }
            if (obj is Material material) DeleteMaterial(material);
            if (!list.Contains(obj)) list.Add(obj);
        }
        return list;
    }

    /// <summary>Deletes the objects that pass the skip rules, last first, then cleans up at once.</summary>
    public void Delete(Object[] inObjects)
    {
        var list = GetDeleteList(inObjects);
        if (list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            if (!obj.IsAlive()) continue;
            switch (obj)
            {
                case GameObject go: Destroy(go); break;
                case Transform t: Destroy(t.gameObject); break;
                case Component c: Destroy(c); break;
                // An asset goes at once, so the clean-up below already sees it gone.
                default: Resources.UnloadAsset(obj); if (obj.IsAlive()) Destroy(obj); break;
            }
        }
        CoreSharedUtils.ClearAssets(true, false);
    }

    /// <summary>Deletes a material's main texture (unless it is skipped) and drops the reference either way.</summary>
    public void DeleteMaterial(Material? inMaterial)
    {
        if (!inMaterial.IsAlive()) return;
        var texture = inMaterial.mainTexture;
        if (texture.IsAlive()) Delete(new Object[] { texture });
        inMaterial.mainTexture = null;
    }

    /// <summary>Invokes every static method marked <see cref="CoreResetTargetAttribute"/>, once per mark.</summary>
    public static void HandleCoreResetTargets()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in CoreSharedUtils.AllUserTypes.Values)
        {
            foreach (var method in type.GetMethods(flags))
            {
                int marks = method.GetCustomAttributes(typeof(CoreResetTargetAttribute), false).Length;
                if (marks == 0 || method.GetParameters().Length != 0 || method.ContainsGenericParameters) continue;
                for (int i = 0; i < marks; i++) method.Invoke(null, null);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>The game's reset: the whole sequence, frame by frame, ending in the splash scene.</summary>
public class Reset : CoreReset
{
    public const string LoadingScene = CoreLoadingManager.LoadingSceneName;
    public const string SplashScene = "Splash";

    public override string _name => "Reset-FrolixTag";

    // Each deletion pass in order; the engine has no render textures, so that pass deletes nothing but keeps
    // its pause, and the sequence keeps its length.
    private static readonly Func<Object[]>[] s_deletions =
    {
        AllLoaded<Material>,
        NoRenderTextures,
        AllLoaded<Texture>,
        AllLoaded<RuntimeAnimatorController>,
        AllLoaded<AnimationClip>,
        AllLoaded<Font>,
        AllLoaded<TextAsset>,
        AllLoaded<ParticleSystemRenderer>,
        AllLoaded<ParticleSystem>,
        AllLoaded<Mesh>,
        AllLoaded<Critterfold.Engine.Audio.AudioMixer>,
        AllLoaded<Critterfold.Engine.Audio.AudioMixerGroup>,
        AllLoaded<CoreAudioRandom>,
        AllLoaded<CoreAudioSource>,
        AllLoaded<Critterfold.Engine.Audio.AudioClip>,
        ActiveTransforms,
        ActiveGameObjects,
        AllLoaded<Behaviour>,
    };

    public static int DeletionCount => s_deletions.Length;

    private static Object[] AllLoaded<T>() where T : Object => Object.FindObjectsOfTypeAll<T>();

    private static Object[] NoRenderTextures() => Array.Empty<Object>();

    private static Object[] ActiveTransforms() => Object.FindObjectsOfType<Transform>();

    private static Object[] ActiveGameObjects() => Object.FindObjectsOfType<GameObject>();

    public IEnumerator Delay()
    {
        yield return null;
        yield return null;
        yield return null;
    }

    private Coroutine Pause() => StartCoroutine(Delay());

    public override IEnumerator ResetCoroutine()
    {
        Time.timeScale = 1f;
        SharedUtils.LoadLevel(LoadingScene);
        CoreBase<Core>.instance?.StopAllCoroutines();
        CoreBase<SplashCore>.instance?.StopAllCoroutines();
        CoreSharedUtils.StopClearAssetsCoroutine();
        GCR.current?.StopAllCoroutines();
        CoreBundleManager.ForceUnloadAllAssetBundles();
        var core = CoreBase<Core>.instance;
        if (core != null)
        {
            core.DeinitManagers();
            Destroy(core.gameObject);
        }
        var splash = CoreBase<SplashCore>.instance;
        if (splash != null)
        {
            splash.DeinitManagers();
            Destroy(splash.gameObject);
        }
        CoreBase<Core>.DestroyDoNotDestroyOnLoadList();
        CoreBase<SplashCore>.DestroyDoNotDestroyOnLoadList();
        yield return Pause();

        CoreBundleManager.ForceUnloadAllAssetBundles();
        yield return Pause();

        CoreSharedUtils.ClearAssets(true, false);
        yield return Pause();

        for (int i = 0; i < s_deletions.Length; i++)
        {
            Delete(s_deletions[i]());
            yield return Pause();
        }

        CoreSharedUtils.ClearAssets(true, false);
        yield return Pause();

        CoreBase<Core>.IsResetting = false;
        CoreBase<SplashCore>.IsResetting = false;
        yield return null;

        SharedUtils.LoadLevel(SplashScene);
        yield return null;

        Destroy(gameObject);
    }
}

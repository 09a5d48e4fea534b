using Critterfold.Engine.Content;

namespace Critterfold.Engine;

/// <summary>
/// Asset memory. Assets are managed objects that the engine holds only weakly, so the runtime's
/// collector reclaims the ones nothing references; unloading the unused ones forgets those and lets
/// engine modules free what they keep for assets (GPU copies) through <see cref="unloadingUnusedAssets"/>.
/// </summary>
public static class Resources
{
    /// <summary>The app's built-in resources: one bundle in the shipped folder, written by the content tool.</summary>
    public const string StoreFileName = "BuiltinResources" + AssetBundle.FileExtension;

    /// <summary>The built-in resource at <paramref name="path"/> (its name in the store, e.g. "UIThemer") as a T, else null.</summary>
    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static Object? Load(string path, Type systemTypeInstance)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var store = Store();
        return store?.LoadAsset(path, systemTypeInstance);
    }

    // Opened once per run on first use; a run without the file has no built-in resources.
    private static AssetBundle? Store()
    {
        var state = ContentState.Current;
        if (state.ResourcesOpened) return state.Resources.IsAlive() ? state.Resources : null;
        state.ResourcesOpened = true;
        var file = Path.Combine(Application.streamingAssetsPath, StoreFileName);
        if (!File.Exists(file)) return null;
        state.Resources = AssetBundle.OpenStore(file);
        return state.Resources;
    }

    private sealed class Listeners { public Action? unloading; }

    /// <summary>Raised by every <see cref="UnloadUnusedAssets"/> of the running host, after the engine's own clean-up.</summary>
    public static event Action? unloadingUnusedAssets
    {
        add { var l = World.Current.Get<Listeners>(); lock (l) l.unloading += value; }
        remove { var l = World.Current.Get<Listeners>(); lock (l) l.unloading -= value; }
    }

    public static void UnloadUnusedAssets()
    {
        World.Current.PruneAssets();
        var handlers = World.Current.Get<Listeners>().unloading;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Releases one asset at once. Scene objects and their components are not assets and are refused.</summary>
    public static void UnloadAsset(Object? assetToUnload)
    {
        if (assetToUnload is null) return;
        if (assetToUnload is GameObject or Component)
        {
            Debug.LogError("UnloadAsset may only be used on individual assets and can not be used on GameObjects or Components: " +
                           assetToUnload.name, assetToUnload);
            return;
        }
        Object.DestroyImmediate(assetToUnload);
    }
}

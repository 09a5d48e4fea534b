namespace Critterfold.Engine;

/// <summary>
/// Asset memory. Assets are managed objects that the engine holds only weakly, so the runtime's
/// collector reclaims the ones nothing references; unloading the unused ones forgets those and lets
/// engine modules free what they keep for assets (GPU copies) through <see cref="unloadingUnusedAssets"/>.
/// </summary>
public static class Resources
{
    /// <summary>Raised by every <see cref="UnloadUnusedAssets"/>, after the engine's own clean-up.</summary>
    public static event Action? unloadingUnusedAssets;

    public static void UnloadUnusedAssets()
    {
        World.Current.PruneAssets();
        var handlers = unloadingUnusedAssets;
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

using System.Collections;

namespace Critterfold;

/// <summary>The run's own small bundles (the tractor-beam craft, the sun particles), each holding one template.</summary>
public static class RunBundles
{
    /// <summary>
    /// Instantiates the template of the bundle at the path and hands it over (null when it did not load).
    /// Content without the bundle (a bare test set) hands nothing over and only warns, naming what is missing.
    /// </summary>
    public static IEnumerator LoadTemplate(string inPath, string inWithout, Action<GameObject?> inLoaded)
    {
        if (!CoreBundleManager.coreInstance.IsAlive() || ManifestChartData.GetDefWithPathAndQualityLevel(inPath, AssetQualityLevel.None, false) == null)
        {
            Dbg.LogWarning("No bundle " + inPath + " in the content; " + inWithout);
            yield break;
        }
        GameObject? loaded = null;
        yield return CoreBundleManager.LoadBundledAsset<GameObject>(inPath, go => loaded = go, BundleLoadType.InstantiateAsset,
            BundleQueue.Default, AssetQualityLevel.None, false, true);
        inLoaded(loaded.IsAlive() ? loaded : null);
    }
}

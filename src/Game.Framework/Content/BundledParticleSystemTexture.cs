using System.Collections;

namespace Critterfold;

/// <summary>Keeps the bundled texture of its path cached while its object lives.</summary>
public class BundledParticleSystemTexture : ManagedBehaviour
{
    public string bundledTexturePath = "";

    public IEnumerator LoadParticleTexture()
    {
        if (string.IsNullOrEmpty(bundledTexturePath)) yield break;
        while (ObjectCacheManager.instance == null)
        {
            if (!this.IsAlive() || !gameObject.IsAlive()) yield break;
            yield return null;
        }
        Texture2D? texture = null;
        yield return ObjectCacheManager.instance.GetCachedObject<Texture2D>(bundledTexturePath, gameObject, BundleLoadType.LoadAsset,
            BundleQueue.Default, t => texture = t, AssetQualityLevel.None);
        if (!this.IsAlive() || !gameObject.IsAlive()) Dbg.LogError("*** BundledParticleSystemTexture no longer exists.");
        else if (texture == null) Dbg.LogError("*** BundledParticleSystemTexture Texture is NULL for " + gameObject.name + " [" + bundledTexturePath + "]");
    }
}

// Temporary: data assets and templates made in code for a bundle path (tests script them in), until every
// test ships its data as bundles; the asset "loads" after the frames the stand-in script gives the path,
// and a template asked to be instantiated arrives as a copy.
using System.Collections;

namespace Critterfold;

internal static class CodeAssetStandIn
{
    public static bool Handles(string inPath) => StandInScript.current.bundledAssets.ContainsKey(inPath);

    public static IEnumerator Load<T>(string inPath, Action<T?>? inCallback, bool inInstantiate = false) where T : Object
    {
        var script = StandInScript.current;
        int frames = script.bundleFrames.GetValueOrDefault(inPath, 1);
        for (int i = 0; i < frames; i++) yield return null;
        var asset = script.bundledAssets[inPath]() as T;
        if (inInstantiate && asset != null) asset = Object.Instantiate(asset, Vector3.Zero, Quaternion.Identity);
        inCallback?.Invoke(asset);
    }
}

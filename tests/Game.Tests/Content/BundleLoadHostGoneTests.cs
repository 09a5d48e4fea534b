using Critterfold.ContentBuild.Bundles.Recipes;

namespace Critterfold.Tests.Content;

/// <summary>A load whose host goes away (a closed screen, a scene change) while its bundle file is still being read.</summary>
public sealed class BundleLoadHostGoneTests
{
    private sealed class LoadHost : Behaviour { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_load_of_the_same_bundle_still_gets_its_asset(bool stoppedNotDestroyed)
    {
        using var t = new BundleManagerTests();
        t.StartWith(new Dictionary<string, string>());
        var row = ManifestChartData.FindRow("android_props_testprop")!;
        File.WriteAllBytes(row.BundleCacheFilePath, BundleManagerTests.PropBytes);

        var host = new GameObject("icon").AddComponent<LoadHost>();
        GameObject? first = null;
        host.StartCoroutine(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, p => first = p));
        // The bundle's file is being read off the main thread when the host goes.
        if (stoppedNotDestroyed) host.StopAllCoroutines();
        else Object.Destroy(host.gameObject);
        t.StepUntilReal(() => false, 0.2);
        Assert.Null(first);

        bool done = false;
        GameObject? second = null;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(CoreBundleManager.LoadBundledAsset<GameObject>(TestPropRecipe.BundlePath, p => second = p),
            () => done = true));
        Assert.True(t.StepUntilReal(() => done, 5), "the second load never ended");
        Assert.NotNull(second);
        Assert.DoesNotContain(t.ErrorLines, e => e.Contains("already open", StringComparison.Ordinal) || e.Contains("Failed loading bundle", StringComparison.Ordinal));
    }
}

/*
 * Checks both orders of closing a bundle and asking it for an asset: the request completes with
 * null either way, but an error line appears only when the bundle was already closed at the time
 * of asking.
 */
using Critterfold.ContentBuild.Bundles;

namespace Critterfold.Tests;

public class BundleCloseTests : BundleTest
{
    [Theory]
    // closed before the asset is asked for, closed after
    [InlineData(true)]
    [InlineData(false)]
    public void An_asset_asked_of_a_bundle_closed_before_its_load_runs_comes_back_empty_and_only_a_late_ask_is_an_error(bool closedFirst)
    {
        if (closedFirst) Log.Expect("The bundle 'android_props_crate' has been unloaded");
        var catalog = new ContentCatalog();
        var props = catalog.Bundle("Props/Crate");
        var prop = props.AssetName("crate.prefab");
        props.AddTemplate(prop, Template("Crate"), "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[props.Id])!;

        if (closedFirst) bundle.Unload(true);
        var request = bundle.LoadAssetAsync<GameObject>(prop);
        // No frame has been stepped since the ask, so the close overtakes a request that is still
        // waiting.
        if (!closedFirst) bundle.Unload(true);
        StepUntilDone(request);

        Assert.Null(request.asset);
        Assert.Equal(closedFirst ? new[] { "The bundle 'android_props_crate' has been unloaded" } : Array.Empty<string>(), Errors);
    }
}

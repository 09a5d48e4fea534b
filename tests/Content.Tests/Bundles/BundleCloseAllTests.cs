using Critterfold.ContentBuild.Bundles;

namespace Critterfold.Tests;

[Collection("Engine statics")]
public class BundleCloseAllTests : BundleTest
{
    [Fact]
    public void Closing_every_bundle_overtakes_the_opens_and_asset_loads_still_pending_and_the_bundle_opens_again_afterwards()
    {
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("UI/Windows/Menu");
        b.AddAsset(b.AssetName("note.txt"), new TextAsset("hello"), "test");
        var path = WriteAll(catalog)[b.Id];

        // The restart closes everything while a load is still reading its file.
        var pending = AssetBundle.LoadFromFileAsync(path);
        AssetBundle.UnloadAllAssetBundles(true);
        StepUntilDone(pending);
        Assert.Null(pending.assetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // Afterwards the same bundle opens, at once and asynchronously alike.
        var reopened = AssetBundle.LoadFromFile(path);
        Assert.Equal("hello", reopened!.LoadAsset<TextAsset>("note")!.text);
        // An asset load asked for just before the close completes empty, without an error line.
        var asset = reopened.LoadAssetAsync<TextAsset>("note");
        AssetBundle.UnloadAllAssetBundles(true);
        StepUntilDone(asset);
        Assert.Null(asset.asset);
        var later = AssetBundle.LoadFromFileAsync(path);
        StepUntilDone(later);
        Assert.NotNull(later.assetBundle);
        Assert.Empty(Errors);
    }
}

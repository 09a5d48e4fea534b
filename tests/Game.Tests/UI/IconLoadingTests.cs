using Critterfold.Engine.Net;
using Critterfold.Engine.UI;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;
using Fault = Critterfold.ContentServer.Fault;
using LoopbackServer = Critterfold.ContentServer.ContentServer;

namespace Critterfold.Tests.UI;

/// <summary>Icons from the image chart through the shared asset cache, and pictures from a web address.</summary>
public sealed class IconLoadingTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();
    private readonly TestBundleManager _bundles;
    private readonly CoreObjectCacheManager _cache;
    private HeadlessHost Host => _f.F.Host;

    public IconLoadingTests()
    {
        _f.WriteShared(Table("ImageChart",
            Row("10", "Both", "Icons/Coin", "0", "1", "", ""),
            Row("11", "Plain", "Icons/Key", "0", "0", "", "")));
        TestBundleManager.WriteManifest(_f);
        _f.Start();
        _bundles = new TestBundleManager(_f);
        _cache = new GameObject("ObjectCacheManager").AddComponent<ObjectCacheManager>();
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = _cache;
    }

    public void Dispose()
    {
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = null;
        _bundles.Dispose();
        _f.Dispose();
    }

    /// <summary>A sprite of the given width at the path; a loaded copy is named after the path with '_' for '/'.</summary>
    private static Sprite SpriteFor(string path, int width = 4)
    {
        var sprite = Sprite.Create(new Texture2D(width, 4), new Rect(0, 0, width, 4), new Vector2(0.5f, 0.5f));
        sprite.name = LoadedName(path);
        return sprite;
    }

    private static string LoadedName(string path) => path.Replace('/', '_');

    /// <summary>Ships a sprite at the path; gives the name its loaded copy has.</summary>
    private static string Bundled(string path)
    {
        TestBundles.Ship(path, SpriteFor(path));
        return LoadedName(path);
    }

    private static readonly string[] MissingRowLines = { "Unable to find manifest def with path: ", "Can't find manifestdef for " };

    /// <summary>Lines of the bundle manager asked for a path nothing ships.</summary>
    private IEnumerable<string> MissingRows => _f.Errors.Where(e => MissingRowLines.Any(e.Contains));

    private static QFImage Image(string name = "Icon") => new GameObject(name, typeof(RectTransform)).AddComponent<QFImage>();

    private Object[] HoldersOf(string path) =>
        _cache.cachedObjects.Where(e => e.bundlePath == path).SelectMany(e => e.gameObjectReferences).ToArray();

    [Fact]
    public void An_image_row_with_two_qualities_loads_its_low_quality_sprite_into_the_image_held_by_the_images_object()
    {
        // Only the low-quality one ships: asking for the other would log its missing row and give no sprite.
        var lq = Bundled("Icons/Coin/LQ");
        var image = Image();
        var got = new List<Sprite?>();
        CoreSharedUtils.SetIconUsingImageDefID("10", image, got.Add);
        Assert.True(Host.StepUntilReal(() => got.Count == 1, 5));
        Assert.Equal(lq, got[0]?.name);
        Assert.Same(got[0], image.sprite);
        Assert.Equal(new Object[] { image.gameObject }, HoldersOf("Icons/Coin/LQ"));
        Assert.Empty(MissingRows);
    }

    [Fact]
    public void A_second_load_releases_the_first_hold_and_the_sprite_that_arrives_last_wins()
    {
        var key = Bundled("Icons/Key");
        var coin = Bundled("Icons/Coin/LQ");
        var image = Image();
        var got = new List<Sprite?>();
        CoreSharedUtils.SetIconUsingImageDefID("11", image, got.Add);
        Assert.True(Host.StepUntilReal(() => got.Count == 1, 5));
        Assert.Equal(key, image.sprite?.name);

        CoreSharedUtils.SetIconUsingImageDefID("10", image, got.Add);
        Assert.Empty(HoldersOf("Icons/Key"));          // released before the new load waits its frame
        Assert.True(Host.StepUntilReal(() => got.Count == 2, 5));
        Assert.Equal(coin, image.sprite?.name);

        // Two loads in flight: the slow one (a download held back) lands last and stays.
        var slow = TestBundles.Hold("Icons/Slow", SpriteFor("Icons/Slow"));
        var fast = Bundled("Icons/Fast");
        var fresh = Image("Fresh");
        var screen = new GameObject("screen").AddComponent<RoutineHost>();
        screen.StartCoroutine(SharedUtils.DownloadIconUsingPath("Icons/Slow", fresh, got.Add, true));
        screen.StartCoroutine(SharedUtils.DownloadIconUsingPath("Icons/Fast", fresh, got.Add, true));
        // Within the held download's own time-out (10 s of game time), or it fails before it is released.
        Assert.True(Host.StepUntilReal(() => got.Count == 3 && slow.Requests == 1, 5, (int)(5f / Host.deltaTime)));
        Assert.Equal(fast, got[2]?.name);
        Assert.Same(got[2], fresh.sprite);
        slow.Release();
        // The released download arrives off the main thread; its stall time counts game time, so frames keep to real time.
        Assert.True(Host.StepUntilInRealTime(() => got.Count == 4, 10));
        Assert.Equal(LoadedName("Icons/Slow"), got[3]?.name);
        Assert.Same(got[3], fresh.sprite);
    }

    [Fact]
    public void Bad_requests_report_no_sprite_and_a_missing_asset_keeps_the_old_picture()
    {
        _f.Log.Expect("Unable to find DefID: 404 on ImageChart");
        _f.Log.Expect("Unable to find manifest def with path: Pimbos/none/Icon");
        _f.Log.Expect("#Bundle#  (Error) Can't find manifestdef for Pimbos/none/Icon");
        _f.Log.Expect("Could not find asset for Image: Pimbos/none/Icon");
        Bundled("Icons/Key");
        var shown = SpriteFor("Shown");
        var image = Image();
        image.sprite = shown;
        var got = new List<Sprite?>();

        // An unknown row and no path: answered at once, nothing asked of the bundles.
        CoreSharedUtils.SetIconUsingImageDefID("404", image, got.Add);
        var routineHost = new GameObject("screen").AddComponent<RoutineHost>();
        routineHost.StartCoroutine(SharedUtils.DownloadIconUsingPath("", image, got.Add, true));
        Assert.Equal(new Sprite?[] { null, null }, got);
        Host.Step(2);
        Assert.Empty(MissingRows);

        // A path with nothing behind it: logged, the image keeps what it showed.
        routineHost.StartCoroutine(SharedUtils.DownloadIconUsingPath("Pimbos/none/Icon", image, got.Add, true));
        Assert.True(Host.StepUntilReal(() => got.Count == 3, 5));
        Assert.Null(got[2]);
        Assert.Same(shown, image.sprite);
        Assert.Equal(1, _f.Count("Could not find asset for Image: Pimbos/none/Icon"));
        Assert.Equal(2, MissingRows.Count());
        Assert.All(MissingRows, l => Assert.EndsWith(" Pimbos/none/Icon", l));

        // The image goes during the frame's wait: its shipped sprite is not loaded, the callback hears none.
        var opens = BundleOpenWatch.Begin();
        var doomed = Image("Doomed");
        routineHost.StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID("11"), doomed,
            CoreSharedUtils.EImageQuality.HQ, got.Add, true));
        Object.DestroyImmediate(doomed.gameObject);
        Assert.True(Host.StepUntilReal(() => got.Count == 4, 5));
        Assert.Null(got[3]);
        Host.Step(3);
        Assert.Empty(_cache.cachedObjects);
        Assert.DoesNotContain("Icons/Key", opens.Opened);
    }

    [Fact]
    public void Sprites_load_through_the_asset_cache_and_release_the_owners_previous_one()
    {
        TestBundles.Ship("Img/A/HQ", SpriteFor("Img/A/HQ", 2));
        TestBundles.Ship("Img/B", SpriteFor("Img/B", 3));
        var owner = new GameObject("icon");
        var got = new List<Sprite?>();

        CoreSharedUtils.SetSpriteUsingImageDef(new ImageDef { bundleID = "Img/A", highQualityAndLowQuality = true }, owner, got.Add);
        Assert.True(Host.StepUntilReal(() => got.Count == 1, 5));
        Assert.Equal((LoadedName("Img/A/HQ"), 2f), (got[0]?.name, got[0]?.rect.width));
        Assert.Equal(new Object[] { owner }, HoldersOf("Img/A/HQ"));

        CoreSharedUtils.SetSpriteUsingImageDef(new ImageDef { bundleID = "Img/B" }, owner, got.Add);
        Assert.True(Host.StepUntilReal(() => got.Count == 2, 5));
        Assert.Equal((LoadedName("Img/B"), 3f), (got[1]?.name, got[1]?.rect.width));
        Assert.Empty(HoldersOf("Img/A/HQ"));
        // Only the two shipped paths were asked for: any other would have logged its missing row.
        Assert.Empty(MissingRows);
    }

    [Fact]
    public void A_bundled_image_fills_itself_from_its_row_and_an_unknown_row_is_logged()
    {
        _f.Log.Expect("Unable to find DefID: 999 on ImageChart");
        _f.Log.Expect("Unable to load Bundled Image! Could not find ImageDef");
        var coin = Bundled("Icons/Coin/HQ");
        var heard = new List<string>();
        var go = new GameObject("Bundled", typeof(RectTransform));
        go.SetActive(false);
        var image = go.AddComponent<QFImage>();
        image.useBundledImage = true;
        image.bundledImageDefID = "10";
        image.onLoadingStarted.AddListener(() => heard.Add("started"));
        image.onLoadingCompleted.AddListener(() => heard.Add("completed " + image.sprite?.name));
        go.SetActive(true);
        Assert.Equal(new[] { "started" }, heard);
        Assert.True(Host.StepUntilReal(() => heard.Count == 2, 5));
        Assert.Equal("completed " + coin, heard[1]);

        var lost = new GameObject("Lost", typeof(RectTransform));
        lost.SetActive(false);
        var other = lost.AddComponent<QFImage>();
        other.useBundledImage = true;
        other.bundledImageDefID = "999";
        lost.SetActive(true);
        Assert.Equal(1, _f.Count("Unable to load Bundled Image! Could not find ImageDef"));
    }

    // ---------------------------------------------------------------- web pictures

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        return t.EncodeToPNG();
    }

    private Sprite? Await(Task<Sprite?> task)
    {
        Assert.True(Host.StepUntilReal(() => task.IsCompleted, 10), "the web icon never finished");
        return task.Result;
    }

    [Fact]
    public void A_web_picture_becomes_a_centred_sprite_of_the_whole_texture_and_bad_answers_give_none()
    {
        _f.Log.Expect("Error donwloading texture from URL! URL:");
        _f.Log.Expect("Got null texture from URL! URL:");
        var root = Directory.CreateTempSubdirectory("icons-").FullName;
        File.WriteAllBytes(Path.Combine(root, "face.png"), Png(6, 3));
        using var server = new LoopbackServer(root);
        WebRequest.transport = new HttpClientTransport();
        var image = Image();

        var sprite = Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "face.png", image, true));
        Assert.NotNull(sprite);
        Assert.Same(sprite, image.sprite);
        Assert.Equal((new Rect(0, 0, 6, 3), 100f), (sprite!.rect, sprite.pixelsPerUnit));
        Assert.Equal(new Vector2(3f, 1.5f), sprite.pivot);

        // Not asked to show it: the image keeps its picture.
        Assert.NotNull(Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "face.png", image, false)));
        Assert.Same(sprite, image.sprite);

        // An error page, a body that is no picture, a picture too large, another scheme: none, each logged.
        server.Script("error.png", Fault.WithStatus(500));
        server.Script("text.png", Fault.WithBody("<html>not found</html>"));
        server.Script("huge.png", Fault.WithBody(Png(CoreSharedUtils.MaxUrlIconSide + 1, 1)));
        Assert.Null(Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "missing.png", image, true)));
        Assert.Null(Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "error.png", image, true)));
        Assert.Null(Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "text.png", image, true)));
        Assert.Null(Await(CoreSharedUtils.SetIconUsingURL(server.BaseURL + "huge.png", image, true)));
        Assert.Null(Await(CoreSharedUtils.SetIconUsingURL("file://" + Path.Combine(root, "face.png"), image, true)));
        Assert.Same(sprite, image.sprite);
        Assert.Equal(3, _f.Count("Error donwloading texture from URL! URL: "));
        Assert.Equal(1, _f.Count("Got null texture from URL! URL: " + server.BaseURL + "text.png"));
        Assert.Equal(1, _f.Count("Got null texture from URL! URL: " + server.BaseURL + "huge.png"));
    }
}

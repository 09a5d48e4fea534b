/*
 * Tests how ObjectCacheManager shares loaded assets between holders and when it lets them go.
 * Start ships sprites, brings up the bundle manager through a BundleManagerTests instance used as
 * a fixture, then creates the cache and starts its CacheRoutine. Ask runs a request as a coroutine
 * and returns a list that its callback fills, and Frames or StepUntilReal step the host so that
 * loads and maintenance can proceed. The tests then compare the cache's entries, their holder
 * lists and the life of the loaded assets.
 */
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Content;

/// <summary>
/// The asset cache over the bundle manager: bundles built by the content tool and served on 127.0.0.1,
/// and code-made assets where only the holders matter. Its maintenance routine runs every stepped frame.
/// </summary>
public sealed class AssetCacheTests : IDisposable
{
    /// <summary>
    /// The manifest row behind TestPropRecipe.BundlePath; it is also the name under which downloads
    /// and open bundles are counted here.
    /// </summary>
    private const string PropDefID = "android_props_testprop";
    /// <summary>
    /// Its constructor already runs a content server and the settings, but no bundle manager exists
    /// until Start calls StartWith.
    /// </summary>
    private readonly BundleManagerTests _b = new();
    /// <summary>
    /// Stays null in the key test, which makes a cache of its own and never calls Start; hence the
    /// null check in Dispose.
    /// </summary>
    private ObjectCacheManager _cache = null!;

    public void Dispose()
    {
        // The cache goes before the bundle manager and the host it works on.
        _cache?.UnsetInstance();
        _b.Dispose();
    }

    /// <summary>Ships a sprite at each path (named after it, '_' for '/'), then starts the manager and the cache.</summary>
    private void Start(params string[] sprites)
    {
        // Sprites must be shipped before StartWith, which is handed the manifest rows that
        // shipping adds; a sprite shipped later would have no row.
        foreach (var path in sprites) TestBundles.Ship(path, SpriteAt(path));
        _b.StartWith(new Dictionary<string, string>(), TestBundles.ManifestRows.ToArray());
        _cache = new GameObject("ObjectCacheManager").AddComponent<ObjectCacheManager>();
        _cache.InitInternal();
        // Without this routine nothing would drop entries whose holders are gone or merge double
        // ones.
        _cache.StartCoroutine(_cache.CacheRoutine());
    }

    private void Frames(int n)
    {
        // The condition is tested before each step, so n = 1 fails once, steps one frame and then
        // succeeds: exactly n frames are stepped.
        int stepped = 0;
        Assert.True(_b.StepUntilReal(() => stepped++ >= n, 10));
    }

    /// <summary>Starts a request on the global host; the list gets what the callback hands over.</summary>
    private List<T?> Ask<T>(string path, Object? holder, string prior = "", bool manual = false, bool withCallback = true) where T : Object
    {
        // An empty list means the callback has not run, a single null that the load ended without
        // an asset. Without a callback the list stays empty, and tests have to watch the entries
        // instead.
        var got = new List<T?>();
        GCR.instance!.StartCoroutine(_cache.GetCachedObject<T>(path, holder, BundleLoadType.LoadAsset, BundleQueue.Default,
            withCallback ? got.Add : null, AssetQualityLevel.None, prior, manual));
        return got;
    }

    /// <summary>
    /// Finds entries by the cache's own key for a Sprite of no set quality, so entries of other
    /// types are not seen. Several can share a key until the maintenance merges them.
    /// </summary>
    private CoreObjectCacheManager.CachedObject[] Entries(string path) =>
        _cache.cachedObjects.Where(e => e.bundleID == _cache.GetStoredBundleID(path, AssetQualityLevel.None, typeof(Sprite))).ToArray();

    private static Sprite SpriteAt(string path)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The name survives the trip through the bundle, which lets a test tell which sprite it
        // got back.
        sprite.name = LoadedName(path);
        return sprite;
    }

    private static string LoadedName(string path) => path.Replace('/', '_');

    private int PropDownloads => _b.Server.Requests.Count(r => r.Path.EndsWith(PropDefID + AssetBundle.FileExtension, StringComparison.Ordinal));

    /// <summary>
    /// One slash goes at each end, so "//Img/A" keeps one of its two, while the doubled slash
    /// inside "Audio/SFX//A" becomes one. Cutting "Critterfold.Engine" off the type name leaves its
    /// dot as the separator, as in ".gameobject"; LevelDef lies outside that namespace and keeps
    /// its full name, with no dot before it.
    /// </summary>
    [Theory]
    [InlineData("/Props/TestProp/", AssetQualityLevel.None, typeof(GameObject), "props/testprop.gameobjectnone")]
    [InlineData("Props/TestProp", AssetQualityLevel.None, typeof(GameObject), "props/testprop.gameobjectnone")]
    [InlineData("Audio/SFX//A", AssetQualityLevel.High, typeof(AudioClip), "audio/sfx/a.audio.audioclipHigh")]
    [InlineData("//Img/A", AssetQualityLevel.Low, typeof(Texture2D), "/img/a.texture2dLow")]
    [InlineData("Charts/Track", AssetQualityLevel.Medium, typeof(LevelDef), "charts/trackcritterfold.leveldefMedium")]
    public void The_key_drops_the_outer_slashes_and_the_engine_namespace_and_keeps_type_and_quality(string path, AssetQualityLevel quality,
        Type type, string key)
    {
        var cache = new GameObject("cache").AddComponent<ObjectCacheManager>();
        // The rows write the quality with a capital for reading; the key itself is lower case
        // throughout.
        Assert.Equal(key.ToLowerInvariant(), cache.GetStoredBundleID(path, quality, type));
    }

    [Fact]
    public void Two_holders_share_one_downloaded_load_the_second_answered_at_once_and_both_gone_drop_the_entry_next_frame()
    {
        Start();
        var first = new GameObject("first");
        var second = new GameObject("second");
        var a = Ask<GameObject>(TestPropRecipe.BundlePath, first);
        Assert.True(_b.StepUntilReal(() => a.Count == 1, 10));
        Assert.NotNull(a[0]);

        // The same key with slashes: a hit in the same call, no second request of the bundle manager.
        var b = Ask<GameObject>("/" + TestPropRecipe.BundlePath + "/", second);
        // No frame is stepped between asking and this check, so the callback must have run inside
        // StartCoroutine.
        Assert.Same(a[0], Assert.Single(b));
        Assert.Equal(1, PropDownloads);
        var entry = Assert.Single(_cache.cachedObjects);
        // Holders are listed in the order they asked.
        Assert.Equal(new Object[] { first, second }, entry.gameObjectReferences);

        Object.DestroyImmediate(first);
        // Destroying a holder does not touch the entry by itself; the next maintenance pass finds
        // it dead and removes it.
        Frames(1);
        Assert.Equal(new Object[] { second }, Assert.Single(_cache.cachedObjects).gameObjectReferences);
        Object.DestroyImmediate(second);
        Frames(1);
        Assert.Empty(_cache.cachedObjects);
        // The loaded asset itself is not destroyed with the entry.
        Assert.True(a[0].IsAlive());
    }

    [Fact]
    public void A_holder_switching_with_its_prior_path_leaves_the_old_entry_which_goes_once_its_last_holder_has_switched()
    {
        Start("Img/Old", "Img/New");
        var h = new GameObject("h");
        var g = new GameObject("g");
        var asked = Ask<Sprite>("Img/Old", h);
        Ask<Sprite>("Img/Old", g);
        Assert.True(_b.StepUntilReal(() => asked.Count == 1, 5));
        // The wait above covers only h's answer; these frames let g's request join the entry too.
        Frames(3);

        // Naming the prior path is what gives up the old entry: h stays alive, so the maintenance
        // would not remove it as a dead holder.
        var first = Ask<Sprite>("Img/New", h, prior: "Img/Old");
        Assert.True(_b.StepUntilReal(() => first.Count == 1, 5));
        Assert.Equal(LoadedName("Img/New"), first[0]?.name);
        // Kept now, because the entry will be gone when the last line checks that its sprite still
        // lives.
        var old = Assert.Single(Entries("Img/Old")).objectReference!;
        Frames(2);
        Assert.Equal(new Object[] { g }, Assert.Single(Entries("Img/Old")).gameObjectReferences);

        var last = Ask<Sprite>("Img/New", g, prior: "Img/Old");
        // The new sprite is already cached for h, so g is answered within the call.
        Assert.Same(first[0], Assert.Single(last));
        Frames(1);
        Assert.Empty(Entries("Img/Old"));
        Assert.Equal(new Object[] { h, g }, Assert.Single(Entries("Img/New")).gameObjectReferences);
        Assert.True(old.IsAlive());
    }

    [Fact]
    public void A_request_without_a_callback_for_a_cached_key_loads_a_second_entry_that_the_maintenance_merges()
    {
        Start("Img/Dup");
        var h1 = new GameObject("h1");
        var h2 = new GameObject("h2");
        var a = Ask<Sprite>("Img/Dup", h1);
        Assert.True(_b.StepUntilReal(() => a.Count == 1, 5));
        // With no callback to answer, the cached entry is not used and the bundle is loaded
        // afresh.
        Ask<Sprite>("Img/Dup", h2, withCallback: false);
        Assert.True(_b.StepUntilReal(() => Entries("Img/Dup").Length == 2, 5));
        // The second entry is a load of its own: the bundle was opened again for it.
        Assert.NotSame(Entries("Img/Dup")[0].objectReference, Entries("Img/Dup")[1].objectReference);

        // The merge keeps the first entry's asset, so h1's sprite stays valid, and adds the second
        // entry's holder after the first.
        Frames(3);
        var merged = Assert.Single(Entries("Img/Dup"));
        Assert.Same(a[0], merged.objectReference);
        Assert.Equal(new Object[] { h1, h2 }, merged.gameObjectReferences);
    }

    [Fact]
    public void Clearing_a_holder_takes_it_from_every_entry_it_holds_and_allocates_nothing()
    {
        string[] paths = { "Img/C1", "Img/C2", "Img/C3" };
        Start(paths);
        GameObject h = new("h"), g = new("g"), other = new("other");
        foreach (var path in paths)
        {
            var got = Ask<Sprite>(path, h);
            Assert.True(_b.StepUntilReal(() => got.Count == 1, 5));
            Ask<Sprite>(path, g);
        }
        // The requests for g were not waited for one by one; clearing may start only once each
        // entry lists both holders.
        Assert.True(_b.StepUntilReal(() => paths.All(p => Entries(p) is [{ gameObjectReferences.Count: 2 }]), 5));
        // A first call with an object that holds nothing, so that one-time allocations fall
        // outside the measured call.
        _cache.ClearCachedObject(other);

        // The counter covers this thread only, so work on other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _cache.ClearCachedObject(h);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        foreach (var path in paths) Assert.Equal(new Object[] { g }, Assert.Single(Entries(path)).gameObjectReferences);
    }

    [Fact]
    public void A_manual_unload_entry_keeps_its_bundle_open_until_its_last_holder_goes_then_closes_it_fully()
    {
        Start();
        var holder = new GameObject("holder");
        var got = Ask<GameObject>(TestPropRecipe.BundlePath, holder, manual: true);
        Assert.True(_b.StepUntilReal(() => got.Count == 1, 10));
        var prop = got[0];
        // Two frames are enough for an ordinary load to close its bundle, so one still open here
        // is open because of the manual flag.
        Frames(2);
        Assert.Contains(PropDefID, CoreBundleManager.LoadedBundles(BundleLoadType.LoadAsset));
        Assert.True(prop.IsAlive());

        // The holder is taken out by call, not destroyed; the entry and its bundle go with the
        // next frame's maintenance.
        _cache.ClearCachedObject(holder);
        Frames(1);
        Assert.Empty(_cache.cachedObjects);
        Assert.DoesNotContain(PropDefID, CoreBundleManager.LoadedBundles(BundleLoadType.LoadAsset));
        // A full unload takes the loaded asset with the bundle.
        Assert.False(prop.IsAlive());
    }

    [Fact]
    public void A_missing_holder_logs_once_and_nothing_else_happens_and_a_failed_load_calls_back_with_nothing_and_caches_nothing()
    {
        _b.Log.Expect("inGameObjectReference is NULL");
        _b.Log.Expect("Unable to find manifest def with path: Props/NoSuchProp");
        _b.Log.Expect("#Bundle#  (Error) Can't find manifestdef for Props/NoSuchProp");
        // Nothing ships at the path: a request that reached the bundle manager would log its missing row.
        Start();
        // A destroyed object is still a non-null reference in C#, so it is tried next to a plain
        // null.
        var dead = new GameObject("dead");
        Object.DestroyImmediate(dead);
        var none = Ask<Sprite>("Img/X", null);
        var gone = Ask<Sprite>("Img/X", dead);
        Frames(2);
        Assert.Empty(none);
        Assert.Empty(gone);
        Assert.DoesNotContain(_b.ErrorLines, e => e.Contains("Img/X", StringComparison.Ordinal));
        // One line for the null holder and one for the destroyed one.
        Assert.Equal(2, _b.ErrorLines.Count(e => e == "inGameObjectReference is NULL"));

        var missing = Ask<GameObject>("Props/NoSuchProp", new GameObject("h"));
        Assert.True(_b.StepUntilReal(() => missing.Count == 1, 5));
        // The callback does run for a failed load, with null, so a caller waiting for it is not
        // left hanging.
        Assert.Null(missing[0]);
        Assert.Empty(_cache.cachedObjects);
    }
}

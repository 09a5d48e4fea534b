/*
 * Checks opening bundles, loading from them and closing them, mostly by writing real bundles
 * through the content tool and comparing one way of reading with another. Helpers build the
 * content: a prop with a level that refers to it, a bundle with many kinds of asset, and a small
 * numbered crate. Tests then open the files synchronously, asynchronously or after a prefetch, and
 * step the host's frames by hand, so they can state in which frame something completes. Waker
 * records callbacks in a static list, and ContentState shows which prefetched reads are held and
 * how many were used.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

/// <summary>Counts its callbacks, so a test sees which objects woke.</summary>
public sealed class Waker : Behaviour
{
    /// <summary>
    /// Shared by all Waker instances and outliving each test, so the test class has to empty it
    /// before use.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string note = "";
    /// <summary>
    /// The note is part of the entry to show that saved fields are already filled in when Awake
    /// runs.
    /// </summary>
    protected override void Awake() => Calls.Add(gameObject.name + ".Awake(" + note + ")");
    protected override void Start() => Calls.Add(gameObject.name + ".Start");
}

public class BundleLoadingTests : BundleTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this clears the calls an
    /// earlier case left behind.
    /// </summary>
    public BundleLoadingTests() => Waker.Calls.Clear();

    /// <summary>
    /// Writes a prop bundle and a level bundle and leaves both open. Only the level bundle is
    /// returned; tests that need the prop bundle pick it out of the list of loaded bundles.
    /// </summary>
    private (AssetBundle bundle, string prop, string scene) PropAndLevel()
    {
        var catalog = new ContentCatalog();
        var props = catalog.Bundle("Props/Barrel");
        var barrel = Template("Barrel");
        barrel.AddComponent<Waker>().note = "barrel";
        Template("Lid", barrel.transform).AddComponent<Waker>();
        var prop = props.AssetName("barrel.prefab");
        props.AddTemplate(prop, barrel, "test");

        var level = catalog.Bundle("/Levels/levels_test");
        var ground = Template("Ground");
        ground.AddComponent<Waker>().note = "ground";
        var holder = Template("Holder");
        // A template the scene holds, as a level's spawner would.
        holder.AddComponent<Kit>().otherTemplate = barrel;
        var scene = level.AssetName("Level_Test.scene");
        level.AddScene(scene, new[] { ground, holder }, "test");
        var files = WriteAll(catalog);
        // Opened ahead of the level, so the barrel's bundle is there when the scene's reference to
        // it has to be resolved.
        AssetBundle.LoadFromFile(files[props.Id]);
        return (AssetBundle.LoadFromFile(files[level.Id])!, prop, scene);
    }

    [Fact]
    public void Open_and_load_asynchronously_give_what_the_synchronous_calls_give()
    {
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Props/Barrel");
        var barrel = Template("Barrel");
        barrel.AddComponent<Kit>().number = 4;
        b.AddTemplate(b.AssetName("barrel.prefab"), barrel, "test");
        b.AddAsset(b.AssetName("note.txt"), new TextAsset("hello"), "test");
        var path = WriteAll(catalog)[b.Id];

        var open = AssetBundle.LoadFromFileAsync(path);
        // Even a small file is not done within the call itself; the result arrives with a stepped
        // frame.
        Assert.False(open.isDone);
        // A headless frame waits for the read, so the open lands in the next frame however busy the machine is.
        Host.Step();
        Assert.True(open.isDone);
        var bundle = open.assetBundle!;
        Assert.Equal(new[] { b.AssetName("barrel.prefab"), b.AssetName("note.txt") }, bundle.GetAllAssetNames());

        var load = bundle.LoadAssetAsync<GameObject>(b.AssetName("barrel.prefab"));
        Assert.False(load.isDone);
        Host.Step();
        Assert.True(load.isDone);
        // Both ways of loading must give the one loaded template, not two copies of it.
        Assert.Same(bundle.LoadAsset<GameObject>(b.AssetName("barrel.prefab")), load.asset);
        Assert.Equal(4, ((GameObject)load.asset!).GetComponent<Kit>()!.number);
        // The wrong type gives nothing; a short name finds the entry.
        Assert.Null(bundle.LoadAsset<Mesh>(b.AssetName("note.txt")));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("note")!.text);
        Assert.Empty(Errors);
    }

    // A template whose material names a texture of the same bundle, a data asset and a scene: every kind an open
    // prepares ahead (documents parsed, pixels decoded) off the main thread.
    private (Dictionary<string, string> files, string id, string prop, string picture, string note) Painted()
    {
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Props/Painted");
        var picture = new Texture2D(3, 2) { name = "stripes", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        // The six pixels all differ, and the second row also varies in alpha, so swapped channels,
        // a flipped row or a lost alpha would change the compared text.
        picture.SetPixels32(new Color32[]
        {
            new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
            new(10, 20, 30, 40), new(50, 60, 70, 80), new(90, 100, 110, 120),
        });
        var mat = new Material(Shader.toon) { name = "painted", color = new Color(0.5f, 0.25f, 1, 1), mainTexture = picture };
        var crate = Template("Crate");
        var kit = crate.AddComponent<Kit>();
        kit.number = 7;
        kit.material = mat;
        kit.loot = new Loot { id = "gem", amount = 3 };
        // The picture is an asset of its own as well as the material's texture. Describe later
        // checks that both routes lead to the same loaded object.
        b.AddAsset(b.AssetName("stripes.png"), picture, "test");
        b.AddAsset(b.AssetName("painted.mat"), mat, "test");
        b.AddTemplate(b.AssetName("crate.prefab"), crate, "test");
        var clip = new AnimationClip { name = "bob", length = 1.5f };
        b.AddAsset(b.AssetName("bob.anim"), clip, "test");
        var chime = AudioClip.Create("chime", 4, 2, 8000);
        // Eight interleaved values for 4 frames of 2 channels.
        chime.SetData(new[] { 0.5f, -0.25f, 0f, 1f, -1f, 0.125f, 0.75f, -0.5f }, 0);
        b.AddAsset(b.AssetName("chime.wav"), chime, "test");
        var ground = Template("PaintedGround");
        ground.AddComponent<Kit>().label = "in the scene";
        b.AddScene(b.AssetName("Level_Painted.scene"), new[] { ground }, "test");
        // The last item, called note, carries the name of the animation clip; Describe loads it as
        // one.
        return (WriteAll(catalog), b.Id, b.AssetName("crate.prefab"), b.AssetName("stripes.png"), b.AssetName("bob.anim"));
    }

    // What a player could tell apart of the painted bundle's assets, read from an open bundle.
    private string Describe(AssetBundle bundle, string prop, string picture, string note)
    {
        var crate = bundle.LoadAsset<GameObject>(prop)!;
        var kit = crate.GetComponent<Kit>()!;
        var texture = (Texture2D)kit.material!.mainTexture!;
        var clip = bundle.LoadAsset<AnimationClip>(note)!;
        var chime = bundle.LoadAsset<AudioClip>("chime")!;
        var samples = new float[chime.samples * chime.channels];
        chime.GetData(samples, 0);
        // The scene is there only after a frame has been stepped, so the search for its ground
        // object has to follow the Step.
        SceneManager.LoadScene("Level_Painted");
        Host.Step();
        var ground = GameObject.Find("PaintedGround")!.GetComponent<Kit>()!;
        // Everything is joined into one text so that two opens can be compared with a single
        // assertion, and a failure shows where they part.
        return string.Join(" | ", kit.number, kit.loot!.id, kit.loot.amount, kit.material.color, texture.width, texture.height,
            texture.filterMode, texture.wrapMode, string.Join(",", texture.GetPixels32()), ReferenceEquals(texture, bundle.LoadAsset<Texture2D>(picture)),
            clip.length, ground.label, chime.channels, chime.frequency, string.Join(",", samples));
    }

    [Fact]
    public void An_asynchronously_opened_bundle_reads_documents_textures_and_scenes_as_a_synchronous_open_does()
    {
        var (files, id, prop, picture, note) = Painted();
        var bundle = AssetBundle.LoadFromFile(files[id])!;
        var expected = Describe(bundle, prop, picture, note);
        // The bundle has to be closed first, because a second open under the same ID is refused
        // while this one is open.
        bundle.Unload(true);

        var open = AssetBundle.LoadFromFileAsync(files[id]);
        StepUntilDone(open);
        Assert.Equal(expected, Describe(open.assetBundle!, prop, picture, note));
        // Two texts could also be equal because both lack the content, so these lines make sure
        // the expected text really holds it. Brackets are removed so that the first pixel matches
        // however its colour is wrapped.
        Assert.Contains("255, 0, 0, 255", expected.Replace("(", "").Replace(")", ""));
        // Follows the order of the joined values: the ground's label, then 2 channels, 8000 Hz and
        // the first sample.
        Assert.Contains("in the scene | 2 | 8000 | 0.5", expected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bundle_read_ahead_has_its_sounds_decoded_on_the_worker_so_the_load_only_wraps_them()
    {
        var (files, id, _, _, _) = Painted();
        AssetBundle.Prefetch(files[id]);
        // Prefetched reads are kept under the full path of the file, so the path is normalised
        // before the lookup.
        var ahead = Critterfold.Engine.Content.ContentState.Current.Prefetched[Path.GetFullPath(files[id])];
        Assert.True(ahead.Wait(TimeSpan.FromSeconds(10)));
        // The prepared results of all entries lie in one mixed list; the chime is the only sound
        // in the bundle.
        var sound = Assert.Single(ahead.Result.prepared!.OfType<AudioDecoder.DecodedSound>());
        Assert.Equal((2, 8000, 8), (sound.Channels, sound.Frequency, sound.Samples.Length));

        var bundle = AssetBundle.LoadFromFile(files[id])!;
        var chime = bundle.LoadAsset<AudioClip>("chime")!;
        var samples = new float[8];
        chime.GetData(samples, 0);
        // Compared without a tolerance, since the clip should hand out the very values the worker
        // decoded.
        Assert.Equal(sound.Samples, samples);
        Assert.Empty(Errors);
    }

    // A crate template holding a number, written where a shipped copy would lie.
    private (string path, string prop) Crate(int number, string folder)
    {
        // Each call uses the same bundle ID and asset names, and the number is the only
        // difference. Callers pass different folders, so writing the second crate does not
        // overwrite the first.
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Props/Crate");
        var crate = Template("Crate");
        crate.AddComponent<Kit>().number = number;
        b.AddTemplate(b.AssetName("crate.prefab"), crate, "test");
        b.AddAsset(b.AssetName("note.txt"), new TextAsset("crate " + number), "test");
        var files = WriteAll(catalog, folder);
        return (files[b.Id], b.AssetName("crate.prefab"));
    }

    /// <summary>
    /// Blocks the test thread without stepping a frame. The read is then finished, yet no frames
    /// have passed since the prefetch, which the tests on settling depend on.
    /// </summary>
    private static void AwaitPrefetch(string path) => Critterfold.Engine.Content.ContentState.Current.Prefetched[Path.GetFullPath(path)].Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Lets one test body cover both ways of opening. The synchronous way steps no frame, the
    /// asynchronous way steps as many as it needs; either gives null when the open fails.
    /// </summary>
    private AssetBundle? Open(string path, bool async)
    {
        if (!async) return AssetBundle.LoadFromFile(path);
        var open = AssetBundle.LoadFromFileAsync(path);
        StepUntilDone(open);
        return open.assetBundle;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_read_ahead_opens_only_when_asked_and_gives_what_a_read_on_the_spot_gives(bool async)
    {
        var (files, id, prop, picture, note) = Painted();
        var plain = AssetBundle.LoadFromFile(files[id])!;
        var expected = Describe(plain, prop, picture, note);
        // Closed so that the ID is free again and the next open cannot lean on what this one
        // loaded.
        plain.Unload(true);

        AssetBundle.Prefetch(files[id]);
        AwaitPrefetch(files[id]);
        // Read ahead is not open: nothing is listed and the scene is not known yet.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var bundle = Open(files[id], async)!;
        // The open takes the prefetched read out of the store, and the counter below shows it was
        // used rather than discarded for a fresh read.
        Assert.Empty(Critterfold.Engine.Content.ContentState.Current.Prefetched);
        Assert.Equal(1, Critterfold.Engine.Content.ContentState.Current.PrefetchesUsed);
        Assert.Equal(expected, Describe(bundle, prop, picture, note));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_changed_after_it_was_read_ahead_opens_as_it_is_now(bool async)
    {
        var (path, prop) = Crate(1, "first");
        AssetBundle.Prefetch(path);
        AwaitPrefetch(path);
        // A download puts a newer copy in its place, of the same size.
        var (newer, _) = Crate(2, "second");
        File.Copy(newer, path, overwrite: true);
        // The size is unchanged, so the write time has to tell the two files apart. Both were
        // written moments ago; moving the time on by 5 seconds makes sure it differs.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));

        var bundle = Open(path, async)!;
        // Zero uses means the outdated read was passed over, and the numbers below come from the
        // file as it is now.
        Assert.Equal(0, Critterfold.Engine.Content.ContentState.Current.PrefetchesUsed);
        Assert.Equal(2, bundle.LoadAsset<GameObject>(prop)!.GetComponent<Kit>()!.number);
        Assert.Equal("crate 2", bundle.LoadAsset<TextAsset>("note")!.text);
        // Taken once: a second open after closing reads the file as usual.
        bundle.Unload(true);
        Assert.Equal(2, Open(path, async)!.LoadAsset<GameObject>(prop)!.GetComponent<Kit>()!.number);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Runs the same steps with and without a replaced file. The unchanged file is complete on
    /// return from the call and counts as one use; the changed one still needs a worker and counts
    /// as none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asynchronous_open_of_a_file_already_read_ahead_is_done_at_once_unless_the_file_changed_since(bool changed)
    {
        var (path, prop) = Crate(1, "first");
        AssetBundle.Prefetch(path);
        AwaitPrefetch(path);
        // A finished read ahead completes an open on the spot only once this many frames have
        // passed since the prefetch; the next test covers the frames before that.
        Host.Step(AssetBundle.PrefetchSettleFrames);
        if (changed)
        {
            var (newer, _) = Crate(2, "second");
            File.Copy(newer, path, overwrite: true);
            File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        }

        var open = AssetBundle.LoadFromFileAsync(path);
        // Nothing is left for a worker: no frame passes before the bundle is there. A changed file is read afresh on one.
        Assert.Equal(!changed, open.isDone);
        StepUntilDone(open);
        Assert.Equal(changed ? 0 : 1, Critterfold.Engine.Content.ContentState.Current.PrefetchesUsed);
        Assert.Equal(changed ? 2 : 1, open.assetBundle!.LoadAsset<GameObject>(prop)!.GetComponent<Kit>()!.number);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both frame counts fall short of the settling time, so the open must wait for a frame
    /// although the worker has finished. The prefetched read is still used, as the counter shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_asynchronous_open_soon_after_its_file_was_read_ahead_lands_in_the_frames_continuations_even_with_the_worker_done(int frames)
    {
        var (path, prop) = Crate(1, "first");
        AssetBundle.Prefetch(path);
        AwaitPrefetch(path);
        Host.Step(frames);

        // On a busy machine the worker would not be done yet, so the headless host does not count on it.
        var open = AssetBundle.LoadFromFileAsync(path);
        Assert.False(open.isDone);
        Host.Step();
        Assert.True(open.isDone);
        Assert.Equal(1, Critterfold.Engine.Content.ContentState.Current.PrefetchesUsed);
        Assert.Equal(1, open.assetBundle!.LoadAsset<GameObject>(prop)!.GetComponent<Kit>()!.number);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_file_read_ahead_fails_its_open_with_the_usual_line()
    {
        var path = Folder["bundles/absent.bnd"];
        Log.Expect("Unable to open bundle '" + path + "': the file does not exist");
        AssetBundle.Prefetch(path);
        AwaitPrefetch(path);
        Assert.Null(AssetBundle.LoadFromFile(path));
        // One line in total: the failed prefetch adds no report of its own to that of the open.
        Assert.Equal(new[] { "Unable to open bundle '" + path + "': the file does not exist" }, Errors);
    }

    // The worker may finish before the host ends (its result waits in the queue) or after (it posts to an ended host).
    [Fact]
    public void An_open_still_on_its_way_when_the_host_ends_gives_back_what_it_prepared_and_never_completes()
    {
        var (files, id, _, _, _) = Painted();
        var open = AssetBundle.LoadFromFileAsync(files[id]);
        // Ends the host without stepping a frame, so the open has had no chance to complete. The
        // base class disposes the host again after the test, so a second Dispose must be harmless.
        Host.Dispose();
        // The worker may still be running when the host ends, so the flag is polled for up to 10
        // seconds instead of being read once.
        Assert.True(SpinWait.SpinUntil(() => open.dropped, TimeSpan.FromSeconds(10)), "the prepared documents were not given back");
        Assert.False(open.isDone);
        Assert.Null(open.assetBundle);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_read_ahead_no_open_took_gives_back_its_documents_when_the_host_ends()
    {
        var (files, id, _, _, _) = Painted();
        // Held in a local so that the same state can still be inspected after the host has ended.
        var content = Critterfold.Engine.Content.ContentState.Current;
        AssetBundle.Prefetch(files[id]);
        var ahead = content.Prefetched[Path.GetFullPath(files[id])];
        Assert.True(ahead.Wait(TimeSpan.FromSeconds(10)));
        var documents = ahead.Result.prepared!.OfType<System.Text.Json.JsonDocument>().ToArray();
        Assert.NotEmpty(documents);
        // Reading the kind would throw on a disposed document, so this shows they are still alive
        // here and that ending the host is what disposes them.
        _ = documents[0].RootElement.ValueKind;

        Host.Dispose();
        Assert.Empty(content.Prefetched);
        Assert.All(documents, d => Assert.Throws<ObjectDisposedException>(() => d.RootElement.ValueKind));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first row is not JSON at all, the second is valid JSON but an array where a document
    /// object is expected, and the third is an unreadable picture. For each, the asynchronous open
    /// must log exactly what the synchronous one logs.
    /// </summary>
    [Theory]
    [InlineData("Template", "bad.prefab", new byte[] { (byte)'{', (byte)'x' }, "bad.prefab' failed: not a readable document")]
    [InlineData("Data", "bad.asset", new byte[] { (byte)'[', (byte)'1', (byte)']' }, "bad.asset' failed: not a content document")]
    [InlineData("Texture2D", "bad.png", new byte[] { 0, 0, 1, 2, 3, 4 }, "Unable to load the asset 'assets/bundledassets/props/damaged/bad.png': ")]
    public void A_damaged_entry_of_an_asynchronously_opened_bundle_is_reported_as_in_a_synchronous_one(string type, string name, byte[] bytes,
        string fault)
    {
        Log.Expect(fault);
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Props/Damaged");
        // Stores the bytes as given under the named type, which is how damaged content gets into a
        // bundle that is otherwise well formed.
        b.AddEncoded(b.AssetName(name), type, bytes, "test");
        var path = WriteAll(catalog)[b.Id];
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset(b.AssetName(name)));
        // Errors is a lazy query over the log, so it has to be copied before Log.Clear empties the
        // entries.
        var expected = Errors.ToArray();
        Assert.Contains(fault, Assert.Single(expected));
        bundle.Unload(true);
        Log.Clear();

        var open = AssetBundle.LoadFromFileAsync(path);
        StepUntilDone(open);
        var load = open.assetBundle!.LoadAssetAsync(b.AssetName(name), typeof(Object));
        Host.Step();
        Assert.True(load.isDone);
        Assert.Null(load.asset);
        Assert.Equal(expected, Errors);
    }

    [Fact]
    public void A_template_never_wakes_and_its_clones_do()
    {
        var (_, prop, _) = PropAndLevel();
        var props = AssetBundle.GetAllLoadedAssetBundles().First(b => b.name == "android_props_barrel");
        var template = props.LoadAsset<GameObject>(prop)!;
        Host.Step(2);
        // Two frames are enough for Awake and Start to have shown up if loading had woken the
        // template.
        Assert.Empty(Waker.Calls);
        Assert.Null(GameObject.Find("Barrel"));

        var clone = Object.Instantiate(template);
        Host.Step();
        // All objects get Awake, parent before child, before any gets Start. Only the cloned root
        // has its name extended, and the lid's brackets are empty because its note was never set.
        Assert.Equal(new[] { "Barrel(Clone).Awake(barrel)", "Lid.Awake()", "Barrel(Clone).Start", "Lid.Start" }, Waker.Calls);
        Assert.Same(clone, GameObject.Find("Barrel(Clone)"));
    }

    [Fact]
    public void A_bundle_kept_for_reopening_hands_what_it_loaded_to_the_next_open_of_the_same_file_only()
    {
        var (_, prop, _) = PropAndLevel();
        var path = Folder["bundles/android_props_barrel.bnd"];
        var props = AssetBundle.GetAllLoadedAssetBundles().First(b => b.name == "android_props_barrel");
        var template = props.LoadAsset<GameObject>(prop)!;
        // Set before the unload, which is when the bundle decides whether to keep its loaded
        // assets for the next open. Unload(false) leaves the template alive so that it can be
        // handed over.
        props.keepLoadsForReopen = true;
        props.Unload(false);

        // The same file again: the template comes back decoded, and this open keeps the setting.
        var again = AssetBundle.LoadFromFile(path)!;
        Assert.Same(template, again.LoadAsset<GameObject>(prop));
        Assert.True(again.keepLoadsForReopen);
        again.Unload(false);

        // Another file under the same ID (a new build of the bundle) loads afresh.
        var catalog = new ContentCatalog();
        var rebuilt = catalog.Bundle("Props/Barrel");
        // Built without a lid, so the child count of 0 below proves the template came from the new
        // file; the kept one has a child.
        rebuilt.AddTemplate(prop, Template("Barrel"), "test");
        // The same ID and the default folder lead to the same path, so this write replaces the
        // file that was open before.
        Assert.Equal(path, WriteAll(catalog)[rebuilt.Id]);
        var third = AssetBundle.LoadFromFile(path)!;
        var fresh = third.LoadAsset<GameObject>(prop)!;
        Assert.NotSame(template, fresh);
        Assert.Equal(0, fresh.transform.childCount);
        Assert.False(third.keepLoadsForReopen);
        // A full unload destroys only what this open loaded. The template from the earlier opens
        // does not belong to it and lives on.
        third.Unload(true);
        Assert.False(fresh.IsAlive());
        Assert.True(template.IsAlive());
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_loaded()
    {
        Log.Expect("The bundle 'android_props_barrel' has been unloaded");
        var (level, prop, _) = PropAndLevel();
        // Only two bundles are open, so the one that is not the level is the prop bundle.
        var props = AssetBundle.GetAllLoadedAssetBundles().First(b => b != level);
        var kept = props.LoadAsset<GameObject>(prop)!;
        props.Unload(false);
        Assert.True(kept.IsAlive());
        // The closed bundle gives null and logs a line, even though the template it loaded earlier
        // is still alive.
        Assert.Null(props.LoadAsset<GameObject>(prop));
        Assert.Equal(new[] { "The bundle 'android_props_barrel' has been unloaded" }, Errors);

        // Reopened, it loads afresh; a full unload destroys the template and its children.
        var again = AssetBundle.LoadFromFile(Folder["bundles/android_props_barrel.bnd"])!;
        var loaded = again.LoadAsset<GameObject>(prop)!;
        Assert.NotSame(kept, loaded);
        var lid = loaded.transform.GetChild(0).gameObject;
        again.Unload(true);
        Assert.False(loaded.IsAlive());
        Assert.False(lid.IsAlive());
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void The_same_bundle_opened_twice_is_refused_while_the_first_is_open()
    {
        Log.Expect("another bundle with the ID 'android_levels_levels_test' is already open");
        var (level, _, _) = PropAndLevel();
        var path = Folder["bundles/android_levels_levels_test.bnd"];
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(new[] { "Unable to open bundle '" + path + "': another bundle with the ID 'android_levels_levels_test' is already open" }, Errors);
        // Closing the first bundle frees its ID, even with its loaded assets kept, and the same
        // file then opens normally.
        level.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void A_level_scene_from_a_bundle_loads_single_and_additive()
    {
        var (level, _, scene) = PropAndLevel();
        Assert.True(level.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { scene }, level.GetAllScenePaths());

        SceneManager.LoadScene("Level_Test");
        Host.Step();
        var active = SceneManager.GetActiveScene();
        Assert.Equal("Level_Test", active.name);
        Assert.Equal(new[] { "Ground", "Holder" }, active.GetRootGameObjects().Select(g => g.name));
        // One entry only: Ground has no Start yet after a single frame, Holder carries no Waker,
        // and the barrel template it refers to stays asleep.
        Assert.Equal(new[] { "Ground.Awake(ground)" }, Waker.Calls);
        // The scene's template reference is the loaded template of the other bundle, still asleep.
        var template = active.GetRootGameObjects()[1].GetComponent<Kit>()!.otherTemplate!;
        Assert.False(template.activeInHierarchy);
        Assert.Equal("Barrel", template.name);

        new GameObject("Keeper");
        var op = SceneManager.LoadSceneAsync("Level_Test", LoadSceneMode.Additive)!;
        Host.Step();
        // An asynchronous scene load takes two frames here: the first leaves it at 0.9, the second
        // finishes it.
        Assert.Equal(0.9f, op.progress);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        // One Waker on the ground of each loaded copy of the scene. The two on the sleeping barrel
        // template are not counted.
        Assert.Equal(2, Object.FindObjectsOfType<Waker>().Length);
        Assert.Empty(Errors);

        // A closed bundle's scenes can no longer be loaded.
        level.Unload(false);
        Assert.False(SceneManager.HasScene("Level_Test"));
    }

    [Fact]
    public void A_faulty_scene_loads_empty_with_its_line()
    {
        Log.Expect("Scene 'x/Broken.scene' failed at 'B': unknown type 'Gone'");
        var path = Folder["broken.bnd"];
        // Root A is valid and comes before the faulty B. The scene must still end up without
        // objects and A's Waker must not wake, so one bad root discards the whole scene and
        // nothing wakes before all of it is built.
        var json = "{\"format\":1,\"kind\":\"scene\",\"roots\":[{\"id\":1,\"name\":\"A\",\"components\":[{\"id\":2,\"type\":\"Critterfold.Tests.Waker\"}]}," +
                   "{\"id\":3,\"name\":\"B\",\"components\":[{\"id\":4,\"type\":\"Gone\"}]}]}";
        File.WriteAllBytes(path, BundleBuilder.WriteContainer("android_broken", new[] { ("x/Broken.scene", "Scene", System.Text.Encoding.UTF8.GetBytes(json)) }));
        AssetBundle.LoadFromFile(path);

        SceneManager.LoadScene("Broken");
        Host.Step();

        Assert.Equal("Broken", SceneManager.GetActiveScene().name);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Empty(Waker.Calls);
        Assert.Equal(new[] { "Scene 'x/Broken.scene' failed at 'B': unknown type 'Gone'" }, Errors);
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_templates_can_name_them()
    {
        var catalog = new ContentCatalog();
        var data = ScriptableObject.CreateInstance<PrefabList>();
        data.title = "override";
        catalog.Resources.AddAsset("FrolixDataOverride", data, "test");
        var shine = new Material(Shader.unlit) { name = "shine" };
        catalog.Resources.AddAsset("Materials/Shine", shine, "test");
        var b = catalog.Bundle("Props/Lamp");
        var lamp = Template("Lamp");
        // The lamp's bundle does not list this material; it is an asset of the built-in store, and
        // the template has to refer to it there.
        lamp.AddComponent<Kit>().material = shine;
        b.AddTemplate(b.AssetName("lamp.prefab"), lamp, "test");
        var files = WriteAll(catalog);
        Directory.CreateDirectory(Application.streamingAssetsPath);
        // Resources reads its store from the streaming assets folder under a fixed name, so the
        // built file has to be copied there before the first Resources.Load.
        File.Copy(files["BuiltinResources"], Path.Combine(Application.streamingAssetsPath, Resources.StoreFileName));

        Assert.Equal("override", Resources.Load<PrefabList>("FrolixDataOverride")!.title);
        // A wrong type and an unknown path both give null quietly; the check for no errors at the
        // end covers them too.
        Assert.Null(Resources.Load<Material>("FrolixDataOverride"));
        Assert.Null(Resources.Load("Nothing/Here"));
        var loaded = AssetBundle.LoadFromFile(files[b.Id])!.LoadAsset<GameObject>(b.AssetName("lamp.prefab"))!;
        // The template must hold the store's own material, not a second one with equal values.
        Assert.Same(Resources.Load<Material>("Materials/Shine"), loaded.GetComponent<Kit>()!.material);
        Assert.Equal(Shader.unlit, loaded.GetComponent<Kit>()!.material!.shader);
        // Closing every bundle leaves the built-in store.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.NotNull(Resources.Load<PrefabList>("FrolixDataOverride"));
        Assert.Empty(Errors);
    }
}

using Critterfold.ContentBuild.Bundles;

namespace Critterfold.Tests;

/// <summary>Counts its callbacks, so a test sees which objects woke.</summary>
public sealed class Waker : Behaviour
{
    public static readonly List<string> Calls = new();
    public string note = "";
    protected override void Awake() => Calls.Add(gameObject.name + ".Awake(" + note + ")");
    protected override void Start() => Calls.Add(gameObject.name + ".Start");
}

public class BundleLoadingTests : BundleTest
{
    public BundleLoadingTests() => Waker.Calls.Clear();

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
        Assert.Same(bundle.LoadAsset<GameObject>(b.AssetName("barrel.prefab")), load.asset);
        Assert.Equal(4, ((GameObject)load.asset!).GetComponent<Kit>()!.number);
        // The wrong type gives nothing; a short name finds the entry.
        Assert.Null(bundle.LoadAsset<Mesh>(b.AssetName("note.txt")));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("note")!.text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_template_never_wakes_and_its_clones_do()
    {
        var (_, prop, _) = PropAndLevel();
        var props = AssetBundle.GetAllLoadedAssetBundles().First(b => b.name == "android_props_barrel");
        var template = props.LoadAsset<GameObject>(prop)!;
        Host.Step(2);
        Assert.Empty(Waker.Calls);
        Assert.Null(GameObject.Find("Barrel"));

        var clone = Object.Instantiate(template);
        Host.Step();
        Assert.Equal(new[] { "Barrel(Clone).Awake(barrel)", "Lid.Awake()", "Barrel(Clone).Start", "Lid.Start" }, Waker.Calls);
        Assert.Same(clone, GameObject.Find("Barrel(Clone)"));
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_loaded()
    {
        Log.Expect("The bundle 'android_props_barrel' has been unloaded");
        var (level, prop, _) = PropAndLevel();
        var props = AssetBundle.GetAllLoadedAssetBundles().First(b => b != level);
        var kept = props.LoadAsset<GameObject>(prop)!;
        props.Unload(false);
        Assert.True(kept.IsAlive());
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
        Assert.Equal(new[] { "Ground.Awake(ground)" }, Waker.Calls);
        // The scene's template reference is the loaded template of the other bundle, still asleep.
        var template = active.GetRootGameObjects()[1].GetComponent<Kit>()!.otherTemplate!;
        Assert.False(template.activeInHierarchy);
        Assert.Equal("Barrel", template.name);

        new GameObject("Keeper");
        var op = SceneManager.LoadSceneAsync("Level_Test", LoadSceneMode.Additive)!;
        Host.Step();
        Assert.Equal(0.9f, op.progress);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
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
        lamp.AddComponent<Kit>().material = shine;
        b.AddTemplate(b.AssetName("lamp.prefab"), lamp, "test");
        var files = WriteAll(catalog);
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.Copy(files["BuiltinResources"], Path.Combine(Application.streamingAssetsPath, Resources.StoreFileName));

        Assert.Equal("override", Resources.Load<PrefabList>("FrolixDataOverride")!.title);
        Assert.Null(Resources.Load<Material>("FrolixDataOverride"));
        Assert.Null(Resources.Load("Nothing/Here"));
        var loaded = AssetBundle.LoadFromFile(files[b.Id])!.LoadAsset<GameObject>(b.AssetName("lamp.prefab"))!;
        Assert.Same(Resources.Load<Material>("Materials/Shine"), loaded.GetComponent<Kit>()!.material);
        Assert.Equal(Shader.unlit, loaded.GetComponent<Kit>()!.material!.shader);
        // Closing every bundle leaves the built-in store.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.NotNull(Resources.Load<PrefabList>("FrolixDataOverride"));
        Assert.Empty(Errors);
    }
}

using System.Text.RegularExpressions;
using Critterfold.ContentBuild;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

public class BundlesStepTests : BundleTest
{
    private static readonly IEnumerable<string> ShopBundles =
        new[] { "shop", "attractorselection", "vehicleselection", "pirateshipupsell" }.Select(w => "android_ui_windows_ui_window_" + w + ".bnd")
            .Concat(new[] { "vehicle_cruiser", "vehicle_copcar", "vehicle_melon" }.Concat(new[] { "apple", "starcookie", "fishsnack", "shinygear" }
                .SelectMany(l => new[] { "lure_" + l, "lure_" + l + "_pack" })).Select(i => "android_ui_icons_" + i + ".bnd"))
            .Concat(new[] { "android_ui_icons_currency_key_hq.bnd", "android_ui_icons_currency_key_lq.bnd" });

    [Fact]
    public void Running_the_step_twice_gives_identical_bytes()
    {
        var first = BundlesStep.Run(Folder["one"]);
        var second = BundlesStep.Run(Folder["two"]);

        Assert.Equal(new[] { "android_props_testprop.bnd", "android_levels_levels_mainmenu.bnd", "android_levels_levels_hub.bnd",
            "android_lulo.bnd", "android_ui_windows_ui_window_okpopup.bnd",
            "android_ui_windows_ui_window_yesnopopup.bnd", "android_ui_windows_ui_window_info.bnd", "android_ui_windows_ui_window_keyvideoinfo.bnd",
            "android_ui_windows_ui_window_simulatedadvert.bnd", "android_run_ufo.bnd",
            "android_ui_windows_ui_window_gameplayhud.bnd", "android_ui_windows_ui_window_pause.bnd", "android_ui_windows_ui_window_saveme.bnd",
            "android_ui_windows_ui_window_pouncetutorial.bnd", "android_ui_windows_ui_window_countdown.bnd",
            "android_ui_windows_ui_window_main.bnd", "android_ui_windows_ui_window_temptutorial.bnd", "android_ui_windows_ui_window_parentchallenge.bnd",
            "android_ui_windows_ui_window_currencypanel.bnd", "android_ui_windows_ui_window_cantafford.bnd", "android_ui_windows_ui_window_mainmenusettings.bnd",
            }.Concat(new[] { "suns", "pizza", "keys" }.SelectMany(c => new[] { "en", "fr", "de", "es", "pt", "ru" }.Select(l => "android_ui_icons_notenough_" + c + "_" + l + ".bnd")))
            .Concat(new[] { "android_ui_windows_ui_window_loadingscrim.bnd", "android_ui_windows_ui_window_objectivenotification.bnd", "android_ui_windows_ui_window_gift.bnd" })
            .Append("android_ui_windows_ui_window_daycaremenu.bnd")
            .Concat(new[] { "android_ui_windows_ui_window_pimboselection.bnd", "android_ui_icons_rarity_rare.bnd", "android_ui_icons_rarity_superrare.bnd" })
            .Concat(new[] { "sun", "sun_winter", "pizzaslice" }.SelectMany(c => new[] { "hq", "lq" }.Select(q => "android_ui_icons_currency_" + c + "_" + q + ".bnd")))
            .Concat(Critterfold.ContentBuild.Bundles.Recipes.Windows.ChartIconsRecipe.Icons.Select(i => "android_" + i.BundleID.Replace('/', '_') + ".bnd"))
            .Concat(Critterfold.ContentBuild.Bundles.Recipes.Windows.ChartIconsRecipe.Languages.Select(l => "android_ui_images_test_" + l + ".bnd"))
            .Concat(new[] { "android_ui_windows_ui_window_treasure.bnd", "android_ui_windows_ui_window_keyiapinfo.bnd" })
            .Concat(new[] { "currency_pileofsuns_hq", "currency_pileofsuns_lq", "currency_pileofpizza_hq", "currency_pileofpizza_lq", "currency_keyring_hq",
                "currency_keyring_lq", "lure_generic", "vehicle_generic", "outfit_generic" }.Select(b => "android_ui_icons_" + b + ".bnd"))
            .Append("android_ui_windows_ui_window_entercode.bnd")
            .Concat(new[] { "gameover", "pimbocaptureresults", "pimbocertificate", "attractortutorial" }.Select(w => "android_ui_windows_ui_window_" + w + ".bnd"))
            .Concat(ShopBundles)
            .Concat(new[] { "dailymissions", "achievements", "journeymap", "journeyinfo" }.Select(w => "android_ui_windows_ui_window_" + w + ".bnd"))
            .Append(Resources.StoreFileName),
            first.Select(Path.GetFileName));
        Assert.Equal(first.Select(Path.GetFileName), second.Select(Path.GetFileName));
        foreach (var (a, b) in first.Zip(second)) Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }

    [Fact]
    public void The_prop_opens_with_its_mesh_material_and_collider_and_the_level_loads_single_and_additive()
    {
        ProvideManagers(typeof(PlatformManager));
        // The sleeping companion asks the game's bundle manager for its model, which this bare host lacks.
        Log.Expect(new Regex("^(No bundle manager to load Lulo|" + Regex.Escape(DaycareLuloController.SpawnFailedLog) + ")$"));
        var written = BundlesStep.Run(Folder["out"]);
        var props = AssetBundle.LoadFromFile(written[0])!;
        var prop = props.LoadAsset<GameObject>(props.GetAllAssetNames()[0])!;
        Assert.Equal("TestProp", prop.name);
        Assert.Equal(24, prop.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Equal(Shader.toon, prop.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
        Assert.Equal(new Vector3(1.6f, 1.2f, 1.2f), prop.GetComponent<BoxCollider>()!.size);

        var level = AssetBundle.LoadFromFile(written[2])!;
        Assert.Equal("assets/bundledassets/levels/levels_hub/Hub.scene", level.GetAllScenePaths().Single());
        var single = SceneManager.LoadSceneAsync(HubLevelRecipe.SceneName)!;
        StepUntilDone(single);
        Assert.Equal(new[] { "Daycare", "Main Camera", "Sun" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.True(GameObject.Find("Daycare")!.activeInHierarchy);

        var additive = SceneManager.LoadSceneAsync(HubLevelRecipe.SceneName, LoadSceneMode.Additive)!;
        StepUntilDone(additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal(2, Object.FindObjectsOfType<Light>().Length);
    }

    [Fact]
    public void Every_bundle_is_named_after_the_folder_of_its_main_asset()
    {
        // The built-in store names its entries by resource path instead.
        foreach (var path in BundlesStep.Run(Folder["ids"]).Where(p => Path.GetFileName(p) != Resources.StoreFileName))
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var main = bundle.GetAllAssetNames()[0];
            Assert.StartsWith("assets/bundledassets/", main);
            var folder = Path.GetDirectoryName(main["assets/bundledassets/".Length..])!.Replace('/', '_');
            Assert.Equal(bundle.name, "android_" + folder);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), bundle.name);
        }
    }

    private sealed class Faulty : IContentRecipe
    {
        public string Name => "Faulty";

        public void Build(ContentCatalog catalog)
        {
            var b = catalog.Bundle("Props/Faulty");
            var other = TemplateObjects.Create("Other");
            var deep = TemplateObjects.Create("Deep", other.transform).AddComponent<Kit>();
            b.AddTemplate(b.AssetName("other.prefab"), other, Name);
            var root = TemplateObjects.Create("Root");
            TemplateObjects.Create("Arm", root.transform).AddComponent<Kit>().otherKit = deep;
            b.AddTemplate(b.AssetName("root.prefab"), root, Name);
        }
    }

    [Fact]
    public void A_tree_that_cannot_be_written_names_the_recipe_the_object_and_the_field()
    {
        var e = Assert.Throws<ContentWriteException>(() => BundlesStep.Run(Folder["bad"], recipes: new[] { new Faulty() }));
        Assert.Equal("Recipe 'Faulty': template 'assets/bundledassets/props/faulty/root.prefab' at 'Root/Arm', field 'Kit.otherKit': " +
                     "the reference to the component 'Deep' points inside another asset; only whole assets can be named", e.Message);
        Assert.False(Directory.Exists(Folder["bad"]) && Directory.EnumerateFiles(Folder["bad"]).Any());
    }

    [Fact]
    public void The_command_line_step_writes_the_bundles_and_refuses_unknown_options()
    {
        Assert.Equal(0, Program.Main(new[] { "bundles", "--out", Folder["cli"] }));
        Assert.True(File.Exists(Path.Combine(Folder["cli"], "android_props_testprop.bnd")));
        Assert.Equal(2, Program.Main(new[] { "bundles", "--shipped", Folder["cli"] }));
    }
}

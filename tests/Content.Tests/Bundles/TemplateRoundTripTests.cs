/*
 * Writes object trees and data assets into content bundles, loads them again and checks that
 * nothing was lost or changed. BuildCrate supplies a tree whose Kit component has a field of many
 * kinds, set to values that are easy to lose. The tests add it to a catalog, write the files, and
 * compare the Describe result of the source with that of the loaded copy. References are then
 * checked by identity, since two equal copies could describe alike. A last test demands the same
 * bytes from two separate builds.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>
/// The values have a gap and a negative number, so an enum saved by its position would come back
/// wrong: Cross stands third but is -2.
/// </summary>
public enum Mood { Calm = 0, Busy = 3, Cross = -2 }

/// <summary>
/// Saved as part of its owner. The type holds itself through inner, so writing has to stop at a
/// null; BuildCrate nests it one level deep.
/// </summary>
[Serializable]
public sealed class Loot
{
    public string id = "";
    public int amount;
    public List<float> weights = new();
    public Loot? inner;
}

[Serializable]
public struct Span2
{
    public float from, to;
}

/// <summary>A component with a saved field of every kind the template format carries.</summary>
public sealed class Kit : Behaviour
{
    public int number;
    public long big;
    public byte small;
    public uint unsigned;
    public bool flag;
    public float ratio;
    public double precise;
    public string label = "start";
    /// <summary>
    /// Starts non-null and BuildCrate clears it, so a null that was skipped in writing would leave
    /// "set" in the copy.
    /// </summary>
    public string? nothing = "set";
    public char letter;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color32 tint32;
    public Span2 span;
    public Loot? loot;
    public int[] numbers = Array.Empty<int>();
    public List<string> words = new();
    public List<Loot> loots = new();
    public Kit? inside;
    public GameObject? insideObject;
    public Transform? insideTransform;
    public Kit[] kits = Array.Empty<Kit>();
    public Mesh? mesh;
    public Material? material;
    public GameObject? otherTemplate;
    public Kit? otherKit;
    public Texture2D? white;
    /// <summary>
    /// Private, and saved only because of the attribute; Hidden lets the tests set it and read it
    /// back.
    /// </summary>
    [SerializeField] private int _hidden;
    public int notSavedReadonlyCopy => _hidden;
    /// <summary>
    /// BuildCrate sets this to 6, yet a loaded clone must show 5, the value of the initialiser.
    /// </summary>
    [NonSerialized] public int skipped = 5;

    public int Hidden { get => _hidden; set => _hidden = value; }
}

public class TemplateRoundTripTests : BundleTest
{
    private static Mesh Tri(string name) =>
        new() { name = name, vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 2 } };

    /// <summary>A tree with every field kind, references in and out of the tree, a nested template, a disabled component and an inactive child.</summary>
    private static (GameObject root, GameObject nested, Mesh mesh, Material mat) BuildCrate()
    {
        // The coin is not a child of the crate and is reached only through otherTemplate and
        // otherKit; the latter points at a component on the coin's child, not on its root.
        var nested = Template("Coin");
        var coinChild = Template("Shine", nested.transform);
        coinChild.transform.localPosition = new Vector3(0, 1, 0);
        var coinKit = coinChild.AddComponent<Kit>();
        coinKit.number = 99;

        var mesh = Tri("tri");
        var mat = new Material(Shader.toon) { name = "red", color = new Color(1, 0, 0, 1) };
        mat.mainTexture = Texture2D.whiteTexture;
        mat.mainTextureOffset = new Vector2(0.25f, 0.5f);

        var root = Template("Crate");
        root.layer = 8;
        root.tag = "Pickup";
        root.isStatic = true;
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        root.transform.localScale = new Vector3(2, 2, 2);
        var lid = Template("Lid", root.transform);
        // With the lid switched off, the hinge below it must be inactive in the clone's hierarchy
        // as well.
        lid.SetActive(false);
        var hinge = Template("Hinge", lid.transform);
        var a = root.AddComponent<Kit>();
        var b = hinge.AddComponent<Kit>();
        b.enabled = false;
        b.label = "hinge";
        // Values near the limits of their types: the long is too large for a double to hold
        // exactly, 200 does not fit a signed byte, and uint.MaxValue does not fit an int.
        a.number = -7; a.big = long.MaxValue - 3; a.small = 200; a.unsigned = uint.MaxValue; a.flag = true;
        a.ratio = 0.1f; a.precise = Math.PI; a.label = "crate \"quoted\" ü"; a.nothing = null; a.letter = 'λ'; a.mood = Mood.Cross;
        // NaN is not equal to itself under ==, and negative zero equals plain zero, so a careless
        // comparison could miss a change in either.
        a.v2 = new Vector2(1.5f, -2); a.v3 = new Vector3(float.NaN, float.PositiveInfinity, -0f); a.v4 = new Vector4(1, 2, 3, 4);
        a.turn = new Quaternion(0, 0.7071068f, 0, 0.7071068f); a.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); a.tint32 = new Color32(1, 2, 3, 4);
        a.span = new Span2 { from = 1, to = 2 };
        a.loot = new Loot { id = "gem", amount = 3, weights = { 0.5f, 0.25f }, inner = new Loot { id = "in" } };
        a.numbers = new[] { 1, 2, 3 };
        a.words = new List<string> { "a", "", "c" };
        a.loots = new List<Loot> { new() { id = "x" } };
        // The kits array contains its own owner, so following references without noting what was
        // already visited would never end.
        a.inside = b; a.insideObject = hinge; a.insideTransform = lid.transform; a.kits = new[] { a, b };
        a.mesh = mesh; a.material = mat; a.otherTemplate = nested; a.otherKit = coinKit; a.white = Texture2D.whiteTexture;
        a.Hidden = 42; a.skipped = 6;
        return (root, nested, mesh, mat);
    }

    [Fact]
    public void A_tree_written_and_read_back_clones_like_the_tree_built_in_code()
    {
        var (root, _, _, mat) = BuildCrate();
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("Props/Crate");
        var name = bundle.AssetName("crate.prefab");
        bundle.AddTemplate(name, root, "test");
        // The material lives in a bundle of its own: a reference across bundles.
        var shared = catalog.Bundle("Shared/Materials");
        shared.AddAsset(shared.AssetName("red.mat"), mat, "test");
        var files = WriteAll(catalog);

        var materials = AssetBundle.LoadFromFile(files[shared.Id])!;
        var crate = AssetBundle.LoadFromFile(files[bundle.Id])!;
        Assert.Equal(name, crate.GetAllAssetNames()[0]);
        var template = crate.LoadAsset<GameObject>(name)!;

        Assert.False(template.activeInHierarchy);
        Assert.Equal(Describe(root), Describe(template));
        // The source and the loaded template are both cloned, because cloning has to redirect
        // inner references in each of them alike.
        var fromCode = Object.Instantiate(root);
        var fromFile = Object.Instantiate(template);
        Assert.Equal(Describe(fromCode), Describe(fromFile));
        Assert.Empty(Errors);

        // The clone is live and its references point into itself, out to the shared assets and to the nested template.
        var kit = fromFile.GetComponent<Kit>()!;
        var hinge = fromFile.transform.Find("Lid/Hinge")!;
        Assert.True(fromFile.activeInHierarchy);
        Assert.Same(hinge.GetComponent<Kit>(), kit.inside);
        Assert.False(hinge.gameObject.activeInHierarchy);
        Assert.Same(materials.LoadAsset<Material>(shared.AssetName("red.mat")), kit.material);
        // A reference out of the tree is shared, not cloned: the copy points at the same nested
        // template as the loaded original.
        Assert.Same(template.GetComponent<Kit>()!.otherTemplate, kit.otherTemplate);
        Assert.False(kit.otherTemplate!.activeInHierarchy);
        Assert.Equal((-7, 42, 5), (kit.number, kit.Hidden, kit.skipped));
    }

    [Fact]
    public void A_data_asset_keeps_its_fields_and_its_references_to_templates()
    {
        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("ArtSetLists/Test");
        var list = ScriptableObject.CreateInstance<PrefabList>();
        var prop = Template("Prop");
        prop.AddComponent<Kit>().number = 3;
        list.title = "A";
        list.speeds = new List<float> { 1.5f, 2 };
        list.prefabs = new List<GameObject> { prop };
        list.kit = prop.GetComponent<Kit>();
        // The list goes into the bundle before the prop it refers to, so its references must not
        // depend on the order of adding.
        bundle.AddAsset(bundle.AssetName("list.asset"), list, "test");
        bundle.AddTemplate(bundle.AssetName("prop.prefab"), prop, "test");
        var files = WriteAll(catalog);

        var read = AssetBundle.LoadFromFile(files[bundle.Id])!.LoadAsset<PrefabList>(bundle.AssetName("list.asset"))!;

        Assert.Equal("A", read.title);
        Assert.Equal(new[] { 1.5f, 2f }, read.speeds);
        var readProp = Assert.Single(read.prefabs);
        Assert.Equal(Describe(prop), Describe(readProp));
        // The kit field and the prefabs entry must lead to one loaded object, not to two equal
        // ones.
        Assert.Same(readProp.GetComponent<Kit>(), read.kit);
        // The test never names the list; the name comes from the asset's file name without its
        // extension.
        Assert.Equal("list", read.name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Writing_the_same_trees_twice_gives_the_same_bytes()
    {
        // Each call uses a new catalog and a new tree, so bytes that depended on object identity
        // would differ between the two.
        byte[] Once()
        {
            var catalog = new ContentCatalog();
            var b = catalog.Bundle("Props/Crate");
            b.AddTemplate(b.AssetName("crate.prefab"), BuildCrate().root, "test");
            return catalog.Build().Single().Bytes;
        }
        Assert.Equal(Once(), Once());
    }
}

public sealed class PrefabList : ScriptableObject
{
    public string title = "";
    public List<float> speeds = new();
    public List<GameObject> prefabs = new();
    public Kit? kit;
}

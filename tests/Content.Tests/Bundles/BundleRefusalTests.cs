using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Critterfold.ContentBuild.Bundles;

namespace Critterfold.Tests;

public class BundleRefusalTests : BundleTest
{
    private const string Doc = "bad.prefab";

    private static string Tree(string childComponents) =>
        "{\"format\":1,\"kind\":\"template\",\"name\":\"Root\",\"root\":{\"id\":1,\"name\":\"Root\",\"children\":[" +
        "{\"id\":2,\"name\":\"Child\",\"transform\":{\"id\":3},\"components\":[" + childComponents + "]}]}}";

    private static string KitWith(string fields) => "{\"id\":4,\"type\":\"Critterfold.Tests.Kit\",\"fields\":{" + fields + "}}";

    public static TheoryData<string, string> BadTemplates => new()
    {
        { Tree("{\"id\":4,\"type\":\"No.Such.Type\"}"), "Template 'bad.prefab' failed at 'Root/Child': unknown type 'No.Such.Type'" },
        { Tree("{\"id\":4,\"type\":\"Critterfold.Tests.PrefabList\"}"), "Template 'bad.prefab' failed at 'Root/Child': the type 'Critterfold.Tests.PrefabList' is not a Component" },
        { Tree(KitWith("\"number\":\"seven\"")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.number': expected a whole number, found a text" },
        { Tree(KitWith("\"small\":300")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.small': the number 300 does not fit a Byte" },
        { Tree(KitWith("\"label\":\"a\\ud800b\"")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.label': a text is not valid Unicode" },
        { Tree("{\"id\":4,\"type\":\"Critterfold.Tests.Kit\\udc00\"}"), "Template 'bad.prefab' failed at 'Root/Child': a text is not valid Unicode" },
        { Tree(KitWith("\"v3\":[1,2]")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.v3': expected a list of 3 numbers, found a list" },
        { Tree(KitWith("\"loot\":{\"amount\":true}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.loot.amount': expected a whole number, found true or false" },
        { Tree(KitWith("\"inside\":{\"ref\":99}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.inside': no object with local id 99 in the template" },
        { Tree(KitWith("\"mesh\":{\"ref\":1}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.mesh': the reference is a GameObject, not a Mesh" },
        { Tree(KitWith("\"mesh\":{\"asset\":\"nope.mesh\"}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.mesh': no asset 'nope.mesh' in the bundle 'android_test_bad'" },
        { Tree(KitWith("\"material\":{\"bundle\":\"android_gone\",\"asset\":\"a.mat\"}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.material': the bundle 'android_gone' is not loaded" },
        { Tree(KitWith("\"white\":{\"builtin\":\"Nowhere\"}")), "Template 'bad.prefab' failed at 'Root/Child', field 'Kit.white': no built-in resource 'Nowhere'" },
        {
            "{\"format\":1,\"kind\":\"template\",\"templates\":[{\"id\":10,\"name\":\"Nested\",\"children\":[{\"id\":11,\"name\":\"Inner\"}]}]," +
            "\"root\":{\"id\":1,\"name\":\"Root\",\"components\":[{\"id\":2,\"type\":\"Critterfold.Tests.Kit\",\"fields\":{\"otherTemplate\":{\"ref\":10},\"inside\":{\"ref\":12}}}]}}",
            "Template 'bad.prefab' failed at 'Root', field 'Kit.inside': no object with local id 12 in the template"
        },
        { "{\"format\":2,\"kind\":\"template\"}", "Template 'bad.prefab' failed: unsupported format 2" },
        { "{\"format\":1,\"kind\":\"template\",\"root\":", "Template 'bad.prefab' failed: not a readable document (" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_faulty_template_fails_with_one_line_and_leaves_nothing_in_the_world(string json, string line)
    {
        Log.Expect(line);
        var path = Folder["bad.bnd"];
        File.WriteAllBytes(path, BundleBuilder.WriteContainer("android_test_bad", new[] { (Doc, "Template", Encoding.UTF8.GetBytes(json)) }));
        var bundle = AssetBundle.LoadFromFile(path)!;
        int before = World.Current.LiveObjectCount;

        Assert.Null(bundle.LoadAsset<GameObject>(Doc));

        var error = Assert.Single(Errors);
        Assert.StartsWith(line, error);
        Assert.Equal(before, World.Current.LiveObjectCount);
    }

    private static byte[] GoodBundle() =>
        BundleBuilder.WriteContainer("android_good", new[]
        {
            ("a.txt", "TextAsset", Encoding.UTF8.GetBytes("first")),
            ("b.txt", "TextAsset", Encoding.UTF8.GetBytes("second")),
        });

    // The index starts after the header: ID (2 + 12 bytes), count (4), then "a.txt" (2 + 5), "TextAsset" (2 + 9), offset, length.
    private const int FirstLengthAt = 52 + 14 + 4 + 7 + 11 + 8;

    private static byte[] Resealed(byte[] file)
    {
        SHA256.HashData(file.AsSpan(52), file.AsSpan(20, 32));
        return file;
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "the file is truncated" },
        { "cut", "the file is truncated" },
        { "magic", "not a bundle file (wrong magic)" },
        { "version", "unsupported format version 2" },
        { "digest", "the content digest does not match" },
        { "outside", "the entry 'a.txt' lies outside the payload" },
        { "huge", "the payload size 1099511627776 is over the cap of 536870912 bytes" },
        { "extra", "the file has bytes after its payload" },
        { "missing", "the file does not exist" },
        { "unnamed", "an entry has no name" },
        { "scene folder", "the scene entry 'scenes/' has no scene name" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_faulty_file_opens_as_null_with_one_line_sync_and_async(string fault, string reason)
    {
        var bytes = GoodBundle();
        byte[]? file = fault switch
        {
            "empty" => Array.Empty<byte>(),
            "cut" => bytes[..^1],
            "magic" => Patch(bytes, b => b[0] ^= 1),
            "version" => Patch(bytes, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 2)),
            "digest" => Patch(bytes, b => b[^1] ^= 1),
            "outside" => Resealed(Patch(bytes, b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(FirstLengthAt), 1000))),
            "huge" => Patch(bytes, b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(12), 1UL << 40)),
            "extra" => bytes.Append((byte)0).ToArray(),
            "unnamed" => BundleBuilder.WriteContainer("android_unnamed", new[] { ("", "TextAsset", new byte[] { 1 }) }),
            "scene folder" => BundleBuilder.WriteContainer("android_scene", new[] { ("scenes/", "Scene", new byte[] { 1 }) }),
            _ => null,
        };
        var path = Folder["fault.bnd"];
        if (file != null) File.WriteAllBytes(path, file);
        var line = "Unable to open bundle '" + path + "': " + reason;
        Log.Expect(line);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(new[] { line }, Errors);

        Log.Clear();
        var request = AssetBundle.LoadFromFileAsync(path);
        StepUntilDone(request);
        Assert.Null(request.assetBundle);
        Assert.Equal(new[] { line }, Errors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void The_unharmed_file_of_the_fault_table_opens()
    {
        var path = Folder["good.bnd"];
        File.WriteAllBytes(path, GoodBundle());
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(new[] { "a.txt", "b.txt" }, bundle.GetAllAssetNames());
        Assert.Equal("second", bundle.LoadAsset<TextAsset>("b.txt")!.text);
    }

    private static byte[] Patch(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        return copy;
    }
}

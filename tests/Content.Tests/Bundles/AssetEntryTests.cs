/*
 * Writes meshes, textures, materials, fonts, texts and data assets into bundles and compares what
 * loads with what went in. Most tests follow one path: fill a ContentCatalog, write it with
 * WriteAll, load the file by the bundle's id, then check values, shared references and that no
 * errors were logged. MeshLevelEntryTests also builds mesh entries byte by byte, to show that the
 * decoder refuses damaged level data with a reason.
 */
using Critterfold.ContentBuild.Bundles;

namespace Critterfold.Tests;

/// <summary>
/// Can point at another of its kind and at a template, which lets the test build references that
/// run in a circle.
/// </summary>
public sealed class Linked : ScriptableObject
{
    public string label = "";
    public float weight;
    public Linked? partner;
    public GameObject? prefab;
}

/// <summary>
/// Leads from a template back to a data asset and so closes the circle through Linked.prefab.
/// </summary>
public sealed class Pointer : Behaviour
{
    public Linked? data;
}

public class AssetEntryTests : BundleTest
{
    [Fact]
    public void Meshes_textures_materials_fonts_and_texts_come_back_as_written()
    {
        var mesh = new Mesh
        {
            name = "quad",
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
            colors32 = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        // Width and height differ, so mixing them up would show.
        var texture = new Texture2D(2, 3) { name = "face", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 2, new Color32(0, 0, 255, 128));
        texture.Apply();
        var material = new Material(Shader.Find(Shader.ToonName + " Transparent")) { name = "glass", renderQueue = 3100 };
        // The texture is never added to the bundle itself; it has to be found through the
        // material.
        material.mainTexture = texture;
        material.mainTextureOffset = new Vector2(0.5f, 0.25f);
        material.mainTextureScale = new Vector2(2, 4);
        material.SetFloat("_Curvature", 0.002f);
        material.SetColor("_RimColor", new Color(1, 1, 0, 0.5f));
        material.EnableKeyword("FADE");
        var ttf = Folder["font.ttf"];
        // These 64 bytes are not a real font, so the test holds only while the bundle carries a
        // font as plain bytes without reading into it.
        File.WriteAllBytes(ttf, Enumerable.Range(0, 64).Select(i => (byte)i).ToArray());

        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Shared/Assets");
        b.AddAsset(b.AssetName("glass.mat"), material, "test");
        b.AddAsset(b.AssetName("quad.mesh"), mesh, "test");
        b.AddAsset(b.AssetName("font.ttf"), new Font(ttf), "test");
        b.AddAsset(b.AssetName("readme.txt"), new TextAsset("line one\nline two"), "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[b.Id])!;

        // The texture the material uses was stored with it, after the named assets.
        Assert.Equal(b.AssetName("face.png"), bundle.GetAllAssetNames()[^1]);
        // Assets are asked for by their short name, without folder or extension.
        var m = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal(mesh.vertices, m.vertices);
        Assert.Equal(mesh.normals, m.normals);
        Assert.Equal(mesh.uv, m.uv);
        Assert.Equal(mesh.colors32, m.colors32);
        Assert.Equal(mesh.triangles, m.triangles);
        var mat = bundle.LoadAsset<Material>("glass")!;
        Assert.Equal((material.shader, 3100, 0.002f, new Color(1, 1, 0, 0.5f), true),
            (mat.shader, mat.renderQueue, mat.GetFloat("_Curvature"), mat.GetColor("_RimColor"), mat.IsKeywordEnabled("FADE")));
        Assert.Equal((new Vector2(0.5f, 0.25f), new Vector2(2, 4)), (mat.mainTextureOffset, mat.mainTextureScale));
        var tex = (Texture2D)mat.mainTexture!;
        // The material and a load by name must share one texture object, not two equal copies.
        Assert.Same(bundle.LoadAsset<Texture2D>("face"), tex);
        Assert.Equal((2, 3, FilterMode.Point, TextureWrapMode.Clamp), (tex.width, tex.height, tex.filterMode, tex.wrapMode));
        Assert.Equal(texture.GetPixels32(), tex.GetPixels32());
        var font = bundle.LoadAsset<Font>("font")!;
        // The loaded font has a path of its own, so the bytes behind the two paths are compared,
        // not the paths.
        Assert.Equal(File.ReadAllBytes(ttf), File.ReadAllBytes(font.path!));
        Assert.Equal("line one\nline two", bundle.LoadAsset<TextAsset>("readme")!.text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Data_assets_that_refer_to_each_other_and_to_a_template_load_whole()
    {
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Data/Pair");
        var left = ScriptableObject.CreateInstance<Linked>();
        var right = ScriptableObject.CreateInstance<Linked>();
        var prop = Template("Prop");
        // Two circles arise: left and right name each other, and left names the prop, whose
        // Pointer names left. No order of loading has everything ready beforehand, so references
        // must be filled in after the objects exist.
        prop.AddComponent<Pointer>().data = left;
        (left.label, left.weight, left.partner, left.prefab) = ("left", 1.25f, right, prop);
        (right.label, right.weight, right.partner) = ("right", -0.5f, left);
        b.AddAsset(b.AssetName("left.asset"), left, "test");
        b.AddAsset(b.AssetName("right.asset"), right, "test");
        b.AddTemplate(b.AssetName("prop.prefab"), prop, "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[b.Id])!;

        // Starts from right, so that left arrives only through a reference and not by being asked
        // for.
        var readRight = bundle.LoadAsset<Linked>("right")!;
        var readLeft = readRight.partner!;
        Assert.Equal(("left", 1.25f, "right", -0.5f), (readLeft.label, readLeft.weight, readRight.label, readRight.weight));
        // Same object, not just equal fields: a circle read as copies would pass a comparison of
        // labels.
        Assert.Same(readRight, readLeft.partner);
        Assert.Same(readLeft, readLeft.prefab!.GetComponent<Pointer>()!.data);
        Assert.Same(bundle.LoadAsset<Linked>("left"), readLeft);
        Assert.Empty(Errors);
    }
}

public class MeshLevelEntryTests : BundleTest
{
    [Fact]
    public void A_mesh_keeps_its_coarser_levels_and_their_sizes_through_a_bundle()
    {
        var ball = Primitives.SphereWithLods(0.5f, 20, 14);
        ball.name = "ball";
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Shared/Balls");
        b.AddAsset(b.AssetName("ball.mesh"), ball, "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[b.Id])!;

        var read = bundle.LoadAsset<Mesh>("ball")!;
        Assert.Equal(ball.vertices, read.vertices);
        // Comparing the sequences also compares their lengths, so the index loop below cannot run
        // past the levels that were read.
        Assert.Equal(ball.lods.Select(l => l.maxPixels), read.lods.Select(l => l.maxPixels));
        for (int i = 0; i < ball.lods.Count; i++)
        {
            Assert.Equal(ball.lods[i].mesh.vertices, read.lods[i].mesh.vertices);
            Assert.Equal(ball.lods[i].mesh.normals, read.lods[i].mesh.normals);
            Assert.Equal(ball.lods[i].mesh.triangles, read.lods[i].mesh.triangles);
        }
        Assert.Empty(Errors);
    }

    // One triangle, then the levels part: a count, and per level its size, its length and a mesh entry.
    private static byte[] Entry(Action<BinaryWriter> levels)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // Writes 57 bytes: two counts of 4 bytes and the flags byte make 9, three corners of three
        // floats make 36, and three indices make 12.
        void Triangle(byte flags)
        {
            w.Write(3u); w.Write(3u); w.Write(flags);
            foreach (var v in new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(0); w.Write(1); w.Write(2);
        }
        // The flag announces a levels part, whatever the callback then writes, which may be
        // nothing.
        Triangle(Critterfold.Engine.Content.AssetCodecs.MeshLods);
        levels(w);
        // The writer's bytes must be in the stream before they are copied out.
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// A triangle without levels, to be used as a level itself. It takes the 57 bytes of the
    /// triangle and sets byte 8, the flags after the two counts, to 0.
    /// </summary>
    private static readonly byte[] PlainTriangle = Entry(_ => { })[..(9 + 36 + 12)].Select((b, i) => i == 8 ? (byte)0 : b).ToArray();

    /// <summary>
    /// Each row strays from a sound entry in one point. A sound levels part is a count of 1, a size
    /// of 10, the length 57 and the 57 bytes of PlainTriangle. The row cut short still promises 57
    /// bytes but brings 20, and the last row's level carries the levels flag itself, which is
    /// refused.
    /// </summary>
    public static TheoryData<string, byte[]> Faulty => new()
    {
        { "no levels after the flag", Entry(_ => { }) },
        { "a count of 0", Entry(w => w.Write((byte)0)) },
        { "a level cut short", Entry(w => { w.Write((byte)1); w.Write(10f); w.Write((uint)PlainTriangle.Length); w.Write(PlainTriangle[..20]); }) },
        { "a size of 0", Entry(w => { w.Write((byte)1); w.Write(0f); w.Write((uint)PlainTriangle.Length); w.Write(PlainTriangle); }) },
        { "bytes after the last level", Entry(w => { w.Write((byte)1); w.Write(10f); w.Write((uint)PlainTriangle.Length); w.Write(PlainTriangle); w.Write((byte)7); }) },
        { "a level with levels", Entry(w => { w.Write((byte)1); w.Write(10f); var inner = Entry(i => { i.Write((byte)1); i.Write(5f); i.Write((uint)PlainTriangle.Length); i.Write(PlainTriangle); }); w.Write((uint)inner.Length); w.Write(inner); }) },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_faulty_levels_part_is_refused_with_a_reason(string why, byte[] data)
    {
        Assert.Null(Critterfold.Engine.Content.AssetCodecs.DecodeMesh(data, out var error));
        // The reason is checked only for being there; the case's name is shown if it is missing.
        Assert.False(string.IsNullOrEmpty(error), why);
        // The sound entry is decoded next to every faulty one, which shows that the refusal comes
        // from the fault and not from the way Entry lays out its bytes.
        var good = Entry(w => { w.Write((byte)1); w.Write(10f); w.Write((uint)PlainTriangle.Length); w.Write(PlainTriangle); });
        var mesh = Critterfold.Engine.Content.AssetCodecs.DecodeMesh(good, out error);
        Assert.Null(error);
        Assert.Equal(10f, mesh!.lods.Single().maxPixels);
    }
}

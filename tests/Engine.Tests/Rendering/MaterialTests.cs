/*
 * Checks how materials store properties, how renderers come by their own copies, and how shader
 * lookup and global values behave. Values are written through one accessor and read back through
 * another, by name, by id or by shortcut property, to show that they reach the same storage. The
 * renderer tests depend on the order of reads: the first read of an instance property replaces the
 * shared material in that renderer, and later reads return the same copy.
 */
namespace Critterfold.Tests;

public class MaterialTests : HostTest
{
    [Fact]
    public void Properties_read_as_set_else_as_the_shader_default_else_zero()
    {
        var m = new Material(Shader.toon);
        Assert.Equal(Color.white, m.color);                                  // shader default
        Assert.True(m.HasProperty("_ShadowColor"));                          // declared by the toon shader
        Assert.False(m.HasProperty("_Glow"));
        // A property neither set nor declared by the shader reads as zero and does not throw.
        Assert.Equal(0f, m.GetFloat("_Glow"));

        m.SetFloat("_Glow", 2.5f);
        m.SetColor("_Color", Color.red);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        // Setting a value is enough to make the property exist on this material, though the shader
        // does not declare it.
        Assert.True(m.HasProperty("_Glow"));
        Assert.Equal(2.5f, m.GetFloat(Shader.PropertyToID("_Glow")));
        Assert.Equal(Color.red, m.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Equal(new Color(1, 2, 3, 4), m.GetColor("_Wind"));            // colours and vectors share storage

        var unlit = new Material(Shader.unlit);
        // The answer depends on the shader: unlit does not declare the property that toon does.
        Assert.False(unlit.HasProperty("_ShadowColor"));
    }

    [Fact]
    public void Texture_offset_and_scale_are_kept_per_texture_property()
    {
        var m = new Material(Shader.toon);
        Assert.Equal(Vector2.One, m.mainTextureScale);
        // The shortcut writes the "_MainTex" entry; the scale of that entry must stay at one.
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        // No texture was assigned to "_Detail": scale and offset are kept without one, and the
        // offset not set reads as zero.
        m.SetTextureScale("_Detail", new Vector2(3, 3));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, m.mainTextureScale);
        Assert.Equal(new Vector2(3, 3), m.GetTextureScale("_Detail"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_Detail"));
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        Assert.Same(tex, m.GetTexture("_MainTex"));
    }

    [Fact]
    public void A_copied_material_is_independent_and_keeps_queue_and_keywords()
    {
        var a = new Material(Shader.toon) { color = Color.blue, renderQueue = 3100, name = "A" };
        a.EnableKeyword("HQ_ON");
        var b = new Material(a);
        // Changed after the copy was made, so a shared property store would turn the first
        // material green too.
        b.color = Color.green;
        Assert.Equal(Color.blue, a.color);
        Assert.Equal(3100, b.renderQueue);
        Assert.True(b.IsKeywordEnabled("HQ_ON"));
        // Without an explicit value the queue comes from the shader, 2000 for toon and 3000 for
        // the transparent one; the 3100 above overrides it.
        Assert.Equal(2000, new Material(Shader.toon).renderQueue);
        Assert.Equal(3000, new Material(Shader.Find("Unlit Transparent")).renderQueue);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once()
    {
        var shared = new Material(Shader.toon) { name = "Grass" };
        var one = new GameObject("one").AddComponent<MeshRenderer>();
        var two = new GameObject("two").AddComponent<MeshRenderer>();
        one.sharedMaterial = shared;
        two.sharedMaterial = shared;

        // This read makes the copy and puts it in the renderer's slot, so sharedMaterial returns
        // the copy from here on, while the other renderer keeps the original.
        var own = one.material!;
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Same(own, one.material);
        Assert.Same(own, one.sharedMaterial);
        Assert.Equal("Grass (Instance)", own.name);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, two.sharedMaterial);
    }

    [Fact]
    public void Shader_lookup_by_name_and_global_values()
    {
        Assert.Same(Shader.toon, Shader.Find("Toon"));
        // The capture has to be open before the lookup, as a missing shader gives null and also
        // logs its name.
        using (var log = new LogCapture())
        {
            Assert.Null(Shader.Find("Nope/Missing"));
            Assert.Contains(log.Entries, e => e.Message.Contains("Nope/Missing"));
        }
        Shader.SetGlobalVector("_Curvature", new Vector4(0.5f, -1f, 0, 0));
        Shader.SetGlobalFloat("_BendOrigin", 12f);
        Shader.SetGlobalColor("_CF_Global_Light_Color", Color.yellow);
        Assert.Equal(new Vector4(0.5f, -1f, 0, 0), Shader.GetGlobalVector("_Curvature"));
        Assert.Equal(12f, Shader.GetGlobalFloat("_BendOrigin"));
        Assert.Equal(Color.yellow, Shader.GetGlobalColor("_CF_Global_Light_Color"));

        // A new host starts from no globals.
        using var next = new HeadlessHost();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_Curvature"));
    }

    [Fact]
    public void Reading_materials_gives_the_renderer_its_own_copy_of_every_slot()
    {
        var a = new Material(Shader.toon) { name = "a" };
        var b = new Material(Shader.unlit) { name = "b" };
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        // The empty slot in the middle must stay null and keep its index, so the copies before and
        // after it do not shift.
        r.sharedMaterials = new Material?[] { a, null, b };
        var own = r.materials;
        Assert.Equal(3, own.Length);
        Assert.NotSame(a, own[0]);
        Assert.Null(own[1]);
        Assert.NotSame(b, own[2]);
        Assert.Same(Shader.unlit, own[2]!.shader);
        // Equal elements on a second read show that the slots are not copied again.
        Assert.Equal(own, r.materials);
        // The single-material property shares slot 0 with the array and must not make another
        // copy.
        Assert.Same(own[0], r.material);
    }
}

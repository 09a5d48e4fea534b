/*
 * Exercises the extension methods that walk a transform tree and change the materials of its
 * renderers: colours, textures, shaders, keywords and splitting into copies. Each test builds a
 * small tree with `Node`, puts materials on it through `Draw`, runs one walk from the root and
 * then compares material instances or values. The recurring distinction is between a shared
 * material, where a change reaches its other users, and a renderer's own copy, where it does not.
 * Several tests also fix where a walk stops or which subtrees it skips.
 */
namespace Critterfold.Tests;

public class MaterialExtensionsTests : SceneTestBase
{
    /// <summary>
    /// Assigning `sharedMaterials` puts the given instances on the renderer without copying them,
    /// so tests can later check by reference whether a copy was made. With no materials passed, the
    /// renderer has zero slots.
    /// </summary>
    private static MeshRenderer Draw(Transform node, params Material?[] materials)
    {
        var r = node.gameObject.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    private static Material Mat(string name, Shader? shader = null) => new(shader ?? Shader.toon) { name = name };

    [Fact]
    public void Colours_go_to_the_shared_material_or_to_each_renderers_own_copy()
    {
        var root = Node("root");
        var shared = Mat("shared");
        var r1 = Draw(Node("one", root), shared);
        var r2 = Draw(Node("two", root), shared);

        // Without `inShared` the shared material itself is changed, so both renderers turn red and
        // neither gets a copy.
        CoreTransformExtensions.SetAllChildColors(root, "_Color", Color.red);
        Assert.Same(shared, r1.sharedMaterial);
        Assert.Equal(Color.red, shared.color);

        // With `inShared: false` each renderer first gets its own copy. The shared material stays
        // red, and the two copies must also differ from each other.
        TransformExtensions.SetAllChildColors(root, "_Color", Color.green, inShared: false);
        Assert.Equal(Color.red, shared.color);
        Assert.NotSame(shared, r1.sharedMaterial);
        Assert.NotSame(r1.sharedMaterial, r2.sharedMaterial);
        Assert.Equal(Color.green, r1.sharedMaterial!.color);
        Assert.Equal(Color.green, r2.sharedMaterial!.color);

        // A property the shader lacks is skipped and not added to the material.
        CoreTransformExtensions.SetAllChildColors(root, "_NoSuchColour", Color.blue);
        Assert.False(r1.sharedMaterial.HasProperty("_NoSuchColour"));
    }

    [Fact]
    public void A_renderer_without_material_is_reported_and_the_walk_goes_on()
    {
        Log.Expect("Empty has a null material!");
        Log.Expect("Empty has a null shared material!");
        var root = Node("root");
        var empty = Node("Empty", root);
        Draw(empty);
        var after = Mat("after");
        // This renderer hangs below the faulty node, so it turns red only if the walk reports the
        // problem and still descends.
        Draw(Node("after", empty), after);

        CoreTransformExtensions.SetAllChildColors(root, "_Color", Color.red);
        CoreTransformExtensions.SetAllChildColors(root, "_Color", Color.red, inShared: false);

        // The wording tells the two modes apart: the first call looks at the shared material, the
        // second at the renderer's own.
        Assert.Equal(new[] { "Empty has a null shared material!", "Empty has a null material!" },
            Log.OfType(LogType.Error).Select(e => e.Message));
        Assert.Equal(Color.red, after.color);
    }

    [Fact]
    public void Split_materials_leaves_no_material_shared_between_renderers()
    {
        var root = Node("root");
        var m = Mat("m");
        var m2 = Mat("m2");
        var r1 = Draw(root, m);
        var r2 = Draw(Node("two", root), m);
        // The renderer sits under an inactive node, which the split must still reach. It also has
        // two slots, so a split that handles only the first one would leave `m2` shared.
        var r3 = Draw(Node("three", Node("off", root, active: false)), m, m2);

        CoreTransformExtensions.SplitAllMaterials(root);

        var all = new[] { r1, r2, r3 }.SelectMany(r => r.sharedMaterials).ToList();
        // One slot on `r1`, one on `r2` and two on `r3` make four. Four distinct instances, with
        // neither `m` nor `m2` among them, mean that every slot got a copy of its own.
        Assert.Equal(4, all.Count);
        Assert.Equal(4, all.Distinct().Count());
        Assert.DoesNotContain(m, all);
        Assert.DoesNotContain(m2, all);
        r1.sharedMaterial!.color = Color.blue;
        Assert.NotEqual(Color.blue, r2.sharedMaterial!.color);
        Assert.NotEqual(Color.blue, m.color);
    }

    [Fact]
    public void Tracked_split_happens_once_per_transform_and_forgets_destroyed_ones()
    {
        var root = Node("root");
        var shared = Mat("m");
        var r = Draw(Node("child", root), shared);

        CoreTransformExtensions.SplitAllMaterialsTracked(root);
        var first = r.sharedMaterial;
        Assert.NotSame(shared, first);
        CoreTransformExtensions.SplitAllMaterialsTracked(root);
        // The second call finds `root` in `splitMaterialsTracked` and leaves the renderer alone.
        // Splitting again would replace the copy and drop changes made to it.
        Assert.Same(first, r.sharedMaterial);
        Assert.Contains(root, CoreTransformExtensions.splitMaterialsTracked);

        Object.DestroyImmediate(root.gameObject);
        var next = Node("next");
        // The tracking collection is static and outlives a scene object. A call for a different
        // transform is what clears out the destroyed `root`, so entries do not pile up.
        CoreTransformExtensions.SplitAllMaterialsTracked(next);
        Assert.DoesNotContain(root, CoreTransformExtensions.splitMaterialsTracked);
        Assert.Contains(next, CoreTransformExtensions.splitMaterialsTracked);
    }

    [Fact]
    public void All_materials_lists_every_slot_as_the_renderers_own_copy_with_an_optional_shader_filter()
    {
        var root = Node("root");
        var toon = Mat("toon");
        var unlit = Mat("unlit", Shader.unlit);
        var r1 = Draw(root, toon, unlit);
        var r2 = Draw(Node("child", root), unlit);

        var every = CoreTransformExtensions.GetAllMaterials(root);
        // The order is part of the result: the parent's slots in slot order, then the child's.
        // Merely listing the materials gives the renderers their own copies, which is why the
        // originals are missing from the list.
        Assert.Equal(r1.sharedMaterials.Concat(r2.sharedMaterials), every);
        Assert.Equal(3, every.Count);
        Assert.DoesNotContain(toon, every);
        Assert.DoesNotContain(unlit, every);

        var filtered = CoreTransformExtensions.GetAllMaterials(root, "UNLIT");
        // Only the slots on the unlit shader remain: slot 1 of `root` and the child's single slot.
        // The filter works per slot, not per renderer.
        Assert.Equal(new[] { r1.sharedMaterials[1], r2.sharedMaterial }, filtered);
    }

    [Theory]
    [InlineData(null, "root,keep,FX,FXchild,under")]
    [InlineData("", "root")]
    [InlineData("FX", "root,keep")]
    public void The_ignore_name_skips_matching_children_with_their_subtrees(string? ignore, string changed)
    {
        var root = Node("root");
        var keep = Node("keep", root);
        var fx = Node("FX", root);
        var fxChild = Node("FXchild", fx);
        // The node in between has no renderer and a name without "FX". With "FX" ignored, `under`
        // must still keep its colour, because the whole subtree below `FX` is skipped. With null
        // nothing is skipped and all five materials turn red.
        var under = Node("under", Node("no renderer", fx));
        var mats = new[] { root, keep, fx, fxChild, under }.ToDictionary(t => t, t => Draw(t, Mat(t.name)).sharedMaterial!);

        CoreTransformExtensions.SetAllChildShaderColor(root, "_Color", Color.red, ignore);

        Assert.Equal(changed, string.Join(",", mats.Where(kv => kv.Value.color == Color.red).Select(kv => kv.Key.name)));
    }

    /// <summary>
    /// Only `High` is paired with "HQ_ON" here; `Medium` and `None` both end on "HQ_OFF".
    /// </summary>
    [Theory]
    [InlineData(AssetQualityLevel.High, "HQ_ON", "HQ_OFF")]
    [InlineData(AssetQualityLevel.Medium, "HQ_OFF", "HQ_ON")]
    [InlineData(AssetQualityLevel.None, "HQ_OFF", "HQ_ON")]
    public void Quality_keywords_skip_fx_subtrees(AssetQualityLevel quality, string on, string off)
    {
        var root = Node("root");
        var body = Draw(root, Mat("body")).sharedMaterial!;
        // Starting with the opposite keyword shows that the call also switches that one off.
        // Enabling alone would leave both set and fail the exact comparison below.
        body.EnableKeyword(off);
        var fx = Draw(Node("FX", root), Mat("fx")).sharedMaterial!;

        CoreTransformExtensions.SetAllChildMultiShaderQuality(root, quality);

        Assert.Equal(new[] { on }, body.shaderKeywords);
        // No ignore name is passed, so the quality walk leaves out the "FX" child by itself.
        Assert.Empty(fx.shaderKeywords);

        CoreTransformExtensions.SetAllChildMultiShaderDirty(root, true);
        Assert.True(body.IsKeywordEnabled("DIRTY_ON"));
        CoreTransformExtensions.SetAllChildMultiShaderDirty(root, false);
        Assert.True(body.IsKeywordEnabled("DIRTY_OFF"));
        Assert.False(body.IsKeywordEnabled("DIRTY_ON"));
    }

    [Fact]
    public void Keyword_lists_enable_first_then_disable()
    {
        var root = Node("root");
        var m = Draw(root, Mat("m")).sharedMaterial!;
        // "B" is in both lists and ends up off because disabling comes second; the reverse order
        // would leave "A" and "B" on. "C" was never on, and disabling it does no harm.
        TransformExtensions.SetAllChildShaderKeywords(root, new[] { "A", "B" }, new[] { "B", "C" });
        Assert.Equal(new[] { "A" }, m.shaderKeywords);
    }

    [Fact]
    public void Replace_shaders_does_not_go_below_a_node_already_on_the_new_shader()
    {
        var root = Node("root");
        var top = Draw(root, Mat("top")).sharedMaterial!;
        var mid = Node("mid", root);
        // `mid` already has the target shader, which ends the walk on that branch. `below`
        // therefore keeps the toon shader, while its "uncle" `side` is still replaced.
        Draw(mid, Mat("mid", Shader.unlit));
        var below = Draw(Node("below", mid), Mat("below")).sharedMaterial!;
        var side = Draw(Node("side", root), Mat("side")).sharedMaterial!;

        CoreTransformExtensions.ReplaceAllChildShaders(root, Shader.ToonName, Shader.UnlitName);

        Assert.Same(Shader.unlit, top.shader);
        Assert.Same(Shader.toon, below.shader);
        Assert.Same(Shader.unlit, side.shader);
    }

    [Fact]
    public void Shader_setters()
    {
        var root = Node("root");
        var a = Draw(root, Mat("a")).sharedMaterial!;
        var b = Draw(Node("b", root), Mat("b")).sharedMaterial!;

        CoreTransformExtensions.SetAllChildShaders(root, Shader.unlit, "b");
        Assert.Same(Shader.unlit, a.shader);
        Assert.Same(Shader.toon, b.shader);

        // A shader name that cannot be found leaves the materials as they are instead of clearing
        // their shader.
        TransformExtensions.SetAllChildShaders(root, "No/Such/Shader");
        Assert.Same(Shader.unlit, a.shader);
        CoreTransformExtensions.SetAllChildShaders(root, Shader.ToonName);
        Assert.Same(Shader.toon, a.shader);
        Assert.Same(Shader.toon, b.shader);

        // The LOD limit sits on the shader object, which other tests use too, so the old value is
        // put back even if the assertion fails.
        var lod = Shader.toon.maximumLOD;
        try
        {
            CoreTransformExtensions.SetAllChildShaderLODs(root, 150);
            Assert.Equal(150, Shader.toon.maximumLOD);
        }
        finally
        {
            Shader.toon.maximumLOD = lod;
        }
    }

    [Fact]
    public void Set_texture_touches_the_node_only_and_needs_the_property()
    {
        var root = Node("root");
        var own = Draw(root, Mat("own")).sharedMaterial!;
        var child = Draw(Node("child", root), Mat("child")).sharedMaterial!;
        var tex = new Texture2D(2, 2);

        CoreTransformExtensions.SetTexture(root, "_MainTex", tex);
        // The material has no "_DetailTex" yet, so this call does nothing. `SetAllChildTextures`
        // below makes no such check and also reaches the child.
        CoreTransformExtensions.SetTexture(root, "_DetailTex", tex);
        Assert.Same(tex, own.mainTexture);
        Assert.Null(own.GetTexture("_DetailTex"));
        Assert.Null(child.mainTexture);

        TransformExtensions.SetAllChildTextures(root, "_DetailTex", tex);
        Assert.Same(tex, own.GetTexture("_DetailTex"));
        Assert.Same(tex, child.GetTexture("_DetailTex"));
    }
}

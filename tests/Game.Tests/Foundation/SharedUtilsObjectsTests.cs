/*
 * Exercises the scene-side helpers of CoreSharedUtils and SharedUtils: asset clearing, activation,
 * copying, sprites, textures, queries and unloading. xUnit makes a new instance of the class for
 * each test, so host, log and counters start fresh, while static state outlives a test. The
 * constructor therefore puts a counter in place of FullCollect and listens for unloads, and
 * Dispose undoes both. Frames pass only where a test steps the host, which lets it look at
 * deferred work before and after it happens.
 */
namespace Critterfold.Tests;

public sealed class SharedUtilsObjectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the delegate that was in
    /// place before the counting one replaces it.
    /// </summary>
    private readonly Action _realCollect = CoreSharedUtils.FullCollect;
    /// <summary>
    /// Compared as a pair in the clearing tests, unloads first: (2, 1) means two unloads, of which
    /// only one came with a collection.
    /// </summary>
    private int _unloads, _collections;

    public SharedUtilsObjectsTests()
    {
        // Clearing state is static, so whatever an earlier test left pending is dropped before
        // this test starts to count.
        CoreSharedUtils.StopClearAssetsCoroutine();
        CoreSharedUtils.FullCollect = () => _collections++;
        Resources.unloadingUnusedAssets += CountUnload;
    }

    private void CountUnload() => _unloads++;

    public void Dispose()
    {
        // The event is static: without this it would keep the instance alive and go on calling its
        // counter during later tests.
        Resources.unloadingUnusedAssets -= CountUnload;
        CoreSharedUtils.FullCollect = _realCollect;
        CoreSharedUtils.StopClearAssetsCoroutine();
        // StartCache fills this static slot; emptied here, it cannot hand the next test a manager
        // from a host that is gone.
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = null;
        // The host goes before the log, so messages written during its shutdown still meet the
        // capture.
        _host.Dispose();
        _log.Dispose();
    }

    // ---------------------------------------------------------------- asset clearing

    [Fact]
    public void Deferred_clearing_requests_of_one_frame_cost_one_unload_and_one_collection_a_frame_later()
    {
        // The first argument asks for a collection besides the unload, the second puts the work
        // off. Only one of the three requests wants a collection, yet the merged run does it: (1,
        // 1) after one step.
        CoreSharedUtils.ClearAssets(false, true);
        CoreSharedUtils.ClearAssets(true, true);
        CoreSharedUtils.ClearAssets(false, true);
        Assert.Equal((0, 0), (_unloads, _collections)); // the routine's first step ran before the flags were set

        _host.Step();
        Assert.Equal((1, 1), (_unloads, _collections));
        // Three further frames change nothing, so a served request is cleared and not repeated.
        _host.Step(3);
        Assert.Equal((1, 1), (_unloads, _collections));

        // An unload without a collection: the pair goes from (1, 1) to (2, 1).
        CoreSharedUtils.ClearAssets(false, true);
        _host.Step();
        Assert.Equal((2, 1), (_unloads, _collections));
        // Requests over several frames share one GCR object; a second one would mean that each
        // batch builds its own.
        Assert.Single(Object.FindObjectsOfTypeAll<GCR>());

        CoreSharedUtils.ClearAssets(true, false); // at once
        Assert.Equal((3, 2), (_unloads, _collections));
    }

    [Fact]
    public void Stopping_drops_pending_requests_and_a_lost_host_gets_a_new_routine()
    {
        CoreSharedUtils.ClearAssets(true, true);
        CoreSharedUtils.StopClearAssetsCoroutine();
        // Two frames are more than the single one a deferred request needs, so zero counts mean
        // the request was dropped and not just late.
        _host.Step(2);
        Assert.Equal((0, 0), (_unloads, _collections));

        CoreSharedUtils.ClearAssets(false, true);
        _host.Step();
        Assert.Equal(1, _unloads); // two routines run now; one unload all the same

        // The host went without the routine being forgotten: the next request still gets served.
        Object.Destroy(GCR.instance!.gameObject);
        // Destroy takes effect at the end of the frame, so a step must pass before the next
        // request meets a missing host.
        _host.Step();
        CoreSharedUtils.ClearAssets(false, true);
        _host.Step();
        Assert.Equal(2, _unloads);
    }

    // ---------------------------------------------------------------- activation and children

    [Fact]
    public void SetActive_tolerates_missing_objects_and_sets_only_the_objects_own_state()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // A third kind of missing object: the C# reference is still set, but the engine object
        // behind it is destroyed.
        var dead = new GameObject("dead");
        Object.DestroyImmediate(dead);

        // The casts pick the overload, since a bare null would fit more than one.
        CoreSharedUtils.SetActive((GameObject?)null, false);
        CoreSharedUtils.SetActive((Transform?)null, false);
        CoreSharedUtils.SetActive(dead, true);
        // Switching off the parent hides the child in the hierarchy but leaves the child's own
        // activeSelf true, which is what the next two checks tell apart.
        CoreSharedUtils.SetActive(parent.transform, false);
        Assert.False(parent.activeSelf);
        Assert.True(child.activeSelf);

        CoreSharedUtils.SetActive(new List<Transform> { parent.transform, child.transform }, false);
        Assert.False(child.activeSelf);
        // activeInHierarchy needs the child and its parent both on, so this one check covers the
        // whole group.
        CoreSharedUtils.SetActiveUIGroup(new[] { parent, child }, true);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void Children_are_destroyed_at_the_end_of_the_frame_or_at_once()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        for (int i = 0; i < 4; i++)
        {
            new GameObject("a" + i).transform.SetParent(a);
            new GameObject("b" + i).transform.SetParent(b);
        }
        // The first call only marks the four children, which still count until the frame ends; the
        // second removes them before it returns. Hence (4, 0) here and 0 for the first parent
        // after a step.
        CoreSharedUtils.DestroyChildren(a);
        CoreSharedUtils.DestroyChildrenImmediate(b);
        Assert.Equal((4, 0), (a.childCount, b.childCount));
        _host.Step();
        Assert.Equal(0, a.childCount);
    }

    // ---------------------------------------------------------------- component copying

    private class Voice : Behaviour
    {
        /// <summary>
        /// Declared on the base class to show that inherited members stay behind: the source holds
        /// 9, the copy keeps 0.
        /// </summary>
        public int inheritedValue;
    }

    /// <summary>
    /// Offers the copier several kinds of member: a public field, a property over a private field,
    /// an automatic property and a setter that throws.
    /// </summary>
    private sealed class FancyVoice : Voice
    {
        public float pitch;
        private string _clip = "";
        public string Clip { get => _clip; set => _clip = value; }
        public float minVolume { get; set; }
        public int Fussy { get => 0; set => throw new InvalidOperationException(); } // skipped, the copy goes on
        /// <summary>
        /// Reads the private field without going through Clip, so the test sees what really arrived
        /// in it.
        /// </summary>
        public string ClipField => _clip;
    }

    /// <summary>
    /// A sibling of FancyVoice with a field of the same name and type, so a copy matched by member
    /// names alone would wrongly succeed.
    /// </summary>
    private sealed class OtherVoice : Voice
    {
        public float pitch;
    }

    [Fact]
    public void CopyComponent_copies_the_exact_types_own_members_only()
    {
        var source = new GameObject("source").AddComponent<FancyVoice>();
        source.pitch = 1.5f;
        source.Clip = "bark";
        source.minVolume = 0.3f;
        source.inheritedValue = 9;
        var target = new GameObject("target").AddComponent<FancyVoice>();

        Assert.Same(target, CoreSharedUtils.CopyComponent(target, source));
        Assert.Equal((1.5f, "bark", 0), (target.pitch, target.ClipField, target.inheritedValue));

        var other = new GameObject("other").AddComponent<OtherVoice>();
        Voice asBase = other;
        // Both arguments pass as Voice for the compiler, but the runtime types differ. The result
        // is null and pitch stays 0, so nothing was written before the refusal.
        Assert.Null(CoreSharedUtils.CopyComponent<Voice>(asBase, source));
        Assert.Equal(0f, other.pitch);

        var added = CoreSharedUtils.AddComponentCopy(new GameObject("added"), source);
        Assert.Equal((1.5f, "bark"), (added!.pitch, added.Clip));
    }

    // ---------------------------------------------------------------- image paths and sprites


    private CoreObjectCacheManager StartCache()
    {
        // The static slot is set by hand so that code which looks up coreInstance finds this
        // cache.
        var cache = new GameObject("ObjectCacheManager").AddComponent<ObjectCacheManager>();
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = cache;
        return cache;
    }

    [Fact]
    public void A_missing_sprite_is_logged_and_reported_without_a_sprite()
    {
        _log.Expect("Could not find asset for Image: Img/Nope");
        _log.Expect("No bundle manager to load Img/Nope");
        StartCache();
        var got = new List<Sprite?>();
        CoreSharedUtils.SetSpriteUsingImageDef(new ImageDef { bundleID = "Img/Nope" }, new GameObject("icon"), got.Add);
        // The answer comes through the callback after some frames, so the host is stepped until it
        // arrives, with 10 as the limit.
        Assert.True(_host.StepUntil(() => got.Count == 1, 10));
        Assert.Null(got[0]);
        Assert.Contains("Could not find asset for Image: Img/Nope", _log.Messages);

        // No path: answered at once, nothing asked of the cache.
        CoreSharedUtils.SetSpriteUsingImageDef(null, new GameObject("icon2"), got.Add);
        // No step lies between the call and this check, which proves the callback ran inside the
        // call.
        Assert.Equal(2, got.Count);
        Assert.Null(got[1]);
    }

    // ---------------------------------------------------------------- textures

    [Fact]
    public void A_line_sets_every_pixel_from_start_to_end_and_a_point_sets_none()
    {
        var tex = new Texture2D(5, 2);
        // Both ends are included: x runs from 0 to 3 and pixel (4, 0) stays clear.
        SharedUtils.DrawLineOnTexture(tex, new Vector2(0, 0), new Vector2(3, 0), Color.white);
        // Both ends fall within pixel (1, 1), so the line has no length and row 1 stays empty.
        SharedUtils.DrawLineOnTexture(tex, new Vector2(1.2f, 1.1f), new Vector2(1.7f, 1.9f), Color.red);

        var lit = new List<(int, int)>();
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 5; x++)
                if (tex.GetPixel(x, y).a > 0f) lit.Add((x, y));
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (3, 0) }, lit);
    }

    [Fact]
    public void The_uv_sprite_draws_the_triangle_edges_on_black()
    {
        var mesh = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            uv = new[] { new Vector2(0, 0), new Vector2(0.75f, 0), new Vector2(0, 0.75f) },
            triangles = new[] { 0, 1, 2 },
        };
        // With a size of 4, a uv of 0.75 lands on pixel 3, so the corners are (0, 0), (3, 0) and
        // (0, 3). Pixel (3, 3) lies beyond the slanted edge and keeps the opaque black background.
        var sprite = SharedUtils.GenerateUVSpriteFromMesh(mesh, 4);
        var tex = sprite.texture!;
        Assert.Equal(Color.white, tex.GetPixel(0, 0));
        Assert.Equal(Color.white, tex.GetPixel(3, 0));
        Assert.Equal(Color.white, tex.GetPixel(0, 3));
        Assert.Equal(new Color(0, 0, 0, 1), tex.GetPixel(3, 3));
        // Pixels per unit equal the size, so the sprite is one unit wide; the pivot of (2, 2) is
        // its centre in pixels.
        Assert.Equal((4f, 4f, 4f), (sprite.rect.width, sprite.rect.height, sprite.pixelsPerUnit));
        Assert.Equal(new Vector2(2, 2), sprite.pivot);
    }

    // ---------------------------------------------------------------- queries

    [Fact]
    public void Scene_queries_skip_hidden_objects_but_not_inactive_ones()
    {
        var shown = new GameObject("shown");
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var hidden = new GameObject("hidden") { hideFlags = HideFlags.DontSaveInBuild };

        var found = CoreSharedUtils.GetObjectsOfTypeInScene<GameObject>();
        Assert.Contains(shown, found);
        Assert.Contains(inactive, found);
        Assert.DoesNotContain(hidden, found);
        // In Unity's HideFlags, DontSaveInBuild is just one of the bits that make up DontSave, so
        // a partial overlap is enough for true.
        Assert.True(CoreSharedUtils.HasFlag(hidden, HideFlags.DontSave));
        Assert.False(CoreSharedUtils.HasFlag(hidden, HideFlags.HideInHierarchy));
    }

    [Fact]
    public void Renderers_are_gathered_parents_first_and_layers_set_down_the_tree()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        var renderers = new[] { root, a, a1, b }.Select(g => (Renderer)g.AddComponent<MeshRenderer>()).ToArray();

        // Depth first: a1 comes before b, although b is closer to the root.
        Assert.Equal(renderers, SharedUtils.GetRenderers(root.transform, true));
        // With false only the starting object's own renderer is left out; deeper ones are still
        // gathered.
        Assert.Equal(renderers[1..], SharedUtils.GetRenderers(root.transform, false));

        SharedUtils.SetLayer(root, 5, true);
        Assert.All(new[] { root, a, a1, b }, g => Assert.Equal(5, g.layer));
        // Without the last argument set, the change stops at a, and a1 keeps the 5 from the call
        // before.
        SharedUtils.SetLayer(a, 0, false);
        Assert.Equal((0, 5), (a.layer, a1.layer));
    }

    /// <summary>
    /// The points form a 3-4-5 triangle, so the distance is exactly 5 and the two limits sit just
    /// above it and right on it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 3, 4, 0, 5.0001f, true)]
    [InlineData(0, 0, 0, 3, 4, 0, 5f, false)] // strictly closer
    public void Within_distance(float x1, float y1, float z1, float x2, float y2, float z2, float d, bool expected)
    {
        Assert.Equal(expected, CoreSharedUtils.WithinDistance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2), d));
        var t1 = new GameObject("1").transform;
        var t2 = new GameObject("2").transform;
        t1.position = new Vector3(x1, y1, z1);
        t2.position = new Vector3(x2, y2, z2);
        Assert.Equal(expected, CoreSharedUtils.WithinDistance(t1, t2, d));
        // A missing transform is never within reach, however large the limit.
        Assert.False(CoreSharedUtils.WithinDistance(t1, null, 1e9f));
        Assert.Equal(5f, CoreSharedUtils.GetDistance(t1, t2), 4);
    }

    [Fact]
    public void Small_helpers_sorting_screen_points_rectangles_and_spawning()
    {
        _log.Expect("********* Trying to spawn null object!");
        var names = new[] { "b", "c", "a" }.Select(n => new GameObject(n).transform).ToList();
        Assert.Equal(new[] { "a", "b", "c" }, CoreSharedUtils.SortAlphabetically(names).Select(t => t.name));

        Assert.True(SharedUtils.PointOnScreen(new Vector3(0, 0, 0)));
        // The right edge is exclusive: x may run from 0 up to, but not including, Screen.width.
        Assert.False(SharedUtils.PointOnScreen(new Vector3(Screen.width, 0, 0)));
        Assert.False(SharedUtils.PointOnScreen(new Vector3(-0.5f, 10, 0)));

        // Scaling comes first: (1, 2, 3, 4) becomes (2, 4, 6, 8), then x moves by 10 to 12. The
        // other order would give x = 22.
        var moved = SharedUtils.TransformRectWithMatrix(new Rect(1, 2, 3, 4), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(new Rect(12, 4, 6, 8), moved);

        var template = new GameObject("template");
        template.transform.position = new Vector3(5, 5, 5);
        var copy = CoreSharedUtils.Instantiate(template);
        // The copy starts at the origin and does not take over the template's (5, 5, 5).
        Assert.Equal(Vector3.Zero, copy.transform.position);
        // ThrowsAny also accepts subclasses such as ArgumentNullException. The message is logged
        // as well as the exception thrown.
        Assert.ThrowsAny<ArgumentException>(() => CoreSharedUtils.Instantiate<GameObject>(null!));
        Assert.Contains("********* Trying to spawn null object!", _log.Messages);
    }

    [Fact]
    public void Unloading_refuses_nothing_but_scene_objects()
    {
        _log.Expect("*** Attempting to unload NULL object");
        _log.Expect("UnloadAsset may only be used on individual assets and can not be used on GameObjects or Components:");
        var texture = new Texture2D(1, 1);
        SharedUtils.Unload(texture);
        Assert.False(texture.IsAlive());
        SharedUtils.Unload(null);
        Assert.Contains("*** Attempting to unload NULL object", _log.Messages);
        var go = new GameObject("scene object");
        // The scene object is only complained about and stays alive, unlike the texture, which is
        // gone right after the call.
        SharedUtils.Unload(go);
        Assert.True(go.IsAlive());
    }
}

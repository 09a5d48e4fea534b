/*
 * Checks the transform and scene object helpers by building small node trees, calling a helper and
 * comparing names, references or component state. CoreTransformExtensions and TransformExtensions
 * both hold methods of the same name, so those calls name the class, while the rest mostly use
 * extension syntax. Several tests start from Tree(), which builds a fresh nested tree with one
 * switched-off branch on each call; the others lay out their own nodes. The class keeps no fields,
 * so no test depends on what another one did to a tree.
 */
namespace Critterfold.Tests;

public class TransformExtensionsTests : SceneTestBase
{
    // root { a { a1, a2 (off) { a2x } }, b }
    private (Transform root, Transform a, Transform a1, Transform a2, Transform a2x, Transform b) Tree()
    {
        // Creation order sets sibling order: a before b, and a1 before a2. The expected name lists
        // rely on it, so swapping lines here changes results in several tests.
        var root = Node("root");
        var a = Node("a", root);
        var a1 = Node("a1", a);
        // Only a2 is switched off by its own flag; a2x is off merely through its parent. That lets
        // a test tell a walk that cuts a switched-off branch from one that visits it.
        var a2 = Node("a2", a, active: false);
        var a2x = Node("a2x", a2);
        var b = Node("b", root);
        return (root, a, a1, a2, a2x, b);
    }

    [Fact]
    public void Walks_are_preorder_in_index_order_and_include_switched_off_objects()
    {
        var t = Tree();
        // The starting node comes first in its own result, and a2x is listed before b because a
        // branch is finished before the next sibling begins.
        Assert.Equal("root,a,a1,a2,a2x,b", Names(CoreTransformExtensions.GetAllChildTransforms(t.root)));
        Assert.Equal("root,a,a1,a2,a2x,b", Names(TransformExtensions.GetAllChildTransforms(t.root)));

        // The colliders are added in the order a1, a2x, root, which is not tree order, so the
        // expected root,a1,a2x shows that results follow the walk and not the time of adding.
        t.a1.gameObject.AddComponent<BoxCollider>();
        t.a2x.gameObject.AddComponent<BoxCollider>();
        t.root.gameObject.AddComponent<BoxCollider>();
        Assert.Equal("root,a1,a2x", Names(t.root.GetAllComponentsInChildren<BoxCollider>()));
        Assert.Equal("root,a1,a2x", Names(t.root.GetAllChildBoxColliders()));
        // The node a has no collider of its own, so the search goes down and meets a1 before a2x.
        Assert.Equal("a1", t.a.GetChildComponentOfType<BoxCollider>()!.name);
    }

    [Fact]
    public void A_lone_node_and_empty_name_lists_give_small_answers()
    {
        var lone = Node("lone");
        Assert.Equal(new[] { lone }, CoreTransformExtensions.GetAllChildTransforms(lone));
        Assert.Empty(lone.GetAllChildRenderers());
        Assert.Empty(CoreTransformExtensions.FindChildrenByName(lone, Array.Empty<string>()));
        // The list starts with an entry so that an empty result proves the call clears it, even
        // when there are no names to look for.
        var output = new List<Transform> { lone };
        lone.FindChildrenByName(output, Array.Empty<string>());
        Assert.Empty(output);
        Assert.Equal(new[] { lone }, CoreTransformExtensions.FindChildrenByName(lone, new[] { "" }));
        Assert.Null(lone.FindParentContainingName("lone"));
        Assert.Empty(CoreTransformExtensions.GetAllMaterials(lone));
    }

    [Fact]
    public void Collectors_take_the_first_component_of_each_node_and_only_the_asked_kind()
    {
        var root = Node("root");
        var two = Node("two", root);
        // The node two carries two colliders. Only the sphere, added first, may be reported, so a
        // collector yields at most one component per node.
        var first = two.gameObject.AddComponent<SphereCollider>();
        two.gameObject.AddComponent<BoxCollider>();
        var skinned = Node("skinned", root).gameObject.AddComponent<SkinnedMeshRenderer>();
        var plain = Node("plain", root);
        plain.gameObject.AddComponent<MeshFilter>();
        plain.gameObject.AddComponent<MeshRenderer>();

        Assert.Equal(new Collider[] { first }, root.GetAllChildColliders());
        // Despite its name, GetAllChildMeshRenderers yields the SkinnedMeshRenderer and leaves out
        // the MeshRenderer on plain. GetAllChildRenderers is the one that lists both kinds.
        Assert.Equal(new[] { skinned }, root.GetAllChildMeshRenderers());
        Assert.Equal("skinned,plain", Names(root.GetAllChildRenderers()));
        Assert.Equal("plain", Names(root.GetAllChildMeshFilters()));
    }

    [Fact]
    public void Mesh_colliders_get_a_kinematic_body_without_gravity_only_where_none_exists()
    {
        var root = Node("root");
        var bare = Node("bare", root).gameObject;
        bare.AddComponent<MeshCollider>();
        var bodied = Node("bodied", root).gameObject;
        bodied.AddComponent<MeshCollider>();
        var own = bodied.AddComponent<Rigidbody>();

        // This form only lists the colliders. It has to run before the verifying call below,
        // because that call adds a body to bare and would spoil the null check.
        Assert.Equal("bare,bodied", Names(TransformExtensions.GetAllChildMeshColliders(root)));
        Assert.Null(bare.GetComponent<Rigidbody>());

        var found = CoreTransformExtensions.GetAllChildMeshColliders(root, inVerifyRigidbody: true);
        Assert.Equal(2, found.Count);
        var added = bare.GetComponent<Rigidbody>()!;
        Assert.True(added.isKinematic);
        Assert.False(added.useGravity);
        // The body that was already there is neither doubled nor reconfigured: it keeps gravity on
        // and stays non-kinematic, unlike the one added to bare.
        Assert.Single(bodied.GetComponents<Rigidbody>());
        Assert.True(own.useGravity);
        Assert.False(own.isKinematic);
    }

    /// <summary>
    /// The walk meets Root, First, BodyMesh, body in that order. A loose search for "Body" stops at
    /// BodyMesh, deeper but earlier than body. An exact search that ignores case passes it and
    /// takes body, and with case respected no name is left, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(false, false, "BodyMesh")]
    [InlineData(true, false, "body")]
    [InlineData(true, true, null)]
    public void Find_child_by_name(bool exact, bool caseSensitive, string? expected)
    {
        var root = Node("Root");
        var first = Node("First", root);
        Node("BodyMesh", first);
        Node("body", root);
        Assert.Equal(expected, root.FindChildByName("Body", inExactName: exact, inCaseSensitive: caseSensitive)?.name);
    }

    [Fact]
    public void Find_child_by_name_edges()
    {
        var lone = Node("body");
        // The starting node is a candidate by default and case is ignored. With inExcludeParent
        // only its descendants count, and a null start gives null instead of throwing.
        Assert.Equal(lone, lone.FindChildByName("BODY"));
        Assert.Null(lone.FindChildByName("body", inExcludeParent: true));
        Assert.Null(((Transform?)null).FindChildByName("body"));
        var off = Node("hidden_body", lone, active: false);
        Assert.Equal(off, lone.FindChildByName("hidden", inExcludeParent: true));
    }

    /// <summary>
    /// The climb starts at the node itself, so leaf can match its own name, and it ends before the
    /// node that has no parent. "vehicle" therefore finds nothing although top is named Vehicle.
    /// Code that wants the top node uses FindRootParent, which returns its argument when that is
    /// already the top.
    /// </summary>
    [Fact]
    public void Find_parent_containing_name_never_tests_the_topmost_node()
    {
        var top = Node("Vehicle");
        var mid = Node("SeatMount", top);
        var leaf = Node("leaf", mid);
        Assert.Null(leaf.FindParentContainingName("vehicle"));
        Assert.Equal(mid, leaf.FindParentContainingName("seat"));
        Assert.Equal(leaf, leaf.FindParentContainingName("LEAF"));
        Assert.Equal(top, CoreTransformExtensions.FindRootParent(leaf));
        Assert.Equal(top, TransformExtensions.FindRootParent(top));
    }

    [Fact]
    public void Component_in_parent_counts_switched_off_objects()
    {
        var top = Node("top");
        var off = Node("off", top, active: false);
        var leaf = Node("leaf", off);
        var body = off.gameObject.AddComponent<Rigidbody>();
        // The body sits on a switched-off object. GetComponentInParentQF still finds it, while the
        // engine's own GetComponentInParent, checked last, passes it over.
        Assert.Equal(body, leaf.GetComponentInParentQF<Rigidbody>());
        Assert.Null(leaf.GetComponentInParentQF<BoxCollider>());
        Assert.Null(((Transform?)null).GetComponentInParentQF<Rigidbody>());
        Assert.Null(leaf.GetComponentInParent<Rigidbody>());
    }

    /// <summary>
    /// The entries form the outer order and the tree the inner one. "arm" gives Arm_L and armhand;
    /// "HAND" then gives hand_L, and armhand matches again but is already listed. Plain tree order
    /// would have put hand_L first.
    /// </summary>
    [Fact]
    public void Find_children_by_name_groups_by_entry_and_lists_each_node_once()
    {
        var root = Node("root");
        Node("hand_L", root);
        Node("Arm_L", root);
        Node("armhand", root);
        var names = new[] { "arm", "HAND" };
        Assert.Equal("Arm_L,armhand,hand_L", Names(CoreTransformExtensions.FindChildrenByName(root, names)));
        Assert.Equal("Arm_L,armhand,hand_L", Names(TransformExtensions.FindChildrenByName(root, names)));
        Assert.Empty(CoreTransformExtensions.FindChildrenByName(null, names));
    }

    [Fact]
    public void Output_form_of_find_children_leaves_out_switched_off_subtrees()
    {
        var t = Tree();
        // The node b is put in beforehand and must be gone afterwards, since the call replaces the
        // contents of the list instead of appending.
        var output = new List<Transform> { t.b };
        t.root.FindChildrenByName(output, new[] { "A" });
        // The names a2 and a2x match too, but a2 is switched off and its whole branch is cut. The
        // form that returns a list, checked next, keeps them, so the two are not interchangeable.
        Assert.Equal("a,a1", Names(output));
        Assert.Equal("a,a1,a2,a2x", Names(TransformExtensions.FindChildrenByName(t.root, new[] { "a" })));
    }

    [Fact]
    public void Skinned_mesh_searches()
    {
        var root = Node("Pimbo");
        root.gameObject.AddComponent<SkinnedMeshRenderer>();
        var body = Node("Body", root);
        var bodyRenderer = body.gameObject.AddComponent<SkinnedMeshRenderer>();
        var hat = Node("Hat", root);
        var hatRenderer = hat.gameObject.AddComponent<MeshRenderer>();

        Assert.Equal(root, CoreTransformExtensions.FindSkinnedMeshObject(root));
        Assert.Equal(body, TransformExtensions.FindSkinnedMeshObject(root, InExcludeParent: true));
        // Case counts here. Pimbo contains "bo" but not "Bo", so the root is passed over although
        // it has a skinned renderer and comes first in the walk.
        Assert.Equal(body, CoreTransformExtensions.FindSkinnedMeshObjectContainingName(root, "Bo"));
        Assert.Null(CoreTransformExtensions.FindSkinnedMeshObjectContainingName(root, "BODY"));
        // The two classes differ in what they return under this name: the core one gives the
        // transform, this one the renderer component itself.
        Assert.Equal(bodyRenderer, TransformExtensions.FindSkinnedMeshObjectContainingName(root, "Body"));
        Assert.Equal(hatRenderer, root.FindRendererObjectContainingName("Ha"));
        Assert.Null(root.FindRendererObjectContainingName("Pimbo", InExcludeParent: true));
    }

    /// <summary>
    /// Valid layers run from 0 to 31, so 32 and -1 lie just past each end. The layer 3 on a2x shows
    /// that a bad value leaves layers alone, where a reset to 0 would go unnoticed on the other
    /// nodes.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(-1)]
    public void Set_layer_outside_range_changes_nothing(int layer)
    {
        var t = Tree();
        t.a2x.gameObject.layer = 3;
        t.root.SetLayer(layer);
        Assert.Equal(0, t.root.gameObject.layer);
        Assert.Equal(3, t.a2x.gameObject.layer);
    }

    [Fact]
    public void Layers_reach_every_descendant()
    {
        var t = Tree();
        t.root.SetLayer(31);
        Assert.All(CoreTransformExtensions.GetAllChildTransforms(t.root), n => Assert.Equal(31, n.gameObject.layer));
        // From here a and its branch are on layer 5, while root and b stay on 31. The two queries
        // below must split the tree into exactly these groups, switched-off objects included.
        t.a.gameObject.SetLayerRecursively(5);
        Assert.Equal("a,a1,a2,a2x", Names(t.root.gameObject.GetGameObjectsWithLayer(5).Select(g => g.transform)));
        Assert.Equal("root,b", Names(t.root.gameObject.GetGameObjectsWithLayer(5, inExcludeInLayer: true).Select(g => g.transform)));
    }

    [Fact]
    public void Parenting_for_the_ui_resets_placement_and_only_the_framework_set_takes_the_layer()
    {
        var canvas = Node("canvas");
        canvas.gameObject.layer = 5;
        canvas.position = new Vector3(10, 0, 0);
        var panel = Node("panel");
        Node("label", panel);
        panel.localPosition = new Vector3(1, 2, 3);
        panel.localScale = new Vector3(2, 2, 2);
        panel.localRotation = Quaternion.Euler(0, 90, 0);

        // The core form also hands the parent's layer down the branch: label, a child of panel,
        // goes to 5 with it. The form in TransformExtensions, used for card below, resets the
        // placement but leaves the layer at 0.
        CoreTransformExtensions.SetParentUI(panel, canvas);
        Assert.Equal(canvas, panel.parent);
        Assert.Equal(Vector3.Zero, panel.localPosition);
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.Equal(Quaternion.Identity, panel.localRotation);
        Assert.Equal(5, panel.GetChild(0).gameObject.layer);

        var other = Node("other");
        var card = Node("card");
        card.localPosition = Vector3.One;
        TransformExtensions.SetParentUI(card, canvas);
        Assert.Equal(0, card.gameObject.layer);
        Assert.Equal(Vector3.Zero, card.localPosition);

        other.localPosition = new Vector3(4, 4, 4);
        // The local offset (4, 4, 4) is dropped when the parent is set, so other lands exactly on
        // card.
        other.SetParentAndResetToZero(card);
        Assert.Equal(card.position, other.position);
    }

    [Fact]
    public void Set_static_skips_rigid_body_subtrees()
    {
        var root = Node("root");
        root.gameObject.AddComponent<Rigidbody>();
        var plain = Node("plain", root);
        var moving = Node("moving", root);
        moving.gameObject.AddComponent<Rigidbody>();
        var under = Node("under", moving);

        root.SetStatic(false);
        Assert.False(plain.gameObject.isStatic);

        // A rigid body means different things by position. On the starting node it exempts only
        // that node, and the walk still goes on to plain. On a descendant it cuts off the whole
        // branch, so under stays non-static though it has no body itself.
        root.SetStatic(true);
        Assert.False(root.gameObject.isStatic);
        Assert.True(plain.gameObject.isStatic);
        Assert.False(moving.gameObject.isStatic);
        Assert.False(under.gameObject.isStatic);
    }

    /// <summary>
    /// Angles count anticlockwise from straight up within 0 to 360: up is 0, left 90, down 180,
    /// right 270. Depth is ignored, hence the stray 7 and -3 in z. The second half shifts both
    /// points by (5, 5), which must not matter, as only their difference counts.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, 180)]
    [InlineData(1, 0, 270)]
    public void Angle_to_a_position(float x, float y, float expected)
    {
        var t = Node("t");
        Assert.Equal(expected, t.AngleTo(new Vector3(x, y, 7)), 3);
        var other = Node("other");
        other.position = new Vector3(x + 5, y + 5, 0);
        t.position = new Vector3(5, 5, -3);
        Assert.Equal(expected, t.AngleTo(other), 3);
    }

    [Fact]
    public void Single_coordinate_setters_keep_the_other_two()
    {
        var parent = Node("parent");
        // The offset parent puts t at world (11, 22, 33), so world and local setters give
        // different numbers and a mix-up between them would show.
        parent.position = new Vector3(10, 20, 30);
        var t = Node("t", parent);
        t.localPosition = new Vector3(1, 2, 3);

        t.SetPositionX(0);
        Assert.Equal(new Vector3(0, 22, 33), t.position);
        t.SetPositionY(-1);
        t.SetPositionZ(5);
        Assert.Equal(new Vector3(0, -1, 5), t.position);
        t.SetLocalPositionX(7);
        t.SetLocalPositionY(8);
        t.SetLocalPositionZ(9);
        Assert.Equal(new Vector3(7, 8, 9), t.localPosition);
    }

    /// <summary>
    /// Only nodes named exactly FX are switched, so FX_trail stays on. The search passes through
    /// nodes with other names, which is how it reaches the one under holder, but it does not go
    /// below a match.
    /// </summary>
    [Fact]
    public void Fx_nodes_switch_at_the_topmost_level()
    {
        var root = Node("root");
        var fx = Node("FX", root);
        var innerFx = Node("FX", fx, active: false);
        var other = Node("FX_trail", root);
        var deeperFx = Node("FX", Node("holder", root));

        CoreTransformExtensions.SetActiveFXRecursively(root, false);
        Assert.False(fx.gameObject.activeSelf);
        Assert.False(innerFx.gameObject.activeSelf);
        Assert.True(other.gameObject.activeSelf);
        Assert.False(deeperFx.gameObject.activeSelf);

        // The start node itself may match. innerFx stays off here, which shows that the walk stops
        // at the topmost FX.
        TransformExtensions.SetActiveFXRecursively(fx, true);
        Assert.True(fx.gameObject.activeSelf);
        Assert.False(innerFx.gameObject.activeSelf);
    }

    [Fact]
    public void Emission_switches_over_the_subtree()
    {
        var t = Tree();
        var on = t.a2x.gameObject.AddComponent<ParticleSystem>();
        var rootPs = t.root.gameObject.AddComponent<ParticleSystem>();
        // Emission is set on a2x too, although its branch is switched off. The later call starts
        // at a, so it must leave the system on root alone.
        CoreTransformExtensions.SetRecursiveEmission(t.root, false);
        Assert.False(on.emission.enabled);
        Assert.False(rootPs.emission.enabled);
        TransformExtensions.SetRecursiveEmission(t.a, true);
        Assert.True(on.emission.enabled);
        Assert.False(rootPs.emission.enabled);
    }

    [Fact]
    public void Scene_object_helpers()
    {
        var go = new GameObject("thing");
        Assert.False(go.HasComponent<Rigidbody>());
        var body = go.GetOrAddComponent<Rigidbody>();
        Assert.Same(body, go.GetOrAddComponent<Rigidbody>());
        Assert.True(go.HasComponent<Rigidbody>());
        Assert.False(go.IsPrefab());

        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3, 0, 0);
        go.transform.position = new Vector3(1, 1, 1);
        // SetParent keeps the world position: go stays at (1, 1, 1) under a parent at x = 3,
        // unlike the helpers that reset placement.
        go.SetParent(parent);
        Assert.Equal(parent.transform, go.transform.parent);
        Assert.Equal(new Vector3(1, 1, 1), go.transform.position);

        ((GameObject?)null).SafeDestroy();
        // Destruction is deferred: the object still counts as alive until the host steps. A second
        // call on the destroyed object must do nothing, just like the call on null.
        go.SafeDestroy();
        Assert.True(go.IsAlive());
        Host.Step();
        Assert.False(go.IsAlive());
        go.SafeDestroy();
    }
}

/*
 * Checks transforms: how angles turn directions, how position, rotation and scale combine through
 * parents, and what reparenting, sibling order, path lookup and LookAt do. Forward is +Z, up is +Y
 * and right is +X, and a yaw of 90 degrees turns forward to +X. Computed vectors are mostly
 * compared through Near, since rotation arithmetic leaves small rounding errors.
 */
namespace Critterfold.Tests;

public class TransformTests : HostTest
{
    /// <summary>
    /// Compares the distance between the two points, not each component, and the distance must be
    /// strictly below the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, "expected " + expected + ", got " + actual);

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]  // yaw right: forward becomes +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 120f)]
    [InlineData(90f, 30f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Different angle triples can describe one rotation, so the rotations are compared first.
        Assert.True(Quaternion.Angle(q, back) < 0.05f, q.eulerAngles.ToString());
        // At a pitch of 90 degrees yaw and roll turn about the same axis, so the triple may come
        // back split differently and only the rotation can be checked.
        if (x != 90f) Near(new Vector3(x, y, z), q.eulerAngles, 0.01f);
    }

    [Fact]
    public void World_values_compose_through_parents()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        c.localRotation = Quaternion.Euler(0, 90, 0);

        // The offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then moved
        // by the parent's 10.
        Near(new Vector3(12, 0, 0), c.position);
        Near(new Vector3(0, 0, -1), c.forward);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.position));
        Near(c.position, p.TransformPoint(new Vector3(0, 0, 1)));
        // Directions are only rotated: with the scale applied this would be (2, 0, 0).
        Near(new Vector3(1, 0, 0), p.TransformDirection(Vector3.forward));
        Near(Vector3.forward, p.InverseTransformDirection(new Vector3(1, 0, 0)));

        c.position = new Vector3(10, 4, 0);
        // The child is 4 above its parent in the world, which the scale of 2 makes 2 in local
        // units.
        Near(new Vector3(0, 2, 0), c.localPosition);
        p.position = new Vector3(0, 0, 0);
        // Moving the parent leaves the local (0, 2, 0) alone, so the world position follows.
        Near(new Vector3(0, 4, 0), c.position);
    }

    [Fact]
    public void A_parent_rotation_applies_after_the_local_one()
    {
        var p = new GameObject("p").transform;
        p.rotation = Quaternion.Euler(0, 90, 0);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localRotation = Quaternion.Euler(90, 0, 0);
        // The pitch turns forward down and the parent's yaw leaves that as it is. In the opposite
        // order forward would end at (1, 0, 0).
        Near(new Vector3(0, -1, 0), c.forward);
        Near(new Vector3(0, 0, -1), c.right);
        c.Rotate(0, 0, 90);
        // Rotate turns about the transform's own axes, so a roll keeps forward in place.
        Near(new Vector3(0, -1, 0), c.forward);
        Near(Vector3.Transform(Vector3.UnitY, c.rotation), c.TransformDirection(Vector3.up));
    }

    public sealed class PanelTransform : Transform
    {
        [SerializeField] public Vector2 size;
    }

    [Fact]
    public void A_specialised_transform_takes_the_plain_ones_place()
    {
        var parent = new GameObject("parent").transform;
        var go = new GameObject("panel");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child").transform;
        child.SetParent(go.transform, false);
        var old = go.transform;

        // Adding a transform type replaces the existing transform: parent, children and local
        // values move over and the old one dies, so references taken earlier must be fetched
        // again.
        var panel = go.AddComponent<PanelTransform>();
        Assert.Same(panel, go.transform);
        Assert.Same(panel, child.parent);
        Assert.Same(parent, panel.parent);
        Assert.Same(panel, parent.GetChild(0));
        Assert.Equal(new Vector3(1, 2, 3), panel.localPosition);
        Assert.False(old.IsAlive());
        // Asking for the plain type adds nothing, as the specialised one already fills the place.
        Assert.Same(panel, go.AddComponent<Transform>());

        var made = new GameObject("made", typeof(PanelTransform));
        Assert.IsType<PanelTransform>(made.transform);
        panel.size = new Vector2(4, 5);
        Assert.Equal(new Vector2(4, 5), Object.Instantiate(go).GetComponent<PanelTransform>()!.size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_placement_only_when_asked(bool keep)
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.SetParent(p, keep);
        if (keep)
        {
            Near(new Vector3(1, 2, 3), c.position);
            // The parent's scale is 2, so keeping a world scale of 1 takes a local scale of 0.5.
            Near(Vector3.One, c.lossyScale);
            Near(Vector3.forward, c.forward);
        }
        else
        {
            Near(new Vector3(1, 2, 3), c.localPosition);
            // Here (1, 2, 3) is doubled to (2, 4, 6), turned to (6, 4, -2) and moved to (11, 4,
            // -2).
            Near(p.TransformPoint(new Vector3(1, 2, 3)), c.position);
        }
    }

    [Fact]
    public void Children_keep_order_and_can_be_found_by_name_and_path()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        var deep = new GameObject("deep").transform;
        deep.SetParent(root.Find("b"));
        // Inactive on purpose: the path lookup below must still find it.
        deep.gameObject.SetActive(false);

        Assert.Equal(3, root.childCount);
        Assert.Equal(names, Enumerable.Range(0, 3).Select(i => root.GetChild(i).name));
        root.Find("c")!.SetAsFirstSibling();
        // The order goes from a, b, c to c, a, b and then, with a taken out and put last, to c, b,
        // a.
        root.Find("a")!.SetSiblingIndex(2);
        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, 3).Select(i => root.GetChild(i).name));
        Assert.Equal(1, root.Find("b")!.GetSiblingIndex());
        Assert.Same(deep, root.Find("b/deep"));
        // A bare name is matched against direct children only; a grandchild needs its path.
        Assert.Null(root.Find("deep"));
        Assert.Same(root, deep.root);

        deep.SetParent(null);
        Assert.Equal(0, root.Find("b")!.childCount);
        Assert.Null(deep.parent);
        Assert.Contains(deep.gameObject, deep.gameObject.scene.GetRootGameObjects());
    }

    [Fact]
    public void A_transform_cannot_move_under_its_own_descendant()
    {
        Log.Expect("Can't parent 'a' under its own descendant 'b'");
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        a.SetParent(b);
        // The refused move leaves both links as they were, since accepting it would close a loop
        // of parents.
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -5));
        Near(new Vector3(0, 0, -1), t.forward);
        Near(Vector3.up, t.up);
    }
}

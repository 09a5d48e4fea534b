/*
 * Checks what Instantiate copies and what the copy refers to. A template is filled, cloned and
 * compared field by field: saved fields are copied, references into the cloned tree point at the
 * clone's own parts, and references to objects outside stay. Other tests cover placement, inactive
 * templates, assets that copy themselves and refused templates. Holder has a field for each kind
 * the rule must tell apart, and the last test pins the rule's exact list.
 */
namespace Critterfold.Tests;

public class InstantiateTests : HostTest
{
    /// <summary>
    /// The attribute is what gets this class copied into a new object. NotMarked lacks it, and its
    /// field stays null in a clone.
    /// </summary>
    [Serializable]
    public sealed class Reward
    {
        public string id = "";
        public int amount;
        public List<int> tiers = new();
    }

    public sealed class NotMarked
    {
        public int value;
    }

    /// <summary>
    /// The last test expects the saved fields by name and in this order, so adding, moving or
    /// renaming one here means changing that list too.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int number;
        public string label = "";
        public Vector3 offset;
        public Holder? inside;
        public GameObject? insideObject;
        public Transform? outside;
        public Holder[] array = Array.Empty<Holder>();
        public List<GameObject> list = new();
        public Reward? reward;
        public NotMarked? notMarked;
        public Dictionary<string, int>? table;
        [SerializeField] private int _kept;
        private int _dropped;
        [NonSerialized] public int skipped;
        public Action? callback;
        /// <summary>
        /// Stays -1 until Awake runs and then holds what number was at that moment. This shows both
        /// whether Awake ran and whether the fields were filled before it.
        /// </summary>
        public int awakeSawNumber = -1;

        public int Kept { get => _kept; set => _kept = value; }
        public int Dropped { get => _dropped; set => _dropped = value; }

        protected override void Awake() => awakeSawNumber = number;
    }

    [Fact]
    public void A_clone_copies_serialised_fields_and_remaps_references_inside_the_tree()
    {
        var outside = new GameObject("outside").transform;
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.layer = 5;
        child.tag = "Pickup";
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        b.enabled = false;
        a.number = 7;
        a.label = "x";
        a.offset = new Vector3(4, 5, 6);
        a.inside = b;
        a.insideObject = child;
        a.outside = outside;
        a.array = new[] { a, b };
        a.list = new List<GameObject> { child, outside.gameObject };
        a.reward = new Reward { id = "r", amount = 3, tiers = { 1, 2 } };
        a.notMarked = new NotMarked { value = 1 };
        a.table = new Dictionary<string, int> { ["k"] = 1 };
        a.Kept = 11;
        a.Dropped = 12;
        a.skipped = 13;
        a.callback = () => { };

        var clone = Object.Instantiate(root);
        var ca = clone.GetComponent<Holder>()!;
        var cchild = clone.transform.GetChild(0).gameObject;
        var cb = cchild.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", clone.name);
        Assert.Equal("child", cchild.name);
        Assert.Equal((5, "Pickup"), (cchild.layer, cchild.tag));
        Assert.Equal(new Vector3(1, 2, 3), cchild.transform.localPosition);
        Assert.False(cb.enabled);
        Assert.Equal((7, "x", new Vector3(4, 5, 6), 11), (ca.number, ca.label, ca.offset, ca.Kept));
        // The template's own Awake ran inside AddComponent and saw 0. Seeing 7 here means the
        // clone's fields were copied before its Awake.
        Assert.Equal(7, ca.awakeSawNumber);
        Assert.Same(cb, ca.inside);
        Assert.Same(cchild, ca.insideObject);
        Assert.Same(outside, ca.outside);
        Assert.NotSame(a.array, ca.array);
        // The template's array holds the template itself and its child, and both entries are
        // replaced by their counterparts in the clone.
        Assert.Equal(new Object[] { ca, cb }, ca.array);
        Assert.Equal(new[] { cchild, outside.gameObject }, ca.list);
        Assert.NotSame(a.reward, ca.reward);
        Assert.Equal(("r", 3), (ca.reward!.id, ca.reward.amount));
        Assert.NotSame(a.reward.tiers, ca.reward.tiers);
        Assert.Equal(new[] { 1, 2 }, ca.reward.tiers);
        // Not part of the saved state: left as a freshly made component has them.
        Assert.Null(ca.notMarked);
        Assert.Null(ca.table);
        // A private field without SerializeField is not saved, and neither is a public one marked
        // NonSerialized.
        Assert.Equal(0, ca.Dropped);
        Assert.Equal(0, ca.skipped);
        Assert.Null(ca.callback);
        // The template is untouched.
        Assert.Same(b, a.inside);
    }

    [Fact]
    public void Placement_follows_the_overload()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var template = new GameObject("t");
        template.transform.localPosition = new Vector3(1, 0, 0);

        var local = Object.Instantiate(template, parent);
        Assert.Same(parent, local.transform.parent);
        // The template's local position is kept under the new parent: 10 plus 1 gives 11. Passing
        // true keeps the world position instead, so x stays 1.
        Assert.Equal(new Vector3(11, 0, 0), local.transform.position);

        var world = Object.Instantiate(template, parent, true);
        Assert.Equal(new Vector3(1, 0, 0), world.transform.position);

        var placed = Object.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.Equal(90f, placed.transform.eulerAngles.Y, 3);
        Assert.Equal(SceneManager.GetActiveScene(), placed.scene);
    }

    [Fact]
    public void Cloning_a_component_returns_the_clones_component_and_an_inactive_template_clones_asleep()
    {
        var template = new GameObject("t");
        // Deactivated before the component is added, so Awake does not run on the template and its
        // marker stays -1.
        template.SetActive(false);
        var h = template.AddComponent<Holder>();
        // Cloning a component clones the whole object it sits on and returns the matching
        // component of the copy.
        var c = Object.Instantiate(h);
        Assert.NotSame(h, c);
        Assert.False(c.gameObject.activeSelf);
        Assert.Equal(-1, c.awakeSawNumber);
        c.gameObject.SetActive(true);
        // Awake runs at the first activation and records the untouched number, 0.
        Assert.Equal(0, c.awakeSawNumber);
    }

    private sealed class Texture : Object
    {
        [SerializeField] private int _width;
        public byte[] pixels = Array.Empty<byte>();
        public int Width { get => _width; set => _width = value; }
    }

    private sealed class Handle : Object
    {
        public int Gpu;
        /// <summary>
        /// Takes the place of the copy by fields. The added 100 makes this path visible: 5 becomes
        /// 105, where a plain field copy would give 5.
        /// </summary>
        protected override Object CreateClone() => new Handle { Gpu = Gpu + 100 };
    }

    [Fact]
    public void Assets_clone_by_the_field_rule_or_their_own_copy()
    {
        var tex = new Texture { name = "tex", Width = 8, pixels = new byte[] { 1, 2 } };
        var copy = Object.Instantiate(tex);
        Assert.Equal(("tex(Clone)", 8), (copy.name, copy.Width));
        // The bytes are equal but the array is the copy's own, so changing one texture's pixels
        // leaves the other alone.
        Assert.NotSame(tex.pixels, copy.pixels);
        Assert.Equal(tex.pixels, copy.pixels);
        Assert.Equal(105, Object.Instantiate(new Handle { Gpu = 5 }).Gpu);
    }

    [Fact]
    public void A_null_or_destroyed_template_is_refused()
    {
        // Assert.Throws wants exactly this type, so a derived ArgumentNullException would fail the
        // test.
        Assert.Throws<ArgumentException>(() => Object.Instantiate<GameObject>(null!));
        var dead = new GameObject("dead");
        Object.DestroyImmediate(dead);
        // The variable still holds a reference after the object is destroyed, so a plain null
        // check would not catch this case.
        Assert.Throws<ArgumentException>(() => Object.Instantiate(dead));
    }

    [Fact]
    public void The_field_rule_lists_exactly_the_saved_fields()
    {
        var names = SerializationRules.GetSerializedFields(typeof(Holder)).Select(f => f.Name).ToArray();
        // Left out are notMarked, table, _dropped, skipped and callback. The private _kept is in
        // because of its SerializeField.
        Assert.Equal(new[] { "number", "label", "offset", "inside", "insideObject", "outside", "array", "list", "reward", "_kept", "awakeSawNumber" }, names);
    }
}

/*
 * Walks once through the object model: component callbacks, parenting, cloning, destruction and
 * Euler angles. Probe logs its callbacks and holds one reference inside its object's tree and one
 * outside. The steps build on each other, so their order matters.
 */
namespace Critterfold.Tests;

[Collection("Engine statics")]
public class ObjectModelSmokeTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        public Probe? Other;
        public GameObject? Outside;
        protected override void Awake() => Log.Add("Awake");
        protected override void OnEnable() => Log.Add("OnEnable");
        protected override void OnDisable() => Log.Add("OnDisable");
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    [Fact]
    public void Smoke()
    {
        World.Reset();
        var a = new GameObject("a", typeof(Probe));
        var p = a.GetComponent<Probe>()!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Log);
        var child = new GameObject("c");
        child.transform.SetParent(a.transform);
        var cp = child.AddComponent<Probe>();
        p.Other = cp;
        var outside = new GameObject("o");
        p.Outside = outside;
        a.transform.position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.transform.position);
        // A reference into the copied tree is redirected to its counterpart in the clone, while
        // one that points outside keeps its target.
        var clone = Object.Instantiate(a);
        var clp = clone.GetComponent<Probe>()!;
        Assert.Equal("a(Clone)", clone.name);
        Assert.Same(clone.transform.GetChild(0).GetComponent<Probe>(), clp.Other);
        Assert.Same(outside, clp.Outside);
        // Takes the child along at once, without a step, and the child's log shows OnDisable
        // before OnDestroy.
        Object.DestroyImmediate(a);
        Assert.False(a.IsAlive());
        Assert.False(cp.IsAlive());
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, cp.Log);
        var e = Quaternion.Euler(10, 20, 30).eulerAngles;
        Assert.Equal(10, e.X, 3); Assert.Equal(20, e.Y, 3); Assert.Equal(30, e.Z, 3);
    }
}

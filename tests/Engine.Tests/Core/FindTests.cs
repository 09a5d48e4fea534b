/*
 * Checks how objects, assets and components are looked up, and which of them a search skips.
 * HostTest supplies the running host and the log, and each test builds a small scene and compares
 * what the queries return. Whether an object is active, itself and through its parents, decides if
 * the default searches see it. A component's own enabled flag does not.
 */
namespace Critterfold.Tests;

public class FindTests : HostTest
{
    private sealed class Marker : Behaviour { }

    private sealed class Asset : Object { public bool Released; protected override void OnObjectDestroyed() => Released = true; }

    [Fact]
    public void Finding_by_type_sees_active_objects_or_all_when_asked()
    {
        var a = new GameObject("a", typeof(Marker));
        var off = new GameObject("off", typeof(Marker));
        off.SetActive(false);
        var child = new GameObject("child", typeof(Marker));
        child.transform.SetParent(off.transform);
        var disabled = new GameObject("disabled").AddComponent<Marker>();
        disabled.enabled = false;

        // Order counts in this comparison. The child is missing although it was never switched off
        // itself, because its parent is inactive, while the disabled marker is still found.
        Assert.Equal(new[] { a.GetComponent<Marker>(), disabled }, Object.FindObjectsOfType<Marker>());
        Assert.Equal(4, Object.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Same(a.GetComponent<Marker>(), Object.FindObjectOfType<Marker>());
        Assert.Equal(new[] { a, disabled.gameObject }, Object.FindObjectsOfType<GameObject>());
        Assert.Equal(4, Object.FindObjectsOfType<GameObject>(true).Length);

        Object.DestroyImmediate(a);
        Assert.Equal(new[] { disabled }, Object.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Assets_are_found_only_by_the_all_search_and_released_when_destroyed()
    {
        var asset = new Asset { name = "mesh" };
        Assert.Empty(Object.FindObjectsOfType<Asset>());
        Assert.Same(asset, Assert.Single(Object.FindObjectsOfTypeAll<Asset>()));
        Object.Destroy(asset);
        // Destroy only takes effect during the next step, so the asset is still alive here.
        // DestroyImmediate, used in the test above, needs no step.
        Assert.True(asset.IsAlive());
        Host.Step();
        Assert.False(asset.IsAlive());
        Assert.True(asset.Released);
        Assert.Empty(Object.FindObjectsOfTypeAll<Asset>());
    }

    [Fact]
    public void Component_queries_walk_children_and_parents()
    {
        var root = new GameObject("root", typeof(Marker));
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf", typeof(Marker));
        leaf.transform.SetParent(mid.transform);
        var hidden = new GameObject("hidden", typeof(Marker));
        hidden.transform.SetParent(mid.transform);
        hidden.SetActive(false);

        // Root and leaf make 2, since mid carries no marker. Including inactive objects adds
        // hidden and gives 3.
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Length);
        Assert.Equal(3, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Same(leaf.GetComponent<Marker>(), mid.GetComponentInChildren<Marker>());
        Assert.Same(root.GetComponent<Marker>(), mid.GetComponentInParent<Marker>());
        Assert.Same(leaf.GetComponent<Marker>(), leaf.GetComponentInParent<Marker>());
        // The search starts at the object itself. Hidden is inactive, so its own marker is passed
        // over and the walk goes on up to root.
        Assert.Same(root.GetComponent<Marker>(), hidden.GetComponentInParent<Marker>());
        Assert.Same(hidden.GetComponent<Marker>(), hidden.GetComponentInParent<Marker>(includeInactive: true));
        // The two are the marker and the transform that the object has without asking for it.
        Assert.Equal(2, leaf.GetComponents<Component>().Length);
        Assert.Same(leaf.transform, leaf.GetComponent<Transform>());
        Assert.Same(leaf, GameObject.Find("root/mid/leaf"));
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void Layer_tag_and_construction_are_checked()
    {
        // The message is announced before the assignment that logs it. The refused 32 then leaves
        // the layer at 31, the highest valid one.
        Log.Expect("A layer must be in the range 0-31, not 32");
        var go = new GameObject("g") { layer = 31, tag = "Player" };
        go.layer = 32;
        Assert.Equal(31, go.layer);
        Assert.True(go.CompareTag("Player"));
        Assert.Same(go, GameObject.FindWithTag("Player"));
        // Null is no error here: the tag falls back to "Untagged".
        go.tag = null!;
        Assert.Equal("Untagged", go.tag);
        // Components come only from AddComponent.
        Assert.Throws<InvalidOperationException>(() => new Marker());
    }
}

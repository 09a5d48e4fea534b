/*
 * Checks that a collider on a child object reports its parent's Rigidbody as attachedRigidbody,
 * and that a collider with no body reports null.
 */
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

public class ColliderTests : HostTest
{
    [Fact]
    public void Colliders_find_their_rigid_body_up_the_hierarchy()
    {
        var body = new GameObject("body").AddComponent<Rigidbody>();
        var part = new GameObject("part").AddComponent<BoxCollider>();
        part.transform.SetParent(body.transform);
        Assert.Same(body, part.attachedRigidbody);
        Assert.Null(new GameObject("loose").AddComponent<SphereCollider>().attachedRigidbody);
    }
}

/*
 * Gives physics tests a fixed frame time, one-line builders for colliders and bodies, and a
 * component that records callbacks. A test derives from PhysicsTest, places shapes with the
 * helpers, adds a ContactRecorder where it needs one, then steps the host and reads the Journal or
 * the recorder's fields.
 */
using Critterfold.Engine.Physics;

namespace Critterfold.Tests;

/// <summary>A host whose every frame is one fixed step of 0.02 s, with helpers to place colliders.</summary>
public abstract class PhysicsTest : HostTest
{
    protected const float Step = 0.02f;

    /// <summary>
    /// Both values must stay equal to keep one frame at one fixed step; Host.Step(40) then covers
    /// 0.8 s.
    /// </summary>
    protected PhysicsTest()
    {
        Host.deltaTime = Step;
        Time.fixedDeltaTime = Step;
    }

    protected static T Make<T>(string name, Vector3 position, Transform? parent = null) where T : Collider
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after parenting, so the position is in world space whatever the parent's pose. The
        // parent's scale still stretches the collider.
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var b = Make<BoxCollider>(name, position, parent);
        b.size = size;
        return b;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var s = Make<SphereCollider>(name, position);
        s.radius = radius;
        return s;
    }

    /// <summary>
    /// The direction picks the long axis: 0 is x, 1 is y, 2 is z. The height includes both round
    /// ends.
    /// </summary>
    protected static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var c = Make<CapsuleCollider>(name, position);
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    protected static Rigidbody Body(Component on, bool kinematic = false, bool gravity = true)
    {
        var b = on.gameObject.AddComponent<Rigidbody>();
        b.isKinematic = kinematic;
        b.useGravity = gravity;
        return b;
    }
}

/// <summary>Writes every contact and trigger callback to the journal as "name.Kind(other)".</summary>
public sealed class ContactRecorder : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>
    /// Holds the first contact point of each collision enter, in order of arrival.
    /// </summary>
    public readonly List<ContactPoint> EnterContacts = new();
    public int Stays;
    public Action<Collider>? OnEnter;

    private void Note(string what, Collider other) => Journal.Add(gameObject.name + "." + what + "(" + other.name + ")");

    public void OnCollisionEnter(Collision collision)
    {
        EnterContacts.Add(collision.GetContact(0));
        Note("CollisionEnter", collision.collider);
        // Runs after the note, so lines a test's callback adds to the journal follow the enter
        // line.
        OnEnter?.Invoke(collision.collider);
    }

    /// <summary>
    /// Collision and trigger stays share one counter and write no journal line, so a resting
    /// contact builds no strings.
    /// </summary>
    public void OnCollisionStay(Collision collision) => Stays++;
    public void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.collider);

    public void OnTriggerEnter(Collider other)
    {
        Note("TriggerEnter", other);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => Stays++;
    public void OnTriggerExit(Collider other) => Note("TriggerExit", other);
}

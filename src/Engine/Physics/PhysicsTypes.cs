namespace Critterfold.Engine.Physics;

/// <summary>Whether a query reports trigger colliders: the global setting, never, or always.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step and divided by the mass.</summary>
    Force = 0,
    /// <summary>A velocity change at once, divided by the mass.</summary>
    Impulse = 1,
    /// <summary>A velocity change at once, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes on which the simulation leaves a body's position or rotation alone.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalised(direction);
    }

    public Vector3 origin;

    /// <summary>Always of unit length (zero when set to zero).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalised(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalised(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>What a ray or shape cast hit: the point on the collider, the surface normal there, how far along the cast, and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? _collider;

    public readonly Collider collider => _collider!;
    public readonly Rigidbody? rigidbody => _collider?.attachedRigidbody;
    public readonly Transform? transform => _collider?.attachedRigidbody?.transform ?? _collider?.transform;
}

/// <summary>One point where two colliders touch. The normal points from the other collider toward this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Distance between the shapes at the point (negative while they overlap).</summary>
    public float separation;
    internal Collider _thisCollider, _otherCollider;

    public readonly Collider thisCollider => _thisCollider;
    public readonly Collider otherCollider => _otherCollider;
}

/// <summary>
/// A solid contact as one side sees it: the other collider, its body and object, the contact points.
/// The engine reuses these objects from step to step: read them inside the callback, don't keep them.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] _contacts = new ContactPoint[1];
    internal int _contactCount;
    internal Collider _collider = null!;
    internal Vector3 _relativeVelocity;

    /// <summary>The other collider.</summary>
    public Collider collider => _collider;
    public Rigidbody? rigidbody => _collider.attachedRigidbody;
    public GameObject gameObject => _collider.gameObject;
    public Transform transform => rigidbody is { } b ? b.transform : _collider.transform;

    /// <summary>The other body's velocity minus this one's.</summary>
    public Vector3 relativeVelocity => _relativeVelocity;

    public int contactCount => _contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies the contacts into the buffer; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _contactCount);
        Array.Copy(_contacts, buffer, n);
        return n;
    }

    /// <summary>A new copy of the contact points (allocates; use <see cref="GetContact"/> in steady code).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var copy = new ContactPoint[_contactCount];
            Array.Copy(_contacts, copy, _contactCount);
            return copy;
        }
    }
}

/// <summary>Called on a component of either object when two solid colliders start touching.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }

/// <summary>Called on a component of either object every physics step while two solid colliders touch.</summary>
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }

/// <summary>Called on a component of either object when two solid colliders stop touching (or one is switched off or destroyed).</summary>
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }

/// <summary>Called on a component of either object when a collider enters a trigger (or a trigger enters it).</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

/// <summary>Called every physics step while a collider and a trigger overlap.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

/// <summary>Called when a collider and a trigger stop overlapping (or one is switched off or destroyed).</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

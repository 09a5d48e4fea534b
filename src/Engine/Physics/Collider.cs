namespace Critterfold.Engine.Physics;

/// <summary>A shape that takes part in collisions and trigger tests. The base of every collider kind.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Reports overlaps instead of blocking.</summary>
    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The rigid body on this object or the nearest ancestor, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
}

/// <summary>A box, centred and sized in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set => _center = value; }
    public Vector3 size { get => _size; set => _size = value; }
}

/// <summary>A sphere, centred in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }
}

/// <summary>A collider shaped by a mesh (by its bounding box unless told otherwise by the physics step).</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    public Mesh? sharedMesh { get => _sharedMesh; set => _sharedMesh = value; }
    public bool convex { get => _convex; set => _convex = value; }
}

namespace Critterfold.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions and trigger tests. The base of every collider kind. A collider
/// takes part while it is enabled and its object is active in the hierarchy; switching it off (or destroying
/// it) ends its contacts with exit callbacks at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    internal readonly int _id;
    internal Vector3 _lastCenter;
    internal int _lastStep = -1;

    protected Collider()
    {
        _id = GetInstanceID();
        PhysicsWorld.Current.Add(this);
    }

    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Reports overlaps instead of blocking.</summary>
    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The rigid body on this object or the nearest ancestor, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>Taking part in physics now: alive, enabled and on an object active in the hierarchy.</summary>
    internal bool IsLive => !_destroyed && _enabled && _gameObject.activeInHierarchy;

    /// <summary>The world-space box around the collider (empty while it is switched off).</summary>
    public Bounds bounds => IsLive && TryGetShape(out var s) ? s.Bounds : new Bounds(transform.position, Vector3.Zero);

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => TryGetShape(out var s) ? Geometry.ClosestPoint(s, position) : position;

    /// <summary>A ray against this collider alone (switched-off colliders are missed).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsLive || !TryGetShape(out var s) || ray.direction == Vector3.Zero) return false;
        if (!Geometry.Raycast(s, ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(t), normal = n, distance = t, _collider = this };
        return true;
    }

    /// <summary>The shape in world space from the current transform; false when it has none (a mesh collider without mesh).</summary>
    internal bool TryGetShape(out Shape shape) => TryGetShape(transform.localToWorldMatrix, out shape);

    /// <summary>The shape placed by <paramref name="localToWorld"/> (the object's transform, or a pose asked for by a query).</summary>
    internal abstract bool TryGetShape(in Matrix4x4 localToWorld, out Shape shape);

    protected override void OnObjectDestroyed() => PhysicsWorld.Current.Remove(this);

    private protected static Shape BoxShape(in Matrix4x4 m, Vector3 center, Vector3 size)
    {
        var u0 = Shape.SnapAxis(new Vector3(m.M11, m.M12, m.M13), out float sx);
        var u1 = Shape.SnapAxis(new Vector3(m.M21, m.M22, m.M23), out float sy);
        var u2 = Shape.SnapAxis(new Vector3(m.M31, m.M32, m.M33), out float sz);
        var c = Vector3.Transform(center, m);
        return Shape.Box(c, u0, u1, u2, new Vector3(size.X * sx, size.Y * sy, size.Z * sz) * 0.5f);
    }

    private protected static float AxisScale(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}

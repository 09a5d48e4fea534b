namespace Critterfold.Engine.Physics;

/// <summary>A sphere, centred in the object's local space; its radius follows the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }

    internal override bool TryGetShape(in Matrix4x4 m, out Shape shape)
    {
        var c = Vector3.Transform(_center, m);
        float s = MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));
        shape = Shape.Capsule(c, c, _radius * s);
        return true;
    }
}

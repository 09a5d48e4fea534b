namespace Critterfold.Engine.Physics;

/// <summary>A box, centred and sized in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set => _center = value; }
    public Vector3 size { get => _size; set => _size = value; }

    internal override bool TryGetShape(in Matrix4x4 m, out Shape shape)
    {
        shape = BoxShape(m, _center, _size);
        return true;
    }
}

namespace Critterfold.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="height"/> tall end to end along <see cref="direction"/>
/// (0 = x, 1 = y, 2 = z), centred in the object's local space. A height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 center { get => _center; set => _center = value; }
    public float radius { get => _radius; set => _radius = value; }
    public float height { get => _height; set => _height = value; }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogError("A capsule's direction is 0, 1 or 2, not " + value, this);
                return;
            }
            _direction = value;
        }
    }

    internal override bool TryGetShape(in Matrix4x4 m, out Shape shape)
    {
        int d = _direction;
        float along = AxisScale(m, d);
        float across = MathF.Max(AxisScale(m, (d + 1) % 3), AxisScale(m, (d + 2) % 3));
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - r);
        var c = Vector3.Transform(_center, m);
        var axis = d switch
        {
            0 => new Vector3(m.M11, m.M12, m.M13),
            1 => new Vector3(m.M21, m.M22, m.M23),
            _ => new Vector3(m.M31, m.M32, m.M33),
        };
        var u = Shape.SnapAxis(axis, out _);
        shape = Shape.Capsule(c - u * half, c + u * half, r);
        return true;
    }
}

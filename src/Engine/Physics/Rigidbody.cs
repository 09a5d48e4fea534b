namespace Critterfold.Engine.Physics;

/// <summary>
/// Puts an object under the physics step. A dynamic body is moved by its velocity, gravity and forces and
/// pushed out of the solid colliders it overlaps; a kinematic body is moved by code alone (its transform,
/// <see cref="position"/> or <see cref="MovePosition"/>) and pushes dynamic bodies aside. Bodies do not turn
/// by themselves: rotation is set by code.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;

    internal Vector3 _velocity, _angularVelocity;
    internal Vector3 _accumulatedAcceleration;
    internal Vector3 _pendingPosition;
    internal Quaternion _pendingRotation;
    internal bool _hasPendingPosition, _hasPendingRotation;
    internal readonly int _id;

    private Rigidbody()
    {
        _id = GetInstanceID();
        PhysicsWorld.Current.Add(this);
    }

    /// <summary>Above zero; smaller values are refused with a warning.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogWarning("A rigid body's mass must be a positive number, not " + value, this);
                return;
            }
            _mass = value;
        }
    }

    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>Moved by code alone: forces and collisions leave it where it is.</summary>
    public bool isKinematic { get => _isKinematic; set => _isKinematic = value; }

    public RigidbodyConstraints constraints { get => _constraints; set => _constraints = value; }

    /// <summary>Units per second. Kept on a kinematic body but not used to move it.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X + value.Y + value.Z) ? value : _velocity;
    }

    /// <summary>Kept for code that reads it back; the step turns nothing.</summary>
    public Vector3 angularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    /// <summary>The object's world position; setting it moves the object at once.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            transform.position = value;
            _hasPendingPosition = false;
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            transform.rotation = value;
            _hasPendingRotation = false;
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next physics step (reading <see cref="position"/> until then gives the old place).</summary>
    public void MovePosition(Vector3 position)
    {
        _pendingPosition = position;
        _hasPendingPosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _pendingRotation = rotation;
        _hasPendingRotation = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force or velocity change on a dynamic body (see <see cref="ForceMode"/>); ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: _accumulatedAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _accumulatedAcceleration += force; break;
            case ForceMode.Impulse: _velocity += Constrain(force / _mass); break;
            case ForceMode.VelocityChange: _velocity += Constrain(force); break;
        }
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Zeroes the parts of a movement along frozen axes.</summary>
    internal Vector3 Constrain(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal bool IsLive => !_destroyed && _gameObject.activeInHierarchy;

    protected override void OnObjectDestroyed() => PhysicsWorld.Current.Remove(this);
}

namespace Critterfold.Engine.Physics;

/// <summary>A force (world axes) and a relative force (the body's axes) applied to the object's rigid body every physics step while enabled.</summary>
public sealed class ConstantForce : Behaviour
{
    [SerializeField] private Vector3 _force;
    [SerializeField] private Vector3 _relativeForce;

    public Vector3 force { get => _force; set => _force = value; }
    public Vector3 relativeForce { get => _relativeForce; set => _relativeForce = value; }
}

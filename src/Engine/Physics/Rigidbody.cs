namespace Critterfold.Engine.Physics;

/// <summary>Puts an object under the physics step: its mass, whether gravity acts on it and whether it is moved only by code.</summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;

    public float mass { get => _mass; set => _mass = value; }
    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>Moved by code alone: forces and collisions leave it where it is.</summary>
    public bool isKinematic { get => _isKinematic; set => _isKinematic = value; }
}

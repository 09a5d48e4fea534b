// Temporary: the track mover until the track mover issue builds it; only what the runners read.
namespace Critterfold;

public class FrolixTileMover : Behaviour
{
    public float _speed;
    public bool _damaged;

    /// <summary>Factor on the distance moved; a runner leaving the ground sets it back to 1.</summary>
    public float inclineSpeedModifier = 1f;

    /// <summary>z distance moved in the last physics step (0 or negative).</summary>
    public float deltaPos;

    public float Speed => _speed;
    public bool Damaged => _damaged;
}

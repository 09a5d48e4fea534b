// Temporary: the track mover until its issue builds it: it moves the track root toward -z at a
// steady speed while moving, in the physics step.
namespace Critterfold;

public class FrolixTileMover : Behaviour
{
    private float _speed;
    private bool _moving;
    public float startSpeed = 25f;
    /// <summary>The z distance moved in the last physics step (0 or negative).</summary>
    public float deltaPos;

    public float Speed => _speed;
    public bool Moving => _moving;

    public void StartMoving()
    {
        _moving = true;
        _speed = startSpeed;
    }

    public void StopMoving()
    {
        _moving = false;
        _speed = 0f;
    }

    protected override void FixedUpdate()
    {
        deltaPos = _moving ? -_speed * Time.fixedDeltaTime : 0f;
        if (deltaPos == 0f) return;
        var p = transform.position;
        p.Z += deltaPos;
        transform.position = p;
    }
}

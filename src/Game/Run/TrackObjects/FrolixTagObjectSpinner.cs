namespace Critterfold;

/// <summary>Turns a track model about its up axis, phase-shifted by how far along the track it stands.</summary>
public class FrolixTagObjectSpinner : SpinnerBase
{
    public bool _initialized;

    protected override void Start()
    {
        RecordTilt();
        _initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (_initialized && _rotationTarget.IsAlive()) Turn(SpinAngle(Time.time, _rotationTarget!.position.Z));
    }

    /// <summary>The up-axis angle at a time for a target at that world z; objects in a row turn out of step.</summary>
    public float SpinAngle(float inTime, float inWorldZ)
    {
        var game = FrolixGameManager.instance;
        float distance = game != null ? game.CurrentDistance : 0f;
        return inTime * _spinSpeed + _degreeOffsetPerZUnit * (inWorldZ + distance);
    }
}

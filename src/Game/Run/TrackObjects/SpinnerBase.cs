namespace Critterfold;

/// <summary>Turns a model about its up axis and keeps its tilt; with no target set it turns its own object.</summary>
public abstract class SpinnerBase : Behaviour
{
    public Transform? _rotationTarget;
    public float _spinSpeed = 90f;
    public float _degreeOffsetPerZUnit;
    public float _xRotation, _zRotation;

    protected void RecordTilt()
    {
        if (!_rotationTarget.IsAlive()) _rotationTarget = transform;
        var e = _rotationTarget!.localEulerAngles;
        _xRotation = e.X;
        _zRotation = e.Z;
    }

    protected void Turn(float inAngle)
    {
        if (_rotationTarget.IsAlive()) _rotationTarget!.localRotation = Quaternion.Euler(_xRotation, inAngle, _zRotation);
    }
}

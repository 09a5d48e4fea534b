namespace Critterfold;

/// <summary>Turns a model about its up axis every frame, with no phase along the track (menu and scene props).</summary>
public class ObjectSpinner : SpinnerBase
{
    protected override void Start() => RecordTilt();

    protected override void Update() => Turn(Time.time * _spinSpeed);
}

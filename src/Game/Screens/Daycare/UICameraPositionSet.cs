namespace Critterfold;

/// <summary>Where the hub's camera stands at one station: with the station's window closed, open, and open in its other layout. Rotations are Euler angles in degrees.</summary>
[Serializable]
public sealed class UICameraPositionSet
{
    public Vector3 windowClosedPosition;
    public Vector3 windowClosedRotation;
    public Vector3 windowOpenPosition;
    public Vector3 windowOpenRotation;
    public Vector3 windowOpenAltPosition;
    public Vector3 windowOpenAltRotation;

    /// <summary>The position and rotation a camera move goes to.</summary>
    public (Vector3 Position, Vector3 Rotation) Target(bool inWindowOpen, bool inUseAlt) =>
        !inWindowOpen ? (windowClosedPosition, windowClosedRotation)
        : inUseAlt ? (windowOpenAltPosition, windowOpenAltRotation)
        : (windowOpenPosition, windowOpenRotation);
}

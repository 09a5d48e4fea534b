namespace Critterfold.Engine.Animation;

/// <summary>The rotation curves of one transform in one clip: Euler (missing axes keep the rest pose) or quaternion.</summary>
internal sealed class BoundRotation
{
    public int Slot;
    public bool Quaternion;
    public readonly AnimationCurve?[] Axes = new AnimationCurve?[4];
    public Vector3 RestEuler;
}

namespace Critterfold.Engine.Animation;

/// <summary>A clip bound to the objects of one animated tree: each curve knows the value slot it drives.</summary>
internal sealed class BoundClip
{
    public readonly AnimationClip Clip;
    public readonly int Version;
    public readonly BoundCurve[] Curves;
    public readonly BoundRotation[] Rotations;

    public BoundClip(AnimationClip clip, BoundCurve[] curves, BoundRotation[] rotations)
    {
        Clip = clip;
        Version = clip.version;
        Curves = curves;
        Rotations = rotations;
    }
}

namespace Critterfold.Engine.Animation;

/// <summary>A clip of the base controller and the clip an override controller plays in its place.</summary>
[Serializable]
public sealed class AnimationClipPair
{
    public AnimationClip? originalClip;
    public AnimationClip? overrideClip;
}

namespace Critterfold.Engine.Animation;

/// <summary>One clip of a 1D blend tree and the parameter value at which it plays alone.</summary>
[Serializable]
public sealed class ChildMotion
{
    public AnimationClip? motion;
    public float threshold;
}

namespace Critterfold.Engine.Animation;

/// <summary>
/// Clips blended by one float parameter: at a threshold its clip plays alone, between two thresholds the
/// two neighbours mix linearly, beyond the ends the end clip plays. All children share one normalized time.
/// </summary>
[Serializable]
public sealed class BlendTree
{
    public string blendParameter = "";
    public List<ChildMotion> children = new();

    public BlendTree AddChild(AnimationClip? motion, float threshold)
    {
        children.Add(new ChildMotion { motion = motion, threshold = threshold });
        return this;
    }
}

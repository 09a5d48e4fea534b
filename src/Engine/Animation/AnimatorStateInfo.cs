namespace Critterfold.Engine.Animation;

/// <summary>
/// Where a layer's state stands: its name hashes, normalized time (the whole part counts the repeats
/// played), length in seconds and speed.
/// </summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    /// <summary>The hash of "layer name.state name".</summary>
    public readonly int fullPathHash;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, bool loop)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public int nameHash => fullPathHash;

    /// <summary>Whether this is the state of that name, given short ("Run") or with its layer ("Base Layer.Run").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }
}

namespace Critterfold.Engine.Animation;

/// <summary>A state of a layer: a clip or a blend tree, its speed, its ways out and its behaviours.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public BlendTree? blendTree;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = "";
    public List<AnimatorStateTransition> transitions = new();
    public List<StateMachineBehaviour?> behaviours = new();

    public int nameHash => Animator.StringToHash(name);

    public AnimatorStateTransition AddTransition(string destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour; each animator playing this state gets its own copy.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }
}

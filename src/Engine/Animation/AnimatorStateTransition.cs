namespace Critterfold.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="destinationState"/>: taken when every
/// condition holds and, with <see cref="hasExitTime"/>, once the state has played to
/// <see cref="exitTime"/> (normalized: below 1 it is tested in every repeat). The two states blend over
/// <see cref="duration"/> (seconds, or a share of the source state's length without
/// <see cref="hasFixedDuration"/>); the destination starts at the normalized <see cref="offset"/>.
/// Triggers among the conditions are reset when the transition is taken.
/// </summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string destinationState = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 0.75f;
    public bool hasFixedDuration = true;
    public float duration = 0.25f;
    public float offset;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}

namespace Critterfold.Engine.Animation;

/// <summary>
/// Code on a state of an animator controller. Each animator playing the controller gets its own copy.
/// Enter comes on the frame the state starts (also as the destination of a blend), Update on each
/// later frame it plays, Exit on the frame it ends.
/// </summary>
public abstract class StateMachineBehaviour : ScriptableObject
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

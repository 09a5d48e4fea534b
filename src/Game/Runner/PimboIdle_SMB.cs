namespace Critterfold;

/// <summary>
/// On the idle state: three loops of the base idle, then one loop of a random special idle, then the
/// base idle again, and so on.
/// </summary>
public class PimboIdle_SMB : StateMachineBehaviour
{
    public const int NUM_IDLES = 5;
    public const string BLEND_PARAM = "IdleType";
    public const int DEFAULT_IDLE_TYPE = 0;
    public const int DEFAULT_IDLE_EXTRA_LOOP_COUNT = 2;

    private int _currentIdleType;
    private int _currentLoopCount;
    private readonly IdleAnimationStartMessage _idleMessage = new(null);

    public int CurrentIdleType => _currentIdleType;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _currentIdleType = DEFAULT_IDLE_TYPE;
        _currentLoopCount = DEFAULT_IDLE_EXTRA_LOOP_COUNT;
        animator.SetFloat(BLEND_PARAM, DEFAULT_IDLE_TYPE);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Advance(animator, stateInfo.normalizedTime);

    /// <summary>One update at the state's normalised time (its whole part counts the loops played).</summary>
    internal void Advance(Animator inAnimator, float inNormalizedTime)
    {
        int loops = (int)inNormalizedTime;
        if (_currentLoopCount >= loops) return;
        int type;
        if (_currentIdleType != DEFAULT_IDLE_TYPE)
        {
            type = DEFAULT_IDLE_TYPE;
            _currentLoopCount = loops + DEFAULT_IDLE_EXTRA_LOOP_COUNT;
        }
        else
        {
            type = Random.Range(1, NUM_IDLES);
            _currentLoopCount = loops;
        }
        _currentIdleType = type;
        inAnimator.SetFloat(BLEND_PARAM, type);
        // Delivered at once, so one message serves every idle change.
        _idleMessage.Animator = inAnimator;
        CoreMessageManager.SendMessage(_idleMessage);
    }
}

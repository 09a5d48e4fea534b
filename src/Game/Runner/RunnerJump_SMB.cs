namespace Critterfold;

/// <summary>
/// On the jump state: picks which jump animation plays. A jump during a lane change plays type 0;
/// otherwise a weighted draw among types 1 and up that never repeats the last type while another can play.
/// </summary>
public class RunnerJump_SMB : StateMachineBehaviour
{
    public int _numJumps = 5;
    public float[] _weights = { 1f, 1f, 1f, 1f, 1f };
    private int _lastJumpType = -1;
    private List<Tuple<int, float>>? _weightedJumps;

    public int LastJumpType => _lastJumpType;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (_weightedJumps == null)
        {
            _weightedJumps = new List<Tuple<int, float>>(_numJumps);
            for (int i = 0; i < _numJumps; i++) _weightedJumps.Add(new Tuple<int, float>(i, i < _weights.Length ? _weights[i] : 0f));
        }
        int type = animator.GetFloat("SpeedX") != 0f ? 0 : DrawType();
        animator.SetFloat("JumpType", type);
        _lastJumpType = type;
    }

    // The draw repeats until it is neither 0 nor the last type; with too few such types carrying weight
    // it would never end, so then the one eligible type is used (even again), or 0 when there is none.
    private int DrawType()
    {
        var list = _weightedJumps!;
        int eligible = 0, only = 0, other = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].first == 0 || !(list[i].second > 0f)) continue;
            eligible++;
            only = list[i].first;
            if (list[i].first != _lastJumpType) other++;
        }
        if (eligible == 0) return 0;
        if (other == 0) return only;
        int type;
        do type = list.WeightedRandom(); while (type == 0 || type == _lastJumpType);
        return type;
    }
}

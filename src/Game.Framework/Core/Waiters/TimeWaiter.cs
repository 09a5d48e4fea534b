namespace QF.Waiters;

/// <summary>Completes once the deltas it received add up to its time; a repetition starts from the full time again.</summary>
public class TimeWaiter : Waiter
{
    protected float _timeToWait;
    protected float _remainingTime;

    public TimeWaiter(float inTimeToWait, Action? inOnCompleteAction) : base(inOnCompleteAction)
    {
        _timeToWait = inTimeToWait;
        _remainingTime = inTimeToWait;
        _completionCheck = IsTimeUp;
    }

    private bool IsTimeUp() => _remainingTime <= 0f;

    // A kept waiter's next wait, as a new waiter of that time would start it.
    internal TimeWaiter Renew(float inTimeToWait, Action inOnCompleteAction)
    {
        _timeToWait = inTimeToWait;
        Renew(inOnCompleteAction);
        return this;
    }

    public override void RestartForLoop()
    {
        _remainingTime = _timeToWait;
        base.RestartForLoop();
    }

    public override bool CheckForCompletion(float inDeltaTime)
    {
        _remainingTime -= inDeltaTime;
        return base.CheckForCompletion(inDeltaTime);
    }
}

namespace QF.Waiters;

/// <summary>Completes at its n-th tick (its first when n is 0 or less), whatever the delta.</summary>
public class FrameWaiter : Waiter
{
    protected int _framesToWait;
    protected int _remainingFrames;

    public FrameWaiter(int inFramesToWait, Action? inOnCompleteAction) : base(inOnCompleteAction)
    {
        _framesToWait = inFramesToWait;
        _remainingFrames = inFramesToWait;
        _completionCheck = AreFramesUp;
    }

    private bool AreFramesUp() => _remainingFrames <= 0;

    public override void RestartForLoop()
    {
        _remainingFrames = _framesToWait;
        base.RestartForLoop();
    }

    public override bool CheckForCompletion(float inDeltaTime)
    {
        _remainingFrames--;
        return base.CheckForCompletion(inDeltaTime);
    }
}

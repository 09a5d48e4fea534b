namespace Critterfold.Engine;

/// <summary>
/// Resumes once this many seconds of scaled time have passed (frozen while timeScale is 0). The wait is measured from
/// the moment a routine yields the waiter, never from when it was made, so an owner may keep one and yield it again
/// (changing its seconds with <see cref="For"/>): each yield waits exactly as a new waiter would.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private float _seconds;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public float seconds => _seconds;

    /// <summary>Sets the seconds the next yield waits and answers the waiter; a routine already waiting on it keeps its own end.</summary>
    public WaitForSeconds For(float seconds)
    {
        _seconds = seconds;
        return this;
    }
}

namespace Critterfold.Engine;

/// <summary>
/// Resumes once this many real seconds have passed, whatever the time scale. Measured from the yield, as
/// <see cref="WaitForSeconds"/> is, so a kept waiter serves every wait.
/// </summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private float _waitTime;

    public WaitForSecondsRealtime(float time) => _waitTime = time;

    public float waitTime => _waitTime;

    /// <summary>Sets the real seconds the next yield waits and answers the waiter; a routine already waiting on it keeps its own end.</summary>
    public WaitForSecondsRealtime For(float time)
    {
        _waitTime = time;
        return this;
    }
}

namespace Critterfold.Engine;

/// <summary>Resumes once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float waitTime;
    public WaitForSecondsRealtime(float time) => waitTime = time;
}

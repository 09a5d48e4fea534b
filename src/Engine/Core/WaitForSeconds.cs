namespace Critterfold.Engine;

/// <summary>Resumes once this many seconds of scaled time have passed (frozen while timeScale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

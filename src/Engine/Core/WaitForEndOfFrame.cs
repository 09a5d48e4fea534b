namespace Critterfold.Engine;

/// <summary>Resumes at the end of the frame, after rendering, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

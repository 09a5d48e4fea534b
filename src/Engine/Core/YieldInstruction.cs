namespace Critterfold.Engine;

/// <summary>Base of the engine's own wait markers.</summary>
public abstract class YieldInstruction { }

namespace Critterfold.Engine;

/// <summary>A failure the engine reports for a misuse of its own types.</summary>
public class EngineException : Exception
{
    public EngineException(string message) : base(message) { }
}

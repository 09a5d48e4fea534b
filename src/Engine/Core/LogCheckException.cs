namespace Critterfold.Engine;

/// <summary>A captured log held an error that was not declared, or lacked one that was.</summary>
public sealed class LogCheckException(string message) : Exception(message);

namespace QF.Debug;

/// <summary>One distinct log message with how often it arrived; equal when message and stack trace are.</summary>
public sealed class DebugLogEntry : IEquatable<DebugLogEntry>
{
    public readonly string logString;
    public readonly string stackTrace;
    public Sprite? logTypeSpriteRepresentation;
    public int count;

    public DebugLogEntry(string inLogString, string inStackTrace, Sprite? inSprite)
    {
        logString = inLogString ?? "";
        stackTrace = inStackTrace ?? "";
        logTypeSpriteRepresentation = inSprite;
        count = 1;
    }

    /// <summary>An empty search matches everything; otherwise the message must contain it, ignoring case.</summary>
    public bool MatchesSearch(string inSearch) =>
        string.IsNullOrEmpty(inSearch) || logString.Contains(inSearch, StringComparison.OrdinalIgnoreCase);

    public bool Equals(DebugLogEntry? other) => other != null && logString == other.logString && stackTrace == other.stackTrace;
    public override bool Equals(object? obj) => Equals(obj as DebugLogEntry);
    public override int GetHashCode() => HashCode.Combine(logString, stackTrace);
}

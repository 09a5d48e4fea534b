namespace Critterfold;

/// <summary>Windows made by code, by ID.</summary>
public sealed class CodeBuilders : IContentMaker
{
    private readonly Dictionary<string, Func<GameObject>> _windows = new(StringComparer.Ordinal);

    /// <summary>The window ID is made by the builder, which returns the window's root.</summary>
    public void AddWindow(string inWindowID, Func<GameObject> inBuild) => _windows[inWindowID] = inBuild;

    public GameObject? MakeWindow(string inWindowID) => _windows.TryGetValue(inWindowID, out var build) ? build() : null;
}

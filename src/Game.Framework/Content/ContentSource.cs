namespace Critterfold;

/// <summary>Something that turns window IDs into object trees: code builders today, bundle templates later.</summary>
public interface IContentMaker
{
    /// <summary>Makes the window's object tree in the scene being built; null when this maker has no such window.</summary>
    GameObject? MakeWindow(string inWindowID);
}

/// <summary>
/// The one way from a built-in window's ID to the objects it makes. Callers ask here and never learn
/// which maker answered; makers are asked newest first, so bundle templates added later take over from
/// the code builders without touching a caller. Levels are not made here: they are level bundles.
/// One per host; a new one starts with the game's built-in code builders.
/// </summary>
public sealed class ContentSource
{
    private readonly List<IContentMaker> _makers = new();

    private sealed class HostStatics { public readonly ContentSource current = new(); }

    public static ContentSource current => HostState.Get<HostStatics>().current;

    /// <summary>The windows built in code.</summary>
    public CodeBuilders codeBuilders { get; } = new();

    public ContentSource()
    {
        _makers.Add(codeBuilders);
        BuiltInScenes.AddBuilders(codeBuilders);
    }

    /// <summary>Adds a maker that is asked before the ones added earlier.</summary>
    public void AddMaker(IContentMaker inMaker) => _makers.Insert(0, inMaker);

    /// <summary>Makes the window; null (logged) when no maker knows the ID.</summary>
    public GameObject? MakeWindow(string inWindowID)
    {
        foreach (var maker in _makers)
            if (maker.MakeWindow(inWindowID) is { } window) return window;
        Dbg.LogError("No window with ID " + inWindowID);
        return null;
    }
}

/// <summary>Windows made by code, by ID.</summary>
public sealed class CodeBuilders : IContentMaker
{
    private readonly Dictionary<string, Func<GameObject>> _windows = new(StringComparer.Ordinal);

    /// <summary>The window ID is made by the builder, which returns the window's root.</summary>
    public void AddWindow(string inWindowID, Func<GameObject> inBuild) => _windows[inWindowID] = inBuild;

    public GameObject? MakeWindow(string inWindowID) => _windows.TryGetValue(inWindowID, out var build) ? build() : null;
}

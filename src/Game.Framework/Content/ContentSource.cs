namespace Critterfold;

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

namespace Critterfold;

/// <summary>Something that turns IDs into objects: code builders today, bundle templates later.</summary>
public interface IContentMaker
{
    /// <summary>Whether this maker has the level bundle at the path.</summary>
    bool HasLevel(string inBundlePath);

    /// <summary>Registers the scenes of the level bundle at the path with the scene manager; false when this maker has no such level.</summary>
    bool RegisterLevel(string inBundlePath);

    /// <summary>Makes the window's object tree in the scene being built; null when this maker has no such window.</summary>
    GameObject? MakeWindow(string inWindowID);
}

/// <summary>
/// The one way from an ID to the objects it makes: a level bundle's path to its scenes, a window's ID to
/// its object tree. Callers ask here and never learn which maker answered; makers are asked newest
/// first, so bundle templates added later take over from the code builders without touching a caller.
/// One per host; a new one starts with the game's built-in code builders.
/// </summary>
public sealed class ContentSource
{
    private readonly List<IContentMaker> _makers = new();

    public static ContentSource current => HostState.Get<ContentSource>();

    /// <summary>The levels and windows built in code.</summary>
    public CodeBuilders codeBuilders { get; } = new();

    public ContentSource()
    {
        _makers.Add(codeBuilders);
        BuiltInScenes.AddBuilders(codeBuilders);
    }

    /// <summary>Adds a maker that is asked before the ones added earlier.</summary>
    public void AddMaker(IContentMaker inMaker) => _makers.Insert(0, inMaker);

    /// <summary>Registers the level bundle's scenes; false when no maker knows the path.</summary>
    public bool RegisterLevel(string inBundlePath)
    {
        foreach (var maker in _makers)
            if (maker.RegisterLevel(inBundlePath)) return true;
        return false;
    }

    /// <summary>Makes the window; null (logged) when no maker knows the ID.</summary>
    public GameObject? MakeWindow(string inWindowID)
    {
        foreach (var maker in _makers)
            if (maker.MakeWindow(inWindowID) is { } window) return window;
        Dbg.LogError("No window with ID " + inWindowID);
        return null;
    }

    /// <summary>Whether some maker knows the level bundle (without registering anything).</summary>
    public bool HasLevel(string inBundlePath) => _makers.Exists(m => m.HasLevel(inBundlePath));
}

/// <summary>Levels and windows made by code, by ID.</summary>
public sealed class CodeBuilders : IContentMaker
{
    private readonly Dictionary<string, List<(string Scene, Action Build)>> _levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> _windows = new(StringComparer.Ordinal);

    /// <summary>The level bundle at the path holds the scene, made by the builder; a scene added again is rebuilt by the new builder.</summary>
    public void AddLevelScene(string inBundlePath, string inSceneName, Action inBuild)
    {
        if (!_levels.TryGetValue(inBundlePath, out var scenes)) _levels[inBundlePath] = scenes = new();
        scenes.RemoveAll(s => s.Scene == inSceneName);
        scenes.Add((inSceneName, inBuild));
    }

    /// <summary>The window ID is made by the builder, which returns the window's root.</summary>
    public void AddWindow(string inWindowID, Func<GameObject> inBuild) => _windows[inWindowID] = inBuild;

    public bool HasLevel(string inBundlePath) => _levels.ContainsKey(inBundlePath);

    public bool RegisterLevel(string inBundlePath)
    {
        if (!_levels.TryGetValue(inBundlePath, out var scenes)) return false;
        foreach (var (scene, build) in scenes) SceneManager.RegisterScene(scene, build);
        return true;
    }

    public GameObject? MakeWindow(string inWindowID) => _windows.TryGetValue(inWindowID, out var build) ? build() : null;
}

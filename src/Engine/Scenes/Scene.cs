/*
 * Splits a scene into one shared, mutable record and a small value handle that reads through it,
 * so copies of a handle see the same load state and roots, and handles are equal when they hold
 * the same record. A default handle has no record and answers with neutral values instead of
 * throwing. The record outlives an unload: a handle kept from before then reports isLoaded false,
 * while IsValid stays true.
 */
namespace Critterfold.Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData
{
    private static int s_nextHandle;
    /// <summary>
    /// Incremented before it is read, so the first scene gets 1 and 0 is left for a Scene without
    /// data.
    /// </summary>
    public readonly int Handle = Interlocked.Increment(ref s_nextHandle);
    public readonly string Name;
    public readonly int BuildIndex;
    public readonly List<GameObject> Roots = new();
    public bool IsLoaded;

    public SceneData(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }
}

/// <summary>A loaded (or once loaded) scene: name, build index and root objects.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? Data;

    internal Scene(SceneData? data) => Data = data;

    public string name => Data?.Name ?? "";
    public int buildIndex => Data?.BuildIndex ?? -1;
    public bool isLoaded => Data?.IsLoaded ?? false;
    public int handle => Data?.Handle ?? 0;
    public int rootCount => Data?.Roots.Count ?? 0;

    public bool IsValid() => Data != null;

    public GameObject[] GetRootGameObjects() => Data?.Roots.Where(g => g.IsAlive()).ToArray() ?? Array.Empty<GameObject>();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        if (Data == null) return;
        foreach (var g in Data.Roots)
            if (g.IsAlive()) results.Add(g);
    }

    public bool Equals(Scene other) => Data == other.Data;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Data == b.Data;
    public static bool operator !=(Scene a, Scene b) => a.Data != b.Data;
    public override string ToString() => name;
}

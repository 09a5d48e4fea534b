namespace Critterfold.Engine;

/// <summary>
/// While a scope is open on a thread, every object made there stays building: it never wakes, so no
/// component callback runs, and the scope lists it. The content tool builds scene trees with the game's
/// own builders this way and writes the roots.
/// </summary>
public sealed class BuildingScope : IDisposable
{
    [ThreadStatic] private static BuildingScope? t_current;

    private readonly BuildingScope? _outer;
    private readonly List<GameObject> _made = new();

    private BuildingScope(BuildingScope? outer) => _outer = outer;

    internal static BuildingScope? Current => t_current;

    public static BuildingScope Begin() => t_current = new BuildingScope(t_current);

    /// <summary>The objects made in the scope that are still roots, in the order they were made.</summary>
    public IReadOnlyList<GameObject> Roots => _made.Where(g => g.transform.parent == null && !g._destroying && g.IsAlive()).ToArray();

    internal void Add(GameObject go)
    {
        _made.Add(go);
        _outer?.Add(go);
    }

    public void Dispose()
    {
        if (t_current == this) t_current = _outer;
    }
}

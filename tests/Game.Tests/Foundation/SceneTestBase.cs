namespace Critterfold.Tests;

/// <summary>The host test base with a short way to build hierarchies.</summary>
public abstract class SceneTestBase : HostTest
{
    protected static Transform Node(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        return go.transform;
    }

    protected static string Names(IEnumerable<Component?> items) => string.Join(",", items.Select(c => c?.name ?? "-"));
}

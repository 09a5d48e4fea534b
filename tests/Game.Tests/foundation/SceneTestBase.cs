namespace Critterfold.Tests;

/// <summary>A fresh headless engine per test, a log capture, and a short way to build hierarchies.</summary>
public abstract class SceneTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly LogCapture Log = new();

    protected static Transform Node(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        return go.transform;
    }

    protected static string Names(IEnumerable<Component?> items) => string.Join(",", items.Select(c => c?.name ?? "-"));

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}

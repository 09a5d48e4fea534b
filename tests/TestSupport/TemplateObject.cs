using Critterfold.Engine.Content;

namespace Critterfold.Engine;

/// <summary>
/// A template object as a bundle delivers it: in the template scene, so scene changes leave it alone,
/// and under a hidden holder, so a core reset (which unloads bundles, not test fixtures) leaves it too.
/// </summary>
public static class TemplateObject
{
    private sealed class Holder { public GameObject? root; }

    public static GameObject Create(string name, bool active = false)
    {
        var world = World.Current;
        var previous = world.BuildTarget;
        world.BuildTarget = ContentState.Current.TemplateScene;
        try
        {
            var holder = world.Get<Holder>();
            if (!holder.root.IsAlive())
                holder.root = new GameObject("Test templates", typeof(Transform), building: true) { hideFlags = HideFlags.HideAndDontSave };
            var go = new GameObject(name, typeof(Transform), building: true);
            go._activeSelf = active;
            go.transform.SetParent(holder.root!.transform, false);
            return go;
        }
        finally
        {
            world.BuildTarget = previous;
        }
    }
}

namespace Critterfold.Engine.Content;

/// <summary>What one run (host) has of content: its open bundles, the holder of template objects and the built-in resources.</summary>
internal sealed class ContentState : IDisposable
{
    public readonly List<AssetBundle> OpenBundles = new();
    /// <summary>What closed bundles left loaded, by bundle ID, for the next open of the same file.</summary>
    public readonly Dictionary<string, AssetBundle.KeptLoads> KeptLoads = new(StringComparer.Ordinal);
    /// <summary>Template objects live here: in no loaded scene, so no scene load or unload touches them.</summary>
    public readonly SceneData TemplateScene = new("Templates", -1);
    public AssetBundle? Resources;
    public bool ResourcesOpened;
    /// <summary>Bundle files read ahead of their open, by full path (see <see cref="AssetBundle.Prefetch"/>); workers fill them, opens take them.</summary>
    public readonly Dictionary<string, Task<AssetBundle.PrefetchedFile>> Prefetched = new(StringComparer.Ordinal);

    /// <summary>The frame each read of <see cref="Prefetched"/> began in; kept under its lock.</summary>
    public readonly Dictionary<string, int> PrefetchFrames = new(StringComparer.Ordinal);
    /// <summary>Opens that found their file read ahead and still the same (the bench and the tests count them).</summary>
    public int PrefetchesUsed;
    /// <summary>Set as the host ends: later reads ahead are not started, as nothing would take them.</summary>
    public bool PrefetchEnded;

    public static ContentState Current => World.Current.Get<ContentState>();

    /// <summary>The host has ended: reads ahead that no open took give back what they prepared, now or once their worker ends.</summary>
    public void Dispose()
    {
        lock (Prefetched)
        {
            PrefetchEnded = true;
            foreach (var ahead in Prefetched.Values) AssetBundle.DropPrefetched(ahead);
            Prefetched.Clear();
            PrefetchFrames.Clear();
        }
    }

    /// <summary>Runs on the main thread at this frame's continuation pump (at once without a host).</summary>
    public static void RunOnMainThread(Action action)
    {
        var context = Host.Current?.MainContext;
        if (context == null)
        {
            action();
            return;
        }
        var world = World.Current;
        context.Post(_ =>
        {
            if (World.Current == world) action();
        }, null);
    }
}

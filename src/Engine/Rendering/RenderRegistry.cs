namespace Critterfold.Engine;

/// <summary>
/// The cameras, renderers, mesh filters, lights, projectors and post-processing parts of one world, so the render phase walks them without searching the
/// scene. Components join when they are made and leave when destroyed.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<MeshFilter> filters = new();
    public readonly List<Projector> projectors = new();
    public readonly List<PostProcessVolume> postVolumes = new();
    public readonly List<PostProcessLayer> postLayers = new();
    /// <summary>What sprites without a material of their own are drawn with (made on first use).</summary>
    public Material? spriteMaterial;

    public static RenderRegistry Current => World.Current.Get<RenderRegistry>();

    public static void Add<T>(List<T> list, T item) where T : Component => list.Add(item);

    public static void Remove<T>(List<T> list, T item) where T : Component
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}

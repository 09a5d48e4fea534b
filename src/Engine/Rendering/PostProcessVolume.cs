namespace Critterfold.Engine;

/// <summary>
/// A colour pass over everything a camera drew: the picture is multiplied by <see cref="colorFilter"/>.
/// It applies to cameras that carry an enabled <see cref="PostProcessLayer"/>; the first enabled volume counts.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private readonly RenderRegistry _registry;

    private PostProcessVolume()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.postVolumes, this);
    }

    [field: SerializeField] public Color colorFilter { get; set; } = Color.white;

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.postVolumes, this);
}

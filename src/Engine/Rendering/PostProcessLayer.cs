namespace Critterfold.Engine;

/// <summary>Lets the camera on the same object take the post-processing colour pass.</summary>
public sealed class PostProcessLayer : Behaviour
{
    private readonly RenderRegistry _registry;

    private PostProcessLayer()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.postLayers, this);
    }

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.postLayers, this);
}

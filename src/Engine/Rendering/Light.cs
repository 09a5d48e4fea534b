using System.Numerics;

namespace Critterfold.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A light; the world shaders take the first active directional one (shining along the transform's forward).</summary>
public sealed class Light : Behaviour
{
    private readonly RenderRegistry _registry;

    private Light()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.lights, this);
    }

    [field: SerializeField] public LightType type { get; set; } = LightType.Directional;
    [field: SerializeField] public Color color { get; set; } = Color.white;
    [field: SerializeField] public float intensity { get; set; } = 1f;
    [field: SerializeField] public int cullingMask { get; set; } = -1;

    /// <summary>The light the world shaders use this frame, or null.</summary>
    internal static Light? Main()
    {
        foreach (var l in RenderRegistry.Current.lights)
            if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
        return null;
    }

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.lights, this);
}

namespace Critterfold.Engine.UI;

/// <summary>A four-corner text gradient kept as an asset, so many labels can share one look.</summary>
public sealed class ColorGradientPreset : ScriptableObject
{
    [SerializeField] public VertexGradient colorGradient = new(Color.white);
}

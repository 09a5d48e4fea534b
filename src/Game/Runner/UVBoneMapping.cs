using System.Numerics;

namespace Critterfold;

/// <summary>
/// Drives a texture offset of one renderer's material from a bone: the bone's local position picks a cell
/// of a face texture two cells wide and three high.
/// </summary>
[Serializable]
public class UVBoneMapping
{
    public string materialPropertyName = "_MainTex";
    public Transform? controllingTransform;
    public Renderer? targetRenderer;
    public Vector2 extraOffset = Vector2.Zero;
    [NonSerialized] private Material? _targetMaterial;

    public UVBoneMapping() { }

    public UVBoneMapping(Renderer? inRenderer, string inPropertyName, Transform? inBone)
    {
        targetRenderer = inRenderer;
        materialPropertyName = inPropertyName;
        controllingTransform = inBone;
    }

    public Material? TargetMaterial => _targetMaterial;

    /// <summary>Finds the driven material; with <paramref name="inSplitMaterial"/> the renderer first gets its own copy.</summary>
    public void Initialize(bool inSplitMaterial)
    {
        if (!targetRenderer.IsAlive()) return;
        if (inSplitMaterial && targetRenderer.sharedMaterial is { } current)
            targetRenderer.sharedMaterial = new Material(current);
        _targetMaterial = targetRenderer.sharedMaterial;
    }

    public void Update()
    {
        if (!_targetMaterial.IsAlive() || !controllingTransform.IsAlive()) return;
        var local = controllingTransform.localPosition;
        _targetMaterial.SetTextureOffset(materialPropertyName, CellOffset(local.X + extraOffset.X, local.Y + extraOffset.Y));
    }

    /// <summary>The cell's offset for a bone position: u in halves, v in thirds, halves rounding to even.</summary>
    public static Vector2 CellOffset(float inX, float inY) =>
        new(MathF.Round(2f * inX, MidpointRounding.ToEven) * 0.5f, MathF.Round(3f * inY, MidpointRounding.ToEven) / 3f);
}

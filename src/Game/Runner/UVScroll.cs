namespace Critterfold;

/// <summary>Scrolls one texture of one of the object's materials at a steady rate.</summary>
public class UVScroll : ManagedBehaviour
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";
    public Vector2 uvOffset = Vector2.Zero;
    private Renderer? _renderer;
    private Material?[]? _materials;

    public override void MUpdate()
    {
        uvOffset += uvAnimationRate * Time.deltaTime;
        Apply();
    }

    /// <summary>Back to no offset, applied at once.</summary>
    public void reset()
    {
        uvOffset = Vector2.Zero;
        Apply();
    }

    private void Apply()
    {
        _renderer ??= GetComponent<Renderer>();
        if (!_renderer.IsAlive() || !_renderer!.enabled) return;
        _materials ??= _renderer.materials; // this object's own copies, taken once
        if (materialIndex < 0 || materialIndex >= _materials.Length || !_materials[materialIndex].IsAlive()) return;
        _materials[materialIndex]!.SetTextureOffset(textureName, uvOffset);
    }
}

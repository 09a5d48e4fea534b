namespace Critterfold.Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> as a flat, blended image in the object's xy plane (seen from -z), tinted by
/// <see cref="color"/>, mirrored by the flips, ordered among other blended things by <see cref="Renderer.sortingOrder"/>.
/// The material (its shader and queue) comes from the shared material, else a built-in unlit blended one.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [field: SerializeField] public Color color { get; set; } = Color.white;
    [field: SerializeField] public bool flipX { get; set; }
    [field: SerializeField] public bool flipY { get; set; }

    private Material? _drawMaterial, _drawSource;
    private Sprite? _drawSprite;
    private bool _drawFlipX, _drawFlipY;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }

    // Drawn as a quad of its own: the mesh pass leaves it out.
    internal override Mesh? GetMesh() => null;

    /// <summary>The quad's placement: the sprite's size in world units, its pivot at the object's origin.</summary>
    internal Matrix4x4 QuadMatrix()
    {
        var s = _sprite!;
        float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
        float px = s.rect.width > 0 ? s.pivot.X / s.rect.width : 0.5f, py = s.rect.height > 0 ? s.pivot.Y / s.rect.height : 0.5f;
        if (flipX) px = 1f - px;
        if (flipY) py = 1f - py;
        return Matrix4x4.CreateScale(w, h, 1f) * Matrix4x4.CreateTranslation((0.5f - px) * w, (0.5f - py) * h, 0f) * transform.localToWorldMatrix;
    }

    // The shared material, else the built-in unlit blended one; only copied, never drawn itself.
    private Material SourceMaterial()
    {
        var registry = RenderRegistry.Current;
        return sharedMaterial ?? (registry.spriteMaterial ??= new Material(Shader.Find(Shader.UnlitName + " Transparent")) { name = "Sprite" });
    }

    /// <summary>
    /// Makes the draw material now for a sprite that shows later, so its first draw makes none; that draw still gives it
    /// its place in the order of the draws.
    /// </summary>
    public void MakeDrawMaterialAhead()
    {
        if (_drawMaterial is not null || _sprite?.texture is null) return;
        var source = SourceMaterial();
        _drawMaterial = new Material(source) { name = source.name + " (Sprite)", drawOrderId = 0 };
        _drawSource = source;
        // The sprite's part of the texture too: its properties' first entries grow the copy's tables.
        ShowSprite(_sprite!);
    }

    /// <summary>The material the quad is drawn with: the source material showing this sprite's part of its texture, flipped as asked. Remade only on change.</summary>
    internal Material? DrawMaterial()
    {
        var s = _sprite;
        if (s?.texture is null) return null;
        var source = SourceMaterial();
        if (_drawMaterial is null || _drawMaterial._destroyed || !ReferenceEquals(source, _drawSource))
        {
            _drawMaterial = new Material(source) { name = source.name + " (Sprite)" };
            _drawSource = source;
            _drawSprite = null;
        }
        else if (_drawMaterial.drawOrderId == 0)
        {
            // Made ahead: its place in the order is taken now, where a material made here would have taken it.
            _drawMaterial.drawOrderId = TakeInstanceId();
        }
        if (!ReferenceEquals(s, _drawSprite) || flipX != _drawFlipX || flipY != _drawFlipY) ShowSprite(s);
        return _drawMaterial;
    }

    private void ShowSprite(Sprite s)
    {
        var tex = s.texture!;
        var mat = _drawMaterial!;
        float tw = Math.Max(1, tex.width), th = Math.Max(1, tex.height);
        float u0 = s.rect.xMin / tw, v0 = s.rect.yMin / th, u1 = s.rect.xMax / tw, v1 = s.rect.yMax / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        mat.mainTexture = tex;
        mat.mainTextureScale = new Vector2(u1 - u0, v1 - v0);
        mat.mainTextureOffset = new Vector2(u0, v0);
        _drawSprite = s;
        _drawFlipX = flipX;
        _drawFlipY = flipY;
    }
}

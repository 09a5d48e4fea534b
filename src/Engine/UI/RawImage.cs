namespace Critterfold.Engine.UI;

/// <summary>Shows a texture (a part of it by <see cref="uvRect"/>) stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetAllDirty(); } } }

    /// <summary>The texture area shown, in texture coordinates (bottom left 0, 0).</summary>
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture mainTexture => _texture.IsAlive() ? _texture! : Texture2D.whiteTexture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, _uvRect.xMin, _uvRect.yMin, _uvRect.xMax, _uvRect.yMax, Color32White);
    }
}

namespace Critterfold.Engine;

/// <summary>A rectangle of a texture drawn as a flat image.</summary>
public sealed class Sprite : Object
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _rect;
    [SerializeField] private Vector2 _pivot;
    [SerializeField] private float _pixelsPerUnit = 100f;
    [SerializeField] private Vector4 _border;

    public Texture2D? texture => _texture;

    /// <summary>The area of the texture, in pixels.</summary>
    public Rect rect => _rect;

    /// <summary>The anchor point, in pixels from the rectangle's lower left corner.</summary>
    public Vector2 pivot => _pivot;

    public float pixelsPerUnit => _pixelsPerUnit;

    /// <summary>The fixed edges of a nine-slice image, in pixels: left, bottom, right, top.</summary>
    public Vector4 border => _border;

    /// <param name="pivot">The anchor as a fraction of the rectangle ((0.5, 0.5) is its centre).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    /// <param name="border">Left, bottom, right and top edges kept at their size when the image is sliced.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        border = Vector4.Max(border, Vector4.Zero);
        return new Sprite
        {
            name = texture.name,
            _texture = texture,
            _rect = rect,
            _pivot = new Vector2(pivot.X * rect.width, pivot.Y * rect.height),
            _pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f,
            _border = border,
        };
    }
}

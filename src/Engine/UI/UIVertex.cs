namespace Critterfold.Engine.UI;

/// <summary>One corner of a UI quad: position (local to the graphic's pivot while built, screen pixels once drawn), texture coordinate (v up) and tint.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/*
 * Holds four corner colours as a plain value; the one-colour constructor sets all corners alike,
 * which gives a flat tint instead of a blend.
 */
namespace Critterfold.Engine.UI;

/// <summary>Four corner colours laid over each character.</summary>
public struct VertexGradient
{
    public Color topLeft, topRight, bottomLeft, bottomRight;

    public VertexGradient(Color all) { topLeft = topRight = bottomLeft = bottomRight = all; }

    public VertexGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomLeft = bottomLeft;
        this.bottomRight = bottomRight;
    }
}

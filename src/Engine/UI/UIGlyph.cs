namespace Critterfold.Engine.UI;

/// <summary>Per-glyph style flags of text (values match the theme data's integers).</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
}

/// <summary>
/// One glyph of laid-out text: the top-left corner of its line cell, the pixel size and the four corner
/// tints (top left, top right, bottom left, bottom right). A negative code point is a solid bar
/// (underline, strike-through) <see cref="width"/> wide and <see cref="height"/> high below the corner.
/// </summary>
public struct UIGlyph
{
    public const int Bar = -1;

    public int codepoint;
    public Vector2 topLeft;
    public float size;
    public float width, height;
    public Color32 topLeftColor, topRightColor, bottomLeftColor, bottomRightColor;
    /// <summary>The colours came from markup: the graphic's tint adds only its alpha.</summary>
    public bool ownColor;
    public FontStyles style;
}

namespace Critterfold.Engine.UI;

/// <summary>What a text graphic asks of layout.</summary>
public struct TextSettings
{
    public Font? font;
    public float fontSize;
    public FontStyles fontStyle;
    public TextAnchor alignment;
    public bool wrap;
    public bool richText;
    /// <summary>Extra factor on the line advance (1 = the font's).</summary>
    public float lineSpacing;
    public bool autoSize;
    public float minSize, maxSize;
    public bool useGradient;
    public VertexGradient gradient;
}

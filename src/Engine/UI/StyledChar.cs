namespace Critterfold.Engine.UI;

/// <summary>One character to lay out, with the style the markup gave it.</summary>
public struct StyledChar
{
    public int codepoint;
    public float size;
    public Color32 color;
    /// <summary>Set by a colour tag: the label's own colour then adds only its alpha.</summary>
    public bool colorTag;
    public FontStyles style;
}

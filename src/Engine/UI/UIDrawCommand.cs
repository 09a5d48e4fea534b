namespace Critterfold.Engine.UI;

/// <summary>One graphic's part of a frame's UI drawing: quads of one texture, or a run of glyphs of one font.</summary>
public readonly struct UIDrawCommand
{
    public readonly Graphic graphic;
    /// <summary>The canvas whose sort bucket holds the graphic (a root or an override-sorting canvas).</summary>
    public readonly Canvas canvas;
    public readonly Texture? texture;
    public readonly Font? font;
    /// <summary>First vertex (quads) or glyph (text) in the list's buffers, and how many.</summary>
    public readonly int start, count;
    /// <summary>The alpha of the canvas groups above the graphic (times its cross-fade).</summary>
    public readonly float alpha;
    /// <summary>The scissor of the masks above, in screen pixels, when <see cref="clipped"/>.</summary>
    public readonly Rect clip;
    public readonly bool clipped;

    internal UIDrawCommand(Graphic graphic, Canvas canvas, Texture? texture, Font? font, int start, int count, float alpha, Rect clip, bool clipped)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        this.texture = texture;
        this.font = font;
        this.start = start;
        this.count = count;
        this.alpha = alpha;
        this.clip = clip;
        this.clipped = clipped;
    }

    public bool isText => font is not null;
}

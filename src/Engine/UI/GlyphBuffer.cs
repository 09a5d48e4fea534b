namespace Critterfold.Engine.UI;

/// <summary>The glyphs of a text graphic, in its local space, ready for the draw list.</summary>
internal sealed class GlyphBuffer
{
    private UIGlyph[] _items = new UIGlyph[32];
    private int _count;
    public Font font = Font.systemDefault;

    public ReadOnlySpan<UIGlyph> glyphs => _items.AsSpan(0, _count);
    public void Clear() => _count = 0;

    public void Add(in UIGlyph g)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = g;
    }
}

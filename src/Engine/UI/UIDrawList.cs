namespace Critterfold.Engine.UI;

/// <summary>
/// What the UI draws this frame, in order, in screen pixels (origin bottom left). Built after layout on
/// every host; the desktop backend submits it, tests read it. Its buffers are reused frame to frame.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> _commands = new(256);
    private UIVertex[] _vertices = new UIVertex[1024];
    private UIGlyph[] _glyphs = new UIGlyph[512];
    private int _vertexCount, _glyphCount;

    public IReadOnlyList<UIDrawCommand> commands => _commands;
    public int count => _commands.Count;
    public UIDrawCommand this[int index] => _commands[index];
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>
    /// Whether quads this faint change no pixel a player could see: every vertex at most 1/255 opaque (a hit
    /// target kept nearly clear, such as an input blocker over the whole screen). They stay in the list, so
    /// they are still hit, but are not drawn: a full-screen layer nobody sees would cost a whole screen of blending.
    /// </summary>
    public static bool Unseen(ReadOnlySpan<UIVertex> quads)
    {
        foreach (ref readonly var v in quads) if (v.color.a > 1) return false;
        return true;
    }
    public ReadOnlySpan<UIGlyph> glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>The vertices of one quad command.</summary>
    public ReadOnlySpan<UIVertex> VerticesOf(in UIDrawCommand c) => c.isText ? default : _vertices.AsSpan(c.start, c.count);

    /// <summary>The glyphs of one text command.</summary>
    public ReadOnlySpan<UIGlyph> GlyphsOf(in UIDrawCommand c) => c.isText ? _glyphs.AsSpan(c.start, c.count) : default;

    /// <summary>Draw calls the list needs when neighbours with the same texture (or font) and scissor share one.</summary>
    public int batchCount { get; private set; }

    internal void Clear()
    {
        _commands.Clear();
        _vertexCount = 0;
        _glyphCount = 0;
        batchCount = 0;
    }

    internal Span<UIVertex> ReserveVertices(int n, out int start)
    {
        start = _vertexCount;
        if (_vertexCount + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + n));
        _vertexCount += n;
        return _vertices.AsSpan(start, n);
    }

    internal void ReleaseVertices(int n) => _vertexCount -= n;

    internal Span<UIGlyph> ReserveGlyphs(int n, out int start)
    {
        start = _glyphCount;
        if (_glyphCount + n > _glyphs.Length) Array.Resize(ref _glyphs, Math.Max(_glyphs.Length * 2, _glyphCount + n));
        _glyphCount += n;
        return _glyphs.AsSpan(start, n);
    }

    internal void Add(in UIDrawCommand c)
    {
        if (_commands.Count == 0 || !SameBatch(_commands[^1], c)) batchCount++;
        _commands.Add(c);
    }

    private static bool SameBatch(in UIDrawCommand a, in UIDrawCommand b) =>
        ReferenceEquals(a.texture, b.texture) && ReferenceEquals(a.font, b.font) && a.clipped == b.clipped && (!a.clipped || a.clip == b.clip);
}

using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Screen-space drawing in pixels with the origin at the bottom left (as mouse positions and
/// WorldToScreenPoint). Valid only inside <see cref="IScreenOverlay.OnScreenDraw"/>; elsewhere, and
/// always headless, calls draw nothing.
/// </summary>
public static class ScreenGraphics
{
    // Equal orders keep the order the overlays were added in.
    private static readonly Comparison<(IScreenOverlay overlay, long seq)> s_byOrder = (a, b) =>
        a.overlay.overlayOrder != b.overlay.overlayOrder ? a.overlay.overlayOrder.CompareTo(b.overlay.overlayOrder) : a.seq.CompareTo(b.seq);
    private static IGraphicsDevice? s_device => RenderState.Current.overlayDevice;
    private static List<Rect> s_scissors => RenderState.Current.scissors;

    public static void AddOverlay(IScreenOverlay overlay)
    {
        var s = RenderState.Current;
        if (IndexOf(s.overlays, overlay) < 0) s.overlays.Add((overlay, s.overlaySeq++));
    }

    public static void RemoveOverlay(IScreenOverlay overlay)
    {
        var overlays = RenderState.Current.overlays;
        int i = IndexOf(overlays, overlay);
        if (i >= 0) overlays.RemoveAt(i);
    }

    private static int IndexOf(List<(IScreenOverlay overlay, long seq)> overlays, IScreenOverlay overlay)
    {
        for (int i = 0; i < overlays.Count; i++) if (ReferenceEquals(overlays[i].overlay, overlay)) return i;
        return -1;
    }
    internal static int overlayCount => RenderState.Current.overlays.Count;

    /// <summary>Whether drawing calls reach a device right now.</summary>
    public static bool isDrawing => s_device is not null;

    public static void FillRect(Rect rect, Color color) => s_device?.FillRect(rect, color);

    public static void DrawTexture(Texture texture, Rect rect, Color tint) =>
        DrawTexture(texture, rect, new Rect(0, 0, 1, 1), tint);

    /// <summary>Draws the part <paramref name="uv"/> (texture coordinates, bottom left 0,0) of a texture.</summary>
    public static void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        if (texture is not null) s_device?.DrawTexture(texture, rect, uv, tint);
    }

    /// <summary>Nine-slice: the border (left, bottom, right, top, in texture pixels) keeps its size times
    /// <paramref name="borderScale"/>; the middle stretches.</summary>
    public static void DrawSliced(Texture texture, Rect rect, Vector4 border, Color tint, float borderScale = 1f)
    {
        if (texture is not null) s_device?.DrawSliced(texture, rect, border, borderScale, tint);
    }

    /// <summary>UI quads (four vertices each, screen pixels) sampling one texture.</summary>
    public static void DrawQuads(Texture texture, ReadOnlySpan<UI.UIVertex> vertices)
    {
        if (texture is not null && vertices.Length >= 4) s_device?.DrawUIQuads(texture, vertices);
    }

    /// <summary>Glyphs laid out by the UI's text layout.</summary>
    public static void DrawGlyphs(Font? font, ReadOnlySpan<UI.UIGlyph> glyphs)
    {
        if (glyphs.Length > 0) s_device?.DrawUIGlyphs(font ?? Font.systemDefault, glyphs);
    }

    /// <summary>Clips later drawing to <paramref name="rect"/> within any outer clip, until the matching pop.</summary>
    public static void PushScissor(Rect rect)
    {
        var s = RenderState.Current;
        if (s.overlayDevice is not { } device) return;
        var scissors = s.scissors;
        Rect clip = scissors.Count > 0 ? Intersect(scissors[^1], rect) : rect;
        scissors.Add(clip);
        device.SetScissor(clip);
    }

    public static void PopScissor()
    {
        var s = RenderState.Current;
        var scissors = s.scissors;
        if (s.overlayDevice is not { } device || scissors.Count == 0) return;
        scissors.RemoveAt(scissors.Count - 1);
        if (scissors.Count > 0) device.SetScissor(scissors[^1]);
        else device.ClearScissor();
    }

    /// <summary>The current clip rectangle, or null when drawing is not clipped.</summary>
    public static Rect? currentScissor => s_scissors.Count > 0 ? s_scissors[^1] : null;

    /// <summary>Text whose first line's top left corner is at <paramref name="topLeft"/>; size is the font's pixel
    /// size, and lines ("\n") advance by <see cref="LineSpacing"/> times it.</summary>
    public static void DrawText(string text, Vector2 topLeft, float size, Color color, Font? font = null)
    {
        if (!string.IsNullOrEmpty(text)) s_device?.DrawText(font ?? Font.systemDefault, text, topLeft, size, color);
    }

    public const float LineSpacing = 1.15f;

    /// <summary>Width and height of a text in pixels; headless, an estimate of half the size per character.</summary>
    public static Vector2 MeasureText(string text, float size, Font? font = null)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var device = GraphicsDevice.current;
        if (device is not null) return device.MeasureText(font ?? Font.systemDefault, text, size);
        int lines = 1, longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (++run > longest) longest = run;
        }
        return new Vector2(longest * size * 0.5f, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Runs every overlay in order against the device (the render phase's last step).</summary>
    internal static void DrawOverlays(IGraphicsDevice device)
    {
        var s = RenderState.Current;
        var drawList = s.overlayDrawList;
        var scissors = s.scissors;
        drawList.Clear();
        drawList.AddRange(s.overlays);
        drawList.Sort(s_byOrder);
        s.overlayDevice = device;
        device.BeginScreen();
        try
        {
            foreach (var (overlay, _) in drawList)
            {
                try { overlay.OnScreenDraw(); }
                catch (Exception ex) { Debug.LogException(ex, overlay as Object); }
                if (scissors.Count > 0) { scissors.Clear(); device.ClearScissor(); }
            }
        }
        finally
        {
            s.overlayDevice = null;
            scissors.Clear();
            device.EndScreen();
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

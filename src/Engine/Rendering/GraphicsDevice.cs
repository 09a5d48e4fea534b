using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// The drawing side of a host. Only the desktop backend has one; headless hosts have none, so nothing is
/// drawn or uploaded. Calls come from the render phase on the main thread.
/// </summary>
internal interface IGraphicsDevice
{
    void BeginCamera(in CameraPass pass);
    /// <summary>Draws a mesh; uploads it (and its textures) first when new or changed.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    /// <summary>Draws a mesh with its material's colour multiplied by <paramref name="tint"/> (particles, sprites).</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld, Color tint) => DrawMesh(mesh, material, localToWorld);
    /// <summary>Casts <paramref name="material"/>'s texture onto a mesh already drawn this pass, through a projector's clip space,
    /// touching only the pixels of <paramref name="screen"/> (bottom-left origin), where the projector's box falls.</summary>
    void DrawProjected(Mesh receiver, in Matrix4x4 receiverToWorld, Material material, in Matrix4x4 worldToProjector, Vector3 projectorForward, Rect screen) { }
    void EndCamera();
    /// <summary>Uploads a mesh or texture now when the device has not got it in its current form (loading, not drawing).</summary>
    void Prepare(Mesh mesh) { }
    void Prepare(Texture2D texture) { }

    void BeginScreen();
    void FillRect(Rect rect, Color color);
    void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint);
    void DrawSliced(Texture texture, Rect rect, Vector4 border, float borderScale, Color tint);
    /// <summary>Limits screen drawing to a rectangle (already intersected with any outer one).</summary>
    void SetScissor(Rect rect);
    void ClearScissor();
    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(Font font, string text, float size);
    /// <summary>Quads of UI vertices (four per quad, screen pixels, bottom-left origin) sampling one texture.</summary>
    void DrawUIQuads(Texture texture, ReadOnlySpan<UI.UIVertex> vertices) { }
    /// <summary>Laid-out glyphs and bars of one font.</summary>
    void DrawUIGlyphs(Font font, ReadOnlySpan<UI.UIGlyph> glyphs) { }
    /// <summary>How far the pen moves after a character at a pixel size (the headless estimate is half the size).</summary>
    float GlyphAdvance(Font font, int codepoint, float size) => size * 0.5f;
    void EndScreen();
}

/// <summary>The current host's graphics device, or none when headless.</summary>
internal static class GraphicsDevice
{
    public static IGraphicsDevice? current
    {
        get => RenderState.Current.device;
        set => RenderState.Current.device = value;
    }
}

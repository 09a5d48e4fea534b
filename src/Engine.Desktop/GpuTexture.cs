/*
 * Keeps one texture's pixels on the GPU under a GL id. Upload drops the old copy, loads the
 * pixels, sets filtering and wrapping, and reports to the device; Dispose releases the id.
 */
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>A texture's GPU copy (rows bottom first, matching texture coordinates).</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private readonly RaylibDevice _device;
    public uint id;
    public int version = -1;
    public int width, height;

    public GpuTexture(RaylibDevice device) { _device = device; }

    public void Upload(Texture2D texture)
    {
        // Releases the old id before it is overwritten; a texture of zero width or height then
        // keeps id 0.
        Free();
        version = texture.version;
        width = texture.width; height = texture.height;
        if (width == 0 || height == 0) return;
        fixed (Color32* p = texture.PixelSpan)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        int filter = texture.filterMode == FilterMode.Point ? 0x2600 : 0x2601; // GL_NEAREST / GL_LINEAR
        int wrap = texture.wrapMode switch { TextureWrapMode.Clamp => 0x812F, TextureWrapMode.Mirror => 0x8370, _ => 0x2901 };
        Rlgl.TextureParameters(id, 0x2800, filter); // mag
        // Only one mip level is loaded, so minification uses the same plain filter as
        // magnification.
        Rlgl.TextureParameters(id, 0x2801, filter); // min
        Rlgl.TextureParameters(id, 0x2802, wrap);   // s
        Rlgl.TextureParameters(id, 0x2803, wrap);   // t
        _device.NoteUpload("texture", texture);
    }

    private void Free()
    {
        // With the device gone, the id is cleared without a GL call.
        if (id != 0 && _device.alive) Rlgl.UnloadTexture(id);
        id = 0;
    }

    public void Dispose() => Free();
}

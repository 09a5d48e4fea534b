/*
 * Holds the GPU copies of meshes and textures, each class owning its GL handles and releasing them
 * on Dispose. An Upload releases the previous copy and builds a new one from the engine object,
 * recording its version and adding to the device's upload count. Empty input leaves no GL object
 * behind and is not counted. A mesh is drawn by calling Bind and then one of the draw methods,
 * which use whatever vertex array is bound.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>A mesh's vertex array on the GPU. 16-bit indices when they fit, else an unindexed copy.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly RaylibDevice _device;
    public uint vao;
    /// <summary>
    /// Slots in order: positions, texture coordinates, normals, colours, indices. The last stays 0
    /// for an unindexed mesh.
    /// </summary>
    private readonly uint[] _vbo = new uint[5];
    public int version = -1;
    public int count;
    public bool indexed;

    public GpuMesh(RaylibDevice device) { _device = device; }

    public void Upload(Mesh mesh)
    {
        // Comes first so that the old handles are released before new ones replace them, and so an
        // empty mesh ends with none.
        Free();
        version = mesh.version;
        var pos = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        int vcount = pos.Length;
        // Indices are stored as ushort: 65535 vertices need indices up to 65534, which fit, while
        // one vertex more switches to the unindexed copy.
        indexed = vcount <= ushort.MaxValue;
        // Unindexed, the buffers hold one entry per triangle corner, so 70000 vertices with 300000
        // corners give 300000 entries.
        int n = indexed ? vcount : tri.Length;
        count = tri.Length;
        // A count of 0 makes both draw methods return early.
        if (n == 0 || count == 0) { count = 0; return; }

        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var colors = new Color32[n];
        var srcN = mesh.NormalSpan; var srcUv = mesh.UvSpan; var srcC = mesh.ColorSpan;
        for (int i = 0; i < n; i++)
        {
            // When unindexed, a vertex shared by several triangles is copied once for each corner
            // that uses it.
            int s = indexed ? i : tri[i];
            positions[i] = pos[s];
            // Missing streams get defaults: normals point up, texture coordinates are zero and
            // colours are white, which leaves the tint unchanged when multiplied.
            normals[i] = srcN.Length > 0 ? srcN[s] : Vector3.UnitY;
            uvs[i] = srcUv.Length > 0 ? srcUv[s] : Vector2.Zero;
            colors[i] = srcC.Length > 0 ? srcC[s] : new Color32(255, 255, 255, 255);
        }

        bool dyn = mesh.isDynamic;
        vao = Rlgl.LoadVertexArray();
        // Attribute settings and the element buffer binding are recorded in the bound vertex
        // array, so it stays bound until all buffers are loaded.
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions) _vbo[0] = Rlgl.LoadVertexBuffer(p, n * 12, dyn);
        // Three GL_FLOAT values (0x1406) per vertex; stride 0 means tightly packed.
        // SetVertexAttribute refers to the buffer just loaded, so each load is followed by its own
        // setup.
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uvs) _vbo[1] = Rlgl.LoadVertexBuffer(p, n * 8, dyn);
        Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = normals) _vbo[2] = Rlgl.LoadVertexBuffer(p, n * 12, dyn);
        Rlgl.SetVertexAttribute(2, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color32* p = colors) _vbo[3] = Rlgl.LoadVertexBuffer(p, n * 4, dyn);
        // 0x1401 is GL_UNSIGNED_BYTE, and the true flag scales 0..255 to 0..1.
        Rlgl.SetVertexAttribute(3, 4, 0x1401, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (indexed)
        {
            var idx = new ushort[count];
            // The cast loses nothing, since this branch runs only when the vertex count fits.
            for (int i = 0; i < count; i++) idx[i] = (ushort)tri[i];
            fixed (ushort* p = idx) _vbo[4] = Rlgl.LoadVertexBufferElement(p, count * 2, dyn);
        }
        Rlgl.DisableVertexArray();
        _device.uploads++;
    }

    public void Bind() => Rlgl.EnableVertexArray(vao);

    public void DrawInstanced(int instances)
    {
        if (count == 0) return;
        if (indexed) Rlgl.DrawVertexArrayElementsInstanced(0, count, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, count, instances);
    }

    public void DrawBound()
    {
        if (count == 0) return;
        if (indexed) Rlgl.DrawVertexArrayElements(0, count, null);
        else Rlgl.DrawVertexArray(0, count);
    }

    private void Free()
    {
        if (vao == 0) return;
        // GL is called only while the device is alive; the handles are cleared either way, which
        // makes a second Free do nothing.
        if (_device.alive)
        {
            Rlgl.UnloadVertexArray(vao);
            foreach (uint b in _vbo) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        }
        vao = 0;
        Array.Clear(_vbo);
    }

    public void Dispose() => Free();
}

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
        Free();
        version = texture.version;
        width = texture.width; height = texture.height;
        // The size and version are already recorded, and id stays 0 from Free.
        if (width == 0 || height == 0) return;
        fixed (Color32* p = texture.PixelSpan)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        int filter = texture.filterMode == FilterMode.Point ? 0x2600 : 0x2601; // GL_NEAREST / GL_LINEAR
        // In order: GL_CLAMP_TO_EDGE, GL_MIRRORED_REPEAT and, for the remaining modes, GL_REPEAT.
        int wrap = texture.wrapMode switch { TextureWrapMode.Clamp => 0x812F, TextureWrapMode.Mirror => 0x8370, _ => 0x2901 };
        Rlgl.TextureParameters(id, 0x2800, filter); // mag
        Rlgl.TextureParameters(id, 0x2801, filter); // min
        Rlgl.TextureParameters(id, 0x2802, wrap);   // s
        Rlgl.TextureParameters(id, 0x2803, wrap);   // t
        _device.uploads++;
    }

    private void Free()
    {
        if (id != 0 && _device.alive) Rlgl.UnloadTexture(id);
        id = 0;
    }

    public void Dispose() => Free();
}

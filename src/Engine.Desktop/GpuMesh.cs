/*
 * Copies a mesh's vertices and triangles into OpenGL buffers and draws them, singly or instanced.
 * Upload picks an index layout, fills staging arrays, then either overwrites the existing buffers
 * or frees and rebuilds them under a new vertex array. Drawing reads whichever vertex array is
 * bound, so Bind comes before DrawBound or DrawInstanced. Buffer slots are fixed: 0 positions, 1
 * texture coordinates, 2 normals, 3 colours, 4 indices.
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
    private readonly uint[] _vbo = new uint[5];
    /// <summary>
    /// Holds -1 until the first Upload, then the version of the mesh last taken, an empty one
    /// included.
    /// </summary>
    public int version = -1;
    public int count;
    public bool indexed;
    /// <summary>Every triangle has one normal at its three corners (see <see cref="WorldShaderValues.Faceted"/>).</summary>
    public bool faceted;
    /// <summary>Triangles and distinct vertices one draw of it submits.</summary>
    public int triangles => count / 3;
    /// <summary>
    /// Unindexed, each triangle corner is a vertex of its own, so the corner count is the answer.
    /// </summary>
    public int vertices => indexed ? _vertices : count;

    public GpuMesh(RaylibDevice device) { _device = device; }

    // Staging copies, kept for meshes that change again (dynamic meshes re-upload into the same buffers).
    private Vector3[] _positions = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private ushort[] _indices = Array.Empty<ushort>();
    private int _vertices;

    public void Upload(Mesh mesh)
    {
        version = mesh.version;
        var pos = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        // Read before indexed is overwritten below; the in-place test needs the layout the buffers
        // were built with.
        bool wasIndexed = indexed;
        int oldVertices = _vertices, oldCount = count;
        // With 65535 vertices the highest index is 65534 and fits a ushort. With 65536 the mesh is
        // expanded to one vertex per triangle corner.
        indexed = pos.Length <= ushort.MaxValue;
        int n = indexed ? pos.Length : tri.Length;
        int newCount = tri.Length;
        if (n == 0 || newCount == 0) { Free(); count = 0; _vertices = 0; return; }

        // The arrays only grow, so they can be longer than n; the buffer calls below therefore
        // take their sizes from n, not from the array lengths.
        if (_positions.Length < n)
        {
            _positions = new Vector3[n]; _normals = new Vector3[n]; _uvs = new Vector2[n]; _colors = new Color32[n];
        }
        var srcN = mesh.NormalSpan; var srcUv = mesh.UvSpan; var srcC = mesh.ColorSpan;
        // Without normals every corner gets the same one.
        faceted = srcN.Length == 0 || WorldShaderValues.Faceted(srcN, tri);
        for (int i = 0; i < n; i++)
        {
            // Source vertex for slot i: itself when indexed, else the vertex that corner i names.
            // With triangles 0,1,2,2,1,3, slot 4 copies vertex 1.
            int s = indexed ? i : tri[i];
            _positions[i] = pos[s];
            _normals[i] = srcN.Length > 0 ? srcN[s] : Vector3.UnitY;
            _uvs[i] = srcUv.Length > 0 ? srcUv[s] : Vector2.Zero;
            _colors[i] = srcC.Length > 0 ? srcC[s] : new Color32(255, 255, 255, 255);
        }
        if (indexed)
        {
            if (_indices.Length < newCount) _indices = new ushort[newCount];
            for (int i = 0; i < newCount; i++) _indices[i] = (ushort)tri[i];
        }

        // Same layout as before: overwrite the buffers in place.
        if (vao != 0 && wasIndexed == indexed && oldVertices == n && oldCount == newCount)
        {
            // Byte sizes are per vertex: 12 for three floats, 8 for two, 4 for a colour. The
            // attribute setup stays valid because neither layout nor counts changed.
            fixed (Vector3* p = _positions) Rlgl.UpdateVertexBuffer(_vbo[0], p, n * 12, 0);
            fixed (Vector2* p = _uvs) Rlgl.UpdateVertexBuffer(_vbo[1], p, n * 8, 0);
            fixed (Vector3* p = _normals) Rlgl.UpdateVertexBuffer(_vbo[2], p, n * 12, 0);
            fixed (Color32* p = _colors) Rlgl.UpdateVertexBuffer(_vbo[3], p, n * 4, 0);
            if (indexed)
            {
                // The element buffer binding belongs to the bound vertex array, so this mesh's own
                // is bound while its indices are replaced.
                Rlgl.EnableVertexArray(vao);
                fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(_vbo[4], p, newCount * 2, 0);
                Rlgl.DisableVertexArray();
            }
            _device.NoteUpload("mesh again", mesh);
            return;
        }

        // Frees first, because the loads below overwrite the handles and the old buffers could no
        // longer be released.
        Free();
        count = newCount;
        _vertices = n;
        bool dyn = mesh.isDynamic;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = _positions) _vbo[0] = Rlgl.LoadVertexBuffer(p, n * 12, dyn);
        // Attributes 0 to 3 match the locations in GlslShaders.Vertex; 0x1406 is GL_FLOAT.
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = _uvs) _vbo[1] = Rlgl.LoadVertexBuffer(p, n * 8, dyn);
        Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = _normals) _vbo[2] = Rlgl.LoadVertexBuffer(p, n * 12, dyn);
        Rlgl.SetVertexAttribute(2, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color32* p = _colors) _vbo[3] = Rlgl.LoadVertexBuffer(p, n * 4, dyn);
        // Unsigned bytes, normalised: 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, 0x1401, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (indexed) fixed (ushort* p = _indices) _vbo[4] = Rlgl.LoadVertexBufferElement(p, count * 2, dyn);
        Rlgl.DisableVertexArray();
        // A static mesh gives its staging memory back; being empty, the arrays are allocated again
        // if it is uploaded once more.
        if (!dyn) { _positions = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uvs = Array.Empty<Vector2>(); _colors = Array.Empty<Color32>(); _indices = Array.Empty<ushort>(); }
        _device.NoteUpload("mesh", mesh);
    }

    public void Bind() => Rlgl.EnableVertexArray(vao);

    public void DrawInstanced(int instances)
    {
        if (count == 0) return;
        // The null index pointer makes GL read from the element buffer recorded in the bound
        // vertex array.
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
        // Once the device is no longer alive no GL call is made, and the handles are only
        // forgotten.
        if (_device.alive)
        {
            Rlgl.UnloadVertexArray(vao);
            foreach (uint b in _vbo) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        }
        vao = 0;
        _vertices = 0;
        Array.Clear(_vbo);
    }

    public void Dispose() => Free();
}

using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Triangle mesh built in code or loaded: one vertex stream (position, normal, uv, colour) and one
/// triangle list. Front faces wind clockwise seen from the front (x right, y up, z forward).
/// Array properties hand out copies, as callers expect to edit and reassign them.
/// </summary>
public class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;

    /// <summary>Bumped on every geometry change, so the backend re-uploads only changed meshes.</summary>
    internal int version;
    internal bool isDynamic;
    /// <summary>Backend-owned GPU copy; released when the mesh is destroyed.</summary>
    internal IDisposable? gpuResource;
    private MeshLod[] _lods = Array.Empty<MeshLod>();

    public Mesh() { name = ""; }

    public int vertexCount => _vertices.Length;
    public int subMeshCount => 1;
    public bool isReadable => true;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            if (_normals.Length != 0 && _normals.Length != _vertices.Length) _normals = Array.Empty<Vector3>();
            if (_uv.Length != 0 && _uv.Length != _vertices.Length) _uv = Array.Empty<Vector2>();
            if (_colors.Length != 0 && _colors.Length != _vertices.Length) _colors = Array.Empty<Color32>();
            if (_triangles.Length != 0 && MaxIndex(_triangles) >= _vertices.Length)
            {
                Debug.LogError("Mesh.vertices is too small for the triangles; the triangles were cleared.", this);
                _triangles = Array.Empty<int>();
            }
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { if (Accept(value, "normals")) { _normals = Copy(value); Changed(); } }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { if (Accept(value, "uv")) { _uv = Copy(value); Changed(); } }
    }

    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set { if (Accept(value, "colors32")) { _colors = Copy(value); Changed(); } }
    }

    public Color[] colors
    {
        get { var c = new Color[_colors.Length]; for (int i = 0; i < c.Length; i++) c[i] = _colors[i]; return c; }
        set
        {
            if (!Accept(value, "colors")) return;
            var c = new Color32[value?.Length ?? 0];
            for (int i = 0; i < c.Length; i++) c[i] = value![i];
            _colors = c;
            Changed();
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int submesh) => triangles;

    public void SetTriangles(int[]? indices, int submesh, bool calculateBounds = true)
    {
        indices ??= Array.Empty<int>();
        if (submesh != 0) { Debug.LogError("Mesh has a single submesh.", this); return; }
        if (indices.Length % 3 != 0) { Debug.LogError("Mesh triangles must be a multiple of 3 indices.", this); return; }
        foreach (int i in indices)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                Debug.LogError("Mesh triangles reference a vertex out of range.", this);
                return;
            }
        }
        _triangles = (int[])indices.Clone();
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _triangles = Array.Empty<int>();
        _bounds = default;
        Changed();
    }

    public void MarkDynamic() => isDynamic = true;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { lo = Vector3.Min(lo, _vertices[i]); hi = Vector3.Max(hi, _vertices[i]); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Area-weighted smooth normals; vertices shared between faces blend their normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 0f ? n[i] / len : Vector3.Zero;
        }
        _normals = n;
        Changed();
    }

    /// <summary>
    /// Coarser versions drawn in its place when it is small on screen, finest first. Each serves while the
    /// mesh's bounding box, turned to world space, spans at most <see cref="MeshLod.maxPixels"/> pixels
    /// corner to corner. They belong to this mesh (destroyed with it) and are dropped when its geometry changes.
    /// </summary>
    public IReadOnlyList<MeshLod> lods => _lods;

    public void SetLods(params MeshLod[] levels)
    {
        foreach (var l in levels)
            if (l.mesh is null || ReferenceEquals(l.mesh, this) || !(l.maxPixels > 0f)) { Debug.LogError("A mesh level needs a mesh of its own and a size above 0.", this); return; }
        var sorted = (MeshLod[])levels.Clone();
        Array.Sort(sorted, (a, b) => b.maxPixels.CompareTo(a.maxPixels));
        DropLods();
        _lods = sorted;
    }

    /// <summary>The mesh to draw when the bounding box spans <paramref name="pixels"/> on screen: the coarsest level that still serves, else this one.</summary>
    internal Mesh ForPixels(float pixels)
    {
        var l = _lods;
        for (int i = l.Length - 1; i >= 0; i--)
            if (pixels <= l[i].maxPixels) return l[i].mesh.IsAlive() ? l[i].mesh : this;
        return this;
    }

    private void DropLods()
    {
        foreach (var l in _lods) if (l.mesh.IsAlive()) DestroyImmediate(l.mesh);
        _lods = Array.Empty<MeshLod>();
    }

    // Read-only views for the renderer and the backend, without copies.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>A deep copy, used when a mesh filter hands out its own instance.</summary>
    internal Mesh Clone()
    {
        var m = new Mesh
        {
            name = name + " Instance",
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color32[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _bounds = _bounds,
            isDynamic = isDynamic,
        };
        return m;
    }

    internal void ReleaseGpu()
    {
        gpuResource?.Dispose();
        gpuResource = null;
    }

    protected override void OnObjectDestroyed()
    {
        ReleaseGpu();
        DropLods();
    }

    protected override Object CreateClone() => Clone();

    private void Changed()
    {
        version++;
        if (_lods.Length > 0) DropLods();
    }

    private bool Accept<T>(T[]? value, string what)
    {
        if (value is null || value.Length == 0 || value.Length == _vertices.Length) return true;
        Debug.LogError($"Mesh.{what} must have one entry per vertex ({_vertices.Length}), got {value.Length}.", this);
        return false;
    }

    private static T[] Copy<T>(T[]? value) => value is null || value.Length == 0 ? Array.Empty<T>() : (T[])value.Clone();

    private static int MaxIndex(int[] t) { int m = -1; foreach (int i in t) if (i > m) m = i; return m; }
}

/// <summary>A coarser version of a mesh and the largest on-screen size, in pixels across its box, it is drawn at.</summary>
public readonly record struct MeshLod(Mesh mesh, float maxPixels);

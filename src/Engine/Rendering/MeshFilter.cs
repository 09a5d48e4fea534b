namespace Critterfold.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _ownsMesh = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first read so edits touch no other object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null || _ownsMesh) return _mesh;
            _mesh = _mesh.Clone();
            _ownsMesh = true;
            return _mesh;
        }
        set { _mesh = value; _ownsMesh = value is not null; }
    }

    protected override void OnObjectDestroyed()
    {
        // A copy made for this filter dies with it, and with it its GPU buffers.
        if (_ownsMesh && _mesh.IsAlive()) DestroyImmediate(_mesh);
    }
}

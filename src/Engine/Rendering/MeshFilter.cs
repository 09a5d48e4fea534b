namespace Critterfold.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private readonly RenderRegistry _registry;
    [SerializeField] private Mesh? _mesh;
    private bool _ownsMesh;

    private MeshFilter()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.filters, this);
    }

    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (!ReferenceEquals(value, _mesh)) ReleaseOwned();
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: a copy made on first read so edits touch no other object, or one
    /// assigned here. It is destroyed with the filter, or when replaced (its GPU buffers freed), unless another
    /// filter still uses it.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null || _ownsMesh) return _mesh;
            _mesh = _mesh.Clone();
            _ownsMesh = true;
            return _mesh;
        }
        set
        {
            if (!ReferenceEquals(value, _mesh)) ReleaseOwned();
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }

    protected override void OnObjectDestroyed()
    {
        RenderRegistry.Remove(_registry.filters, this);
        ReleaseOwned();
    }

    private void ReleaseOwned()
    {
        if (!_ownsMesh || !_mesh.IsAlive()) return;
        _ownsMesh = false;
        // A copy of this object (Instantiate) may draw the same mesh: it inherits it instead.
        foreach (var other in _registry.filters)
        {
            if (!ReferenceEquals(other, this) && ReferenceEquals(other._mesh, _mesh) && !other._destroyed) { other._ownsMesh = true; return; }
        }
        DestroyImmediate(_mesh);
    }
}

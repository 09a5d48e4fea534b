namespace Critterfold.Engine.Physics;

/// <summary>
/// A collider shaped by a mesh: the mesh's bounding box, or with <see cref="convex"/> the hull of its
/// vertices. Without a mesh it takes part in nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;
    private ConvexHull? _hull;
    private Mesh? _hullMesh;
    private int _hullVersion;

    public Mesh? sharedMesh { get => _sharedMesh; set => _sharedMesh = value; }
    public bool convex { get => _convex; set => _convex = value; }

    internal override bool TryGetShape(in Matrix4x4 m, out Shape shape)
    {
        var mesh = _sharedMesh;
        if (mesh == null || !mesh.IsAlive())
        {
            shape = default;
            return false;
        }
        if (_convex && HullOf(mesh) is { } hull)
        {
            shape = Shape.ConvexHull(m, hull);
            return true;
        }
        var b = mesh.bounds;
        shape = BoxShape(m, b.center, b.size);
        return true;
    }

    // Rebuilt only when the mesh or its geometry changes.
    private ConvexHull? HullOf(Mesh mesh)
    {
        if (!ReferenceEquals(mesh, _hullMesh) || mesh.version != _hullVersion)
        {
            _hull = ConvexHull.FromMesh(mesh);
            _hullMesh = mesh;
            _hullVersion = mesh.version;
        }
        return _hull;
    }
}

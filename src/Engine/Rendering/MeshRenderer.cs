namespace Critterfold.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? GetMesh()
    {
        if (!_filter.IsAlive()) _filter = gameObject.GetComponent<MeshFilter>();
        return _filter?.sharedMesh;
    }
}

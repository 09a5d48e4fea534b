namespace Critterfold.Engine;

/// <summary>
/// A renderer that holds its own mesh rather than reading a mesh filter. Characters are rigid parts,
/// so the mesh is drawn as it is, placed by this object's transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }

    internal override Mesh? GetMesh() => sharedMesh;
}

namespace Critterfold.Engine.Particles;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object with its materials.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    // Particles are not a mesh: the mesh pass leaves this renderer out.
    internal override Mesh? GetMesh() => null;
}

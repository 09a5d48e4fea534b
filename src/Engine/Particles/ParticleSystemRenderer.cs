namespace Critterfold.Engine.Particles;

public enum ParticleSystemRenderMode { Billboard = 0, Mesh = 4 }

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object with its material: as quads
/// that face the camera (turned by each particle's z rotation), or as <see cref="mesh"/> turned by each
/// particle's 3D rotation. Each particle is tinted by its colour and scaled by its size. A billboard with a
/// <see cref="mesh"/> draws that flat outline (in the unit quad's plane and texture space) instead of the whole
/// quad, so a round texture's clear corners are not shaded.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    [field: SerializeField] public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    [field: SerializeField] public Mesh? mesh { get; set; }

    internal ParticleSystem? system
    {
        get
        {
            if (!_system.IsAlive()) _system = gameObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    // Particles are not one mesh: the render phase draws them one by one.
    internal override Mesh? GetMesh() => null;
}

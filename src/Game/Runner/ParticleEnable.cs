namespace Critterfold;

/// <summary>Switches on a list of particle objects at once.</summary>
public class ParticleEnable : Behaviour
{
    public GameObject?[] particles = Array.Empty<GameObject?>();

    public void ParticlesInit()
    {
        foreach (var p in particles)
            if (p.IsAlive()) p!.SetActive(true);
    }
}

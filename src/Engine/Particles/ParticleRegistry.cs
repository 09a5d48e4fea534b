namespace Critterfold.Engine.Particles;

/// <summary>The particle systems of one world, so the particle step and the render phase walk them without searching the scene.</summary>
internal sealed class ParticleRegistry
{
    public readonly List<ParticleSystem> systems = new();

    public static ParticleRegistry Current => World.Current.Get<ParticleRegistry>();

    /// <summary>One frame of every system, in the order they were made.</summary>
    public static void Step()
    {
        var list = Current.systems;
        float dt = Time.deltaTime;
        for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }
}

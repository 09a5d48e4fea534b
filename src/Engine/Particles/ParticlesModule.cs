namespace Critterfold.Engine.Particles;

/// <summary>Moves and ages every particle system once a frame, after every LateUpdate, so what the game set this frame is simulated and drawn together.</summary>
internal sealed class ParticlesModule : EngineModule
{
    protected override void Install() => Hook(EngineOrder.Particles, ParticleRegistry.Step);
}

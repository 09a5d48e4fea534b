using System.Runtime.CompilerServices;

namespace Critterfold.Engine.Particles;

/// <summary>Joins the particle step to the frame loop: after every LateUpdate, so what the game set this frame is moved and drawn together.</summary>
internal static class ParticlesModule
{
#pragma warning disable CA2255 // the engine's own modules join the loop when the engine loads
    [ModuleInitializer]
    internal static void Init()
#pragma warning restore CA2255
    {
        EngineLoop.Register(FramePhase.LateUpdate, ParticleRegistry.Step);
    }
}

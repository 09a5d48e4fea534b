using System.Runtime.CompilerServices;

namespace Critterfold.Engine.Physics;

/// <summary>Runs the physics step inside every fixed step and gives each new host a fresh physics state.</summary>
internal static class PhysicsModule
{
#pragma warning disable CA2255 // the engine's own modules join the loop when the engine loads
    [ModuleInitializer]
    internal static void Init()
#pragma warning restore CA2255
    {
        EngineLoop.Register(FramePhase.FixedStep, () => PhysicsWorld.Current.Step(Time.fixedDeltaTime));
        EngineLoop.hostStarted += () => PhysicsWorld.Reset();
    }
}

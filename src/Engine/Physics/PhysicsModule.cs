namespace Critterfold.Engine.Physics;

/// <summary>Runs the physics step inside every fixed step (each host has its own physics state).</summary>
internal sealed class PhysicsModule : EngineModule
{
    protected override void Install() =>
        Hook(EngineOrder.Physics, static () => PhysicsWorld.Current.Step(Time.fixedDeltaTime));
}

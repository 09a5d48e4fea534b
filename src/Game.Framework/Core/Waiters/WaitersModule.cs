namespace QF.Waiters;

/// <summary>Ticks the live controller's waiters after each phase's behaviours (and after physics and tweens).</summary>
internal sealed class WaitersModule : EngineModule
{
    protected override void Install()
    {
        Hook(EngineOrder.WaitersFixed, static () => WaitController.Live?.FixedTick());
        Hook(EngineOrder.Waiters, static () => WaitController.Live?.UpdateTick());
        Hook(EngineOrder.WaitersLate, static () => WaitController.Live?.LateTick());
    }
}

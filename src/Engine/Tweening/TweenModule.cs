namespace Critterfold.Engine.Tweening;

/// <summary>Advances the tweens after every behaviour's Update; a new host starts with none.</summary>
internal sealed class TweenModule : EngineModule
{
    protected override void Install()
    {
        Hook(EngineOrder.Tweens, static () => TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime));
        EngineLoop.hostStarted += TweenManager.Clear;
    }
}

namespace Critterfold.Engine.Tweening;

/// <summary>Advances the tweens after every behaviour's Update.</summary>
internal sealed class TweenModule : EngineModule
{
    protected override void Install() =>
        Hook(EngineOrder.Tweens, static () => TweenManager.Update(Time.deltaTime, Time.unscaledDeltaTime));
}

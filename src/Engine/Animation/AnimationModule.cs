namespace Critterfold.Engine.Animation;

/// <summary>Plays every enabled animator and legacy animation once a frame, after Update and before LateUpdate.</summary>
internal sealed class AnimationModule : EngineModule
{
    protected override void Install() =>
        Hook(EngineOrder.Animation, static () => AnimationPlayers.Current.Step(Time.deltaTime));
}

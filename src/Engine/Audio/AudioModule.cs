namespace Critterfold.Engine.Audio;

/// <summary>Mixes every voice once a frame, after LateUpdate, so sources and the listener are where this frame put them.</summary>
internal sealed class AudioModule : EngineModule
{
    protected override void Install() => Hook(EngineOrder.Audio, static () => AudioState.Current.Mix());
}

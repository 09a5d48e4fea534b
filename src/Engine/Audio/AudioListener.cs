namespace Critterfold.Engine.Audio;

/// <summary>
/// Where sound is heard from: 3D sources are attenuated by their distance to it and panned by its right
/// side. The listener enabled last hears; with none, nothing is heard. <see cref="volume"/> and
/// <see cref="pause"/> act on every voice of the host.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The gain of everything heard, 0..1.</summary>
    public static float volume
    {
        get => AudioState.Current.listenerVolume;
        set => AudioState.Current.listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice where it is (and keeps new ones from starting) until cleared.</summary>
    public static bool pause
    {
        get => AudioState.Current.listenerPause;
        set => AudioState.Current.listenerPause = value;
    }

    protected override void OnEnable() => AudioState.Current.listeners.Add(this);

    protected override void OnDisable() => AudioState.Current.listeners.Remove(this);
}

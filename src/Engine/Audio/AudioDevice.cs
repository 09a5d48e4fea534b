namespace Critterfold.Engine.Audio;

/// <summary>
/// The sound output of a host. The engine mixes (groups, snapshots, listener, distance, pitch); the
/// device only plays each voice at the final volume (0..1), pitch and pan (-1 left .. 1 right) it is
/// given. Only the desktop backend has one; headless hosts have none and the engine records the voices.
/// Calls come from the audio pass on the main thread; a voice id is reused after <see cref="Stop"/>.
/// </summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>Starts a voice from the beginning of its clip; a looping voice repeats until stopped.</summary>
    void Start(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Update(int voice, float volume, float pitch, float pan);
    void SetPaused(int voice, bool paused);
    void Stop(int voice);
}

/// <summary>One voice as the listener would hear it: the clip, who plays it, through which group, and its final mix.</summary>
/// <param name="Time">Seconds into the clip.</param>
/// <param name="StartTime">Real time (<see cref="Engine.Time.unscaledTime"/>) at which it began to sound.</param>
public readonly record struct HeardVoice(
    AudioClip Clip, AudioSource Source, AudioMixerGroup? Group, float Volume, float Pitch, float Pan,
    float Time, float StartTime, bool OneShot);

/// <summary>What the current host's audio sends out, recorded on every host so tests can read what would be heard.</summary>
public static class AudioOutput
{
    /// <summary>The voices sounding after the last audio pass (paused and still-delayed voices are not).</summary>
    public static IReadOnlyList<HeardVoice> voices => AudioState.Current.heard;

    /// <summary>Every voice that began to sound, as it began, oldest first (the last <see cref="StartLogSize"/>).</summary>
    public static IReadOnlyList<HeardVoice> started => AudioState.Current.started;

    public const int StartLogSize = 1024;

    /// <summary>True when a sound device plays the voices; false headless or where the machine has none.</summary>
    public static bool deviceAvailable => AudioState.Current.device != null;
}

namespace Critterfold.Engine.Audio;

/// <summary>One playing (or waiting) sound of a source: the source's clip, or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public int id;
    public AudioSource source = null!;
    public AudioClip clip = null!;
    public bool oneShot, loop;
    public float shotScale;
    /// <summary>Seconds into the clip.</summary>
    public double position;
    /// <summary>Real seconds left before it sounds.</summary>
    public float delay;
    /// <summary>Made since the last pass: no time has passed for it yet.</summary>
    public bool fresh;
    public bool sounding, paused, devicePaused, dead;
    public float volume, pitch, pan, startTime;
    public AudioMixerGroup? group;
}

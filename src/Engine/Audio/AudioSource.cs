using Critterfold.Engine.Animation;

namespace Critterfold.Engine.Audio;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }
public enum AudioVelocityUpdateMode { Auto = 0, Fixed = 1, Dynamic = 2 }

/// <summary>
/// Plays a clip (and any number of overlapping one-shots) through a mixer group. The audio pass turns
/// volume, group chain, listener volume and, for 3D sounds, the distance to the listener into the final
/// volume each frame. Disabling or destroying the source stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private AudioMixerGroup? _output;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private AnimationCurve? _customRolloff;
    [SerializeField] private int _priority = 128;

    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    // Kept so sources copy and save whole; the mix has no effects, reverb zones or Doppler shift.
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public float reverbZoneMix = 1f;
    public float dopplerLevel = 1f;
    public float spread;
    public AudioVelocityUpdateMode velocityUpdateMode;

    internal AudioVoice? _main;

    /// <summary>The clip <see cref="Play"/> plays; a new clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public AudioMixerGroup? outputAudioMixerGroup { get => _output; set => _output = value; }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Clamp(value, 0f, 1f, 0f); }
    /// <summary>Playback rate, 0..3 (1 as recorded; a higher pitch also ends the clip sooner).</summary>
    public float pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f, 1f); }
    /// <summary>-1 left .. 1 right, for the 2D part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Clamp(value, -1f, 1f, 0f); }
    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D).</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f, 0f); }
    public float minDistance { get => _minDistance; set => _minDistance = Clamp(value, 0f, float.MaxValue, 1f); }
    public float maxDistance { get => _maxDistance; set => _maxDistance = Clamp(value, 0f, float.MaxValue, 500f); }
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>The gain over distance for <see cref="AudioRolloffMode.Custom"/>, keyed by distance / <see cref="maxDistance"/>.</summary>
    public AnimationCurve? customRolloff { get => _customRolloff; set => _customRolloff = value; }

    private static float Clamp(float v, float min, float max, float ifNaN) => float.IsNaN(v) ? ifNaN : Math.Clamp(v, min, max);

    /// <summary>True while the clip or a one-shot plays or waits for its delay, and is not paused.</summary>
    public bool isPlaying
    {
        get
        {
            if (_main is { dead: false, paused: false }) return true;
            var voices = AudioState.Current.voices;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i] is { dead: false, paused: false } v && v.source == this && v.oneShot) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip; setting it moves the playhead.</summary>
    public float time
    {
        get => _main is { dead: false } v ? (float)v.position : 0f;
        set
        {
            if (_main is not { dead: false } v || float.IsNaN(value)) return;
            v.position = Math.Clamp(value, 0f, MathF.Max(0f, v.clip.length - 1e-6f));
        }
    }

    /// <summary>Frames into the clip.</summary>
    public int timeSamples
    {
        get => _main is { dead: false } v ? (int)(v.position * v.clip.frequency) : 0;
        set
        {
            if (_main is { dead: false } v) time = (float)value / v.clip.frequency;
        }
    }

    /// <summary>Plays the clip from its start (again, when it was playing).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip from its start after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        StopMain();
        if (!_clip.IsAlive() || !isActiveAndEnabled) return;
        _main = AudioState.Current.Add(this, _clip, oneShot: false, 1f, float.IsNaN(delay) ? 0f : MathF.Max(0f, delay));
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at its volume times <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip.IsAlive() || !isActiveAndEnabled) return;
        AudioState.Current.Add(this, clip, oneShot: true, Clamp(volumeScale, 0f, 1f, 0f), 0f);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        var state = AudioState.Current;
        var voices = state.voices;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].source == this) state.Kill(voices[i]);
        _main = null;
    }

    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        var voices = AudioState.Current.voices;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i] is { dead: false } v && v.source == this) v.paused = paused;
    }

    private void StopMain()
    {
        if (_main != null) AudioState.Current.Kill(_main);
        _main = null;
    }

    /// <summary>The distance gain of the 3D part: 1 inside <see cref="minDistance"/>, falling by the roll-off mode.</summary>
    internal float Attenuation(float distance)
    {
        float min = _minDistance, max = _maxDistance;
        switch (rolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1f;
                return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
            case AudioRolloffMode.Custom:
                if (_customRolloff == null || _customRolloff.length == 0) return 1f;
                return Math.Clamp(_customRolloff.Evaluate(max > 0f ? Math.Min(distance / max, 1f) : 0f), 0f, 1f);
            default:
                // Inverse distance, held at its value at the far limit.
                if (distance <= min || min <= 0f) return min <= 0f && distance > 0f ? 0f : 1f;
                return min / Math.Min(distance, Math.Max(max, min));
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip.IsAlive()) Play();
    }

    protected override void OnDisable() => Stop();
}

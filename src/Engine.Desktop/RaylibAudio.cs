using Critterfold.Engine.Audio;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// Plays the engine's voices through raylib's audio device: one sound per clip, one alias of it per
/// voice so voices of one clip overlap, each set to the volume, pitch and pan the engine mixed.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>A clip's samples on the device; unloaded once destroyed and no voice plays it.</summary>
    private sealed class ClipSound : IDisposable
    {
        public RaylibAudio device = null!;
        public Sound sound;
        public int voices;
        public bool released, unloaded;

        public void Dispose()
        {
            released = true;
            if (voices == 0) Unload();
        }

        public void Unload()
        {
            if (unloaded) return;
            unloaded = true;
            Raylib.UnloadSound(sound);
            device._clips.Remove(this);
        }
    }

    private struct Voice
    {
        public Sound alias;
        public ClipSound owner;
        public bool active, loop, paused;
    }

    private Voice[] _voices = new Voice[64];
    private readonly List<ClipSound> _clips = new();
    private bool _closed;

    private RaylibAudio() { }

    /// <summary>The device, or null (said once in the log) where the machine has no sound output.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Debug.Log("No audio device was found: the game runs silent.");
        return null;
    }

    public void Start(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (_closed) return;
        Stop(voice);
        var owner = SoundOf(clip);
        if (owner == null) return;
        if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        ref var v = ref _voices[voice];
        v.alias = Raylib.LoadSoundAlias(owner.sound);
        v.owner = owner;
        v.active = true;
        v.loop = loop;
        v.paused = false;
        owner.voices++;
        Apply(v.alias, volume, pitch, pan);
        Raylib.PlaySound(v.alias);
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        if ((uint)voice >= (uint)_voices.Length) return;
        ref var v = ref _voices[voice];
        if (!v.active) return;
        Apply(v.alias, volume, pitch, pan);
        // Sounds play once; a looping voice starts again when it ran out.
        if (v.loop && !v.paused && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
    }

    public void SetPaused(int voice, bool paused)
    {
        if ((uint)voice >= (uint)_voices.Length) return;
        ref var v = ref _voices[voice];
        if (!v.active || v.paused == paused) return;
        v.paused = paused;
        if (paused) Raylib.PauseSound(v.alias);
        else Raylib.ResumeSound(v.alias);
    }

    public void Stop(int voice)
    {
        if ((uint)voice >= (uint)_voices.Length) return;
        ref var v = ref _voices[voice];
        if (!v.active) return;
        v.active = false;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
        if (--v.owner.voices == 0 && v.owner.released) v.owner.Unload();
        v.owner = null!;
    }

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, MathF.Max(pitch, 0.01f));
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(s, (1f - pan) * 0.5f);
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        // A copy made by an earlier device (an earlier window) is gone with it.
        if (clip.deviceResource is ClipSound { released: false, unloaded: false } known && known.device == this) return known;
        var data = clip.data;
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                // raylib counts frames in this field, whatever the binding calls it.
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // The device converts and copies the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Debug.LogError("The audio device could not take the clip '" + clip.name + "'");
            return null;
        }
        var owner = new ClipSound { device = this, sound = sound };
        clip.deviceResource = owner;
        _clips.Add(owner);
        return owner;
    }

    public void Dispose()
    {
        if (_closed) return;
        for (int i = 0; i < _voices.Length; i++) Stop(i);
        foreach (var c in _clips.ToArray())
        {
            c.released = true;
            c.Unload();
        }
        Raylib.CloseAudioDevice();
        _closed = true;
    }
}

using System.Numerics;

namespace Critterfold.Engine.Audio;

/// <summary>
/// The audio of one host run: the voices, the listeners, the listener's volume and pause, the device
/// and the record of what was heard. A pass allocates nothing once the voice pool has grown.
/// </summary>
internal sealed class AudioState
{
    public static AudioState Current => World.Current.Get<AudioState>();

    public float listenerVolume = 1f;
    public bool listenerPause;
    public readonly List<AudioListener> listeners = new();
    public readonly List<AudioVoice> voices = new(64);
    private readonly Stack<AudioVoice> _pool = new();
    private readonly Stack<int> _freeIds = new();
    private int _nextId;
    private bool _warnedNoListener;

    public IAudioDevice? device;
    // Room for every voice a busy run sounds at once, so the record does not grow in the middle of one.
    public readonly List<HeardVoice> heard = new(128);
    // The log of starts fills up to its size over a run; made at its size, it never grows in the middle of one.
    public readonly List<HeardVoice> started = new(AudioOutput.StartLogSize);

    /// <summary>Voices started so far, for the bench.</summary>
    public long voicesStarted;

    public AudioVoice Add(AudioSource source, AudioClip clip, bool oneShot, float shotScale, float delay)
    {
        voicesStarted++;
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        v.source = source;
        v.clip = clip;
        v.oneShot = oneShot;
        v.loop = !oneShot && source.loop;
        v.shotScale = shotScale;
        v.position = 0;
        v.delay = delay;
        v.fresh = true;
        v.sounding = v.paused = v.devicePaused = v.dead = false;
        v.volume = v.pitch = v.pan = v.startTime = 0f;
        v.group = null;
        voices.Add(v);
        return v;
    }

    /// <summary>Ends a voice at once; its slot is reclaimed at the next pass.</summary>
    public void Kill(AudioVoice v)
    {
        if (v.dead) return;
        v.dead = true;
        if (v.sounding) device?.Stop(v.id);
        _freeIds.Push(v.id);
    }

    /// <summary>The listener that hears: the one enabled last.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i].IsAlive()) return listeners[i];
            return null;
        }
    }

    public void Mix()
    {
        float dt = Time.unscaledDeltaTime;
        var listener = ActiveListener;
        Vector3 ear = default, right = Vector3.UnitX;
        if (listener != null)
        {
            var t = listener.transform;
            ear = t.position;
            right = t.right;
        }
        else if (!_warnedNoListener && voices.Count > 0)
        {
            _warnedNoListener = true;
            Debug.LogWarning("No audio listener is enabled: nothing is heard.");
        }
        heard.Clear();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.dead) continue;
            var s = v.source;
            if (!s.IsAlive() || !v.clip.IsAlive())
            {
                Kill(v);
                s._main = s._main == v ? null : s._main;
                continue;
            }
            bool hold = v.paused || listenerPause;
            if (!hold && !v.fresh && !Advance(v, dt)) continue;
            if (hold && !v.sounding) continue;
            v.fresh = false;
            if (v.delay > 0f) continue;

            Measure(v, s, listener, ear, right);
            if (!v.sounding)
            {
                v.sounding = true;
                v.startTime = Time.unscaledTime;
                device?.Start(v.id, v.clip, v.volume, v.pitch, v.pan, v.loop);
                if (started.Count == AudioOutput.StartLogSize) started.RemoveAt(0);
                started.Add(Record(v));
            }
            else device?.Update(v.id, v.volume, v.pitch, v.pan);
            if (hold != v.devicePaused)
            {
                v.devicePaused = hold;
                device?.SetPaused(v.id, hold);
            }
            if (!hold) heard.Add(Record(v));
        }
        Compact();
    }

    /// <summary>Moves a voice on by one frame of real time; false when it has ended.</summary>
    private bool Advance(AudioVoice v, float dt)
    {
        if (v.delay > 0f)
        {
            v.delay -= dt;
            return true;
        }
        if (!v.sounding) return true;
        v.position += dt * (double)v.pitch;
        double length = v.clip.length;
        if (v.position < length) return true;
        if (v.loop && length > 0)
        {
            v.position %= length;
            return true;
        }
        Kill(v);
        if (v.source._main == v) v.source._main = null;
        return false;
    }

    private static void Measure(AudioVoice v, AudioSource s, AudioListener? listener, Vector3 ear, Vector3 right)
    {
        var group = s.outputAudioMixerGroup;
        float gain = 1f, groupPitch = 1f;
        if (group.IsAlive()) group.GetChain(out gain, out groupPitch);
        else group = null;
        v.group = group;
        v.pitch = s.pitch * groupPitch;

        float volume = s.mute || listener == null ? 0f : s.volume * (v.oneShot ? v.shotScale : 1f) * gain * AudioListener.volume;
        float blend = s.spatialBlend, pan = s.panStereo;
        if (blend > 0f && listener != null)
        {
            var offset = s.transform.position - ear;
            float distance = offset.Length();
            volume *= 1f + (s.Attenuation(distance) - 1f) * blend;
            float side = distance > 1e-5f ? Vector3.Dot(offset / distance, right) : 0f;
            pan += (side - pan) * blend;
        }
        v.volume = Math.Clamp(volume, 0f, 1f);
        v.pan = Math.Clamp(pan, -1f, 1f);
    }

    private static HeardVoice Record(AudioVoice v) =>
        new(v.clip, v.source, v.group, v.volume, v.pitch, v.pan, (float)v.position, v.startTime, v.oneShot);

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < voices.Count; r++)
        {
            var v = voices[r];
            if (v.dead)
            {
                v.source = null!;
                v.clip = null!;
                v.group = null;
                _pool.Push(v);
                continue;
            }
            voices[w++] = v;
        }
        if (w < voices.Count) voices.RemoveRange(w, voices.Count - w);
    }
}

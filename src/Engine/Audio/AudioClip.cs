namespace Critterfold.Engine.Audio;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>
/// A sound held as decoded samples: interleaved floats in -1..1, <see cref="channels"/> per frame,
/// <see cref="frequency"/> frames a second. Clips come from WAV or Ogg Vorbis bytes
/// (<see cref="FromBytes"/>) or are made in code (<see cref="Create"/>).
/// </summary>
public sealed class AudioClip : Object
{
    private float[] _data;
    private AudioDataLoadState _loadState;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        _loadState = AudioDataLoadState.Loaded;
    }

    /// <summary>Frames in the clip (one sample per channel each).</summary>
    public int samples => _data.Length / channels;
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;
    public AudioDataLoadState loadState => _loadState;
    /// <summary>Clips are decoded when they are made, so their data is always there to play.</summary>
    public bool preloadAudioData => true;

    /// <summary>The interleaved samples (read by the audio backend).</summary>
    internal float[] data => _data;

    /// <summary>Backend-owned copy on the audio device; released when the clip is destroyed.</summary>
    internal IDisposable? deviceResource;

    /// <summary>True when the samples can be played (they can unless the clip was destroyed).</summary>
    public bool LoadAudioData()
    {
        if (_destroyed) _loadState = AudioDataLoadState.Failed;
        return _loadState == AudioDataLoadState.Loaded;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip has at least one frame");
        if (channels is < 1 or > AudioDecoder.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency is < AudioDecoder.MinFrequency or > AudioDecoder.MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency));
        if ((long)lengthSamples * channels > AudioDecoder.MaxSamples) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "the clip is over the size cap");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved, channels, frequency);

    /// <summary>
    /// Decodes a WAV or Ogg Vorbis file. Faulty or truncated data gives no clip and one error line.
    /// </summary>
    public static AudioClip? FromBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var clip = AudioDecoder.Decode(name, bytes, out var error);
        if (clip == null) Debug.LogError("Unable to decode the audio clip '" + name + "': " + error);
        return clip;
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples (clamped to -1..1) from frame <paramref name="offsetSamples"/> on.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > _data.Length) return false;
        for (int i = 0; i < data.Length; i++) _data[start + i] = Math.Clamp(data[i], -1f, 1f);
        // The device copy is stale now.
        deviceResource?.Dispose();
        deviceResource = null;
        return true;
    }

    protected override void OnObjectDestroyed()
    {
        deviceResource?.Dispose();
        deviceResource = null;
        _loadState = AudioDataLoadState.Unloaded;
    }
}

namespace Critterfold.Engine.Audio;

/// <summary>What a mixer group's value sets: its volume in dB, or its pitch as a ratio (1 = as recorded).</summary>
public enum AudioGroupParameter { Volume = 0, Pitch = 1 }

/// <summary>
/// A mixer: a tree of groups under the root group "Master", snapshots that hold a value of every
/// group's volume and pitch, and exposed parameters (names bound to one group value) that the game sets
/// in dB. An exposed parameter once set is the game's until <see cref="ClearFloat"/>: snapshots move
/// everything else, so a snapshot never undoes a volume the player chose.
/// </summary>
public sealed class AudioMixer : Object
{
    public const float MinVolumeDb = -80f, MaxVolumeDb = 20f;
    public const float MinPitch = 0.01f, MaxPitch = 10f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, int> _exposed = new(StringComparer.Ordinal);
    private readonly List<string> _exposedNames = new();
    private AudioMixerGroup? _output;

    // Two values a group (volume dB, pitch); the running snapshot mix and the game's overrides.
    private float[] _current = Array.Empty<float>(), _from = Array.Empty<float>(), _target = Array.Empty<float>();
    private float[] _override = Array.Empty<float>();
    private bool[] _overridden = Array.Empty<bool>();
    private bool _moving;
    // Until the first transition the mixer sounds as its first snapshot says.
    private bool _transitioned;
    private float _moveStart, _moveLength;
    // The real time the running mix was last brought to; NaN when it must be worked out again.
    private float _evaluatedAt = float.NaN;

    public AudioMixer(string name)
    {
        this.name = name;
        AddGroup("Master", null);
    }

    /// <summary>The root group: every group of the mixer sounds through it.</summary>
    public AudioMixerGroup master => _groups[0];
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> snapshots => _snapshots;
    public IReadOnlyList<string> exposedParameters => _exposedNames;

    /// <summary>Another mixer's group this whole mixer plays into (none: straight to the listener).</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _output.IsAlive() ? _output : null;
        set
        {
            for (var g = value; g != null; g = g.parent ?? g.audioMixer._output)
            {
                if (g.audioMixer != this) continue;
                Debug.LogError("The mixer '" + name + "' cannot play into its own group '" + value!.name + "'", this);
                return;
            }
            _output = value;
        }
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the root when none) at 0 dB and pitch 1 in every snapshot.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (_groups.Count > 0) parent ??= master;
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent, _groups.Count);
        _groups.Add(g);
        int n = _groups.Count * 2;
        Grow(ref _current, n); Grow(ref _from, n); Grow(ref _target, n); Grow(ref _override, n);
        Array.Resize(ref _overridden, n);
        foreach (var s in _snapshots) Grow(ref s.values, n);
        return g;
    }

    private static void Grow(ref float[] values, int n)
    {
        int old = values.Length;
        Array.Resize(ref values, n);
        for (int i = old; i < n; i += 2)
        {
            values[i] = 0f;
            values[i + 1] = 1f;
        }
    }

    /// <summary>Adds a snapshot with every group at 0 dB and pitch 1; the first one is where the mixer starts.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = new AudioMixerSnapshot(this, name, _groups.Count * 2);
        _snapshots.Add(s);
        return s;
    }

    /// <summary>Gives one group value a name the game sets and reads with <see cref="SetFloat"/> and <see cref="GetFloat"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group, AudioGroupParameter parameter)
    {
        if (group.audioMixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (!_exposed.ContainsKey(name)) _exposedNames.Add(name);
        _exposed[name] = Slot(group, parameter);
    }

    internal void ExposedSlot(string name, out AudioMixerGroup group, out AudioGroupParameter parameter)
    {
        int slot = _exposed[name];
        group = _groups[slot / 2];
        parameter = (AudioGroupParameter)(slot % 2);
    }

    /// <summary>The group at exactly this path ("Master/UserSounds"), or none.</summary>
    public AudioMixerGroup? FindGroup(string path)
    {
        foreach (var g in _groups)
            if (g.path == path) return g;
        return null;
    }

    /// <summary>Every group whose path (its names from "Master" down, joined by '/') contains <paramref name="subPath"/>, ignoring case.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (string.IsNullOrEmpty(subPath) || g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) found.Add(g);
        return found.ToArray();
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>Sets an exposed parameter (dB for a volume, a ratio for a pitch); false when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out int slot)) return false;
        _override[slot] = ClampValue(slot, value);
        _overridden[slot] = true;
        return true;
    }

    /// <summary>The value an exposed parameter has now: the game's, or the snapshots' while it is not set.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name == null || !_exposed.TryGetValue(name, out int slot)) return false;
        value = Value(slot);
        return true;
    }

    /// <summary>Hands an exposed parameter back to the snapshots.</summary>
    public bool ClearFloat(string name)
    {
        if (name == null || !_exposed.TryGetValue(name, out int slot)) return false;
        _overridden[slot] = false;
        return true;
    }

    /// <summary>
    /// Moves every group value, over <paramref name="timeToReach"/> seconds of real time, to the mean of
    /// the snapshots' values weighted by <paramref name="weights"/>. Real time, because the pause mix
    /// must arrive while the game clock stands still.
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshots, float[] weights, float timeToReach)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshots.Length != weights.Length) throw new ArgumentException("one weight per snapshot is needed", nameof(weights));
        float total = 0f;
        for (int i = 0; i < snapshots.Length; i++)
        {
            if (snapshots[i] == null || snapshots[i].audioMixer != this) throw new ArgumentException("a snapshot belongs to another mixer", nameof(snapshots));
            if (weights[i] > 0f) total += weights[i];
        }
        if (total <= 0f) return;
        BeginMove();
        Array.Clear(_target);
        for (int i = 0; i < snapshots.Length; i++)
        {
            if (weights[i] <= 0f) continue;
            float w = weights[i] / total;
            var v = snapshots[i].values;
            for (int k = 0; k < _target.Length; k++) _target[k] += v[k] * w;
        }
        StartMove(timeToReach);
    }

    internal void TransitionTo(AudioMixerSnapshot snapshot, float timeToReach)
    {
        BeginMove();
        Array.Copy(snapshot.values, _target, _target.Length);
        StartMove(timeToReach);
    }

    private void BeginMove()
    {
        if (!_transitioned)
        {
            if (_snapshots.Count > 0) Array.Copy(_snapshots[0].values, _current, _current.Length);
            _transitioned = true;
        }
        Evaluate();
        Array.Copy(_current, _from, _current.Length);
    }

    private void StartMove(float timeToReach)
    {
        _moveStart = Time.unscaledTime;
        _moveLength = float.IsNaN(timeToReach) ? 0f : MathF.Max(0f, timeToReach);
        _moving = true;
        _evaluatedAt = float.NaN;
        Evaluate();
    }

    /// <summary>Brings the snapshot mix to the current real time.</summary>
    private void Evaluate()
    {
        if (!_moving) return;
        float now = Time.unscaledTime;
        if (now == _evaluatedAt) return;
        _evaluatedAt = now;
        float t = _moveLength <= 0f ? 1f : Math.Clamp((now - _moveStart) / _moveLength, 0f, 1f);
        for (int i = 0; i < _current.Length; i++) _current[i] = _from[i] + (_target[i] - _from[i]) * t;
        if (t >= 1f) _moving = false;
    }

    internal static int Slot(AudioMixerGroup g, AudioGroupParameter p) => g.index * 2 + (int)p;

    internal static float ClampValue(int slot, float value)
    {
        if (float.IsNaN(value)) value = (slot & 1) == 0 ? 0f : 1f;
        return (slot & 1) == 0 ? Math.Clamp(value, MinVolumeDb, MaxVolumeDb) : Math.Clamp(value, MinPitch, MaxPitch);
    }

    internal float Value(int slot)
    {
        if (_overridden[slot]) return _override[slot];
        if (!_transitioned) return _snapshots.Count > 0 ? _snapshots[0].values[slot] : (slot & 1) == 0 ? 0f : 1f;
        Evaluate();
        return _current[slot];
    }

    /// <summary>Decibels to a gain; -80 dB and below is silence.</summary>
    public static float DbToGain(float db) => db <= MinVolumeDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>A named bus of a mixer; what plays through it takes its volume and pitch and those of every group above it.</summary>
public sealed class AudioMixerGroup : Object
{
    internal readonly int index;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.index = index;
    }

    public AudioMixer audioMixer { get; }
    /// <summary>The group this one plays into (none for the root, which plays into the mixer's output).</summary>
    public AudioMixerGroup? parent { get; }
    /// <summary>The names from the root down, joined by '/'.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>This group's own volume in dB now.</summary>
    public float volumeDb => audioMixer.Value(AudioMixer.Slot(this, AudioGroupParameter.Volume));
    /// <summary>This group's own pitch ratio now.</summary>
    public float pitch => audioMixer.Value(AudioMixer.Slot(this, AudioGroupParameter.Pitch));

    /// <summary>The gain and pitch of everything played through this group: its own times every group's above it, across mixers.</summary>
    public void GetChain(out float gain, out float pitchRatio)
    {
        gain = 1f;
        pitchRatio = 1f;
        // The depth cap is a guard only: routing refuses cycles.
        int depth = 0;
        for (var g = this; g != null && g.IsAlive() && depth < 64; depth++)
        {
            var m = g.audioMixer;
            gain *= AudioMixer.DbToGain(m.Value(AudioMixer.Slot(g, AudioGroupParameter.Volume)));
            pitchRatio *= m.Value(AudioMixer.Slot(g, AudioGroupParameter.Pitch));
            g = g.parent ?? m.outputAudioMixerGroup;
        }
    }
}

/// <summary>A stored mix of a mixer: one volume and pitch per group.</summary>
public sealed class AudioMixerSnapshot : Object
{
    internal float[] values;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, int slots)
    {
        audioMixer = mixer;
        this.name = name;
        values = new float[slots];
        for (int i = 1; i < slots; i += 2) values[i] = 1f;
    }

    public AudioMixer audioMixer { get; }

    /// <summary>Sets what this snapshot holds for a group (dB for a volume, a ratio for a pitch).</summary>
    public void SetValue(AudioMixerGroup group, AudioGroupParameter parameter, float value)
    {
        if (group.audioMixer != audioMixer) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        int slot = AudioMixer.Slot(group, parameter);
        values[slot] = AudioMixer.ClampValue(slot, value);
    }

    public float GetValue(AudioMixerGroup group, AudioGroupParameter parameter) => values[AudioMixer.Slot(group, parameter)];

    /// <summary>Moves the mixer to this snapshot over <paramref name="timeToReach"/> seconds of real time.</summary>
    public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);
}

namespace Critterfold.Engine.Animation;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A recorded animation: its length, frame rate and how it repeats.</summary>
public class AnimationClip : Object
{
    [SerializeField] private float _length;
    [SerializeField] private float _frameRate = 60f;
    [SerializeField] private WrapMode _wrapMode;
    [SerializeField] private bool _legacy;

    public float length { get => _length; set => _length = Math.Max(0f, value); }
    public float frameRate { get => _frameRate; set => _frameRate = value; }
    public WrapMode wrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>Played by the legacy <see cref="Animation"/> component rather than an animator.</summary>
    public bool legacy { get => _legacy; set => _legacy = value; }
}

/// <summary>The playback state of one clip of an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public bool enabled { get; set; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    public float length => clip.IsAlive() ? clip.length : 0f;
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
}

/// <summary>
/// Legacy clip playback: clips by name, one playing at a time. This keeps which clip plays and from
/// where; stepping the time and applying the clip's curves belongs to animation playback.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private bool _playAutomatically = true;
    [SerializeField] private WrapMode _wrapMode;
    private readonly List<AnimationState> _states = new();

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get => _clip; set => _clip = value; }
    public bool playAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
    public WrapMode wrapMode { get => _wrapMode; set => _wrapMode = value; }

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip added under this name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => _states.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(newName);
        _states.Add(new AnimationState(newName, clip) { wrapMode = clip.wrapMode });
    }

    public void RemoveClip(string clipName) => _states.RemoveAll(s => s.name == clipName);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (!_clip.IsAlive()) return false;
        var s = FindByClip(_clip);
        if (s == null)
        {
            AddClip(_clip, _clip.name);
            s = _states[^1];
        }
        return Play(s);
    }

    /// <summary>Plays the named clip from its start, stopping the others; false when there is no such clip.</summary>
    public bool Play(string animation)
    {
        var s = Find(animation);
        return s != null && Play(s);
    }

    private bool Play(AnimationState state)
    {
        foreach (var s in _states)
            if (s != state) s.enabled = false;
        if (!state.enabled) state.time = 0f;
        state.enabled = true;
        return true;
    }

    public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0f; }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) { s.enabled = false; s.time = 0f; }
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    private AnimationState? FindByClip(AnimationClip c)
    {
        foreach (var s in _states) if (ReferenceEquals(s.clip, c)) return s;
        return null;
    }
}

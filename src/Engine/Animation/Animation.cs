namespace Critterfold.Engine.Animation;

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

    /// <summary>Seconds played; keeps counting past the length while the clip repeats.</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = value;
            _fresh = true;
        }
    }

    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    public float length => clip.IsAlive() ? clip.length : 0f;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal float _time, _from;
    // Set when play (re)starts at a time, so an event exactly there still fires.
    internal bool _fresh = true;
    internal float _fadeTarget = -1f, _fadeSpeed;
    internal BoundClip? _bound;
}

/// <summary>
/// Legacy clip playback: clips by name, played, cross-faded, rewound, sampled and stopped. Playing
/// states advance by their speed after every Update and before LateUpdate; their curves are written
/// and the events they pass are called on this object's marked handlers.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private List<AnimationClip?> _clips = new();
    [SerializeField] private bool _playAutomatically = true;
    [SerializeField] private WrapMode _wrapMode;
    private readonly List<AnimationState> _states = new();
    private bool _statesBuilt;
    private AnimationPose? _pose;
    internal int _playerSlot = -1;
    private AnimationPlayers? _players;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get => _clip; set => _clip = value; }
    public bool playAutomatically { get => _playAutomatically; set => _playAutomatically = value; }

    /// <summary>How clips without a wrap mode of their own repeat (once when this is Default too).</summary>
    public WrapMode wrapMode { get => _wrapMode; set => _wrapMode = value; }

    public bool isPlaying
    {
        get
        {
            foreach (var s in States) if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip added under this name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => States.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    private List<AnimationState> States
    {
        get
        {
            if (_statesBuilt) return _states;
            _statesBuilt = true;
            foreach (var c in _clips)
                if (c.IsAlive() && Find(c.name) == null) _states.Add(NewState(c.name, c));
            if (_clip.IsAlive() && FindByClip(_clip) == null) _states.Add(NewState(_clip.name, _clip));
            return _states;
        }
    }

    private static AnimationState NewState(string name, AnimationClip clip) => new(name, clip) { wrapMode = clip.wrapMode };

    /// <summary>
    /// Adds a clip under a name; a clip already under that name is replaced. A clip added under its own name
    /// also joins the stored clip list, so copies of a template have it too.
    /// </summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(newName);
        States.Add(NewState(newName, clip));
        if (clip.name == newName && !_clips.Contains(clip)) _clips.Add(clip);
    }

    public void RemoveClip(string clipName)
    {
        States.RemoveAll(s => s.name == clipName);
        _clips.RemoveAll(c => c.IsAlive() && c.name == clipName);
    }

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

    /// <summary>Plays the named clip at once, stopping the others; one already playing goes on. False when there is no such clip.</summary>
    public bool Play(string animation)
    {
        var s = Find(animation);
        return s != null && Play(s);
    }

    private bool Play(AnimationState state)
    {
        foreach (var s in States)
            if (s != state) StopState(s);
        if (!state.enabled) state.time = 0f;
        state.enabled = true;
        state.weight = 1f;
        state._fadeTarget = -1f;
        Register();
        return true;
    }

    /// <summary>
    /// Fades the named clip in over <paramref name="fadeLength"/> seconds while the others fade out and
    /// stop; a stopped clip starts from its beginning.
    /// </summary>
    public void CrossFade(string animation, float fadeLength = 0.3f)
    {
        var target = Find(animation);
        if (target == null)
        {
            Debug.LogWarning("The animation state " + animation + " could not be played because it couldn't be found!", this);
            return;
        }
        if (fadeLength <= 0f)
        {
            Play(target);
            return;
        }
        foreach (var s in States)
        {
            if (s == target || !s.enabled) continue;
            s._fadeTarget = 0f;
            s._fadeSpeed = s.weight / fadeLength;
        }
        if (!target.enabled)
        {
            target.time = 0f;
            target.weight = 0f;
            target.enabled = true;
        }
        target._fadeTarget = 1f;
        target._fadeSpeed = Math.Max(0f, 1f - target.weight) / fadeLength;
        Register();
    }

    public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States) StopState(s);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
        s._fadeTarget = -1f;
    }

    /// <summary>Every clip back to its start, playing or not.</summary>
    public void Rewind()
    {
        foreach (var s in States) s.time = 0f;
    }

    public void Rewind(string name)
    {
        if (Find(name) is { } s) s.time = 0f;
    }

    /// <summary>Writes the playing clips' values at their current times now, without advancing them or calling events.</summary>
    public void Sample()
    {
        if (!this.IsAlive()) return;
        var pose = Pose;
        pose.Begin();
        AddPlaying(pose);
        pose.Apply();
    }

    private AnimationPose Pose => _pose ??= new AnimationPose(gameObject);

    /// <summary>
    /// Builds, on a copy still asleep, the clip states and the pose its first enable and play would build, so waking it
    /// later makes none: nothing is written, stepped or drawn, and nothing starts playing.
    /// </summary>
    public void BuildAhead()
    {
        if (!this.IsAlive()) return;
        var pose = Pose;
        foreach (var s in States)
            if (s.clip.IsAlive()) Bound(s, pose);
    }

    // The state's clip bound to this tree, bound again after the clip changed.
    private static BoundClip Bound(AnimationState s, AnimationPose pose)
    {
        var bound = s._bound;
        if (bound == null || bound.Clip != s.clip || bound.Version != s.clip.version) s._bound = bound = pose.Bind(s.clip);
        return bound;
    }

    private WrapMode WrapOf(AnimationState s)
    {
        var w = s.wrapMode != WrapMode.Default ? s.wrapMode : _wrapMode;
        return w == WrapMode.Default ? WrapMode.Once : w;
    }

    private void AddPlaying(AnimationPose pose)
    {
        float total = 0f;
        foreach (var s in _states)
            if (s.enabled && s.clip.IsAlive()) total += s.weight;
        float scale = total > 1f ? 1f / total : 1f;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled || !s.clip.IsAlive() || s.weight <= 0f) continue;
            pose.Add(Bound(s, pose), ClipTiming.Sample(s._time, s.clip.length, WrapOf(s)), s.weight * scale);
        }
    }

    protected override void OnEnable()
    {
        if (_playAutomatically && _clip.IsAlive()) Play();
        Register();
    }

    protected override void OnDisable()
    {
        _players?.Remove(this);
        _players = null;
    }

    private void Register()
    {
        if (_players != null || !isActiveAndEnabled) return;
        _players = AnimationPlayers.Current;
        _players.Add(this);
    }

    /// <summary>One frame of play: times, fades, values, then events.</summary>
    internal void Step(float deltaTime)
    {
        if (!isPlaying) return;
        var pose = Pose;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            if (s._fadeTarget >= 0f)
            {
                float step = s._fadeSpeed * deltaTime;
                s.weight = s.weight < s._fadeTarget ? Math.Min(s._fadeTarget, s.weight + step) : Math.Max(s._fadeTarget, s.weight - step);
                if (s.weight == s._fadeTarget)
                {
                    s._fadeTarget = -1f;
                    if (s.weight <= 0f) { StopState(s); continue; }
                }
            }
            s._from = s._time;
            s._time += deltaTime * s.speed;
        }
        pose.Begin();
        AddPlaying(pose);
        pose.Apply();
        for (int i = 0; i < _states.Count && this.IsAlive(); i++)
        {
            var s = _states[i];
            if (!s.enabled || !s.clip.IsAlive()) continue;
            var wrap = WrapOf(s);
            bool fresh = s._fresh;
            s._fresh = false;
            ClipTiming.FireEvents(s.clip, s._from, s._time, fresh, wrap, gameObject, this);
            // A clip that plays once stops at its end (its last values stay) and rewinds.
            if (wrap == WrapMode.Once && s.enabled && s.speed >= 0f && s._time >= s.length) StopState(s);
        }
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in States) if (s.name == name) return s;
        return null;
    }

    private AnimationState? FindByClip(AnimationClip c)
    {
        foreach (var s in States) if (ReferenceEquals(s.clip, c)) return s;
        return null;
    }
}

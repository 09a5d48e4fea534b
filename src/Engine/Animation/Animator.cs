namespace Critterfold.Engine.Animation;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on this object's tree. Holds the value of each
/// controller parameter (unset ones read as the parameter's default); setting a name the controller
/// lacks, or with the wrong kind, is logged and changes nothing. Each frame, after Update and before
/// LateUpdate, every layer applies a requested <see cref="Play(string,int,float)"/>, advances its state
/// (and a blend in progress), takes at most one transition, writes the blended clip values, calls the
/// events the clips passed and then the state behaviours' updates. Enabling the animator starts its
/// layers again from their default states. A steady frame allocates nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private float _speed = 1f;

    private float[] _values = Array.Empty<float>();
    private int[] _valueHashes = Array.Empty<int>();
    private RuntimeAnimatorController? _valuesFor;
    private int _valuesStamp;

    private Layer[] _layers = Array.Empty<Layer>();
    private RuntimeAnimatorController? _boundFor;
    private int _boundStamp;
    private AnimationPose? _pose;
    private int _bindCount;

    internal int _playerSlot = -1;
    private AnimationPlayers? _players;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _valuesFor = null;
            _values = Array.Empty<float>();
            _valueHashes = Array.Empty<int>();
            _boundFor = null;
            _layers = Array.Empty<Layer>();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed { get => _speed; set => _speed = value; }

    /// <summary>The controller's parameters, in order; none without a controller.</summary>
    public AnimatorControllerParameter[] parameters => Controller?.parameters ?? Array.Empty<AnimatorControllerParameter>();

    public int parameterCount => Controller?.parameterList.Count ?? 0;

    public AnimatorControllerParameter GetParameter(int index) =>
        Controller?.parameterList[index] ?? throw new IndexOutOfRangeException("The animator has no parameters.");

    /// <summary>Whether the controller has a parameter of exactly this name; false once this animator is destroyed.</summary>
    public bool HasParameter(string parameterName)
    {
        if (!this.IsAlive() || parameterName is null) return false;
        var p = Controller?.Find(StringToHash(parameterName));
        return p != null && p.name == parameterName;
    }

    /// <summary>The id of a parameter, state or layer name, for the id overloads (the same for every animator and run).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 units: stable across runs and processes.
        uint h = 2166136261;
        foreach (char c in name ?? "")
        {
            h = (h ^ (uint)(c & 0xFF)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return (int)h;
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(id, null, AnimatorControllerParameterType.Float, value);
    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Float);
    public float GetFloat(int id) => Get(id, null, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(id, null, AnimatorControllerParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorControllerParameterType.Int);
    public int GetInteger(int id) => (int)Get(id, null, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, null, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Bool) != 0f;
    public bool GetBool(int id) => Get(id, null, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 0f);

    private RuntimeAnimatorController? Controller => _controller.IsAlive() ? _controller : null;

    // ---- parameters ----

    private void EnsureValues()
    {
        var c = Controller;
        if (ReferenceEquals(c, _valuesFor) && (c == null || c.Stamp == _valuesStamp)) return;
        var ps = c?.parameterList;
        int n = ps?.Count ?? 0;
        var values = new float[n];
        var hashes = new int[n];
        bool keep = ReferenceEquals(c, _valuesFor);
        for (int i = 0; i < n; i++)
        {
            var p = ps![i];
            hashes[i] = p.nameHash;
            values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                _ => p.defaultBool ? 1f : 0f,
            };
            if (!keep) continue;
            int old = Array.IndexOf(_valueHashes, hashes[i]);
            if (old >= 0) values[i] = _values[old];
        }
        _values = values;
        _valueHashes = hashes;
        _valuesFor = c;
        _valuesStamp = c?.Stamp ?? 0;
    }

    private int Lookup(int id, string? name, AnimatorControllerParameterType type, bool reading)
    {
        EnsureValues();
        var c = Controller;
        int i = c?.IndexOf(id) ?? -1;
        var p = i >= 0 ? c!.parameterList[i] : null;
        if (p == null || (name != null && p.name != name))
        {
            Debug.LogWarning("Parameter '" + (name ?? "#" + id) + "' does not exist.", this);
            return -1;
        }
        // A trigger reads like a bool.
        bool fits = p.type == type || (reading && type == AnimatorControllerParameterType.Bool && p.type == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            Debug.LogWarning("Parameter '" + p.name + "' is a " + p.type + ", not a " + type + ".", this);
            return -1;
        }
        return i;
    }

    private void Set(int id, string? name, AnimatorControllerParameterType type, float value)
    {
        int i = Lookup(id, name, type, reading: false);
        if (i >= 0) _values[i] = value;
    }

    private float Get(int id, string? name, AnimatorControllerParameterType type)
    {
        int i = Lookup(id, name, type, reading: true);
        return i >= 0 ? _values[i] : 0f;
    }

    // ---- states ----

    /// <summary>
    /// Jumps to a state at once, without a blend, from <paramref name="normalizedTime"/> (left out: from
    /// the start, unless the layer already plays that state, which then goes on). A layer of -1 takes the
    /// first layer that has the state. Applied on the animator's next evaluation.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        EnsureBound();
        for (int li = 0; li < _layers.Length; li++)
        {
            if (layer >= 0 && li != layer) continue;
            var l = _layers[li];
            var s = l.Find(hash);
            if (s == null) continue;
            l.Pending = s;
            l.PendingTime = normalizedTime;
            return;
        }
        Debug.LogWarning("Animator.Play: state '" + (name ?? "#" + hash) + "' could not be found" + (layer >= 0 ? " on layer " + layer : "") + ".", this);
    }

    /// <summary>Whether the layer has a state of that short or full-path name hash.</summary>
    public bool HasState(int layerIndex, int stateID)
    {
        EnsureBound();
        return layerIndex >= 0 && layerIndex < _layers.Length && _layers[layerIndex].Find(stateID) != null;
    }

    public int layerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    /// <summary>The state the layer plays (the source while a blend runs; the default state before the first evaluation).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureBound();
        if (layerIndex < 0 || layerIndex >= _layers.Length)
        {
            Debug.LogWarning("Invalid layer index " + layerIndex + ".", this);
            return default;
        }
        var l = _layers[layerIndex];
        var s = l.Current ?? l.Default;
        return s == null ? default : Info(s, l.Current == null ? 0f : s.Nt);
    }

    /// <summary>Binds the controller again: after its states or clips changed, or the animated objects did. Playing states go on.</summary>
    public void Rebind()
    {
        _boundFor = null;
        EnsureBound();
    }

    // ---- evaluation ----

    protected override void OnEnable()
    {
        foreach (var l in _layers)
        {
            l.Current = null;
            l.Next = null;
            l.Active = null;
        }
        _players = AnimationPlayers.Current;
        _players.Add(this);
    }

    protected override void OnDisable()
    {
        _players?.Remove(this);
        _players = null;
    }

    internal void Step(float deltaTime)
    {
        EnsureBound();
        if (_layers.Length == 0 || _pose == null) return;
        float dt = deltaTime * _speed;
        int bind = _bindCount;
        var pose = _pose;
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            StepLayer(l, dt);
            if (!Still(bind)) return;
            if (l.Current == null) continue;
            pose.Begin();
            float w = l.Next != null ? Math.Clamp(l.Progress, 0f, 1f) : 0f;
            AddState(pose, l.Current, 1f - w);
            if (l.Next != null) AddState(pose, l.Next, w);
            pose.Apply(li == 0 ? 1f : l.Weight);
        }
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current != null) FireEvents(l.Current);
            if (l.Next != null && Still(bind)) FireEvents(l.Next);
            if (!Still(bind)) return;
        }
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            var cur = l.Current;
            var next = l.Next;
            if (cur != null) UpdateBehaviours(l, cur);
            if (next != null && Still(bind)) UpdateBehaviours(l, next);
            if (!Still(bind)) return;
        }
    }

    private bool Still(int bind) => !_destroyed && bind == _bindCount;

    private void StepLayer(Layer l, float dt)
    {
        bool switched = false;
        if (l.Pending is { } pending)
        {
            float t = l.PendingTime;
            l.Pending = null;
            if (!(float.IsNegativeInfinity(t) && l.Current == pending && l.Next == null))
            {
                SwitchTo(l, pending, float.IsNegativeInfinity(t) || float.IsNaN(t) ? 0f : t);
                switched = true;
            }
        }
        if (l.Current == null)
        {
            if (l.Default == null) return;
            SwitchTo(l, l.Default, 0f);
            switched = true;
        }
        var cur = l.Current!;
        Advance(cur, dt);
        if (l.Next is { } next)
        {
            Advance(next, dt);
            var tr = l.Active!.Data;
            l.Progress += tr.hasFixedDuration ? dt / tr.duration : (cur.Nt - cur.PrevNt) / tr.duration;
            if (l.Progress >= 1f)
            {
                l.Current = next;
                l.Next = null;
                l.Active = null;
                Exit(l, cur);
            }
            return;
        }
        if (switched) return;
        var taken = FindTransition(l, cur);
        if (taken == null) return;
        foreach (var c in taken.Conditions)
            if (c.Trigger) _values[c.Parameter] = 0f;
        var dest = taken.Destination;
        float offset = taken.Data.offset;
        if (dest == cur || taken.Data.duration <= 0f)
        {
            SwitchTo(l, dest, offset);
            return;
        }
        l.Next = dest;
        l.Active = taken;
        l.Progress = 0f;
        Start(dest, offset);
        Enter(l, dest);
    }

    private void SwitchTo(Layer l, State dest, float normalizedTime)
    {
        var old = l.Current;
        var next = l.Next;
        l.Current = dest;
        l.Next = null;
        l.Active = null;
        Start(dest, normalizedTime);
        if (next != null && next != dest) Exit(l, next);
        if (old != null) Exit(l, old);
        Enter(l, dest);
    }

    private void Start(State s, float normalizedTime)
    {
        UpdateBlend(s);
        s.Nt = s.PrevNt = normalizedTime;
        s.Fresh = true;
        s.Hold = true;
    }

    private void Advance(State s, float dt)
    {
        UpdateBlend(s);
        s.PrevNt = s.Nt;
        // The frame a state starts shows its start time.
        if (s.Hold)
        {
            s.Hold = false;
            return;
        }
        s.Nt += dt * StateSpeed(s) / s.Length;
    }

    private float StateSpeed(State s) => s.Data.speed * (s.SpeedParameter >= 0 ? _values[s.SpeedParameter] : 1f);

    private void UpdateBlend(State s)
    {
        var children = s.Children;
        if (children.Length == 0)
        {
            s.Length = s.Clip != null && s.Clip.Clip.length > 0f ? s.Clip.Clip.length : 1f;
            return;
        }
        float p = s.BlendParameter >= 0 ? _values[s.BlendParameter] : 0f;
        var th = s.Thresholds;
        var w = s.Weights;
        Array.Clear(w);
        int n = th.Length;
        if (p <= th[0]) w[0] = 1f;
        else if (p >= th[n - 1]) w[n - 1] = 1f;
        else
        {
            int i = 0;
            while (i < n - 2 && p > th[i + 1]) i++;
            float span = th[i + 1] - th[i];
            float f = span > 0f ? (p - th[i]) / span : 1f;
            w[i] = 1f - f;
            w[i + 1] = f;
        }
        float length = 0f;
        for (int i = 0; i < n; i++)
            if (w[i] > 0f && children[i] != null) length += w[i] * children[i]!.Clip.length;
        s.Length = length > 0f ? length : 1f;
    }

    private static WrapMode WrapOf(AnimationClip c) => c.isLooping ? c.wrapMode : WrapMode.Once;

    private static void AddState(AnimationPose pose, State s, float weight)
    {
        if (weight <= 0f) return;
        if (s.Clip is { } b)
        {
            var c = b.Clip;
            pose.Add(b, ClipTiming.Sample(s.Nt * c.length, c.length, WrapOf(c)), weight);
            return;
        }
        for (int i = 0; i < s.Children.Length; i++)
        {
            var child = s.Children[i];
            if (child == null || s.Weights[i] <= 0f) continue;
            var c = child.Clip;
            pose.Add(child, ClipTiming.Sample(s.Nt * c.length, c.length, WrapOf(c)), weight * s.Weights[i]);
        }
    }

    private void FireEvents(State s)
    {
        bool fresh = s.Fresh;
        s.Fresh = false;
        if (s.Clip is { } b)
        {
            var c = b.Clip;
            ClipTiming.FireEvents(c, s.PrevNt * c.length, s.Nt * c.length, fresh, WrapOf(c), gameObject, this);
            return;
        }
        for (int i = 0; i < s.Children.Length && !_destroyed; i++)
        {
            var child = s.Children[i];
            if (child == null || s.Weights[i] <= 0f) continue;
            var c = child.Clip;
            ClipTiming.FireEvents(c, s.PrevNt * c.length, s.Nt * c.length, fresh, WrapOf(c), gameObject, this);
        }
    }

    private Transition? FindTransition(Layer l, State cur)
    {
        foreach (var t in l.Any)
        {
            if (t.Destination == cur && !t.Data.canTransitionToSelf) continue;
            if (Holds(t, cur)) return t;
        }
        foreach (var t in cur.Transitions)
            if (Holds(t, cur)) return t;
        return null;
    }

    private bool Holds(Transition t, State s)
    {
        var d = t.Data;
        if (d.hasExitTime)
        {
            if (!ExitReached(s, d.exitTime)) return false;
        }
        else if (t.Conditions.Length == 0) return false;
        foreach (var c in t.Conditions)
        {
            if (c.Parameter < 0) return false;
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // Below 1 on a repeating state the exit point comes round in every repeat.
    private static bool ExitReached(State s, float exitTime)
    {
        bool loops = s.Clip != null ? s.Clip.Clip.isLooping : s.Children.Length > 0 && s.Children[0] is { } c && c.Clip.isLooping;
        if (!loops || exitTime >= 1f) return s.Nt >= exitTime;
        return s.Nt - MathF.Floor(s.Nt) >= exitTime || MathF.Floor(s.Nt) > MathF.Floor(s.PrevNt);
    }

    private AnimatorStateInfo Info(State s, float nt)
    {
        bool loop = s.Clip != null ? s.Clip.Clip.isLooping : s.Children.Length > 0 && s.Children[0] is { } c && c.Clip.isLooping;
        return new AnimatorStateInfo(s.ShortHash, s.FullHash, nt, s.Length, StateSpeed(s), loop);
    }

    private void Enter(Layer l, State s)
    {
        s.JustEntered = true;
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateEnter(this, Info(s, s.Nt), l.Index); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    private void Exit(Layer l, State s)
    {
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateExit(this, Info(s, s.Nt), l.Index); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    private void UpdateBehaviours(Layer l, State s)
    {
        if (s.JustEntered)
        {
            s.JustEntered = false;
            return;
        }
        foreach (var b in s.Behaviours)
        {
            try { b.OnStateUpdate(this, Info(s, s.Nt), l.Index); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    // ---- binding ----

    private void EnsureBound()
    {
        var c = Controller;
        if (ReferenceEquals(c, _boundFor) && (c == null || c.Stamp == _boundStamp)) return;
        EnsureValues();
        var old = _layers;
        _boundFor = c;
        _boundStamp = c?.Stamp ?? 0;
        _bindCount++;
        _layers = Array.Empty<Layer>();
        if (c == null) return;
        if (_pose == null) _pose = new AnimationPose(gameObject);
        else _pose.Clear();
        // Content can leave entries or lists empty: they are skipped, never fatal.
        var data = c.layerList.Where(l => l != null).ToList();
        var layers = new Layer[data.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = BindLayer(c, data[i], i);
            // A rebind keeps what the layer played.
            if (i < old.Length && old[i].Current is { } was && layers[i].Find(was.ShortHash) is { } again)
            {
                layers[i].Current = again;
                again.Nt = again.PrevNt = was.Nt;
            }
        }
        _layers = layers;
    }

    private Layer BindLayer(RuntimeAnimatorController c, AnimatorControllerLayer data, int index)
    {
        var l = new Layer { Data = data, Index = index, Weight = data.defaultWeight };
        var states = new List<State>();
        foreach (var sd in data.states ?? new List<AnimatorState>())
        {
            if (sd == null) continue;
            var s = new State
            {
                Data = sd,
                ShortHash = StringToHash(sd.name),
                FullHash = StringToHash(data.name + "." + sd.name),
                SpeedParameter = FloatParameter(c, sd.speedParameter),
            };
            sd.name ??= "";
            if (sd.blendTree is { children.Count: > 0 } tree)
            {
                var sorted = tree.children.Where(ch => ch != null).OrderBy(ch => ch.threshold).ToArray();
                s.Children = sorted.Select(ch => c.Map(ch.motion) is { } m && m.IsAlive() ? _pose!.Bind(m) : null).ToArray();
                s.Thresholds = sorted.Select(ch => ch.threshold).ToArray();
                s.Weights = new float[sorted.Length];
                s.BlendParameter = FloatParameter(c, tree.blendParameter);
            }
            else if (c.Map(sd.motion) is { } clip && clip.IsAlive())
            {
                s.Clip = _pose!.Bind(clip);
            }
            s.Behaviours = (sd.behaviours ?? new List<StateMachineBehaviour?>()).Where(b => b.IsAlive()).Select(b => Instantiate(b!)).ToArray();
            states.Add(s);
            l.ByHash.TryAdd(s.ShortHash, s);
            l.ByHash.TryAdd(s.FullHash, s);
        }
        l.States = states.ToArray();
        l.Default = (!string.IsNullOrEmpty(data.defaultState) ? l.Find(StringToHash(data.defaultState)) : null) ?? (l.States.Length > 0 ? l.States[0] : null);
        l.Any = BindTransitions(c, l, data.anyStateTransitions);
        for (int i = 0; i < l.States.Length; i++) l.States[i].Transitions = BindTransitions(c, l, l.States[i].Data.transitions);
        return l;
    }

    private int FloatParameter(RuntimeAnimatorController c, string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        int i = c.IndexOf(StringToHash(name));
        if (i >= 0 && c.parameterList[i].type == AnimatorControllerParameterType.Float) return i;
        Debug.LogWarning("Animator controller '" + c.name + "' has no float parameter '" + name + "'.", this);
        return -1;
    }

    private Transition[] BindTransitions(RuntimeAnimatorController c, Layer l, List<AnimatorStateTransition>? list)
    {
        var result = new List<Transition>();
        foreach (var t in list ?? new List<AnimatorStateTransition>())
        {
            if (t == null) continue;
            t.conditions ??= new List<AnimatorCondition>();
            var dest = l.Find(StringToHash(t.destinationState));
            if (dest == null)
            {
                Debug.LogWarning("Animator controller '" + c.name + "' has a transition to a missing state '" + t.destinationState + "'.", this);
                continue;
            }
            var conditions = new Condition[t.conditions.Count];
            for (int i = 0; i < conditions.Length; i++)
            {
                var cd = t.conditions[i] ?? new AnimatorCondition();
                int p = c.IndexOf(StringToHash(cd.parameter));
                if (p < 0) Debug.LogWarning("Animator controller '" + c.name + "' tests a missing parameter '" + cd.parameter + "'.", this);
                conditions[i] = new Condition(p, cd.mode, cd.threshold, p >= 0 && c.parameterList[p].type == AnimatorControllerParameterType.Trigger);
            }
            result.Add(new Transition { Data = t, Destination = dest, Conditions = conditions });
        }
        return result.ToArray();
    }

    private sealed class Layer
    {
        public AnimatorControllerLayer Data = null!;
        public int Index;
        public float Weight;
        public State[] States = Array.Empty<State>();
        public State? Default;
        public Transition[] Any = Array.Empty<Transition>();
        public readonly Dictionary<int, State> ByHash = new();
        public State? Current, Next, Pending;
        public Transition? Active;
        public float Progress, PendingTime;

        public State? Find(int hash) => ByHash.TryGetValue(hash, out var s) ? s : null;
    }

    private sealed class State
    {
        public AnimatorState Data = null!;
        public int ShortHash, FullHash, SpeedParameter = -1, BlendParameter = -1;
        public BoundClip? Clip;
        public BoundClip?[] Children = Array.Empty<BoundClip?>();
        public float[] Thresholds = Array.Empty<float>(), Weights = Array.Empty<float>();
        public Transition[] Transitions = Array.Empty<Transition>();
        public StateMachineBehaviour[] Behaviours = Array.Empty<StateMachineBehaviour>();
        public float Nt, PrevNt, Length = 1f;
        public bool Fresh, Hold, JustEntered;
    }

    private sealed class Transition
    {
        public AnimatorStateTransition Data = null!;
        public State Destination = null!;
        public Condition[] Conditions = Array.Empty<Condition>();
    }

    private readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool Trigger);
}

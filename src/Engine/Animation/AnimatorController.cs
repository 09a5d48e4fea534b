namespace Critterfold.Engine.Animation;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One named value an animator's controller reads: its kind and starting value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>A test of one parameter: a bool or trigger set (If) or not (IfNot), a number above, below, equal or unequal to the threshold.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}

/// <summary>
/// A way out of a state (or out of any state) into <see cref="destinationState"/>: taken when every
/// condition holds and, with <see cref="hasExitTime"/>, once the state has played to
/// <see cref="exitTime"/> (normalized: below 1 it is tested in every repeat). The two states blend over
/// <see cref="duration"/> (seconds, or a share of the source state's length without
/// <see cref="hasFixedDuration"/>); the destination starts at the normalized <see cref="offset"/>.
/// Triggers among the conditions are reset when the transition is taken.
/// </summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string destinationState = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 0.75f;
    public bool hasFixedDuration = true;
    public float duration = 0.25f;
    public float offset;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}

/// <summary>One clip of a 1D blend tree and the parameter value at which it plays alone.</summary>
[Serializable]
public sealed class ChildMotion
{
    public AnimationClip? motion;
    public float threshold;
}

/// <summary>
/// Clips blended by one float parameter: at a threshold its clip plays alone, between two thresholds the
/// two neighbours mix linearly, beyond the ends the end clip plays. All children share one normalized time.
/// </summary>
[Serializable]
public sealed class BlendTree
{
    public string blendParameter = "";
    public List<ChildMotion> children = new();

    public BlendTree AddChild(AnimationClip? motion, float threshold)
    {
        children.Add(new ChildMotion { motion = motion, threshold = threshold });
        return this;
    }
}

/// <summary>A state of a layer: a clip or a blend tree, its speed, its ways out and its behaviours.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public BlendTree? blendTree;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = "";
    public List<AnimatorStateTransition> transitions = new();
    public List<StateMachineBehaviour?> behaviours = new();

    public int nameHash => Animator.StringToHash(name);

    public AnimatorStateTransition AddTransition(string destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour; each animator playing this state gets its own copy.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }
}

/// <summary>A layer: its states, the one it starts in, transitions from any state, and its weight over the layers below.</summary>
[Serializable]
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public float defaultWeight = 1f;
    /// <summary>The state the layer starts in; empty for the first state.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();

    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState { name = stateName, motion = motion };
        states.Add(s);
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// An animator controller as data, shared by every animator that uses it: parameters and layers of
/// states. Animators bind to it when assigned; after changing states or clips of a controller in use,
/// call <see cref="Animator.Rebind"/>.
/// </summary>
public class RuntimeAnimatorController : ScriptableObject
{
    [SerializeField] private List<AnimatorControllerParameter> _parameters = new();
    [SerializeField] private List<AnimatorControllerLayer> _layers = new();
    private int _version;
    private Dictionary<int, int>? _parameterIndex;
    private int _indexVersion = -1;

    /// <summary>A copy of the parameters, in order.</summary>
    public AnimatorControllerParameter[] parameters => parameterList.ToArray();

    internal List<AnimatorControllerParameter> parameterList => Source?._parameters ?? EmptyParameters;
    internal List<AnimatorControllerLayer> layerList => Source?._layers ?? EmptyLayers;

    private static readonly List<AnimatorControllerParameter> EmptyParameters = new();
    private static readonly List<AnimatorControllerLayer> EmptyLayers = new();

    /// <summary>The layers, in order (an override controller shows its controller's).</summary>
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    /// <summary>Every distinct clip the states play, after overrides.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var set = new List<AnimationClip>();
            foreach (var l in layerList)
                foreach (var s in l.states)
                {
                    Collect(set, s.motion);
                    if (s.blendTree != null) foreach (var c in s.blendTree.children) Collect(set, c.motion);
                }
            return set.ToArray();
        }
    }

    private void Collect(List<AnimationClip> set, AnimationClip? c)
    {
        var mapped = Map(c);
        if (mapped.IsAlive() && !set.Contains(mapped)) set.Add(mapped);
    }

    /// <summary>The controller whose parameters and states this one plays (itself, or an override's base).</summary>
    internal virtual RuntimeAnimatorController? Source => this;

    /// <summary>The clip played in place of <paramref name="clip"/>.</summary>
    internal virtual AnimationClip? Map(AnimationClip? clip) => clip;

    /// <summary>Changes with every change animators must see.</summary>
    internal virtual int Stamp => _version;

    internal int OwnStamp => _version;

    protected void Touch() => _version++;

    /// <summary>Adds a parameter; a name already present is refused with a warning.</summary>
    public void AddParameter(string parameterName, AnimatorControllerParameterType type) =>
        AddParameter(new AnimatorControllerParameter { name = parameterName, type = type });

    public void AddParameter(AnimatorControllerParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (Find(Animator.StringToHash(parameter.name)) != null)
        {
            Debug.LogWarning("Parameter '" + parameter.name + "' already exists on " + name, this);
            return;
        }
        _parameters.Add(parameter);
        _version++;
    }

    public void RemoveParameter(string parameterName)
    {
        int hash = Animator.StringToHash(parameterName);
        if (_parameters.RemoveAll(p => p.nameHash == hash && p.name == parameterName) > 0) _version++;
    }

    /// <summary>Adds a layer; the first is the base layer.</summary>
    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var l = new AnimatorControllerLayer { name = layerName };
        _layers.Add(l);
        _version++;
        return l;
    }

    internal AnimatorControllerParameter? Find(int hash)
    {
        int i = IndexOf(hash);
        return i >= 0 ? parameterList[i] : null;
    }

    /// <summary>The index of the parameter with this name hash, or -1.</summary>
    internal int IndexOf(int hash)
    {
        var source = Source;
        if (source == null) return -1;
        if (source != this) return source.IndexOf(hash);
        if (_parameterIndex == null || _indexVersion != _version || _parameterIndex.Count > _parameters.Count)
        {
            _parameterIndex = new Dictionary<int, int>();
            for (int i = 0; i < _parameters.Count; i++) _parameterIndex.TryAdd(_parameters[i].nameHash, i);
            _indexVersion = _version;
        }
        return _parameterIndex.TryGetValue(hash, out int index) && index < _parameters.Count && _parameters[index].nameHash == hash ? index : -1;
    }
}

/// <summary>A clip of the base controller and the clip an override controller plays in its place.</summary>
[Serializable]
public sealed class AnimationClipPair
{
    public AnimationClip? originalClip;
    public AnimationClip? overrideClip;
}

/// <summary>The state machine of another controller with some of its clips replaced.</summary>
public class AnimatorOverrideController : RuntimeAnimatorController
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private List<AnimationClipPair> _overrides = new();

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => _controller = controller;

    /// <summary>The controller whose states and parameters this plays.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Touch();
        }
    }

    public int overridesCount => _overrides.Count;

    /// <summary>The clip played in place of <paramref name="original"/>; null when it is not replaced. Setting null removes the replacement.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get
        {
            foreach (var p in _overrides)
                if (ReferenceEquals(p.originalClip, original)) return p.overrideClip;
            return null;
        }
        set
        {
            _overrides.RemoveAll(p => ReferenceEquals(p.originalClip, original));
            if (value != null) _overrides.Add(new AnimationClipPair { originalClip = original, overrideClip = value });
            Touch();
        }
    }

    /// <summary>The same by the original clip's name.</summary>
    public AnimationClip? this[string originalName]
    {
        get
        {
            foreach (var p in _overrides)
                if (p.originalClip.IsAlive() && p.originalClip.name == originalName) return p.overrideClip;
            return null;
        }
        set
        {
            var original = FindOriginal(originalName);
            if (original == null)
            {
                Debug.LogWarning("Could not find a clip named '" + originalName + "' in " + (_controller?.name ?? "no controller"), this);
                return;
            }
            this[original] = value;
        }
    }

    private AnimationClip? FindOriginal(string clipName)
    {
        if (_controller?.Source is not { } source) return null;
        foreach (var l in source.layerList)
            foreach (var s in l.states)
            {
                if (s.motion.IsAlive() && s.motion.name == clipName) return s.motion;
                if (s.blendTree == null) continue;
                foreach (var child in s.blendTree.children)
                    if (child.motion.IsAlive() && child.motion.name == clipName) return child.motion;
            }
        return null;
    }

    // Content may chain overrides; a chain that loops back (or runs absurdly deep) plays nothing.
    private const int MaxChain = 8;

    internal override RuntimeAnimatorController? Source
    {
        get
        {
            var c = _controller;
            for (int i = 0; i < MaxChain && c is AnimatorOverrideController o && o.IsAlive(); i++) c = o._controller;
            return c.IsAlive() && c is not AnimatorOverrideController ? c : null;
        }
    }

    internal override AnimationClip? Map(AnimationClip? clip)
    {
        if (clip == null) return null;
        AnimatorOverrideController? o = this;
        for (int i = 0; i < MaxChain && o != null; i++)
        {
            foreach (var p in o._overrides)
                if (p != null && ReferenceEquals(p.originalClip, clip) && p.overrideClip.IsAlive()) return p.overrideClip;
            o = o._controller.IsAlive() ? o._controller as AnimatorOverrideController : null;
        }
        return clip;
    }

    internal override int Stamp
    {
        get
        {
            int stamp = 0;
            RuntimeAnimatorController? c = this;
            for (int i = 0; i <= MaxChain && c.IsAlive(); i++)
            {
                stamp = unchecked(stamp * 397 + c.OwnStamp);
                c = (c as AnimatorOverrideController)?._controller;
            }
            return stamp;
        }
    }
}

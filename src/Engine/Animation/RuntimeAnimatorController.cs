namespace Critterfold.Engine.Animation;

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

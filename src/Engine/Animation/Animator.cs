namespace Critterfold.Engine.Animation;

/// <summary>
/// Drives an object's animation from a <see cref="RuntimeAnimatorController"/>. Holds the current value
/// of each controller parameter (unset ones read as the parameter's default); setting a name the
/// controller lacks, or with the wrong kind, is logged and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    private readonly Dictionary<int, float> _values = new();

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _values.Clear();
        }
    }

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

    /// <summary>The id of a parameter name, for the id overloads (the same for every animator).</summary>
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

    /// <summary>Sets a trigger; it stays set until the controller consumes it or it is reset.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, null, AnimatorControllerParameterType.Trigger, 0f);

    private RuntimeAnimatorController? Controller => _controller.IsAlive() ? _controller : null;

    private AnimatorControllerParameter? Lookup(int id, string? name, AnimatorControllerParameterType type, bool reading)
    {
        var p = Controller?.Find(id);
        if (p == null || (name != null && p.name != name))
        {
            Debug.LogWarning("Parameter '" + (name ?? "#" + id) + "' does not exist.", this);
            return null;
        }
        // A trigger reads like a bool.
        bool fits = p.type == type || (reading && type == AnimatorControllerParameterType.Bool && p.type == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            Debug.LogWarning("Parameter '" + p.name + "' is a " + p.type + ", not a " + type + ".", this);
            return null;
        }
        return p;
    }

    private void Set(int id, string? name, AnimatorControllerParameterType type, float value)
    {
        if (Lookup(id, name, type, reading: false) != null) _values[id] = value;
    }

    private float Get(int id, string? name, AnimatorControllerParameterType type)
    {
        var p = Lookup(id, name, type, reading: true);
        if (p == null) return 0f;
        if (_values.TryGetValue(id, out float v)) return v;
        return p.type switch
        {
            AnimatorControllerParameterType.Float => p.defaultFloat,
            AnimatorControllerParameterType.Int => p.defaultInt,
            _ => p.defaultBool ? 1f : 0f,
        };
    }
}

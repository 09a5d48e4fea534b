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

/// <summary>
/// An animator controller as data, shared by every animator that uses it. So far it carries the
/// parameters; states and transitions join it with animation playback.
/// </summary>
public class RuntimeAnimatorController : Object
{
    [SerializeField] private List<AnimatorControllerParameter> _parameters = new();

    /// <summary>A copy of the parameters, in order.</summary>
    public AnimatorControllerParameter[] parameters => _parameters.ToArray();

    internal List<AnimatorControllerParameter> parameterList => _parameters;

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
    }

    public void RemoveParameter(string parameterName)
    {
        int hash = Animator.StringToHash(parameterName);
        _parameters.RemoveAll(p => p.nameHash == hash && p.name == parameterName);
    }

    internal AnimatorControllerParameter? Find(int hash)
    {
        foreach (var p in _parameters)
            if (p.nameHash == hash) return p;
        return null;
    }
}

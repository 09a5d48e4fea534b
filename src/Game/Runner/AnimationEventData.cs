namespace Critterfold;

/// <summary>One animation moment: the bus event it sends and its small payload.</summary>
public class AnimationEventData : ScriptableObject
{
    [SerializeField] private string _animationEventID = "";
    [SerializeField] private float _floatData;
    [SerializeField] private int _intData;
    [SerializeField] private string _stringData = "";
    [SerializeField] private Object? _objectData;

    public string AnimationEventID => _animationEventID;
    public float FloatData => _floatData;
    public int IntData => _intData;
    public string StringData => _stringData;
    public Object? ObjectData => _objectData;

    /// <summary>A moment made in code (the content tool's clips, tests).</summary>
    public static AnimationEventData Create(string inEventID, float inFloat = 0f, int inInt = 0, string inString = "", Object? inObject = null)
    {
        var data = CreateInstance<AnimationEventData>();
        data.name = inEventID;
        data._animationEventID = inEventID;
        data._floatData = inFloat;
        data._intData = inInt;
        data._stringData = inString;
        data._objectData = inObject;
        return data;
    }
}

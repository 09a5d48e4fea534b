using Critterfold.Engine.Animation;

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

/// <summary>Sent under the moment's event ID with its payload.</summary>
public class AnimationEventMessage : Message
{
    public AnimationEventMessage(float inFloatData, int inIntData, string inStringData, Object? inObjectData)
    {
        FloatData = inFloatData;
        IntData = inIntData;
        StringData = inStringData;
        ObjectData = inObjectData;
    }

    public float FloatData { get; }
    public int IntData { get; }
    public string StringData { get; }
    public Object? ObjectData { get; }
}

/// <summary>Turns a clip's event into a bus message; clips call <see cref="SendEvent"/> with a moment asset.</summary>
public class AnimationEventSender : Behaviour
{
    [AnimationEventHandler]
    public void SendEvent(AnimationEventData? inData)
    {
        if (inData == null) return;
        CoreMessageManager.SendMessage(inData.AnimationEventID,
            new AnimationEventMessage(inData.FloatData, inData.IntData, inData.StringData, inData.ObjectData));
    }
}

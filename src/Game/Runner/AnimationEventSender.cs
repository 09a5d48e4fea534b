using Critterfold.Engine.Animation;

namespace Critterfold;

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

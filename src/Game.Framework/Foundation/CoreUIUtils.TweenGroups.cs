using Critterfold.Engine.Tweening;

namespace Critterfold;

public static partial class CoreUIUtils
{
    /// <summary>
    /// Plays every tween registered under <paramref name="groupID"/> together: rewound first (delays
    /// included) with <paramref name="startOver"/>, then played forwards or backwards, then completed at
    /// once with their callbacks when <paramref name="instant"/>.
    /// </summary>
    public static void PlayTweenGroup(string groupID, bool forward = true, bool startOver = false, bool instant = false)
    {
        if (startOver) TweenManager.Rewind(groupID, true);
        if (forward) TweenManager.PlayForward(groupID);
        else TweenManager.PlayBackwards(groupID);
        if (instant) TweenManager.Complete(groupID, true);
    }
}

using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

/// <summary>Small clips and objects shared by the animation tests.</summary>
internal static class Clips
{
    /// <summary>A clip that moves child "part" along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip MoveX(string name, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve("part", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>A clip that holds child "part" at x = <paramref name="x"/>.</summary>
    public static AnimationClip HoldX(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        MoveX(name, x, x, length, wrap);

    public static AnimationClip WithEvent(this AnimationClip clip, float time, string function, string text = "")
    {
        clip.AddEvent(new AnimationEvent { time = time, functionName = function, stringParameter = text });
        return clip;
    }

    /// <summary>An object "rig" with a child "part".</summary>
    public static GameObject Rig(out Transform part)
    {
        var root = new GameObject("rig");
        part = new GameObject("part").transform;
        part.SetParent(root.transform, false);
        return root;
    }
}

/// <summary>Writes every animation event it receives to the journal.</summary>
public sealed class EventJournal : Behaviour
{
    [AnimationEventHandler] private void Hit(string text) => Journal.Add("Hit(" + text + ")");
    [AnimationEventHandler] public void Count() => Journal.Add("Count");
    [AnimationEventHandler] public void Amount(float f) => Journal.Add("Amount(" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    [AnimationEventHandler] public void Index(int i) => Journal.Add("Index(" + i + ")");
    [AnimationEventHandler] public void Payload(Material? m) => Journal.Add("Payload(" + (m?.name ?? "null") + ")");
    [AnimationEventHandler] public void Whole(AnimationEvent e) => Journal.Add("Whole(" + e.functionName + "@" + e.time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    // Same shape as a handler but not marked: content must never reach it.
    public void Secret() => Journal.Add("Secret");
}

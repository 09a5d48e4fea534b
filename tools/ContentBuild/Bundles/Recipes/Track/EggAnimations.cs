using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes.Track;

/// <summary>
/// The egg pickup's controller: it rocks gently on the track, wobbles as it flies to the player
/// ("Pounce_Egg") and shrinks away once the character has hatched ("Empty"). The clips move the egg's
/// "Shell", so the flight can move the model itself.
/// </summary>
public static class EggAnimations
{
    public const string ShellPath = "Shell";
    public const string IdleState = "Idle";

    public static RuntimeAnimatorController Controller(string prefix)
    {
        var idle = Clip(prefix + "_EggIdle", 1.2f, true, ("localEulerAngles.z", new[] { 0f, 0f, 0.3f, 8f, 0.9f, -8f, 1.2f, 0f }));
        var flight = Clip(prefix + "_EggFlight", FrolixTagObject_Powerup.EggFlightTime, false,
            ("localEulerAngles.z", new[] { 0f, 0f, 0.15f, -22f, 0.3f, 22f, 0.45f, -22f, 0.6f, 22f, 0.9f, -10f, 1.3f, 0f }),
            ("localScale.x", new[] { 0f, 1f, 1.1f, 1.2f, 1.3f, 1f }),
            ("localScale.y", new[] { 0f, 1f, 1.1f, 0.85f, 1.3f, 1f }),
            ("localScale.z", new[] { 0f, 1f, 1.1f, 1.2f, 1.3f, 1f }));
        var empty = Clip(prefix + "_EggEmpty", 0.3f, false,
            ("localScale.x", new[] { 0f, 1f, 0.25f, 0f, 0.3f, 0f }),
            ("localScale.y", new[] { 0f, 1f, 0.25f, 0f, 0.3f, 0f }),
            ("localScale.z", new[] { 0f, 1f, 0.25f, 0f, 0.3f, 0f }));

        var c = ScriptableObject.CreateInstance<RuntimeAnimatorController>();
        c.name = prefix + "_EggController";
        var layer = c.AddLayer("Base Layer");
        layer.defaultState = IdleState;
        layer.AddState(IdleState, idle);
        layer.AddState(FrolixTagObject_Powerup.EggFlightState, flight);
        layer.AddState(FrolixTagObject_Powerup.EggEmptyState, empty);
        return c;
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (string Property, float[] TimeValue)[] curves) =>
        Clip(name, length, loop, curves.Select(c => (ShellPath, c.Property, c.TimeValue)).ToArray());

    /// <summary>A clip of transform curves, each on the child at its path, keyed by time and value pairs.</summary>
    public static AnimationClip Clip(string name, float length, bool loop, params (string Path, string Property, float[] TimeValue)[] curves)
    {
        var clip = ScriptableObject.CreateInstance<AnimationClip>();
        clip.name = name;
        clip.length = length;
        clip.wrapMode = loop ? WrapMode.Loop : WrapMode.ClampForever;
        foreach (var (path, property, tv) in curves)
        {
            var keys = new Keyframe[tv.Length / 2];
            for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
            clip.SetCurve(path, typeof(Transform), property, new AnimationCurve(keys));
        }
        return clip;
    }
}

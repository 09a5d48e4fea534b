using Critterfold.Engine.Tweening;

namespace Critterfold;

public static class TweenShortcutsAddon
{
    /// <summary>
    /// Rocks a transform about z: it is turned to +|zAngle| (or -|zAngle|), swings to the other side over
    /// two thirds of the duration and back to rest over the last third.
    /// </summary>
    public static Sequence DoRock(Transform? target, float zAngle = 22f, float duration = 0.5f, bool startLeft = true)
    {
        var seq = TweenManager.Sequence();
        if (!target.IsAlive())
        {
            Dbg.LogError("Transform target is NULL");
            return seq;
        }
        target.localRotation = Quaternion.Identity;
        float z0 = target.localEulerAngles.Z;
        float z = (startLeft ? MathF.Abs(zAngle) : -MathF.Abs(zAngle)) + z0;
        target.localRotation = Quaternion.Euler(0f, 0f, z);
        seq.Append(target.TweenLocalRotate(new Vector3(0f, 0f, -z), duration * 0.6666667f, RotateMode.Fast));
        seq.Append(target.TweenLocalRotate(new Vector3(0f, 0f, z0), duration * 0.33333334f, RotateMode.Fast));
        return seq;
    }
}

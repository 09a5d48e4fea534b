/*
 * Couples an animation curve with its slot and channel numbers, fixed once constructed.
 */
namespace Critterfold.Engine.Animation;

internal readonly struct BoundCurve
{
    public readonly AnimationCurve Curve;
    public readonly int Slot, Channel;
    public BoundCurve(AnimationCurve curve, int slot, int channel) { Curve = curve; Slot = slot; Channel = channel; }
}

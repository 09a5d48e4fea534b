/*
 * Checks EaseFunctions.Evaluate, which turns a progress t into an eased value, by calling it
 * directly with no tween running. One theory takes each Ease member through both ends of its
 * range, and another compares single points with worked values. The last two tests cover the eases
 * that take extra input: Flash with its overshoot and CustomCurve with an AnimationCurve.
 */
using Critterfold.Engine.Animation;
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the members from the enum itself, so a new Ease is checked at both ends without a
    /// change here. CustomCurve is among them and gets no curve, so it must still give 0 and 1.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// At 0.5 an In ease and its Out form add up to 1: InBack gives -0.0876975 and OutBack
    /// 1.0876975. Back and elastic results lie outside 0..1, so Evaluate must not clamp them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397461f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Eases_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(1f / 3f, 1f)]
    [InlineData(2f / 3f, 0f)]
    public void Flash_switches_on_and_off_the_given_number_of_times(float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(Ease.Flash, t, overshoot: 2f), 4);

    [Fact]
    public void Custom_curves_drive_the_ease()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.CustomCurve, 0.5f, curve: curve), 5);
        Assert.Equal(0.25f, EaseFunctions.Evaluate(Ease.CustomCurve, 0.25f, curve: AnimationCurve.Linear(0, 0, 1, 1)), 5);
        // Flat-tangent ends give a smooth step.
        Assert.Equal(0.15625f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.25f), 5);
        // Times beyond the keys hold the value of the nearest end key.
        Assert.Equal(1f, curve.Evaluate(7f));
        Assert.Equal(0f, curve.Evaluate(-1f));
    }
}

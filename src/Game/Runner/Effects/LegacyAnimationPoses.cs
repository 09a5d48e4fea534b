namespace Critterfold;

internal static class LegacyAnimationPoses
{
    // Played, rewound, sampled and stopped: the model stands in the animation's first pose.
    public static void ToFirstFrame(Animation? inAnimation)
    {
        if (!inAnimation.IsAlive()) return;
        inAnimation!.Play();
        inAnimation.Rewind();
        inAnimation.Sample();
        inAnimation.Stop();
    }
}

using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

/// <summary>Starts each test with an empty tween manager and steps it by hand.</summary>
public abstract class TweenTestBase : ScopedTest
{
    protected readonly LogCapture Log = new();

    protected TweenTestBase() => TweenManager.Clear();

    public override void Dispose()
    {
        try
        {
            TweenManager.Clear();
            base.Dispose();
        }
        finally { Log.Dispose(); }
    }

    protected static void Step(int frames = 1, float dt = 0.25f, float? unscaled = null)
    {
        for (int i = 0; i < frames; i++) TweenManager.Update(dt, unscaled ?? dt);
    }

    /// <summary>A float box whose value the tweens drive.</summary>
    protected sealed class Box
    {
        public float v;
        public Vector3 p;
        public Color c;
        public readonly List<string> log = new();
    }

    protected static TweenerCore<float> Float(Box b, float end, float duration) =>
        TweenManager.To(() => b.v, x => b.v = x, end, duration).SetEase(Ease.Linear);
}

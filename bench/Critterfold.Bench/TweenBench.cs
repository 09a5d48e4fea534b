using System.Numerics;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.Tweening;
using Color = Critterfold.Engine.Color;

namespace Critterfold.Bench;

/// <summary>
/// 5,000 tweens running together, stepped for 600 frames per operation. Divide the mean by 3,000,000 for
/// the cost per tween per frame, and the allocated bytes by 600 for the allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int TweenCount = 5000;
    public const int Frames = 600;

    private sealed class Thing
    {
        public float f;
        public Vector3 p;
        public Color c;
    }

    private Thing[] _things = Array.Empty<Thing>();
    private WorldScope? _world;

    // Each case builds in a world of its own, without a host.
    private void BeginWorld()
    {
        _world?.Dispose();
        _world = new WorldScope();
    }

    [GlobalSetup(Target = nameof(SteadyFrames))]
    public void SetupSteady()
    {
        BeginWorld();
        TweenManager.Clear();
        _things = new Thing[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            var t = _things[i] = new Thing();
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 3)
            {
                case 0: TweenManager.To(() => t.f, x => t.f = x, 10f, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad); break;
                case 1: TweenManager.To(() => t.p, x => t.p = x, new Vector3(1, 2, 3), d).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack); break;
                default: TweenManager.To(() => t.c, x => t.c = x, Color.red, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetUpdate(true); break;
            }
        }
        TweenManager.Update(0f, 0f);
    }

    /// <summary>600 frames of 5,000 looping tweens.</summary>
    [Benchmark]
    public void SteadyFrames()
    {
        for (int f = 0; f < Frames; f++) TweenManager.Update(1f / 60f, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(TransformFrames))]
    public void SetupTransforms()
    {
        BeginWorld();
        TweenManager.Clear();
        for (int i = 0; i < TweenCount; i++)
        {
            var tr = new GameObject("t" + i).transform;
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 3)
            {
                case 0: tr.TweenMove(new Vector3(i, 1, 2), d).SetLoops(-1, LoopType.Yoyo); break;
                case 1: tr.TweenScale(new Vector3(2, 2, 2), d).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce); break;
                default: tr.TweenLocalRotate(new Vector3(0, 0, 90), d).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear); break;
            }
        }
        TweenManager.Update(0f, 0f);
    }

    /// <summary>600 frames of 5,000 looping transform tweens (moves, scales and rotations of engine objects).</summary>
    [Benchmark]
    public void TransformFrames()
    {
        for (int f = 0; f < Frames; f++) TweenManager.Update(1f / 60f, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(ChurnFrames))]
    public void SetupChurn()
    {
        BeginWorld();
        TweenManager.Clear();
        TweenManager.defaultRecyclable = true;
        _things = new Thing[TweenCount];
        for (int i = 0; i < TweenCount; i++) _things[i] = new Thing();
        // Warm the pool.
        for (int i = 0; i < TweenCount; i++) Spawn(_things[i], 0.1f);
        for (int f = 0; f < 10; f++) TweenManager.Update(1f / 60f, 1f / 60f);
    }

    // Static accessors over the target, as the engine's shortcuts use: building a tween captures nothing.
    private static void Spawn(Thing t, float duration) =>
        TweenManager.ToTarget(t, static tw => ((Thing)tw.target!).f, static (tw, x) => ((Thing)tw.target!).f = x, 1f, duration)
            .SetEase(Ease.OutQuad);

    /// <summary>600 frames in which short recyclable tweens end and new ones start (the pool at work).</summary>
    [Benchmark]
    public void ChurnFrames()
    {
        for (int f = 0; f < Frames; f++)
        {
            // A tenth of the tweens ends each frame; each is replaced.
            for (int i = f % 10; i < TweenCount; i += 10) Spawn(_things[i], 1f / 60f);
            TweenManager.Update(1f / 60f, 1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TweenManager.Clear();
        _world?.Dispose();
        _world = null;
    }
}

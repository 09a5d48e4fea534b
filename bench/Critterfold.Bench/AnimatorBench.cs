using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.Animation;

namespace Critterfold.Bench;

/// <summary>
/// 100 animators, each on a rig of four parts, playing a 10-state controller whose clips carry 8
/// curves each; every state hands over to the next by exit time with a short blend, so blends and
/// transitions run all the time. 600 host frames per operation, with 100 animators and with none:
/// the difference divided by 600 is the animation cost per frame, and the allocated bytes divided
/// by 600 the allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    [Params(0, 100)]
    public int Animators;

    public const int States = 10;
    public const int Frames = 600;

    private HeadlessHost _host = null!;

    private static RuntimeAnimatorController BuildController()
    {
        var c = new RuntimeAnimatorController { name = "bench" };
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base Layer");
        for (int s = 0; s < States; s++)
        {
            var clip = new AnimationClip { name = "clip" + s, wrapMode = WrapMode.Loop };
            float len = 0.5f + 0.1f * s;
            for (int p = 0; p < 4; p++)
            {
                clip.SetCurve("p" + p, typeof(Transform), "localPosition.y",
                    new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(len * 0.5f, 1f + p), new Keyframe(len, 0f)));
                clip.SetCurve("p" + p, typeof(Transform), "localEulerAngles.z",
                    new AnimationCurve(new Keyframe(0f, -10f * s), new Keyframe(len * 0.5f, 10f * p), new Keyframe(len, -10f * s)));
            }
            var state = layer.AddState("s" + s, clip);
            var t = state.AddTransition("s" + ((s + 1) % States));
            t.hasExitTime = true;
            t.exitTime = 1f;
            t.duration = 0.1f;
        }
        return c;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _host = new HeadlessHost();
        Time.fixedDeltaTime = 0f;
        var controller = BuildController();
        for (int i = 0; i < Animators; i++)
        {
            var root = new GameObject("rig" + i);
            for (int p = 0; p < 4; p++) new GameObject("p" + p).transform.SetParent(root.transform, false);
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            a.speed = 0.8f + 0.005f * i;
        }
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "600 host frames")]
    public void Frames600() => _host.Step(Frames);
}

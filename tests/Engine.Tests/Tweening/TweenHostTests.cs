/*
 * Checks tweens as the host's frame loop drives them, where the other tween tests call the manager
 * by hand. Host.Step runs whole frames, so the order of Update and tweens, the time scale and the
 * reset by a new host can be observed. Material shortcuts are tested here as well, at the midpoint
 * of a 1 s run.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold.Tests.Tweening;

public class TweenHostTests : HostTest
{
    /// <summary>
    /// Records the x position that Update sees in each frame, which shows whether the tweens ran
    /// before or after it.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public readonly List<float> seen = new();
        protected override void Update() => seen.Add(transform.position.X);
    }

    [Fact]
    public void The_frame_loop_runs_tweens_after_update_on_scaled_or_real_time()
    {
        Host.deltaTime = 0.25f;
        var go = new GameObject("m");
        var mover = go.AddComponent<Mover>();
        var realTime = new GameObject("r").transform;
        go.transform.TweenMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        realTime.TweenMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);

        Host.Step(2);
        // Update saw the value of the frame before: the tween moves after it.
        Assert.Equal(new[] { 0f, 1f }, mover.seen);
        Assert.Equal(2f, go.transform.position.X, 4);

        Time.timeScale = 0f;
        Host.Step(1);
        Assert.Equal(2f, go.transform.position.X, 4);
        Assert.Equal(3f, realTime.position.X, 4);
        // The time scale is static and would outlive this test, so it is set back.
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_new_host_starts_with_no_tweens()
    {
        // Endless loops keep this tween alive, so the count can drop to 0 only because a new host
        // was created.
        TweenManager.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1);
        Assert.Equal(1, TweenManager.TotalActiveTweens());
        using var next = new HeadlessHost();
        Assert.Equal(0, TweenManager.TotalActiveTweens());
    }

    [Fact]
    public void Material_colour_alpha_float_and_texture_offset()
    {
        Host.deltaTime = 0.25f;
        var m = new Material((Shader?)null) { color = Color.black };
        m.SetColor("_Tint", new Color(0, 0, 0, 1));
        m.SetFloat("_Glow", 2f);

        m.TweenColor(Color.white, 1f).SetEase(Ease.Linear);
        m.TweenFade(0f, "_Tint", 1f).SetEase(Ease.Linear);
        m.TweenFloat(4f, "_Glow", 1f).SetEase(Ease.Linear);
        m.TweenOffset(new Vector2(1, -1), 1f).SetEase(Ease.Linear);
        Host.Step(2);

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), m.color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), m.GetColor("_Tint"));
        Assert.Equal(3f, m.GetFloat("_Glow"));
        Assert.Equal(new Vector2(0.5f, -0.5f), m.mainTextureOffset);
        // The material itself is the target of all four tweens, and none of them replaced another.
        Assert.Equal(4, TweenManager.Kill(m));
    }
}

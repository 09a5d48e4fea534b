/*
 * Checks the extension methods that tween transforms, rects, graphics and canvas groups without
 * hand-written getters and setters. Most tests use a linear ease over 1 s and look at the value
 * after two frames, so the expected numbers are plain midpoints. Rotations are compared by the
 * angle between quaternions or by wrapped Euler angles, because one rotation can be written in
 * several ways. The last test covers what happens when the target is destroyed in mid-run.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Tweening;

public class TweenShortcutTests : TweenTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Transform_moves_and_scales_in_world_and_local_space()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);

        child.TweenMove(new Vector3(14, 4, 0), 1f).SetEase(Ease.Linear);
        child.TweenScale(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        Step(2);
        // The child starts at the parent's world x of 10, so halfway to (14, 4, 0) is (12, 2, 0).
        // In local space that is (2, 2, 0), where the local move below begins.
        AssertNear(new Vector3(12, 2, 0), child.position);
        AssertNear(new Vector3(2, 2, 2), child.localScale);

        // Ends both the move and the scale; the old move would otherwise go on writing the
        // position against the new one.
        TweenManager.Kill(child);
        child.TweenLocalMove(new Vector3(0, 0, 8), 1f, snapping: true).SetEase(Ease.Linear);
        Step();
        AssertNear(new Vector3(2, 2, 2), child.localPosition); // (1.5, 1.5, 2) snapped to even
        AssertNear(new Vector3(12, 2, 2), child.position);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, 30f, 10f)]          // the short way through 0
    [InlineData(RotateMode.FastBeyond360, 0f, 300f, 150f)]  // as given, the long way
    public void Euler_rotations_follow_their_mode(RotateMode mode, float from, float to, float mid)
    {
        var t = new GameObject("r").transform;
        t.rotation = Quaternion.Euler(0, from, 0);
        t.TweenRotate(new Vector3(0, to, 0), 1f, mode).SetEase(Ease.Linear);
        Step(2);
        Assert.Equal(mid, t.eulerAngles.Y, 2);
        Step(2);
        // Brings the target into 0..360, also for negative angles, since eulerAngles is read back
        // in that range.
        Assert.Equal((to % 360f + 360f) % 360f, t.eulerAngles.Y, 2);
    }

    /// <summary>
    /// Only the finished rotation is compared, so no ease is set. Both objects start from the same
    /// 90 degree turn about z.
    /// </summary>
    [Fact]
    public void Added_rotations_turn_about_world_or_own_axes()
    {
        var world = new GameObject("w").transform;
        var local = new GameObject("l").transform;
        world.rotation = local.rotation = Quaternion.Euler(0, 0, 90);
        world.TweenRotate(new Vector3(90, 0, 0), 1f, RotateMode.WorldAxisAdd);
        local.TweenRotate(new Vector3(90, 0, 0), 1f, RotateMode.LocalAxisAdd);
        Step(4);

        var start = Quaternion.Euler(0, 0, 90);
        var d = Quaternion.Euler(90, 0, 0);
        // Multiplying the added turn on the left applies it about the world axes, and on the right
        // about the object's own axes.
        Assert.True(Quaternion.Angle(d * start, world.rotation) < 0.1f);
        Assert.True(Quaternion.Angle(start * d, local.rotation) < 0.1f);
        // Guards against a setup in which both orders give the same result and the two checks
        // above prove nothing.
        Assert.True(Quaternion.Angle(world.rotation, local.rotation) > 45f);
    }

    [Fact]
    public void Quaternion_rotation_blends_along_the_short_arc()
    {
        var t = new GameObject("q").transform;
        t.TweenLocalRotateQuaternion(Quaternion.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        Step(2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), t.localRotation) < 0.1f);
        TweenManager.Kill(t);

        // Incremental cycles keep turning; an overshooting ease passes the end.
        t.localRotation = Quaternion.Identity;
        t.TweenLocalRotateQuaternion(Quaternion.Euler(0, 60, 0), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // Ten frames are two and a half cycles of 60 degrees each, so 150 in all.
        Step(10);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 150, 0), t.localRotation) < 0.1f);
        TweenManager.Kill(t);
        // The rotation is set back after the kill, because the new tween takes its start from the
        // current value.
        t.localRotation = Quaternion.Identity;
        t.TweenLocalRotateQuaternion(Quaternion.Euler(0, 60, 0), 1f).SetEase(Ease.OutBack);
        Step(2);
        // OutBack gives about 1.0877 at the midpoint, so the rotation stands near 65 degrees, past
        // its end of 60. The blend must not clamp its factor to 1.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 60f * EaseFunctions.Evaluate(Ease.OutBack, 0.5f), 0), t.localRotation) < 0.1f);
    }

    [Fact]
    public void Rect_anchored_position_and_size()
    {
        var go = new GameObject("ui", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.TweenAnchorPos3D(new Vector3(100, -50, 4), 1f).SetEase(Ease.Linear);
        rt.TweenSizeDelta(new Vector2(300, 200), 1f).SetEase(Ease.Linear);
        Step(2);
        AssertNear(new Vector3(50, -25, 2), rt.anchoredPosition3D);
        // A new RectTransform has a sizeDelta of (100, 100), so halfway to (300, 200) is (200,
        // 150).
        Assert.Equal(new Vector2(200, 150), rt.sizeDelta);
    }

    /// <summary>
    /// An empty subclass, enough to put a plain Graphic on an object.
    /// </summary>
    private sealed class Image : Graphic { }

    [Fact]
    public void Graphic_colour_and_alpha_and_canvas_group_alpha()
    {
        var go = new GameObject("g");
        var g = go.AddComponent<Image>();
        var label = new GameObject("t").AddComponent<Text>();
        var cg = go.AddComponent<CanvasGroup>();
        g.color = new Color(1, 1, 1, 1);
        label.color = Color.black;
        cg.alpha = 0f;

        g.TweenFade(0f, 1f).SetEase(Ease.Linear);
        label.TweenColor(new Color(1, 0, 0, 0), 1f).SetEase(Ease.Linear);
        cg.TweenFade(1f, 1f).SetEase(Ease.Linear);
        Step(2);
        // A fade changes alpha and leaves the other channels as they are, whereas TweenColor on
        // the label moves all four.
        Assert.Equal(new Color(1, 1, 1, 0.5f), g.color);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), label.color);
        Assert.Equal(0.5f, cg.alpha);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        using var log = new LogCapture();
        var go = new GameObject("d");
        var calls = 0;
        var t = go.transform.TweenMove(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => calls++);
        var paused = go.transform.TweenScale(Vector3.Zero, 1f);
        // A paused tween gets no time, so this one shows that the target is checked for tweens
        // that are not playing too.
        paused.Pause();
        Step();
        // The first frame has already raised OnUpdate. Counting from zero here shows that nothing
        // is raised after the destruction, not even OnKill.
        calls = 0;
        Object.DestroyImmediate(go);
        Step();
        Assert.False(t.IsActive());
        Assert.False(paused.IsActive());
        Assert.Equal(0, calls);
        Assert.Empty(log.Entries);
        Assert.Equal(0, TweenManager.TotalActiveTweens());
    }
}

/*
 * Checks how the world's bend is armed, eased and cleared, by reading the global shader values the
 * controller publishes. A curve is first armed with SetNextCurve and takes effect when
 * TransitionToNextCurve is called, which also sends a message that the tests collect. The
 * constructor fixes the frame at 0.02 s, so 25 steps make the half second of a transition and the
 * step counts stand for times before or after its end.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class CurveShaderControllerTests : CoreFixture
{
    /// <summary>
    /// Holds the curve of each transition message in order of arrival; its length shows whether a
    /// trigger really started something.
    /// </summary>
    private readonly List<Vector2> _transitions = new();

    public CurveShaderControllerTests()
    {
        Host.deltaTime = 0.02f;
        CoreMessageManager.AddListener<CurveTransitionMessage>(FrolixEventID.OnCurveTransition, m => _transitions.Add(m.Curve));
    }

    /// <summary>
    /// The one step lets the component start, which is when it publishes its first value.
    /// </summary>
    private CurveShaderController Controller()
    {
        var c = new GameObject("Curve").AddComponent<CurveShaderController>();
        Host.Step();
        return c;
    }

    private static Vector4 Published => Shader.GetGlobalVector("_Curvature");

    private int BusyLogs => LogLines.Entries.Count(e => e.Message == CurveShaderController.TransitionBusyLog);

    [Fact]
    public void A_transition_eases_the_published_bend_to_the_armed_curve_over_half_a_second()
    {
        // A bend left over from earlier must not survive: the controller's start has to overwrite
        // it with zero.
        Shader.SetGlobalVector("_Curvature", new Vector4(3f, 3f, 0f, 0f));
        var c = Controller();
        Assert.Equal(Vector4.Zero, Published);

        c.SetNextCurve(new Vector2(-2f, 1f));
        Host.Step(10);
        Assert.Equal(Vector4.Zero, Published); // armed only

        c.TransitionToNextCurve();
        Assert.Equal(new[] { new Vector2(-2f, 1f) }, _transitions);
        Assert.True(c.CurveIsAnimating);
        Host.Step(12);
        var mid = Published;
        Assert.InRange(mid.X, -1.99f, -0.01f);
        // x and y ease together, so halfway they keep the ratio of the target (-2, 1), whatever
        // the easing curve is.
        Assert.Equal(mid.X, -2f * mid.Y, 4);
        // 12 and 14 steps are 0.52 s, just past the end.
        Host.Step(14);
        Assert.Equal(new Vector4(-2f, 1f, 0f, 0f), Published);
        Assert.False(c.CurveIsAnimating);
    }

    [Fact]
    public void A_second_trigger_within_half_a_second_only_logs_and_a_curve_armed_between_waits_for_a_later_trigger()
    {
        LogLines.Expect("Attempting to transtion to next curve while a curve is still animating!");
        var c = Controller();
        c.SetNextCurve(new Vector2(1f, 0f));
        c.TransitionToNextCurve();
        // 0.2 s in, the first transition is still running, so the trigger below is refused while
        // the newly armed curve is kept.
        Host.Step(10);
        c.SetNextCurve(new Vector2(0f, -1f));
        c.TransitionToNextCurve();
        Assert.Equal(1, BusyLogs);
        Host.Step(20);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Published);
        Assert.Single(_transitions);

        c.TransitionToNextCurve();
        Host.Step(30);
        Assert.Equal(new Vector4(0f, -1f, 0f, 0f), Published);
        Assert.Equal(2, _transitions.Count);
        Assert.Equal(1, BusyLogs);
    }

    [Fact]
    public void A_transition_to_the_current_curve_sends_nothing_and_does_not_block_the_next()
    {
        var c = Controller();
        c.SetNextCurve(new Vector2(0.5f, 0.5f));
        c.TransitionToNextCurve();
        Host.Step(30);
        // The armed curve is the one already shown, so there is nothing to ease and no message is
        // due.
        c.TransitionToNextCurve();
        Assert.Single(_transitions);
        Assert.False(c.CurveIsAnimating);
        c.SetNextCurve(Vector2.Zero);
        c.TransitionToNextCurve();
        Assert.Equal(2, _transitions.Count);
        Assert.Equal(0, BusyLogs);
    }

    [Theory]
    [InlineData("call")]
    [InlineData(FrolixEventID.ResetGame)]
    [InlineData(FrolixEventID.OnRunResults)]
    public void Straightening_mid_transition_stops_it_at_once_and_allows_a_new_one(string how)
    {
        var c = Controller();
        c.SetNextCurve(new Vector2(2f, 2f));
        c.TransitionToNextCurve();
        Host.Step(10);
        if (how == "call") c.StraightenBendNow();
        else CoreMessageManager.SendMessage(how, new Message());
        Assert.Equal(Vector4.Zero, Published);
        Assert.Equal(Vector2.Zero, c._nextCurvature);
        Assert.False(c.CurveIsAnimating);
        // With the 10 steps before, this passes 0.5 s, when a tween that was still alive would
        // have reached (2, 2).
        Host.Step(20);
        Assert.Equal(Vector4.Zero, Published); // the stopped tween does not come back

        c.SetNextCurve(new Vector2(-1f, 0f));
        c.TransitionToNextCurve();
        Host.Step(30);
        Assert.Equal(new Vector4(-1f, 0f, 0f, 0f), Published);
        Assert.Equal(0, BusyLogs);
    }

    [Fact]
    public void The_bend_origin_follows_its_marker()
    {
        var c = Controller();
        var marker = new GameObject("Origin").transform;
        marker.position = new Vector3(0f, 0f, 12.5f);
        c._origin = marker;
        Host.Step();
        Assert.Equal(12.5f, Shader.GetGlobalFloat("_BendOrigin"));
        // Without a marker the last origin stays published, even though the old marker moves on to
        // 40.
        c._origin = null;
        marker.position = new Vector3(0f, 0f, 40f);
        Host.Step();
        Assert.Equal(12.5f, Shader.GetGlobalFloat("_BendOrigin"));
    }
}

/*
 * Measures what two bend actions allocate on the current thread, by reading the thread's byte
 * counter just before and just after the call. Both tests let the first call allocate and require
 * zero from the later ones. The listeners added in the constructor record what was sent, so a call
 * that saved memory by doing nothing would fail too.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

/// <summary>
/// The bends of a run: a bend marker passed and the curve transition a trigger starts make nothing after the first,
/// and the curve still eases to the armed bend.
/// </summary>
[Collection("Allocation measurements")]
public sealed class BendAllocationTests : CoreFixture
{
    private int _tunnels;
    private Vector2 _lastCurve;

    public BendAllocationTests()
    {
        Host.deltaTime = 0.02f;
        CoreMessageManager.AddListener(FrolixEventID.OnTunnelEnter, _ => _tunnels++);
        CoreMessageManager.AddListener<CurveTransitionMessage>(FrolixEventID.OnCurveTransition, m => _lastCurve = m.Curve);
    }

    [Fact]
    public void A_bend_marker_passed_again_sends_its_message_and_makes_nothing()
    {
        var marker = new GameObject("TR_Curve").AddComponent<FrolixTagObject_PathBend>();
        // The first pass is left unmeasured; with the three measured ones it makes the four
        // messages counted at the end.
        marker.DoCollision(CollisionDirection.FRONT, false, null!);
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            marker.DoCollision(CollisionDirection.FRONT, false, null!);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(4, _tunnels);
    }

    [Fact]
    public void A_curve_transition_after_the_first_makes_nothing_and_still_eases_to_the_armed_curve()
    {
        var curve = new GameObject("Curve").AddComponent<CurveShaderController>();
        Host.Step();
        var bends = new[] { new Vector2(-2f, 1f), new Vector2(1f, -0.5f), new Vector2(0.5f, 2f), new Vector2(-1f, -1f) };
        for (int i = 0; i < bends.Length; i++)
        {
            curve.SetNextCurve(bends[i]);
            long before = GC.GetAllocatedBytesForCurrentThread();
            curve.TransitionToNextCurve();
            // The counter is read before any assertion, so what the checks allocate is not charged
            // to the call.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > 0) Assert.Equal(0, bytes);
            // The message carries the bend being eased to, and it has been sent before any easing
            // step runs.
            Assert.Equal(bends[i], _lastCurve);
            // 30 steps of 0.02 seconds make 0.6, so the curve must have landed exactly on the
            // bend.
            Host.Step(30); // past the half second
            Assert.False(curve.CurveIsAnimating);
            Assert.Equal(new Vector4(bends[i].X, bends[i].Y, 0f, 0f), Shader.GetGlobalVector("_Curvature"));
        }
    }
}

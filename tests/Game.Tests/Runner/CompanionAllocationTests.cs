/*
 * Checks that a companion following the player, and a vehicle holding its rider, allocate no
 * managed memory per frame. The companion is built inactive, given its target, started by the
 * core's manager and released from its intro; the vehicle is then set up with its rider. The same
 * script of lane changes and jumps runs for 400 warm-up frames and for 300 measured ones.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

[Collection("Allocation measurements")]
public class CompanionAllocationTests : CoreFixture
{
    [Fact]
    public void The_companion_following_and_a_ridden_vehicle_pinning_its_rider_allocate_nothing_per_frame()
    {
        // The companion is a managed component: a loaded core's manager wakes and starts it, as in the game.
        StartLoadedMainCore();
        var s = new RunnerScene(Host);
        s.Game._running = true;
        var go = new GameObject("Lulo");
        go.SetActive(false);
        var lulo = go.AddComponent<PimboFollower>();
        lulo._followTarget = s.Player.transform;
        go.SetActive(true);
        Assert.True(Host.StepUntil(() => lulo.managedStarted, 10));
        // Called directly because no intro plays in this scene.
        lulo.OnIntroEnded();

        var cart = new GameObject("cart");
        var body = new GameObject("Body");
        body.transform.SetParent(cart.transform, false);
        body.AddComponent<Animator>();
        new GameObject("Head_jnt").transform.SetParent(body.transform, false);
        var vehicle = cart.AddComponent<Vehicle>();
        vehicle.Reset();
        var rider = new GameObject("rider");
        new GameObject("Game_Node").transform.SetParent(rider.transform, false);
        vehicle.Setup(null, rider.AddComponent<RunnerMesh>(), 2);
        vehicle._headJointOffset = new Vector3(0f, 0.1f, 0f);

        void Play(int frames)
        {
            for (int i = 1; i <= frames; i++)
            {
                if (i % 20 == 0) s.Player.ChangeLanes(i % 40 == 0 ? -1 : 1, true, false);
                if (i % 45 == 0) s.Player.Jump();
                s.Step();
            }
        }
        Play(400); // warm, and past the intro's fall-back tween

        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(Vector3.Zero, lulo.transform.position); // it did follow
    }
}

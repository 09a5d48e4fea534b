/*
 * Checks that a camera following the player costs no managed memory per step. One scripted run of
 * lane changes, jumps and a shake is played for 200 steps to use up first-time allocations, then
 * for 400 steps between two readings of the thread's allocation counter.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

[Collection("Allocation measurements")]
public class CameraAllocationTests : CoreFixture
{
    [Fact]
    public void Following_a_jumping_lane_changing_player_through_a_shake_allocates_nothing_per_step()
    {
        var s = new RunnerScene(Host);
        var view = new GameObject("View").AddComponent<Camera>();
        view.transform.SetParent(s.Camera.transform, false);
        s.Camera._mainCamera = view;
        s.Camera.introState = FrolixCamera.eIntroState.END;
        s.Camera.SetTarget(s.Player.transform);
        void Play(int frames)
        {
            for (int i = 1; i <= frames; i++)
            {
                // The lane change alternates: +1 at step 20, -1 at step 40, +1 at step 60.
                if (i % 20 == 0) s.Player.ChangeLanes(i % 40 == 0 ? -1 : 1, true, false);
                if (i % 45 == 0) s.Player.Jump();
                if (i == 10) s.Camera.Shake();
                s.Step();
            }
        }
        Play(200); // warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A camera that never moved would also allocate nothing, so it must have left the origin.
        Assert.NotEqual(Vector3.Zero, s.Camera.transform.position);
    }
}

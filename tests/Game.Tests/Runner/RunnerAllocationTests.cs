/*
 * Plays a scripted run of lane changes, jumps and slides, and requires 400 steps to allocate no
 * managed memory on this thread after 200 warm-up steps.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

[Collection("Allocation measurements")]
public class RunnerAllocationTests : CoreFixture
{
    [Fact]
    public void A_running_player_changing_lanes_jumping_and_sliding_allocates_nothing_per_step()
    {
        var s = new RunnerScene(Host);
        void Play(int frames)
        {
            for (int i = 1; i <= frames; i++)
            {
                // Frame 20 passes 1 and frame 40 passes -1, so the moves alternate instead of
                // pushing one way.
                if (i % 20 == 0) s.Player.ChangeLanes(i % 40 == 0 ? -1 : 1, true, false);
                if (i % 45 == 0) s.Player.Jump();
                if (i % 70 == 0) s.Player.BeginSlide();
                s.Step();
            }
        }
        Play(200); // warm: buffers, casts, first jumps

        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(s.Player.Running);
    }
}

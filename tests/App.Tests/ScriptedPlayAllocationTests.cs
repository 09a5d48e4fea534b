using Critterfold.App;

namespace Critterfold.Tests.App;

/// <summary>The app's scripted play reads a frame's input with nothing allocated, so the window bench's figure is the game's.</summary>
[Collection("Allocation measurements")]
public sealed class ScriptedPlayAllocationTests : HostTest
{
    [Fact]
    public void A_frame_of_a_script_waiting_or_between_its_events_allocates_nothing()
    {
        IInputSource play = ScriptedPlay.Parse("wait running\n0.5 key Space\n100 key Space\n", null, _ => Time.frameCount > 3);
        var snapshot = new InputSnapshot();
        play.Poll(snapshot);
        Host.Step(10); // past the wait and the first key
        play.Poll(snapshot);
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Poll(snapshot);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}

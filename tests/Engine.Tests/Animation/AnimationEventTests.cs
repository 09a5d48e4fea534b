/*
 * Checks when a legacy Animation calls the handlers for a clip's events, which handlers it finds
 * and what argument they get. Each test puts the handler components on the same object as the
 * Animation, plays a clip that carries events, steps the host and reads the calls back from
 * Journal. Several cases use long frames, so that a single frame steps over an event or over the
 * loop's end.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

public class AnimationEventTests : HostTest
{
    /// <summary>
    /// The clip lasts one second. In the first row 3.01 s of looping pass 0.5, 1.5 and 2.5, which
    /// gives three calls. In the third row the frames from 0.9 to 1.2 and from 1.8 to 2.1 each
    /// contain one event, at 0.95 and 1.95, which gives two.
    /// </summary>
    public static TheoryData<WrapMode, float, float, float, int> Passes => new()
    {
        // wrap, frame time, seconds played, event time, calls expected
        { WrapMode.Loop, 1f / 60f, 3.01f, 0.5f, 3 },
        { WrapMode.Loop, 0.3f, 2.0f, 0.45f, 2 },  // frames step over the event time
        { WrapMode.Loop, 0.3f, 2.1f, 0.95f, 2 },  // the frame of each pass runs across the loop's end
        { WrapMode.Loop, 1f / 60f, 2.01f, 0f, 3 }, // at the start, then at every repeat
        { WrapMode.Once, 0.3f, 3.0f, 1f, 1 },     // at the very end of a clip that stops
        { WrapMode.ClampForever, 0.25f, 3.0f, 0.5f, 1 },
        { WrapMode.PingPong, 1f / 60f, 2.5f, 0.25f, 3 }, // out, back, out again
        { WrapMode.PingPong, 1f / 60f, 2.01f, 1f, 1 },   // the turning point is one pass
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void An_event_fires_once_per_pass(WrapMode wrap, float frameTime, float seconds, float eventTime, int expected)
    {
        Host.deltaTime = frameTime;
        var root = Clips.Rig(out _);
        root.AddComponent<EventJournal>();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.MoveX("clip", 0f, 1f, 1f, wrap).WithEvent(eventTime, "Count"), "clip");
        anim.Play("clip");
        Host.StepSeconds(seconds);
        Assert.Equal(expected, Journal.Lines.Count(l => l == "Count"));
    }

    [Fact]
    public void A_clip_read_with_a_negative_length_plays_as_empty_without_throwing()
    {
        // Content sets the saved length as written, past the setter's clamp.
        var json = "{\"format\":1,\"kind\":\"data\",\"type\":\"Critterfold.Engine.Animation.AnimationClip\",\"fields\":{\"_length\":-1," +
                   "\"_wrapMode\":1,\"_events\":[{\"time\":0,\"functionName\":\"Count\"}]}}";
        var clip = (AnimationClip)Critterfold.Engine.Content.ContentReader.ReadData(System.Text.Encoding.UTF8.GetBytes(json), "odd.asset", null)!;
        var root = Clips.Rig(out _);
        root.AddComponent<EventJournal>();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, "clip");
        anim.Play("clip");
        Host.Step(5);
        // Warnings are allowed here; only exceptions and errors fail the test.
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        // The event at time 0 is still reached, and once over the five frames, not once per frame.
        Assert.Equal(1, Journal.Lines.Count(l => l == "Count"));
    }

    [Fact]
    public void Events_in_one_frame_come_in_play_order_across_the_loop_end()
    {
        Host.deltaTime = 0.3f;
        var root = Clips.Rig(out _);
        root.AddComponent<EventJournal>();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.MoveX("clip", 0f, 1f).WithEvent(0.1f, "Hit", "early").WithEvent(0.95f, "Hit", "late"), "clip");
        anim.Play("clip");
        Host.Step(4); // 0 .. 1.2 s
        // The fourth frame covers 0.9 to 1.2 s and so holds both the late event at 0.95 and the
        // next pass's early one at 1.1. Sorting by time within the clip would put them the wrong
        // way round.
        Assert.Equal("Hit(early) Hit(late) Hit(early)", Journal.Text);
    }

    [Fact]
    public void Only_marked_handlers_are_called_and_they_get_the_argument_they_ask_for()
    {
        var root = Clips.Rig(out _);
        root.AddComponent<EventJournal>();
        var payload = new Material(Shader.toon) { name = "splat" };
        // Played once, so each event can add at most one entry to the journal.
        var clip = Clips.MoveX("clip", 0f, 1f, 1f, WrapMode.Once);
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "Amount", floatParameter = 2.5f });
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Index", intParameter = 7 });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Payload", objectReferenceParameter = payload });
        // The handler asks for a Material, so an object of another type arrives as null and the
        // call is still made.
        clip.AddEvent(new AnimationEvent { time = 0.4f, functionName = "Payload", objectReferenceParameter = new Texture2D(1, 1) });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Whole" });
        // Secret is public and has a fitting shape but no attribute, so it is reported as having
        // no handler. Hit, on the next line, is private but marked, and is called.
        clip.AddEvent(new AnimationEvent { time = 0.6f, functionName = "Secret" });
        clip.AddEvent(new AnimationEvent { time = 0.7f, functionName = "Hit", stringParameter = "boom" });
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, "clip");
        anim.Play("clip");
        Host.StepSeconds(1.1f);

        Assert.Equal("Amount(2.5) Index(7) Payload(splat) Payload(null) Whole(Whole@0.5) Hit(boom)", Journal.Text);
        Assert.Contains("Animation event 'Secret' on 'rig' has no handler.", Log.Messages);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        Log.Expect("InvalidOperationException: bad handler");
        var root = Clips.Rig(out _);
        root.AddComponent<Thrower>();
        root.AddComponent<EventJournal>();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.MoveX("clip", 0f, 1f, 1f, WrapMode.Once).WithEvent(0.2f, "Count"), "clip");
        anim.Play("clip");
        Host.Step(20);
        // The journal line and the single exception together show that a failure in one handler is
        // contained and does not end the event.
        Assert.Equal("Count", Journal.Text);
        Assert.Single(Exceptions);
    }

    /// <summary>
    /// Its handler has the same name as the one in EventJournal, so one event reaches both
    /// components.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        [AnimationEventHandler] public void Count() => throw new InvalidOperationException("bad handler");
    }
}

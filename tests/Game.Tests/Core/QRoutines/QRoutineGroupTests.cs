/*
 * Covers the tree of routine groups: queue order, running caps, stepping priority, tree edits,
 * target objects, tracked assets, naming and collection waits. Tests usually build groups with
 * TopGroup or the standard group, start routines on them and step the host by hand. The fixture's
 * Trace holds entries of the form "name@frame", so one comparison checks both order and timing.
 * Errors are announced to the log before the call that causes them.
 */
using System.Collections;

namespace Critterfold.Tests.QRoutines;

/// <summary>
/// A plain Object that is not a GameObject, so asset tracking is tested with both kinds.
/// </summary>
public class AssetProbe : Object
{
}

/// <summary>
/// Gives the naming test an iterator and an action whose owner and method names are fixed and
/// known.
/// </summary>
public static class NameProbe
{
    public static IEnumerator Walker()
    {
        yield return null;
    }

    public static void Poke(QRoutine _) { }
}

public class QRoutineGroupTests : QRoutineFixture
{
    /// <summary>
    /// The queue grows as a, then a b, then c a b, then d c a b. The last Next entry goes in front
    /// of a, the first Later one, but behind c, which gives d c e a b.
    /// </summary>
    [Fact]
    public void Now_goes_to_the_front_and_Next_in_front_of_the_first_Later_entry()
    {
        var g = TopGroup("queue");
        g.StartQRoutine(Options("a"));
        g.StartQRoutine(Options("b"));
        g.StartQRoutine(Options("c", priority: QRoutineAddPriority.Next));
        g.StartQRoutine(Options("d", priority: QRoutineAddPriority.Now));
        g.StartQRoutine(Options("e", priority: QRoutineAddPriority.Next));
        Assert.Equal("d c e a b", string.Join(" ", g.RoutineQueue.Select(r => r!.Name)));

        // Stepping starts them in queue order.
        foreach (var r in g.RoutineQueue) r!.startAction = q => Note(q.Name);
        Host.Step();
        Assert.Equal(new[] { "d@1", "c@1", "e@1", "a@1", "b@1" }, Trace);
    }

    /// <summary>
    /// In frame 1 s and r0 fill both places, although s sits in the sub group. Both end in frame 2
    /// but still count there, so r1 and r2 start in frame 3 and r3 in frame 5.
    /// </summary>
    [Fact]
    public void A_cap_bounds_the_running_routines_of_the_subtree_counting_those_that_end_this_frame()
    {
        var g = TopGroup("capped", cap: 2);
        var sub = new QRoutineGroup("sub");
        g.AddSubGroup(sub);
        sub.StartQRoutine(Steps("s", 2));
        for (int i = 0; i < 4; i++) g.StartQRoutine(Steps("r" + i + "_", 2));
        Host.Step(8);
        // Matching "1@" keeps just the first step of each routine; the underscore in the tags
        // separates the routine number from the step number.
        var firstSteps = Trace.Where(t => t.Contains("1@")).ToArray();
        Assert.Equal(new[] { "s1@1", "r0_1@1", "r1_1@3", "r2_1@3", "r3_1@5" }, firstSteps);
    }

    /// <summary>
    /// A lower number steps earlier. With b at 500 and the others at the larger default, the order
    /// is b a c, where a stays ahead of c because it was added first.
    /// </summary>
    [Fact]
    public void Sub_groups_step_by_priority_keeping_insertion_order_among_equals_and_resort_on_change()
    {
        var root = TopGroup("root");
        var a = new QRoutineGroup("a");
        var b = new QRoutineGroup("b") { Priority = 500 };
        var c = new QRoutineGroup("c");
        root.AddSubGroup(a);
        root.AddSubGroup(b);
        root.AddSubGroup(c);
        Assert.Equal("b a c", Names(root.SubGroups));

        // Changing the priority of an attached group moves it in the parent's list at once,
        // without a step.
        c.Priority = 100;
        Assert.Equal("c b a", Names(root.SubGroups));

        foreach (var g in root.SubGroups) g.StartQRoutine(Steps(g.Name, 1));
        // Although queued on the parent, this one runs last, because sub groups step before the
        // group's own routines.
        root.StartQRoutine(Steps("own", 1));
        Host.Step();
        Assert.Equal(new[] { "c1@1", "b1@1", "a1@1", "own1@1" }, Trace);
    }

    [Fact]
    public void Top_level_groups_step_by_priority_and_groups_added_while_stepping_wait_for_the_next_frame()
    {
        var late = TopGroup("late", 3000);
        var early = TopGroup("early", 5);
        QRoutineGroup? added = null;
        // Adds its group in the middle of frame 1's stepping. Priority 1 would put that group
        // ahead of early and late, yet its first step comes in frame 2.
        IEnumerator AddGroup()
        {
            added = TopGroup("added", 1);
            added.StartQRoutine(Steps("added", 1));
            yield break;
        }

        late.StartQRoutine(Steps("late", 1));
        early.StartQRoutine(Steps("early", 1));
        QRoutine.StartQRoutine(AddGroup());
        Host.Step(2);
        Assert.Equal(new[] { "early1@1", "late1@1", "added1@2" }, Trace);
    }

    [Fact]
    public void Tree_operations_that_cannot_be_done_log_and_change_nothing()
    {
        Log.Expect("Cannot insert subgroup at index 3 in group P");
        Log.Expect("Unable to remove subgroup Stranger in group P");
        Log.Expect("Cannot add subgroup before null group in group P");
        Log.Expect("Unable to find subgroup Elsewhere in group P");
        Log.Expect("#ROUTINE# Unable to add sub group Late as the parent group is invalid");
        var p = TopGroup("P");
        var x = new QRoutineGroup("X");
        var y = new QRoutineGroup("Y");
        p.AddSubGroup(x);

        // An index equal to the count is allowed and appends; index 3 with two entries is beyond
        // the end and refused.
        Assert.True(p.InsertSubGroupAtIndex(y, 1));
        Assert.Equal("X Y", Names(p.SubGroups));
        Assert.False(p.InsertSubGroupAtIndex(new QRoutineGroup("Z"), 3));
        Assert.False(p.RemoveSubGroup(new QRoutineGroup("Stranger")));
        Assert.False(p.AddSubGroupBefore(new QRoutineGroup("W"), null));
        Assert.False(p.AddSubGroupAfter(new QRoutineGroup("W"), new QRoutineGroup("Elsewhere")));
        // From X Y, placing V before Y gives X V Y, and placing U after X then gives X U V Y. The
        // refused calls in between left nothing behind.
        Assert.True(p.AddSubGroupBefore(new QRoutineGroup("V"), y));
        Assert.True(p.AddSubGroupAfter(new QRoutineGroup("U"), x));
        Assert.Equal("X U V Y", Names(p.SubGroups));

        // Once removed, P keeps its list of sub groups but accepts no new ones.
        QRoutineMaster.MasterGroup.RemoveSubGroup(p);
        p.AddSubGroup(new QRoutineGroup("Late"));
        Assert.Equal("X U V Y", Names(p.SubGroups));

        // The refusals are compared as a whole and in order, so an extra error or a missing one
        // fails the test.
        Assert.Equal(new[]
        {
            "Cannot insert subgroup at index 3 in group P",
            "Unable to remove subgroup Stranger in group P",
            "Cannot add subgroup before null group in group P",
            "Unable to find subgroup Elsewhere in group P",
            "#ROUTINE# Unable to add sub group Late as the parent group is invalid",
        }, Log.OfType(LogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_start_on_a_group_under_a_removed_parent_moves_to_the_standard_group()
    {
        Log.Expect("#ROUTINE# QRoutine job started on invalid/dead group P, moving to standard group");
        var p = TopGroup("P");
        var s = new QRoutineGroup("S");
        p.AddSubGroup(s);
        // Only P is removed directly. S becomes unusable through its parent, which is why the
        // message names P.
        QRoutineMaster.MasterGroup.RemoveSubGroup(p);

        var r = s.StartQRoutine(Options("job", Steps("job", 1)));
        Assert.Same(QRoutineMaster.StandardGroup, r.parentGroup);
        Assert.Equal("#ROUTINE# QRoutine job started on invalid/dead group P, moving to standard group",
            Assert.Single(Log.OfType(LogType.Error)).Message);
        Host.Step();
        Assert.Equal(new[] { "job1@1" }, Trace);
    }

    [Fact]
    public void A_sub_group_whose_target_is_deactivated_is_removed_cancelling_its_routines_and_destroying_its_assets()
    {
        var door = new GameObject("Door");
        var spawned = new GameObject("Spawned");
        var texture = new AssetProbe { name = "Texture" };
        int canceled = 0, finished = 0;
        // Tracking happens inside the body because assets are booked to the group of the routine
        // that is running. The texture is tracked twice but counted once, hence the expected count
        // of 2.
        IEnumerator Body()
        {
            QRoutineMaster.TrackAsset(spawned);
            QRoutineMaster.TrackAsset(texture);
            QRoutineMaster.TrackAsset(texture);
            while (true) yield return null;
        }

        var r = door.StartQRoutine(Body(), _ => finished++, _ => canceled++);
        var group = r.parentGroup!;
        Assert.Equal("Master/Standard/Door", group.FullPathName);
        Host.Step(2);
        Assert.Equal(2, group.TrackedAssets!.Count);

        // The group notices the inactive target when it is next stepped, so a host step has to
        // follow before it is gone.
        door.SetActive(false);
        Host.Step();
        Assert.True(group.Removed);
        Assert.DoesNotContain(group, QRoutineMaster.StandardGroup.SubGroups);
        Assert.Equal((QRoutineState.Canceled, 1, 0), (r.state, canceled, finished));
        Assert.False(texture.IsAlive());
        Assert.False(spawned.IsAlive()); // destroyed at the end of that frame
        // Only tracked assets are destroyed with the group; the target object itself is left
        // alone.
        Assert.True(door.IsAlive());
        Assert.Contains("#ROUTINE# Destroying tracked asset Texture", Log.Messages);
        Assert.Contains("#ROUTINE# Destroying tracked asset Spawned", Log.Messages);
    }

    [Fact]
    public void A_group_that_may_not_be_cancelled_stays_while_it_runs_and_its_routines_then_end_cancelled()
    {
        var door = new GameObject("Door");
        // Fetching the group before anything starts lets the flag be set first; the routine then
        // runs in that same group.
        var group = QRoutineMaster.StandardGroup.GetAutomaticSubGroupWithTarget(door);
        group.CanBeCanceledBeforeFinish = false;
        int canceled = 0, finished = 0;
        var r = group.StartQRoutine(Steps("r", 3), _ => finished++, _ => canceled++);
        Host.Step();

        Object.Destroy(door);
        // The three steps fall in frames 1, 2 and 3. The body therefore reaches its end, but the
        // routine counts as cancelled because its target is gone, and the group leaves in frame 4.
        Host.Step(2); // the body ends in the second of these frames
        Assert.False(group.Removed);
        Assert.Equal((QRoutineState.Canceled, 1, 0), (r.state, canceled, finished));

        Host.Step();
        Assert.True(group.Removed);
    }

    /// <summary>
    /// Unlike a sub group, a top-level group outlives its target. The routine still takes its
    /// second step in frame 2 and only its final state becomes Canceled.
    /// </summary>
    [Fact]
    public void A_top_level_group_whose_target_is_destroyed_stays_and_its_routines_end_cancelled()
    {
        var owner = new GameObject("Owner");
        var top = TopGroup("Top", target: owner);
        int canceled = 0;
        var r = top.StartQRoutine(Steps("r", 2), null, _ => canceled++);
        Object.Destroy(owner);
        Host.Step(3);
        Assert.Contains(top, QRoutineMaster.MasterGroup.SubGroups);
        Assert.False(top.Removed);
        Assert.Equal(new[] { "r1@1", "r2@2" }, Trace);
        Assert.Equal((QRoutineState.Canceled, 1), (r.state, canceled));
    }

    [Fact]
    public void Automatic_sub_groups_are_one_per_object_and_none_for_no_object()
    {
        var standard = QRoutineMaster.StandardGroup;
        var door = new GameObject("Door");
        var gone = new GameObject("Gone");
        // Leaves a reference that is not null in C# but points to a destroyed object, a different
        // case from passing null.
        Object.DestroyImmediate(gone);

        var first = standard.GetAutomaticSubGroupWithTarget(door);
        Assert.Same(first, standard.GetAutomaticSubGroupWithTarget(door));
        Assert.Same(first, standard.GetSubGroupWithTarget(door));
        Assert.Equal(("Door", "Door", true), (first.Name, first.TargetName, first.HasTargetObject));
        Assert.Same(standard, standard.GetAutomaticSubGroupWithTarget(null));
        // A destroyed target leads to the standard group even when another group is asked, and
        // creates no sub group.
        Assert.Same(standard, TopGroup("elsewhere").GetAutomaticSubGroupWithTarget(gone));
        Assert.Single(standard.SubGroups);
        Assert.Equal("No target", standard.TargetName);
    }

    /// <summary>
    /// The owner is the part before the angle bracket, with each '+' turned into a dot. For a local
    /// function the enclosing method is reported and the local name dropped, and text without
    /// brackets gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Owner+<Method>d__3", "Owner.Method()")]
    [InlineData("Game.Outer+Inner+<Run>d__0", "Game.Outer.Inner.Run()")]
    [InlineData("Owner+<<Test>g__Local|0_0>d", "Owner.Test()")]
    [InlineData("NoAngle", "")]
    public void PrettyRoutineName_reads_the_owner_and_method(string typeText, string expected) =>
        Assert.Equal(expected, QRoutine.PrettyRoutineName(typeText));

    [Fact]
    public void A_routine_is_named_by_its_options_else_its_body_else_its_action()
    {
        var g = TopGroup("names");
        Assert.Equal("Critterfold.Tests.QRoutines.NameProbe.Walker()", g.StartQRoutine(Options("", NameProbe.Walker())).Name);
        Assert.Equal("Named", g.StartQRoutine(Options("Named", NameProbe.Walker())).Name);
        Assert.Equal("Poke", g.StartQAction(NameProbe.Poke).Name);
        // With neither name nor body there is nothing to derive a name from, and RoutineName
        // answers "None".
        Assert.Equal("None", g.StartQRoutine(Options("")).RoutineName);
    }

    /// <summary>
    /// The short routine ends in frame 2 and the long one in frame 4. The waiter depends on the
    /// last of them and goes on in frame 5.
    /// </summary>
    [Fact]
    public void A_collection_wait_goes_on_the_frame_after_its_last_routine_ended()
    {
        var workers = TopGroup("workers", 10);
        var set = new QRoutineCollection { verbose = true };
        set.Add(workers.StartQRoutine(Steps("short", 2)));
        var longest = set.Add(workers.StartQRoutine(Steps("long", 4)));
        int lastEnded = -1;
        longest.OnFinish(_ => lastEnded = Frame);

        IEnumerator Waiter()
        {
            yield return set.WaitForQRoutines();
            Note("all done");
        }

        QRoutine.StartQRoutine(Waiter());
        Host.Step(7);
        Assert.Equal(4, lastEnded);
        Assert.Equal("all done@5", Trace.Last());
        // The set has let go of its routines once they ended, with no call from the test to remove
        // them.
        Assert.False(set.HasQRoutines);
        Assert.Contains(Log.Messages, m => m.StartsWith("#ROUTINE# ") && m.EndsWith(" State: Running Group: workers"));
    }

    [Fact]
    public void Waiting_on_an_empty_collection_in_the_running_pass_goes_on_in_the_same_frame()
    {
        var set = new QRoutineCollection();
        IEnumerator Waiter()
        {
            // Moves the waiter past its first step, so the empty wait is met in frame 2's running
            // pass. An empty set costs no frame, in contrast to a wait on running routines.
            yield return null;
            Note("before");
            yield return set.WaitForQRoutines();
            Note("after");
        }

        QRoutine.StartQRoutine(Waiter());
        Host.Step(2);
        Assert.Equal(new[] { "before@2", "after@2" }, Trace);
    }

    private static string Names(IEnumerable<QRoutineGroup> groups) => string.Join(" ", groups.Select(g => g.Name));
}

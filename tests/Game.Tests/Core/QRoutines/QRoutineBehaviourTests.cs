/*
 * Checks how a QRoutineBehaviour ties its routine group to its enabled state. Enabling is reached
 * by stepping the loaded core until managedEnabled is set, and only then is BehaviourGroup read.
 * Disabling or deactivating takes the group away at once, and a subclass may choose another parent
 * for it.
 */
using System.Collections;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.QRoutines;

public class DoorOpener : QRoutineBehaviour
{
}

public class Hinge : QRoutineBehaviour
{
    /// <summary>
    /// Static, so that a test can set it before the component exists; while it is null the base
    /// class picks the parent.
    /// </summary>
    public static QRoutineGroup? parent;

    public override QRoutineGroup OverrideParentGroup() => parent ?? base.OverrideParentGroup();
}

public class QRoutineBehaviourTests : CoreFixture
{
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_behaviour_owns_a_named_group_while_enabled_and_disabling_it_cancels_its_routines()
    {
        StartLoadedMainCore();
        var door = new GameObject("Door").AddComponent<DoorOpener>();
        Assert.True(Host.StepUntil(() => door.managedEnabled, 10));
        var group = door.BehaviourGroup!;
        Assert.Equal("Master/Default Behaviours/Door DoorOpener Behaviour", group.FullPathName);
        Assert.Same(door.gameObject, group.TargetObject);

        int canceled = 0, finished = 0;
        // The two counters tell the endings apart: disabling must raise canceled to 1 and leave
        // finished at 0.
        var r = door.StartQRoutine(Forever(), _ => finished++).OnCancel(_ => canceled++);
        Assert.Same(group, r.parentGroup);
        Host.Step(2);
        Assert.Equal(QRoutineState.Running, r.state);

        // No host step follows, so the removal and the cancel callback must happen within this
        // assignment.
        door.enabled = false;
        Assert.True(group.Removed);
        Assert.Equal((QRoutineState.Canceled, 1, 0), (r.state, canceled, finished));
        Assert.Empty(QRoutineBehaviour.DefaultParentGroup.SubGroups);

        // Enabling again takes host steps and yields a new group; the removed one is not revived.
        door.enabled = true;
        Assert.True(Host.StepUntil(() => door.managedEnabled, 10));
        var again = QRoutineBehaviour.DefaultParentGroup.SubGroups.Single();
        Assert.NotSame(group, again);
        Assert.Same(again, door.BehaviourGroup);
    }

    [Fact]
    public void A_subclass_can_hang_its_group_elsewhere_and_an_inactive_object_gets_none()
    {
        var elsewhere = new QRoutineGroup("Elsewhere");
        QRoutineMaster.MasterGroup.AddSubGroup(elsewhere);
        Hinge.parent = elsewhere;
        try
        {
            StartLoadedMainCore();
            var hinge = new GameObject("Gate").AddComponent<Hinge>();
            Assert.True(Host.StepUntil(() => hinge.managedEnabled, 10));
            Assert.Equal("Master/Elsewhere/Gate Hinge Behaviour", hinge.BehaviourGroup!.FullPathName);
            Assert.Same(elsewhere, hinge.ParentGroup);

            LogLines.Expect("#ROUTINE# Gate Hinge cannot start a routine while its object is inactive");
            hinge.gameObject.SetActive(false);
            Assert.Null(hinge.BehaviourGroup);
            Assert.Empty(elsewhere.SubGroups);
            // A refused start still returns a routine, already in the Canceled state, so callers
            // get no null.
            var refused = hinge.StartQRoutine(Forever());
            Assert.Equal(QRoutineState.Canceled, refused.state);
            Assert.Contains(LogLines.OfType(LogType.Error), e => e.Message.Contains("cannot start a routine while its object is inactive"));
        }
        finally
        {
            // The field outlives the test, so it is reset even when an assertion fails; otherwise
            // later hinges would hang under a stale group.
            Hinge.parent = null;
        }
    }
}

using Critterfold.CloudSave;
using Critterfold.Tests.CoreFramework.Waiters;
using QF.Waiters;

namespace Critterfold.Tests.Profile;

/// <summary>Each synchronisation of the cloud store is reported once, on a later frame, however its reports fall.</summary>
public sealed class CloudReportTests : WaiterTestBase
{
    private sealed class Store : CloudKeyValueStore
    {
        protected override Dictionary<string, object>? ReadShared() => TakeSpare();
    }

    [Fact]
    public void A_synchronisation_made_while_another_report_has_just_run_in_the_same_pass_is_reported_too()
    {
        var store = new Store();
        int reports = 0;
        store.SynchronizeCompleted += ok => reports += ok ? 1 : 100;

        // A synchronisation after the frame's waiters were taken in, and beside its report a wait whose action
        // synchronises again: both run in one pass of the controller, the report first.
        store.Synchronize();
        WaitController.DoAfterFrames(1, store.Synchronize);
        Host.Step(6);

        Assert.Equal(2, reports);
    }
}

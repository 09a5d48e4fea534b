namespace Critterfold.Tests.Run;

/// <summary>A pooled transition trigger placed again takes the slot's orders into its own list, so placing it makes no list.</summary>
[Collection("Allocation measurements")]
public sealed class TransitionTriggerAllocationTests : HostTest
{
    private static FrolixData.cSlot Slot(int inArtSet, bool inUseOrder, params int[] inOrders)
    {
        var slot = new FrolixData.cSlot { artSetTransition = true, artSetTransitionIndex = inArtSet, artSetUseDLOrder = inUseOrder };
        slot.artSetDLOrderIndexes.AddRange(inOrders);
        return slot;
    }

    [Theory]
    [InlineData(true, new[] { 3, 5 }, 3, 5)]
    [InlineData(true, new[] { 4 }, -1, -1)]           // fewer than two orders: none chosen
    [InlineData(false, new[] { 3, 5 }, -1, -1)]       // orders not used
    public void Placing_a_trigger_again_sets_the_slots_orders_in_its_own_list_and_allocates_nothing(bool inUseOrder, int[] inOrders, int inSlow, int inFast)
    {
        // A copy of a trigger template with an empty list, as the pools hold them.
        var trigger = new GameObject("TR_Transition").AddComponent<FrolixTagObject_TriggerTransition>();
        var list = trigger.transitionArtSetDLOrderIndexes;
        FrolixLevelGenerator.SetTransition(trigger, Slot(2, true, 7, 8));
        var slot = Slot(1, inUseOrder, inOrders);

        long bytes = SteadyState.Bytes(() => FrolixLevelGenerator.SetTransition(trigger, slot));

        Assert.True(bytes == 0, $"placing the trigger again allocated {bytes} B");
        Assert.Same(list, trigger.transitionArtSetDLOrderIndexes);
        Assert.Equal(new[] { inSlow, inFast }, trigger.transitionArtSetDLOrderIndexes);
        Assert.Equal(1, trigger.transitionArtSetIndex);
    }
}

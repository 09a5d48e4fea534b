/*
 * Runs the message bus inside real splash and main cores instead of creating it by hand, to show
 * how listeners fare as one bus goes and the next comes up. A listener added with no bus is kept
 * and handed to each of the two buses, while one added during the splash belongs to that bus
 * alone.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests;

public class BusInCoresTests : CoreFixture
{
    [Fact]
    public void An_early_listener_hears_the_splash_bus_and_again_the_main_bus_after_its_removal()
    {
        // Start with no bus at all.
        Object.DestroyImmediate(CoreManagerBase<CoreMessageManager>.coreInstance!.gameObject);
        var calls = new List<string>();
        var early = new Probe("early", calls);
        var other = new Probe("other", calls);
        CoreMessageManager.AddListener("OnRunStarted", early.On);
        CoreMessageManager.SendMessage("OnRunStarted");

        var splash = StartSplashCore();
        Assert.True(Host.StepUntil(() => SplashCore.Loaded, 30));
        Assert.Same(splash.messageManager, MessageManager.instance);
        CoreMessageManager.SendMessage("OnRunStarted");
        // This removal reaches only the splash bus. The kept registration stays, so early is heard
        // again on the main bus, while other disappears with the splash object. That gives early,
        // other, early.
        CoreMessageManager.RemoveListener("OnRunStarted", early.On);
        CoreMessageManager.AddListener("OnRunStarted", other.On);

        // Deinitialised, the splash bus still delivers until its object goes, but the instance is empty.
        splash.DeinitManagers();
        Assert.Null(MessageManager.instance);
        Assert.Same(splash.messageManager, CoreManagerBase<CoreMessageManager>.coreInstance);
        CoreMessageManager.SendMessage("OnRunStarted");
        Object.DestroyImmediate(splash.gameObject);
        CoreMessageManager.SendMessage("OnRunStarted"); // no bus: dropped

        var core = StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        Assert.Same(core.messageManager, MessageManager.instance);
        CoreMessageManager.SendMessage("OnRunStarted");

        Assert.Equal(new[] { "early", "other", "early" }, calls);
        Assert.Equal(new[] { "CoreLoaded", "OnCoreFinishManager", "CoreLoaded" }, SentIds);
    }

    [Fact]
    public void The_bus_applies_deferred_removals_on_its_tick()
    {
        StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        var calls = new List<string>();
        var self = new Probe("self", calls);
        self.During = _ => CoreMessageManager.RemoveListener("E", self.On);
        CoreMessageManager.AddListener("E", self.On);
        CoreMessageManager.SendMessage("E");
        // The listener asked to go during its own delivery, so it is still counted here. The next
        // frame reaches the bus's tick through the core, with no second send to apply the removal.
        Assert.Equal(1, CoreMessageManager.Live!.CountListeners("E"));
        Host.Step();
        Assert.Equal(0, CoreMessageManager.Live!.CountListeners("E"));
    }
}

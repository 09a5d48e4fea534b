/*
 * Checks how managers are entered in the name registry and in static fields marked SetInstance,
 * and how they are taken out again. A small core with two slots builds a bus manager, with a
 * framework base and a game subclass, and a singleton manager as soon as it is added to an object.
 * The tests then deinitialise, replace or destroy those managers and look at what the registry and
 * the static fields still answer.
 */
namespace Critterfold.Tests.CoreFramework;

// A framework manager with a game subclass, as the bus and the window manager are built.
public class CoreFakeBusManager : CoreManagerBase<CoreFakeBusManager>
{
    /// <summary>
    /// Expected to stay null: the manager registered is of the subclass, and a private static of
    /// its base is not found from there.
    /// </summary>
    [SetInstance] private static CoreFakeBusManager? s_baseOwnPrivate;
    public static CoreFakeBusManager? BasePrivateSlot => s_baseOwnPrivate;
}

public class FakeBusManager : CoreFakeBusManager
{
    /// <summary>
    /// Filled on registration whether public or private, as both fields belong to the registered
    /// type itself.
    /// </summary>
    [SetInstance] public static FakeBusManager? instance;
    [SetInstance] private static FakeBusManager? s_ownPrivate;
    public static FakeBusManager? OwnPrivateSlot => s_ownPrivate;
}

public class FakeGameManager : SingletonManagerBase<FakeGameManager>
{
    public int deinits;
    /// <summary>
    /// Counts the calls, so a test can tell that deinitialising the core reaches each manager once.
    /// </summary>
    public override void Deinit() => deinits++;
}

public class RegistryCore : CoreBase<RegistryCore>
{
    public FakeBusManager? bus;
    public FakeGameManager? game;

    /// <summary>
    /// Each slot ties a field's name to a getter and a setter, which is how the core reads and
    /// fills its fields.
    /// </summary>
    private static readonly ManagerSlot[] s_slots =
    {
        ManagerSlot.Of<RegistryCore, FakeBusManager>(nameof(bus), x => x.bus, (x, m) => x.bus = m),
        ManagerSlot.Of<RegistryCore, FakeGameManager>(nameof(game), x => x.game, (x, m) => x.game = m),
    };

    protected override IReadOnlyList<ManagerSlot> Slots => s_slots;
}

public class RegistryTests : CoreFixture
{
    [Fact]
    public void Registration_fills_names_and_static_slots_and_deinitialisation_clears_only_its_own()
    {
        // The core in this test has no progress screen prefab, so its start-up logs this error,
        // announced here beforehand.
        LogLines.Expect("#RegistryCore# (Error) No progress screen prefab set on RegistryCore");
        var core = new GameObject("RegistryCore").AddComponent<RegistryCore>();
        var bus = core.bus!;
        var game = core.game!;

        Assert.Same(bus, ManagerBase.GetInstanceForManagerName("FakeBusManager"));
        Assert.Same(bus, ManagerBase.GetInstanceForManagerName("CoreFakeBusManager"));
        // The walk up the base classes stops before the generic framework base, whose reflection
        // name this is; otherwise managers of different kinds would share one name.
        Assert.Null(ManagerBase.GetInstanceForManagerName("CoreManagerBase`1"));
        Assert.Same(game, ManagerBase.GetInstanceForManagerName("FakeGameManager"));
        Assert.Same(bus, FakeBusManager.instance);
        Assert.Same(bus, CoreManagerBase<CoreFakeBusManager>.coreInstance);
        Assert.Same(bus, FakeBusManager.OwnPrivateSlot);
        Assert.Null(CoreFakeBusManager.BasePrivateSlot); // a base class's private member is not visible
        Assert.Same(game, FakeGameManager.instance);

        core.DeinitManagers();

        Assert.Null(FakeBusManager.instance);
        // The fields marked SetInstance are cleared, but coreInstance and the singleton's instance
        // still point to their managers after deinitialisation.
        Assert.Same(bus, CoreManagerBase<CoreFakeBusManager>.coreInstance);
        Assert.Same(game, FakeGameManager.instance);
        Assert.Null(ManagerBase.GetInstanceForManagerName("FakeBusManager"));
        Assert.Null(ManagerBase.GetInstanceForManagerName("CoreFakeBusManager"));
        Assert.Null(ManagerBase.GetInstanceForManagerName("FakeGameManager"));
        Assert.Equal(1, game.deinits);
        // Deinitialising takes back only the loaded flag; the managers still count as initialised
        // by the core.
        Assert.All(new ManagerBase[] { bus, game }, m => Assert.True(!m.loaded && m.Inited && m.initedByCore));
        Assert.Same(bus, core.bus); // the slots keep their managers
    }

    [Fact]
    public void Deinitialising_a_stale_manager_leaves_the_newer_one_registered()
    {
        LogLines.Expect("#Fresh# (Error) No progress screen prefab set on Fresh");
        LogLines.Expect("#Old# (Error) No progress screen prefab set on Old");
        var old = new GameObject("Old").AddComponent<RegistryCore>();
        var oldBus = old.bus!;
        var fresh = new GameObject("Fresh").AddComponent<RegistryCore>();
        // The second core's bus takes over both the name and the static field from the first,
        // which is still alive.
        Assert.Same(fresh.bus, FakeBusManager.instance);

        // The old bus must give up only entries that still point to itself; clearing by name alone
        // would unregister the fresh one.
        oldBus.DeinitInternal();

        Assert.Same(fresh.bus, ManagerBase.GetInstanceForManagerName("FakeBusManager"));
        Assert.Same(fresh.bus, FakeBusManager.instance);
    }

    [Fact]
    public void A_destroyed_manager_is_not_answered_by_the_registry()
    {
        LogLines.Expect("#RegistryCore# (Error) No progress screen prefab set on RegistryCore");
        var core = new GameObject("RegistryCore").AddComponent<RegistryCore>();
        Object.DestroyImmediate(core.game!.gameObject);
        // Nothing was deinitialised through the core here; destruction alone must be enough for
        // lookups by name and by type to answer null.
        Assert.Null(ManagerBase.GetInstanceForManagerName("FakeGameManager"));
        Assert.Null(RegistryCore.GetManagerInstance(typeof(FakeGameManager)));
    }

    [Fact]
    public void A_managers_error_line_carries_its_object_name_without_manager()
    {
        LogLines.Expect("#CoreBundle#  (Error) Bundle missing");
        LogLines.Expect("#CoreBundle#  (Error) again");
        LogLines.Expect("#Core# (Error) Bundle missing");
        var core = StartMainCore();
        // Renamed before its first error, so the prefix is built from this name: CoreBundleManager
        // without "Manager" gives #CoreBundle#. The later name "Other" no longer reaches it.
        core.bundleManager!.name = "CoreBundleManager";
        core.bundleManager.LogError("Bundle missing");
        core.bundleManager.name = "Other";
        core.bundleManager.LogError("again"); // the prefix is computed once
        Assert.Contains("#CoreBundle#  (Error) Bundle missing", LogLines.Messages);
        Assert.Contains("#CoreBundle#  (Error) again", LogLines.Messages);
        Core.LogError("Bundle missing");
        Assert.Contains("#Core# (Error) Bundle missing", LogLines.Messages);
    }
}

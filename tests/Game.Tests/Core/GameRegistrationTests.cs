/*
 * Checks what the game has registered with the framework: which manager slots each core gets, and
 * that an unfit registration is turned away. The tests read the shared GameRegistration.Current
 * and compare its slots with the fields found by reflection, or with a value set on a core. The
 * last test follows the registration to its effects: type lookup by name, the order of the chart
 * catalog and the template of the chart store.
 */
using System.Reflection;

namespace Critterfold.Tests.CoreFramework;

/// <summary>The registration through which the game gives the framework's cores their slots and its answers.</summary>
public class GameRegistrationTests : HostTest
{
    public static TheoryData<Type> Cores => new() { typeof(Core), typeof(SplashCore), typeof(TarDownloaderCore) };

    // Every manager field a framework core declares must be one of its registered slots, once; else the core
    // would never make or initialise that manager.
    [Theory]
    [MemberData(nameof(Cores))]
    public void Each_manager_field_of_a_framework_core_is_registered_once_as_a_slot(Type core)
    {
        // Only public fields declared on the core itself are taken. DeclaredOnly drops those
        // inherited from a base class, so each core answers for its own.
        var fields = core.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => typeof(ManagerBase).IsAssignableFrom(f.FieldType)).ToList();
        var slots = GameRegistration.Current.SlotsOf(core);
        Assert.NotEmpty(fields);
        foreach (var field in fields)
            Assert.Single(slots, s => s.Name == field.Name && s.FieldType == field.FieldType);
        // No two slots may have the same type, so a lookup by field type, such as the Single call
        // in the next test, can match one slot at most.
        Assert.Equal(slots.Count, slots.Select(s => s.FieldType).Distinct().Count());
        Assert.Contains(slots, s => s.FieldType == typeof(ChartDataManager));
    }

    [Fact]
    public void A_slot_the_core_holds_for_the_game_keeps_each_cores_manager_apart()
    {
        // Under an inactive parent the two cores do not wake, so no initialisation pass runs and
        // the slots hold just what the test puts there.
        var parent = new GameObject("off");
        parent.SetActive(false);
        var first = new GameObject("first");
        var second = new GameObject("second");
        first.transform.SetParent(parent.transform, false);
        second.transform.SetParent(parent.transform, false);
        var a = first.AddComponent<Core>();
        var b = second.AddComponent<Core>();
        var profile = ManagerSlot.NewSwitchedOff<UserInfoManager>();

        a.UserInfoManager = profile;
        Assert.Same(profile, a.UserInfoManager);
        Assert.Null(b.UserInfoManager);
        var slot = GameRegistration.Current.SlotsOf(typeof(Core)).Single(s => s.FieldType == typeof(UserInfoManager));
        Assert.Same(profile, slot.GetValue(a));
        Assert.Same(a.GetManagerField(profile), slot);

        // Clearing must reach the slot as well, so that the core and its slot agree on null as
        // they did on the manager.
        a.UserInfoManager = null;
        Assert.Null(slot.GetValue(a));
    }

    [Fact]
    public void A_chart_store_that_is_no_chart_data_manager_is_refused()
    {
        var current = GameRegistration.Current;
        // Each value set here except ChartStore comes from the registration in force, so the
        // exception can be put down to the store's type.
        var wrong = new GameRegistration
        {
            GameAssembly = current.GameAssembly,
            ChartStore = typeof(UserInfoManager),
            CoreSlots = current.CoreSlots,
            PrepareCore = current.PrepareCore,
            AddBuilders = current.AddBuilders,
            BuildMainScene = current.BuildMainScene,
            MainManagersInitialized = current.MainManagersInitialized,
            MainMenuTrackPending = current.MainMenuTrackPending,
            OwnsReward = current.OwnsReward,
            AnalyticsListeners = current.AnalyticsListeners,
            AdsListeners = current.AdsListeners,
        };
        Assert.Throws<ArgumentException>(() => GameRegistration.Register(wrong));
        // A refused registration must leave the one in force untouched, down to the same object.
        Assert.Same(current, GameRegistration.Current);
    }

    [Fact]
    public void The_game_types_are_found_by_name_with_the_frameworks()
    {
        Assert.Equal(typeof(FrolixGameManager), CoreSharedUtils.GetType("Critterfold.FrolixGameManager"));
        Assert.Equal(typeof(CoreLevelManager), CoreSharedUtils.GetType("Critterfold.CoreLevelManager"));
        Assert.Equal(typeof(ChartDataManager), CoreSharedUtils.GetTypeFromAllPublicExecutingTypes("Critterfold.ChartDataManager"));
        // The game's store comes first in the catalog, the framework's after it.
        Assert.False(ChartCatalog.All[0].Framework);
        Assert.True(ChartCatalog.All[^1].Framework);
        Assert.Contains(ChartCatalog.All, s => s.Slot == "pimboChartData" && !s.Framework);
        var store = BuiltInScenes.ChartStoreTemplate();
        Assert.IsType<ChartDataManager>(store);
        Assert.NotNull(((ChartDataManager)store).pimboChartData);
    }
}

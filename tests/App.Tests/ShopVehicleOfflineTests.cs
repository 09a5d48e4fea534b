namespace Critterfold.Tests;

/// <summary>
/// Buying a vehicle in the shop and running with it, offline, on the app's shipped folder and build settings
/// (whose content address is a placeholder no machine reaches): everything it needs comes from the app.
/// </summary>
public sealed class ShopVehicleOfflineTests : IDisposable
{
    private readonly ShippedSession _s = new("shopvehicle");

    public void Dispose() => _s.Dispose();

    private const string Cruiser = "926";

    [Fact]
    public void The_cruiser_bought_in_the_shop_offline_carries_the_next_run_without_a_reset()
    {
        _s.StartAtTheMenu();
        var profile = UserInfoManager.instance!;
        var price = VehicleChartData.GetDefWithDefID(Cruiser)!;
        profile.GiveSuns(price.GetCost() + 1000, AcquisitionType.Soft, TransactionContext.None, "", false);
        int suns = profile.Suns;

        // Menu -> shop -> the vehicles tab -> the cruiser's price button.
        _s.Tap(ShippedSession.ButtonFor(ShippedSession.Menu, nameof(UI_Window_Main.BtnClicked_Shop)));
        var shop = CoreWindowManager.GetWindow<UI_Window_Shop>(UI_Window_Shop.WindowID);
        Assert.True(shop is { IsOpen: true }, "the shop did not open; errors: " + string.Join("\n", _s.Errors));
        _s.Tap(shop!.ShopGroups[UI_Window_Shop.VehicleTabIndex].TabButton!);
        var offer = shop.GetComponentsInChildren<UI_PurchasableItem_Vehicle>().Single(o => o.VehicleDef?.defID == Cruiser);
        _s.Tap(ShippedSession.ButtonFor(offer, nameof(UI_PurchasableItem.BtnClicked_Item)));
        Assert.True(profile.OwnsVehicle(price), "the cruiser was not bought; errors: " + string.Join("\n", _s.Errors));
        Assert.Equal(Cruiser, profile.SelectedVehicle?.defID);
        Assert.True(suns - profile.Suns > 0);
        _s.Host.StepSeconds(3f);
        Assert.False(CoreBase<Core>.IsResetting, "choosing the cruiser reset the game");
        // The menu's runner already sits in it.
        Assert.True(FrolixGameManager.instance!.player!.Vehicle?.VehicleDef?.defID == Cruiser, "no cruiser under the menu's runner; errors: " + string.Join("\n", _s.Errors));

        // Back to the menu, play; the first run's tutorial is closed by its own button.
        _s.Back();
        _s.Until(() => ShippedSession.Menu.IsOpen && ShippedSession.Menu.gameObject.activeInHierarchy, 5f, "the menu after the shop");
        _s.Tap(ShippedSession.ButtonFor(ShippedSession.Menu, nameof(UI_Window_Main.BtnClicked_Play)));
        if (CoreWindowManager.GetWindow("UI_Window_TempTutorial") is { IsOpen: true } tutorial)
            _s.Tap(tutorial.GetComponentsInChildren<QFButton>().First());
        _s.Until(() => FrolixGameManager.instance!.PlayerIsRunning, 20f, "the run");
        var vehicle = FrolixGameManager.instance!.player!.Vehicle;
        Assert.True(vehicle != null, "the run has no vehicle; errors: " + string.Join("\n", _s.Errors));
        Assert.Equal(Cruiser, vehicle!.VehicleDef?.defID);
        _s.Host.StepSeconds(3f);
        Assert.False(CoreBase<Core>.IsResetting, "the run reset the game");
        Assert.True(FrolixGameManager.instance.CurrentDistance > 0);
        Assert.True(!_s.Errors.Any(), string.Join("\n", _s.Errors));
    }
}

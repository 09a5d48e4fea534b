/*
 * Opens or queues the pirate-ship promotion through static helpers, and its button swaps the
 * promotion for the shop.
 */
using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>The promotion of the pirate-ship vehicles; its button leads to the shop's vehicle tab.</summary>
public class UI_Window_PirateShipUpsell : UI_Window
{
    public const string WindowID = nameof(UI_Window_PirateShipUpsell);

    public static void OpenWindow() => CoreWindowManager.OpenWindow<UI_Window_PirateShipUpsell>(WindowID, w => w.Setup(), true);

    public static void QueueWindow() =>
        CoreWindowManager.QueueWindow<UI_Window_PirateShipUpsell>(WindowID, CoreWindowManager.QueuePriority.Lowest, w => w.Setup(), true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(WindowID, true);

    public void Setup() { }

    [UiHandler]
    public void BtnClicked_GoToVehicleShop()
    {
        // The shop is requested before this window closes itself; the check skips the close when
        // it is neither open nor opening.
        UI_Window_Shop.OpenWindow(UI_Window_Shop.VehicleTabIndex);
        if (IsOpenOrOpening) Close(false, true);
    }
}

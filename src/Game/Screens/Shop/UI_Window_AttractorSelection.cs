using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>The lure selection: the player's lures first with their equip buttons, then the lures still to buy.</summary>
public class UI_Window_AttractorSelection : UI_Window
{
    public const string WindowID = nameof(UI_Window_AttractorSelection);
    public const string InfoWindowID = nameof(UI_Window_Info);
    public const string MOREINFO_ATTRACTORS = "2092";

    public override void OnOpen()
    {
        base.OnOpen();
        UI_Window_Shop.OpenCurrencyPanel();
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        UI_Window_Shop.CloseCurrencyPanel();
    }

    [UiHandler]
    public void BtnClicked_Info() =>
        CoreWindowManager.OpenWindow<UI_Window_Info>(InfoWindowID, info => info.Setup(LocalizationChartData.GetString(MOREINFO_ATTRACTORS), true), true);
}

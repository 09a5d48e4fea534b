using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The main menu's button into the hub level.</summary>
public class UI_DaycareEntrance : Behaviour
{
    [UiHandler] public void BtnClicked_Daycare() => FrolixGameManager.instance?.GoToDaycare();
}

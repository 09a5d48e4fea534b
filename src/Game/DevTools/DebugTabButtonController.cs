namespace QF.Debug;

/// <summary>A tab button of the debug menu.</summary>
public class DebugTabButtonController : Behaviour
{
    public int tabIndex;

    public void Clicked() => DebugMenu.ChangeTab(tabIndex);
}

using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Shown the first time a lure is collected: what a lure does. The run waits while it is up; OK lets it go on.</summary>
public class UI_Window_AttractorTutorial : UI_Window
{
    public const string WindowID = nameof(UI_Window_AttractorTutorial);

    [UiHandler]
    public void BtnClicked_Ok()
    {
        if (IsOpenOrOpening) Close();
    }

    public override void OnBackButton() => BtnClicked_Ok();

    protected override void Update()
    {
        // The run is paused behind it: confirming by keyboard is as good as OK.
        if (IsOpen && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) BtnClicked_Ok();
    }
}

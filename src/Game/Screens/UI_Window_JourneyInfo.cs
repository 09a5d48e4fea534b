/*
 * Shows the journey explanation, opened or queued by its ID, and sets the profile flag that
 * UI_Window_JourneyMap checks before opening it unasked.
 */
namespace Critterfold;

/// <summary>How the journey map works; its first opening marks the journey's explanation as seen.</summary>
public class UI_Window_JourneyInfo : UI_Window
{
    public const string WindowID = nameof(UI_Window_JourneyInfo);

    public static void OpenWindow() => CoreWindowManager.OpenWindow<UI_Window_JourneyInfo>(WindowID, static w => w.Setup(), true);

    public static void QueueWindow() =>
        CoreWindowManager.QueueWindow<UI_Window_JourneyInfo>(WindowID, CoreWindowManager.QueuePriority.Lowest, static w => w.Setup(), true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(WindowID, true);

    public void Setup() { }

    public override void OnOpen()
    {
        base.OnOpen();
        // Set on each opening; without a loaded profile nothing is marked, so the map may show it
        // again.
        if (UserInfoManager.instance is { IsLoaded: true } profile) profile.RoadTripTutorialComplete = true;
    }
}

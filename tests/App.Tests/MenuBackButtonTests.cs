using Critterfold.Engine.UI;
using Xunit.Abstractions;

namespace Critterfold.Tests;

/// <summary>
/// The phone's back button (Escape) on the main menu and on every screen its buttons open, on the app's
/// shipped folder, played by taps and key presses only: after each press a tappable button is on screen.
/// </summary>
public sealed class MenuBackButtonTests : IDisposable
{
    private readonly ShippedSession _s = new("menuback");
    private readonly List<RaycastResult> _hits = new();
    private readonly ITestOutputHelper _output;

    public MenuBackButtonTests(ITestOutputHelper inOutput) => _output = inOutput;

    public void Dispose() => _s.Dispose();

    private IEnumerable<string> Errors => _s.Errors;

    private static UI_Window Menu => ShippedSession.Menu;

    private static Vector2 Centre(Component inControl) => ShippedSession.Centre(inControl);

    private void Tap(Component inControl) => _s.Tap(inControl);

    private void Back() => _s.Back();

    private static string? Handler(Button inButton) => ShippedSession.Handler(inButton);

    // The topmost thing a tap at the control's centre reaches is the control (or a part of it).
    private bool TapReaches(Selectable inControl)
    {
        var system = EventSystem.current;
        if (system == null) return false;
        system.RaycastAll(new PointerEventData(system) { position = Centre(inControl) }, _hits);
        return _hits.Count > 0 && _hits[0].gameObject.transform.IsChildOf(inControl.transform);
    }

    // A way forward: an open, shown window with a button a tap reaches.
    private string? WayForward() => CoreWindowManager.Windows
        .Where(w => w.IsAlive() && w.IsOpen && w.gameObject.activeInHierarchy && (w.GetComponent<CanvasGroup>()?.alpha ?? 1f) > 0.99f)
        .SelectMany(w => w.GetComponentsInChildren<Selectable>().Where(b => b.interactable && TapReaches(b)).Select(b => w.name + "/" + b.name))
        .FirstOrDefault();

    private void AssertWayForward(string inAfter)
    {
        var open = string.Join(", ", CoreWindowManager.Windows.Where(w => w.IsAlive() && w.IsOpen).Select(w => w.name));
        Assert.True(WayForward() != null, "no button can be tapped after " + inAfter + "; open: " + open + "; errors: " + string.Join("\n", Errors));
    }

    private void AssertMenuBack(string inAfter)
    {
        Assert.True(Menu.IsAlive() && Menu.IsOpen && Menu.gameObject.activeInHierarchy, "the main menu is gone after " + inAfter);
        AssertWayForward(inAfter);
        Assert.True(TapReaches(PlayButton()), "the play button cannot be tapped after " + inAfter);
    }

    private static QFButton PlayButton() => Menu.GetComponentsInChildren<QFButton>().Single(b => Handler(b) == nameof(UI_Window_Main.BtnClicked_Play));

    // The topmost open window that is not the menu (nor the menu's own currency strip): highest layer, then last sibling.
    private static UI_Window? Screen() => CoreWindowManager.Windows
        .Where(w => w.IsAlive() && w.IsOpen && w != Menu && w.gameObject.activeInHierarchy && w.name != UI_Window_CurrencyPanel.WindowID)
        .OrderBy(w => w.UILayer).ThenBy(w => w.transform.GetSiblingIndex())
        .LastOrDefault();

    [Fact]
    public void Back_never_closes_the_main_menu_and_every_screen_it_opens_leaves_a_button_to_tap()
    {
        _s.StartAtTheMenu();
        AssertMenuBack("the start");

        // Back on the menu itself, twice (past the back button's debounce).
        Back();
        AssertMenuBack("back on the main menu");
        Back();
        AssertMenuBack("a second back on the main menu");

        var buttons = Menu.GetComponentsInChildren<QFButton>()
            .Where(b => Handler(b) is { } h && h != nameof(UI_Window_Main.BtnClicked_Play)).Select(b => Handler(b)!).Distinct().ToList();
        Assert.Contains(nameof(UI_Window_Main.BtnClicked_Shop), buttons);
        Assert.Contains(nameof(UI_Window_Main.BtnClicked_Settings), buttons);
        var reached = new List<string>();
        foreach (var handler in buttons)
        {
            var button = Menu.GetComponentsInChildren<QFButton>().First(b => Handler(b) == handler);
            Tap(button);
            var screen = Screen();
            Assert.True(screen != null, handler + " opened nothing; errors: " + string.Join("\n", Errors));
            reached.Add(screen!.name);
            AssertWayForward(handler);

            // Settings lead on to the gift-code window; back from there returns to the settings.
            if (screen is UI_Window_MainMenuSettings settings)
            {
                Tap(settings.GetComponentsInChildren<QFButton>().First(b => Handler(b) == nameof(UI_Window_MainMenuSettings.BtnClicked_EnterCode)));
                Assert.True(Screen() is UI_Window_EnterCode, "the gift-code window did not open");
                reached.Add(Screen()!.name);
                Back();
                Assert.True(Screen() is UI_Window_MainMenuSettings, "back on the gift-code window did not lead to the settings");
                AssertWayForward("back on the gift-code window");
            }

            // Back until the menu is up again; each press leaves a way forward.
            for (int presses = 0; Screen() != null; presses++)
            {
                Assert.True(presses < 4, "back does not leave " + Screen()!.name);
                Back();
                AssertWayForward("back on " + screen.name);
            }
            AssertMenuBack("back from " + screen.name);
            Back();
            AssertMenuBack("another back after " + screen.name);
        }
        _output.WriteLine("screens reached: " + string.Join(", ", reached));
        Assert.Contains(UI_Window_MainMenuSettings.WindowID, reached);
        Assert.Contains("UI_Window_Shop", reached);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }
}

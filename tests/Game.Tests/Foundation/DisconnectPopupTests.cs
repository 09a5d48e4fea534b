/*
 * Covers the route from a popup request to a core reset: `CoreSharedUtils` puts a
 * `PopupAndCallbackMessage` on the bus, and its callback raises the reset on the `UI_Reset`
 * overlay. The listener collects messages in `got`, so the test plays the popup itself by calling
 * the callback.
 */
namespace Critterfold.Tests;

public sealed class DisconnectPopupTests : IDisposable
{
    private readonly BusFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_popup_request_goes_on_the_bus_and_any_button_resets_the_core()
    {
        // Code 7 is not shown as an error, so its text starts with "Code:" instead of "Error
        // Code:".
        _f.Log.Expect("RESET: NONE Code: 7 Disconnect popup closed reset (instead of login screen).");
        _f.Log.Expect("Reset: NONE");
        _f.CreateBus();
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var got = new List<PopupAndCallbackMessage>();
        CoreMessageManager.AddStaticListener<PopupAndCallbackMessage>("PopupAndResetCore", got.Add);

        CoreSharedUtils.PopupErrorAndResetCoreWithStrings("Lost connection", "Oops");
        var popup = Assert.Single(got);
        Assert.Equal(("Lost connection", "Oops"), (popup.message, popup.title));

        popup.callback("Cancel");
        Assert.Contains("Reset: NONE", _f.Log.Messages);
        Assert.Equal(new[] { (SplashError.NONE, ErrorCode.DisconnectPopupClosedReset) }, overlay.raised);

        // Without text charts both IDs read as none; the popup still goes out.
        CoreSharedUtils.PopupErrorAndResetCoreWithLocDefIDs("321", "unknown");
        Assert.Equal(("-1", "-1"), (got[1].message, got[1].title));
    }
}

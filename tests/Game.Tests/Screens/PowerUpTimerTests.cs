/*
 * Checks the countdown of a running power-up: which fill its slider uses, what its text reads,
 * when it blinks and how it stops. Most tests take the timer from the HUD template through
 * FromHud, while the last builds a bare one with SmallLayout so that a kind without a fill exists.
 * Init picks the fill named after the kind and starts the count, and stepping the host drains it.
 * The slider's value is the share of time left, falling from 1 to 0. Tests using the HUD provide
 * the window manager before they instantiate it.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Screens;

/// <summary>The heads-up display's one-power-up countdown, from the HUD's template and from a small layout.</summary>
public sealed class PowerUpTimerTests : CoreFixture
{
    private static UI_PowerUpTimerController FromHud()
    {
        var hud = Object.Instantiate(RunWindowsRecipe.Template(nameof(UI_Window_GameplayHUD)));
        // Passing true includes inactive children, so the timer is found even under a hidden part
        // of the HUD.
        return hud.GetComponentInChildren<UI_PowerUpTimerController>(true)!;
    }

    private static IEnumerable<string> ActiveFills(UI_PowerUpTimerController inTimer) =>
        inTimer.fillRects.Where(r => r.gameObject.activeSelf).Select(r => r.name);

    [Fact]
    public void The_hud_holds_an_idle_countdown_that_init_shows_with_the_kinds_own_fill()
    {
        StandInManagers.Provide(typeof(WindowManager));
        var timer = FromHud();
        Assert.NotNull(timer);
        Assert.False(timer.goSlider!.activeSelf);
        Assert.Equal(timer.showText, timer.textTimer!.gameObject.activeSelf);
        // The plain fill and one per kind, the fill area itself left out.
        var kinds = Enum.GetValues<PowerupType>().Where(k => k != PowerupType.NONE).Select(k => k.ToString());
        // The order counts as well: the plain fill comes first, then the kinds in the order of
        // their enum values.
        Assert.Equal(new[] { "Fill" }.Concat(kinds), timer.fillRects.Select(r => r.name));

        timer.Init(PowerupType.MAGNET, 3f);
        Assert.True(timer.goSlider.activeSelf);
        // Init writes the full time with two decimals. Once the count runs, the text changes to
        // whole seconds.
        Assert.Equal(("3.00", 1f), (timer.textTimer.text, timer.slider!.value));
        Assert.Equal("MAGNET", timer.slider.fillRect!.name);
        Assert.Equal(new[] { "MAGNET" }, ActiveFills(timer));
        // The slider's fill follows the value.
        Assert.Equal(1f, timer.slider.fillRect.anchorMax.X);

        // A second Init without a stop in between must also switch off the fill of the kind
        // before.
        timer.Init(PowerupType.SPEED_BOOST, 5f);
        Assert.Equal(new[] { "SPEED_BOOST" }, ActiveFills(timer));
        Assert.Equal("5.00", timer.textTimer.text);
    }

    [Fact]
    public void The_countdown_drains_in_whole_seconds_blinks_below_the_flash_mark_and_stops_at_zero()
    {
        StandInManagers.Provide(typeof(WindowManager));
        var timer = FromHud();
        // Set before Init so that the blink times below follow from known numbers: a quarter of 2
        // s is 0.5 s left, with a toggle every 0.2 s.
        timer.startFlashPercent = 0.25f;
        timer.flashTime = 0.2f;
        timer.Init(PowerupType.ARMOR, 2f);
        var fill = timer.slider!.fillRect!.gameObject;

        Host.StepSeconds(0.4f);
        // 0.4 s of 2 s are gone, so 1.6 / 2 = 0.8 remains and the text reads "2". After 0.7 s
        // more, 0.9 s are left: the text reads "1", and a share of 0.45 is still above the flash
        // mark.
        Assert.Equal(0.8f, timer.slider.value, 0.01f);
        Assert.Equal(0.8f, timer.slider.fillRect!.anchorMax.X, 0.01f);
        Assert.Equal("2", timer.textTimer!.text);
        Assert.Equal((true, false), (fill.activeSelf, timer.flashing));
        Host.StepSeconds(0.7f);
        Assert.Equal("1", timer.textTimer.text);
        Assert.True(fill.activeSelf);

        // Blinks start when the slider reaches a quarter (0.5 s left), the fill toggling at once, then every 0.2 s.
        var toggles = new List<float>();
        bool shown = fill.activeSelf;
        // Measured from 1.1 s into the count, with 0.9 s left. The mark is reached 0.4 s later, so
        // toggles fall at about 0.4, 0.6 and 0.8 s and the count ends at 0.9 s, before a fourth.
        float start = Time.time;
        while (timer.timing)
        {
            Host.Step();
            if (fill.activeSelf != shown) { shown = fill.activeSelf; toggles.Add(Time.time - start); }
        }
        float end = Time.time - start;
        Assert.Equal(0.9f, end, 0.05f);
        Assert.Equal(3, toggles.Count);
        Assert.Equal(0.4f, toggles[0], 0.02f);
        Assert.Equal(0.2f, toggles[1] - toggles[0], 0.02f);
        Assert.Equal(0.2f, toggles[2] - toggles[1], 0.02f);
        // Three toggles from a shown fill go off, on, off, so the count ends with the fill hidden.
        Assert.False(fill.activeSelf);
        Assert.Equal(("0", 0f), (timer.textTimer.text, timer.slider.value));

        // Stopped: nothing changes any more.
        bool last = fill.activeSelf;
        Host.StepSeconds(1f);
        Assert.Equal((last, "0", false), (fill.activeSelf, timer.textTimer.text, timer.timing));
    }

    [Fact]
    public void A_restart_while_blinking_shows_the_fill_again_and_blinks_only_when_low_again()
    {
        StandInManagers.Provide(typeof(WindowManager));
        var timer = FromHud();
        timer.Init(PowerupType.MULTIPLIER, 1f);
        Host.StepSeconds(0.8f);
        Assert.True(timer.flashing);

        // Restarted while the fill may be in its hidden half of a blink, so Init has to show it
        // again as well as clear the flashing state.
        timer.Init(PowerupType.MULTIPLIER, 4f);
        Assert.False(timer.flashing);
        Assert.True(timer.slider!.fillRect!.gameObject.activeSelf);
        Host.StepSeconds(1f);
        Assert.True(timer.slider.fillRect.gameObject.activeSelf);
        // 3 s of 4 s are left, a share of 0.75, so the flash mark is not reached yet.
        Assert.False(timer.flashing);
    }

    // A countdown of its own: a slider whose fill area holds only the plain fill and a magnet fill.
    private static UI_PowerUpTimerController SmallLayout(bool inShowText)
    {
        var root = new GameObject("Timer", typeof(RectTransform));
        // Kept inactive while it is built, because the timer's Awake would otherwise run on
        // AddComponent, before showText is set. Activating the root at the end starts it with
        // everything in place.
        root.SetActive(false);
        var track = new GameObject("Slider", typeof(RectTransform));
        track.transform.SetParent(root.transform, false);
        var area = new GameObject("Area", typeof(RectTransform));
        area.transform.SetParent(track.transform, false);
        RectTransform Rect(string inName)
        {
            var go = new GameObject(inName, typeof(RectTransform));
            go.transform.SetParent(area.transform, false);
            return (RectTransform)go.transform;
        }
        var plain = Rect("Fill");
        Rect("MAGNET");
        // Only the plain fill is assigned to the slider. The magnet fill is its sibling in the
        // area, and the timer is expected to list both.
        track.AddComponent<Slider>().fillRect = plain;
        var text = new GameObject("Text", typeof(RectTransform)).AddComponent<QFRichTextLabel>();
        text.transform.SetParent(root.transform, false);
        var timer = root.AddComponent<UI_PowerUpTimerController>();
        timer.showText = inShowText;
        root.SetActive(true);
        return timer;
    }

    [Fact]
    public void A_kind_without_its_fill_is_logged_and_the_slider_keeps_the_fill_it_had()
    {
        LogLines.Expect("NO RectTransform for Power Up: EGG");
        var timer = SmallLayout(false);
        Assert.False(timer.textTimer!.gameObject.activeSelf);
        Assert.Equal(new[] { "Fill", "MAGNET" }, timer.fillRects.Select(r => r.name));
        timer.Init(PowerupType.MAGNET, 2f);
        // A kind that has its fill logs no error, so the single error found below comes from EGG.
        Assert.Empty(LogLines.OfType(LogType.Error));

        timer.Init(PowerupType.EGG, 2f);
        var error = Assert.Single(LogLines.OfType(LogType.Error));
        Assert.Equal(UI_PowerUpTimerController.MissingRectLog + "EGG", error.Message);
        // The fill stays that of the last kind that had one, and does not fall back to the plain
        // fill.
        Assert.Equal("MAGNET", timer.slider!.fillRect!.name);
        // The count goes on all the same.
        Host.StepSeconds(0.5f);
        // 0.5 s of 2 s are gone, so 1.5 / 2 = 0.75 is left.
        Assert.Equal(0.75f, timer.slider.value, 0.02f);
        Assert.True(timer.timing);
    }
}

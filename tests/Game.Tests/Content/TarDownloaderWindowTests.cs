/*
 * Checks the pre-download window's state after stepping the headless host. Window puts the
 * component on a bare object and steps once, first adopting a switched-off TarDownloaderCore if
 * the test wants the pre-download scene. The tests then move the slider or call Open and Close,
 * step again, and read the label, active flags and alpha.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Content;

/// <summary>The pre-download scene's progress window, as data: its percentage text, bar group and fades.</summary>
public sealed class TarDownloaderWindowTests : CoreFixture
{
    private UI_TarDownloader Window(bool inPreDownloadScene)
    {
        if (inPreDownloadScene)
        {
            var core = new GameObject("TarDownloaderCore");
            core.SetActive(false);
            CoreBase<TarDownloaderCore>.AdoptWithoutStart(core.AddComponent<TarDownloaderCore>());
        }
        var root = new GameObject("TarDownloader");
        var window = root.AddComponent<UI_TarDownloader>();
        window.groupOnOff = root;
        window.groupProgressBar = new GameObject("bar");
        Host.Step();
        return window;
    }

    /// <summary>
    /// The bar follows the rounded number, not the slider: 0.995 gives 99.5, which rounds to 100
    /// and hides it, while 0.015 gives 1.5, which rounds to 2 and shows it.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", false)]
    [InlineData(0.004f, "0%", false)]
    [InlineData(0.125f, "12%", true)] // 12.5 exactly: halves go to the even number
    [InlineData(0.015f, "2%", true)]
    [InlineData(0.5f, "50%", true)]
    [InlineData(0.99f, "99%", true)]
    [InlineData(0.995f, "100%", false)]
    [InlineData(1f, "100%", false)]
    public void The_percentage_is_the_slider_rounded_half_to_even_and_the_bar_shows_only_from_1_to_99(float slider, string text, bool bar)
    {
        var window = Window(inPreDownloadScene: true);
        window.SetProgressSlider(slider);
        Host.Step();
        Assert.Equal(text, window.labelPercentage);
        Assert.Equal(bar, window.groupProgressBar!.activeSelf);
        Assert.Same(window, UI_TarDownloader.instance);
    }

    [Fact]
    public void Outside_a_pre_download_scene_nothing_is_shown_and_open_and_close_fade_over_a_quarter_second()
    {
        var window = Window(inPreDownloadScene: false);
        window.SetProgressSlider(0.5f);
        Host.Step();
        Assert.Equal("", window.labelPercentage);

        window.Close();
        Host.deltaTime = 0.05f;
        Host.Step(10);
        Assert.False(window.groupOnOff!.activeSelf);
        window.Open();
        Assert.True(window.groupOnOff.activeSelf);
        Assert.Equal(0f, window.alpha);
        // Two steps of 0.05 s cover 0.1 s of the 0.25 s fade, so alpha should be near 0.4; the
        // range allows one step either way.
        Host.Step(2);
        Assert.InRange(window.alpha, 0.2f, 0.6f);
        Host.Step(10);
        Assert.Equal(1f, window.alpha);
    }
}

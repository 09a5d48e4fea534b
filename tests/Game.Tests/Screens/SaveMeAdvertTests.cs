using Critterfold.Tests.CoreFramework;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Data;
using Critterfold.Tests.Platform;
using Critterfold.Tests.Run;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The continue offer's advert branches over the rewarded-ads manager and its video adapter on a scripted
/// library: a video watched to the end continues the run, a skipped one (offline here) lets the countdown go on.
/// </summary>
public sealed class SaveMeAdvertTests : IDisposable
{
    private const string Placement = "SaveMe2";
    private readonly FakeVideoAdSdk _video = new();
    private readonly RunFixture _run;
    private readonly AdsManager _ads;

    public SaveMeAdvertTests()
    {
        var settings = RunFixture.DefaultSettings.Select(s => Row(s.Key, s.Value.Name, s.Value.Int, s.Value.Float, s.Value.Text, "0")).ToList();
        settings.Add(Row(GlobalDefDefines.CONTINUECOST_FIRST, "CONTINUECOST_FIRST", "3", "-1", "-1", "0"));
        settings.Add(Row(AdSettingIds.ADS_ENABLED_ANDROID, "ADS_ENABLED_ANDROID", "1", "1", "1", "1"));
        settings.Add(Row(AdSettingIds.ADS_VIDEO_ENABLED, "ADS_VIDEO_ENABLED", "1", "1", "1", "1"));
        settings.Add(Row(AdSettingIds.ADS_MINSAVEMEDISTANCE, "ADS_MINSAVEMEDISTANCE", "0", "0", "0", "0"));
        // Only the video network is on; the other advert settings as shipped.
        settings.Add(Row(AdSettingIds.ADS_SUPERAWESOME_ENABLED, "ADS_SUPERAWESOME_ENABLED", "0", "0", "0", "0"));
        settings.Add(Row(AdSettingIds.ADS_KIDOZ_ENABLED, "ADS_KIDOZ_ENABLED", "0", "0", "0", "0"));
        settings.AddRange(ShippedCharts.Rows("GlobalChart", "2069", "2966", "3017").Rows);
        _run = new RunFixture(null, true, RunWindowTexts.Shipped(AdsManager.LOC_UHOH, AdsManager.LOC_NOINTERNET, AdsManager.LOC_NOADAVAILABLE),
            new ChartTable("GlobalChart", TextChartsFixture.GlobalHeader, settings.ToArray()),
            ShippedCharts.Rows("URLChart", "3258"),
            new ChartTable("AdNetworkChart", new[] { "DefID", "DefName" }, new[] { Row("2", "UN") }),
            new ChartTable("AdCountryEntryChart", new[] { "DefID", "DefName", "NetworksAndroid" }, new[] { Row("10", "Default", "2") }));
        // The windows register with the window manager every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        _run.Profile.Init();
        _run.Profile.MStart();

        AdSdks.current = new AdSdks { video = _video };
        // The country lookup at start-up is refused: no request leaves the machine.
        WebRequest.transport = new PageScript();
        _ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        AdsManager.instance = _ads;
        bool done = false;
        _ads.StartCoroutine(Run(_ads.InitCoroutine(), () => done = true));
        // The refused lookup ends on the transport's threads: frames are stepped with real time between them.
        for (int i = 0; i < 400 && !done; i++)
        {
            Thread.Sleep(5);
            _run.Host.Step();
        }
        Assert.True(done, "the advert manager's start-up did not end");
        Assert.Equal("UN", Assert.Single(_ads.adNetworks).Name);
        // The library has a video ready for the continue offer.
        _video.listener!.OnAdLoaded(Placement);
        Assert.True(_ads.IsAdAvailable(AdPlacementType.SaveMe));

        _run.Host.Step(60);
        _run.Game.BeginRun();
        Assert.True(_run.Game.PlayerIsRunning);
    }

    public void Dispose()
    {
        AdSdks.current = new AdSdks();
        _run.Dispose();
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    private UI_Window_SaveMe Open()
    {
        var copy = Object.Instantiate(RunWindowsRecipe.Template(UI_Window_SaveMe.WindowID));
        copy.name = UI_Window_SaveMe.WindowID;
        var window = copy.GetComponent<UI_Window_SaveMe>()!;
        new GameObject("WindowUpdates").AddComponent<ManagedUpdates>().target = window;
        window.Open(false, false);
        Assert.True(_run.Host.StepUntil(() => window.IsOpen, 60));
        return window;
    }

    private static void Press(UI_Window window, string button) =>
        window.GetComponentsInChildren<QFButton>(true).Single(b => b.name == button).OnSubmit(null!);

    [Fact]
    public void A_video_watched_to_the_end_continues_the_run_without_touching_the_slices()
    {
        var offer = Open();
        Assert.True(offer._saveAdButton!.gameObject.activeSelf);
        Press(offer, "SaveAd");
        Press(offer, "SaveAd"); // the second press starts no second video
        Assert.Equal(1, _video.calls.Count(c => c == "show " + Placement));
        _run.Host.Step(100); // longer than the offer would last: the clock waits for the video
        Assert.True(offer.IsOpen);
        Assert.False(offer.CountdownRunning);

        _video.listener!.OnShowComplete(Placement, VideoAdCompletionState.Completed);
        Assert.True(_run.Host.StepUntil(() => offer.saveType == SaveType.VideoAd, 5));
        Assert.True(_run.Host.StepUntil(() => _run.Game.ContinuesUsedDuringRun == 1 && _run.Game.PlayerIsRunning, 400));
        Assert.Equal(0, _run.Profile.PizzaSlices);
    }

    [Fact]
    public void A_skipped_video_offline_hides_the_button_and_the_countdown_goes_on_from_where_it_froze()
    {
        var offer = Open();
        _run.Host.Step(50); // 1 s of 5
        Press(offer, "SaveAd");
        float frozen = offer.WaitTimer;
        _run.Host.Step(100);
        Assert.Equal(frozen, offer.WaitTimer);

        _video.listener!.OnShowComplete(Placement, VideoAdCompletionState.Skipped);
        // No connection manager here: the check answers offline, the no-internet popup is asked for, the clock runs on.
        Assert.True(_run.Host.StepUntil(() => offer.CountdownRunning, 30));
        Assert.False(offer._saveAdButton!.gameObject.activeSelf);
        Assert.Equal(SaveType.None, offer.saveType);
        Assert.InRange(offer.WaitTimer, frozen - 0.7f, frozen);
        // Time runs out: the run ends.
        Assert.True(_run.Host.StepUntil(() => !_run.Game.PlayerIsRunning, 300));
        Assert.Equal(SaveType.None, offer.saveType);
        Assert.Equal(0, _run.Game.ContinuesUsedDuringRun);
    }
}

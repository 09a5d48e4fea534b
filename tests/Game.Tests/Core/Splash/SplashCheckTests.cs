namespace Critterfold.Tests.CoreFramework;

public class SplashCheckTests : LoadingFixture
{
    private const string Version = "1.0";

    public SplashCheckTests()
    {
        StartupSettings();
    }

    /// <summary>
    /// Starts the splash scene on freshly written charts. The chart store asks the test content server
    /// for its hashes and finds their files cached; an offline start is set once the store is up.
    /// </summary>
    private UI_Reset StartSplash(bool online = true)
    {
        WriteCharts();
        SceneManager.LoadScene(BuiltInScenes.Splash);
        Assert.True(Host.StepUntil(() => SplashCore.instance?.chartDataManager is { loaded: true }, 20));
        CoreChartDataManager._offlineMode = !online;
        return UI_Reset.instance!;
    }

    private bool MainLoaded => Events.Any(e => e.What == "scene Main");

    public enum Check { Unsupported, ProbeFails, NoStoreVersion, OfflineMismatch, OnlineMismatch, Updating, PruneFails }

    // The failing condition, the error, and how far the checks got: probes run, the stored store version,
    // prunes that had to ask for free space. Once the overlay shows, its connection watchdog makes the
    // second probe (its first; the next comes seconds later); an error that is not a connection error
    // makes the error overlay re-test the connection first, one probe more.
    [Theory]
    [InlineData(Check.Unsupported, SplashError.UNSUPPORTED_DEVICE, 2, null, 0)]
    [InlineData(Check.ProbeFails, SplashError.NO_INTERNET, 2, null, 0)]
    [InlineData(Check.NoStoreVersion, SplashError.NO_CHARTS, 3, null, 0)]
    [InlineData(Check.OfflineMismatch, SplashError.NO_INTERNET, 2, null, 0)]
    [InlineData(Check.OnlineMismatch, SplashError.WRONG_VERSION, 3, "2.0.0", 0)]
    [InlineData(Check.Updating, SplashError.UPDATING, 3, Version, 0)]
    [InlineData(Check.PruneFails, SplashError.OUT_OF_SPACE, 3, Version, 1)]
    public void Each_failed_check_raises_its_error_in_order_and_the_main_scene_never_comes(Check check, SplashError expected,
        int probes, string? storedVersion, int pruneCalls)
    {
        Setting("4", Version);
        switch (check)
        {
            case Check.Unsupported:
                BuildSettings.current = new BuildSettings { quality = DeviceQualityLevel.Unsupported, qualityAutoSetOnDevice = false };
                // The unsupported level has no quality settings of its own.
                LogLines.Expect("# CorePlatform# No quality settings for device quality: Unsupported");
                break;
            case Check.ProbeFails:
                Probes.online = false;
                LogLines.Expect("#Splash#  (Error) NO INTERNET!");
                break;
            case Check.NoStoreVersion:
                Setting("4", null);
                LogLines.Expect("Unable to find DefID: 4 on GlobalChart");
                break;
            case Check.OfflineMismatch: break;
            case Check.OnlineMismatch: Setting("4", "2.0.0"); break;
            case Check.Updating: Setting("56", "1"); break;
            case Check.PruneFails:
                Setting("23", "1");
                LogLines.Expect("Reset: OUT_OF_SPACE");
                break;
        }
        // The overlay logs what it raises: the pruning's error with its code, a check's with none.
        LogLines.Expect(check == Check.PruneFails ? "RESET: OUT_OF_SPACE Error Code: 12-26214400 Failed to free up disk space."
            : "RESET: " + expected + " Code: 0 No error.");
        var asked = new List<long>();
        ManifestChartData.canFitBytesOnDisk = bytes => { asked.Add(bytes); return false; };

        var overlay = StartSplash(online: check != Check.OfflineMismatch);
        Host.Step(30);

        var (error, code) = Assert.Single(overlay.raised);
        Assert.Equal(expected, error);
        if (check == Check.PruneFails)
        {
            // Raised by the pruning itself through the reset entry; the checks end silently.
            Assert.Equal(ErrorCode.FailedToFreeUpDiskSpace, code);
            Assert.Equal("26214400", code.Subcode);
            Assert.Contains("Reset: OUT_OF_SPACE", Errors);
            Assert.Equal(new[] { 26214400L }, asked);
        }
        else
        {
            Assert.Equal(ErrorCode.None, code);
            Assert.DoesNotContain(Errors, e => e.StartsWith("Reset: ", StringComparison.Ordinal));
        }
        Assert.Equal(check == Check.ProbeFails, Errors.Contains("#Splash#  (Error) NO INTERNET!"));
        Assert.Equal(probes, Probes.probes);
        Assert.Equal(storedVersion, PlayerPrefs.HasKey("PreviousStoreVersion") ? PlayerPrefs.GetString("PreviousStoreVersion") : null);
        Assert.Equal(pruneCalls, asked.Count);
        Assert.False(MainLoaded);
        Assert.True(SplashCore.instance.IsAlive());
    }

    [Fact]
    public void An_online_start_stores_the_charts_version_that_a_later_offline_start_compares_with()
    {
        Setting("4", "2.0.0");
        LogLines.Expect("RESET: WRONG_VERSION Code: 0 No error.");
        // The overlay's button restarts; offline, the next start's chart store says so.
        LogLines.Expect("Beginning Reset");
        LogLines.Expect("#ChartData#  (Error) No internet, charts are in offline mode");
        var overlay = StartSplash();
        Host.Step(20);
        Assert.Equal(SplashError.WRONG_VERSION, Assert.Single(overlay.raised).Error);
        Assert.Equal("2.0.0", PlayerPrefs.GetString("PreviousStoreVersion"));

        // Offline, after the restart, the stored version is what the build must match; it is not written again.
        Setting("4", "3.0.0");
        WriteCharts();
        BuildSettings.current = new BuildSettings { version = "2.0.0", chartAllowOfflineMode = true };
        Probes.online = false;
        overlay.PressButton();
        Assert.True(Host.StepUntil(() => MainLoaded, 120));
        Assert.Empty(UI_Reset.instance!.raised);
        Assert.Equal("2.0.0", PlayerPrefs.GetString("PreviousStoreVersion"));
    }

    [Theory]
    // offline charts allowed, probe answer, "23", "58", probes expected, free-space queries expected
    // (the overlay's watchdog makes one of them unless offline charts are allowed)
    [InlineData(false, true, null, null, 2, 0)]
    // With offline charts allowed the splash skips its probe; the splash core's chart store runs its own
    // (the main core's sends its first page a frame after the main scene came).
    [InlineData(true, false, null, null, 1, 0)]
    // A zero budget needs no room: nothing is asked or deleted.
    [InlineData(false, true, "1", "0", 2, 0)]
    [InlineData(false, true, "1", null, 2, 1)]
    public void Passing_checks_deinitialise_the_splash_core_and_load_the_main_scene_a_frame_later_after_it_went(bool allowOffline,
        bool online, string? checkFreeSpace, string? minimumFreeSpace, int probes, int pruneCalls)
    {
        Setting("4", Version);
        BuildSettings.current = new BuildSettings { chartAllowOfflineMode = allowOffline };
        Probes.online = online;
        if (checkFreeSpace != null) Setting("23", checkFreeSpace);
        if (minimumFreeSpace != null) Setting("58", minimumFreeSpace);
        // Offline with offline charts allowed, the chart store says it runs offline.
        if (allowOffline && !online) LogLines.Expect("#ChartData#  (Error) No internet, charts are in offline mode");
        if (pruneCalls == 1 && minimumFreeSpace == null)
        {
            LogLines.Expect("Reset: OUT_OF_SPACE");
            LogLines.Expect("RESET: OUT_OF_SPACE Error Code: 12-26214400 Failed to free up disk space.");
        }
        // A full volume with one old cached file too small to help: only a positive budget can fail.
        var asked = new List<long>();
        ManifestChartData.canFitBytesOnDisk = bytes => { asked.Add(bytes); return false; };
        var oldFile = Path.Combine(ManifestChartData.BundleCacheFolderPath, "android_old.h1" + AssetBundle.FileExtension);
        File.WriteAllBytes(oldFile, new byte[10]);
        File.SetLastWriteTimeUtc(oldFile, DateTime.UtcNow.AddDays(-2));
        bool? splashGoneWhenMainBuilt = null;
        SceneManager.RegisterScene(BuiltInScenes.Main, () =>
        {
            splashGoneWhenMainBuilt = SplashCore.instance == null;
            BuiltInScenes.BuildMain();
        });

        var overlay = StartSplash();
        int deinitFrame = -1;
        for (int i = 0; i < 40 && !MainLoaded; i++)
        {
            Host.Step();
            if (deinitFrame < 0 && ManagerBase.GetInstanceForManagerName("SplashManager") == null) deinitFrame = Time.frameCount;
        }

        if (pruneCalls == 1 && minimumFreeSpace == null)
        {
            // The budget defaults to 25 MiB, which deleting the old file cannot free.
            Assert.False(File.Exists(oldFile));
            Assert.False(MainLoaded);
            Assert.Equal(SplashError.OUT_OF_SPACE, Assert.Single(overlay.raised).Error);
            return;
        }
        Assert.Empty(overlay.raised);
        Assert.Equal(deinitFrame + 1, FrameOf("scene Main"));
        Assert.True(splashGoneWhenMainBuilt);
        Assert.Equal(new[] { "Splash", "Main" }, Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
        Assert.Equal(probes, Probes.probes);
        Assert.Equal(pruneCalls, asked.Count);
        Assert.True(File.Exists(oldFile));
        Assert.True(UI_ProgressScreen.instance!.IsVisible);
    }

    [Fact]
    public void The_checks_wait_for_the_progress_overlay_one_frame_at_a_time()
    {
        LogLines.Expect("#SplashCore# (Error) No progress screen prefab set on SplashCore");
        Setting("4", Version);
        new GameObject("UI_Reset").AddComponent<UI_Reset>();
        WriteCharts();
        PlayerPrefs.SetString("PreviousStoreVersion", Version); // the store runs offline
        var go = new GameObject("SplashCore");
        go.SetActive(false);
        var splash = go.AddComponent<SplashCore>(); // no overlay template
        splash.chartDataManager = (ChartDataManager)BuiltInScenes.ChartStoreTemplate();
        go.SetActive(true);
        Host.Step(3);
        int waited = LogLines.Messages.Count(m => m == "Waiting for UI_ProgressScreen...");
        Assert.True(waited >= 1);
        Host.Step(2);
        Assert.Equal(waited + 2, LogLines.Messages.Count(m => m == "Waiting for UI_ProgressScreen..."));

        new GameObject("UI_ProgressScreen").AddComponent<UI_ProgressScreen>();
        Host.Step(20);
        Assert.True(MainLoaded);
        Assert.False(splash.IsAlive());
    }

    [Theory]
    [InlineData(true, SplashError.UNSUPPORTED_DEVICE, 1)]
    [InlineData(false, SplashError.NO_CHARTS, 3)]
    public void The_framework_checks_raise_with_their_error_codes(bool unsupported, SplashError expected, int code)
    {
        if (unsupported)
        {
            var settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
            settings.quality = DeviceQualityLevel.Unsupported;
            settings.SetInstance();
        }
        // No chart store: the store version reads as missing.
        if (!unsupported) LogLines.Expect("instance is NULL: " + CoreSplashManager.RequiredVersionDefID);
        LogLines.Expect("RESET: " + expected + " Error Code: " + code + " ");
        CoreChartDataManager._offlineMode = false;
        new GameObject("UI_ProgressScreen").AddComponent<UI_ProgressScreen>();
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        var manager = new GameObject("CoreSplashManager").AddComponent<CoreSplashManager>();

        manager.StartCoroutine(manager.InitCoroutine()); // no chart store: the store version reads as missing
        Host.Step(10);

        var (error, raisedCode) = Assert.Single(overlay.raised);
        Assert.Equal((expected, code), (error, raisedCode.Code));
        Assert.False(MainLoaded);
    }
}

/*
 * Checks how a device quality level is chosen, turned into engine settings and adjusted while
 * frames run. The fixture sets up a message bus, a settings manager and scripted engine, screen,
 * benchmark and battery services, and puts them in PlatformServices.current before a test makes
 * its platform manager. Init or SetDeviceQuality then applies a level, and the tests read back the
 * recorded calls, the announced changes and the log. The frame tests go on to call MUpdate by
 * hand, with a fixed frame time and a scripted battery.
 */
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Platform;

/// <summary>Engine quality switches that count how often each was set.</summary>
public sealed class CountingEngineQuality : EngineQualitySettings
{
    /// <summary>
    /// Holds the calls in order, repeats included, so a test can tell a setting sent twice from one
    /// sent once. Loading priority and runInBackground are not recorded here, and the tests read
    /// them as properties.
    /// </summary>
    public readonly List<string> sets = new();
    /// <summary>
    /// Set on the fields and not through the properties, so the list is empty until the code under
    /// test sets something.
    /// </summary>
    private int _fps = 60, _vsync = 1;

    public override int targetFrameRate { get => _fps; set { _fps = value; sets.Add("fps " + value); } }
    public override int vSyncCount { get => _vsync; set { _vsync = value; sets.Add("vsync " + value); } }

    public override void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        base.SetQualityLevel(index, applyExpensiveChanges);
        // The suffix marks a request for expensive changes. The tests expect plain entries such as
        // "level 1", so a manager that passed true would fail them.
        sets.Add("level " + index + (applyExpensiveChanges ? " now" : ""));
    }
}

public sealed class ScriptedBattery : IBatteryInfo
{
    /// <summary>
    /// Starts at -1, the value for no battery. Tests change it between runs of frames.
    /// </summary>
    public float level { get; set; } = -1f;
}

/// <summary>A settings manager, a bus, scripted device services and the charts; the platform manager is made by each test.</summary>
public abstract class QualityFixture : IDisposable
{
    /// <summary>
    /// Created by its initialiser, so the headless host is there before the constructor body makes
    /// its first GameObject.
    /// </summary>
    protected readonly TextChartsFixture Charts = new();
    protected readonly GlobalSettingsManager Settings;
    protected readonly CountingEngineQuality Engine = new();
    protected readonly RecordingScreen Screen = new();
    protected readonly PlatformServices.FixedBenchmark Benchmark = new(100f);
    protected readonly ScriptedBattery Battery = new();
    /// <summary>
    /// Levels announced on the message bus, in order. The listener added in the constructor fills
    /// it, so it also shows when a level was applied without an announcement.
    /// </summary>
    protected readonly List<DeviceQualityLevel> Changes = new();

    protected HeadlessHost Host => Charts.F.Host;
    protected LogCapture Log => Charts.Log;

    protected QualityFixture()
    {
        // The listener below is registered statically, so the reset has to come before it and
        // before the new bus.
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        CoreMessageManager.AddStaticListener<DeviceQualityChangedMessage>(CoreEventID.OnDeviceQualityChanged, m => Changes.Add(m.QualityLevel));
        Settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        Settings.SetInstance();
        // Starts from the headless set and swaps in the four services that tests script or
        // inspect. This has to be finished before a test calls MakeManager.
        var services = PlatformServices.Headless();
        (services.engineQuality, services.screen, services.benchmark, services.battery) = (Engine, Screen, Benchmark, Battery);
        PlatformServices.current = services;
    }

    protected void StartCharts(params Critterfold.ContentBuild.Charts.ChartRow[] settings)
    {
        // The chart is written before the charts start, so its rows are there to be loaded. With
        // no arguments the chart exists but has no settings, which is how a missing row is tested.
        Charts.WriteShared(false, Table("GlobalChart", GlobalHeader, settings));
        Charts.Start();
    }

    /// <summary>
    /// Puts the same text in three columns and sets the last one to "1" only when the value is
    /// exactly "1". So Setting("897", "1") is switched on, while Setting("2426", "100") carries its
    /// number and has "0" there.
    /// </summary>
    protected static Critterfold.ContentBuild.Charts.ChartRow Setting(string id, string value) =>
        Row(id, "Setting" + id, value, value, value, value == "1" ? "1" : "0");

    /// <summary>
    /// Calls InitInternal but not Init, so a test can still arrange things before a level is
    /// chosen, or skip Init and apply a level itself.
    /// </summary>
    protected static T MakeManager<T>() where T : CorePlatformManager
    {
        var manager = new GameObject(typeof(T).Name).AddComponent<T>();
        manager.InitInternal();
        return manager;
    }

    public virtual void Dispose() => Charts.Dispose();
}

public sealed class QualityTableTests : QualityFixture
{
    // Level; frames, vsync, low-power rule, frame-rate control, constant collection, loading, engine level, assets H/M/L, audio, cap.
    [Theory]
    [InlineData(DeviceQualityLevel.Highest, 60, 1, false, true, false, ThreadPriority.Normal, "High", "HHL", "/HQ", 1080)]
    [InlineData(DeviceQualityLevel.High, 60, 1, true, true, false, ThreadPriority.Normal, "High", "HML", "/HQ", 1080)]
    [InlineData(DeviceQualityLevel.Medium, 30, 2, true, true, false, ThreadPriority.Normal, "High", "MML", "/LQ", 720)]
    [InlineData(DeviceQualityLevel.Low, 60, 1, false, false, false, ThreadPriority.Low, "Low", "MLL", "/LQ", 720)]
    [InlineData(DeviceQualityLevel.Lowest, 30, 2, false, false, true, ThreadPriority.Low, "Low", "LLL", "/LQ", 720)]
    public void Each_level_of_the_game_table_has_its_settings(DeviceQualityLevel level, int fps, int vsync, bool lowPower, bool control,
        bool collect, ThreadPriority loading, string engineLevel, string assets, string audio, int cap)
    {
        // With automatic choice off, Init applies Settings.quality as it stands and within the
        // call. Otherwise a saved choice or the benchmark would decide, and the latter waits for
        // the charts.
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = level;
        MakeManager<PlatformManager>().Init();
        var e = PlatformManager.instance!.CurrentDeviceQualitySettings;

        Assert.Equal((fps, vsync, lowPower, control, collect, loading, audio, cap),
            (e.TargetFrameRate, e.TargetVSyncCount, e.UseLowPowerMode, e.UseFrameRateControl, e.UseConstantCollection,
                e.EngineBackgroundLoadingPriority, e.AudioQualityPostfix, e.MaxResolution));
        Assert.Equal(Array.IndexOf(EngineQualitySettings.DefaultLevelNames, engineLevel), e.EngineQualityLevel);
        // Asks for High, Medium and Low in turn and keeps the first letter of each answer. "HML"
        // means nothing is changed; "MLL" means High is lowered to Medium, Medium to Low, and Low
        // stays.
        var mapped = new[] { AssetQualityLevel.High, AssetQualityLevel.Medium, AssetQualityLevel.Low }
            .Select(a => e.GetAdjustedAssetQualityLevel(a).ToString()[0]);
        Assert.Equal(assets, string.Concat(mapped));
        // Applied to the engine in order: loading priority, frame rate, engine level, vertical sync.
        Assert.Equal(new[] { "fps " + fps, "level " + e.EngineQualityLevel, "vsync " + vsync }, Engine.sets);
        Assert.Equal(loading, Engine.backgroundLoadingPriority);
        Assert.True(Engine.runInBackground);
        // Relies on the order of the enum: Medium, Low and Lowest lie below High and count as
        // power saving, although Low still runs at 60 frames.
        Assert.Equal(level < DeviceQualityLevel.High, SharedUtils.GameInPowerSavingMode);
    }

    // Only these cells of the framework's own table differ from the game's.
    [Theory]
    [InlineData(DeviceQualityLevel.Highest, 60, "High", 1440)]
    [InlineData(DeviceQualityLevel.High, 60, "High", 1080)]
    [InlineData(DeviceQualityLevel.Medium, 30, "Low", 1080)]
    [InlineData(DeviceQualityLevel.Low, 30, "Low", 1080)]
    [InlineData(DeviceQualityLevel.Lowest, 30, "Low", 1080)]
    public void The_framework_table_differs_in_its_own_cells(DeviceQualityLevel level, int fps, string engineLevel, int cap)
    {
        // The base class is made here because PlatformManager has the game's own table. The map
        // can be read straight after InitInternal, with no level applied.
        var manager = MakeManager<CorePlatformManager>();
        var e = manager.DeviceQualitySettingsMap[level];
        Assert.Equal((fps, engineLevel, cap), (e.TargetFrameRate, e._engineQualityLevel, e.MaxResolution));
    }

    /// <summary>
    /// The rows fix the edges of the rule: 45 takes two refreshes a frame just as 30 does, and a
    /// negative rate takes one just as 60 does.
    /// </summary>
    [Theory]
    [InlineData(60, 1)]
    [InlineData(30, 2)]
    [InlineData(-1, 1)]
    [InlineData(45, 2)]
    public void Vertical_sync_follows_the_frame_rate(int fps, int vsync) =>
        Assert.Equal(vsync, new CoreDeviceQualitySettingsEntry { _targetFrameRate = fps }.TargetVSyncCount);

    [Fact]
    public void A_constructed_entry_has_the_plain_defaults_and_an_unknown_engine_level_is_minus_one()
    {
        var e = new CoreDeviceQualitySettingsEntry();
        // These defaults matter beyond this test: a level without a row gets the same 30 frames
        // and engine level 1.
        Assert.Equal((30, ThreadPriority.Normal, "/HQ", -1, 1), (e.TargetFrameRate, e.EngineBackgroundLoadingPriority, e.AudioQualityPostfix, e.MaxResolution,
            e.EngineQualityLevel));
        Assert.Equal(-1, new CoreDeviceQualitySettingsEntry { _engineQualityLevel = "Ultra" }.EngineQualityLevel);
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Low, AssetQualityLevel.High, AssetQualityLevel.Medium)]
    [InlineData(DeviceQualityLevel.Highest, AssetQualityLevel.Medium, AssetQualityLevel.High)]
    [InlineData(DeviceQualityLevel.High, AssetQualityLevel.None, AssetQualityLevel.None)]
    public void Asset_variants_are_mapped_and_an_unmapped_one_is_logged_and_kept(DeviceQualityLevel level, AssetQualityLevel asked, AssetQualityLevel loaded)
    {
        // The row that asks for None is the one that logs an error, so the capture is told of it
        // before the call.
        if (asked == AssetQualityLevel.None) Log.Expect("# CorePlatform# Issue with quality level mapping for device quality: ");
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = level;
        var manager = MakeManager<PlatformManager>();
        manager.Init();
        // Drops whatever Init logged, so the error checks below cover the single mapping call.
        Log.Clear();

        Assert.Equal(loaded, manager.CurrentDeviceQualitySettings.GetAdjustedAssetQualityLevel(asked));
        var errors = Log.OfType(LogType.Error).Select(e => e.Message).ToArray();
        if (asked == AssetQualityLevel.None)
            Assert.Equal("# CorePlatform# Issue with quality level mapping for device quality: High and target quality None", Assert.Single(errors));
        else Assert.Empty(errors);
    }

    [Fact]
    public void A_dynamic_asset_quality_follows_the_device_unless_forced_and_is_kept_until_set_again()
    {
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = DeviceQualityLevel.Low; // maps Medium to Low
        MakeManager<PlatformManager>().Init();

        var q = new DynamicAssetQualityLevel();
        Assert.Equal(AssetQualityLevel.Medium, q.QualityLevel); // High asked, adjusted
        // The Device values go through the map of the current level, so DeviceMedium becomes Low
        // here. The plain Medium set next is forced and comes back as asked.
        q.Set(SharedUtils.EImageQuality.DeviceMedium);
        Assert.Equal(AssetQualityLevel.Low, q.QualityLevel);
        q.Set(SharedUtils.EImageQuality.Medium);
        Assert.Equal(AssetQualityLevel.Medium, q.QualityLevel);
        q.Set((SharedUtils.EImageQuality)6); // unknown: target and flag stay, the result is worked out again
        Assert.Equal(AssetQualityLevel.Medium, q.QualityLevel);
        // False means not forced, so High goes through the map and becomes Medium at this level.
        q.Set(AssetQualityLevel.High, false);
        Assert.Equal(AssetQualityLevel.Medium, q.QualityLevel);
        // The static form follows the same rule: DeviceLow is mapped, and Low stays Low, while
        // plain High skips the map, which would have made it Medium.
        Assert.Equal(AssetQualityLevel.Low, DynamicAssetQualityLevel.GetImageQualityLevel(SharedUtils.EImageQuality.DeviceLow));
        Assert.Equal(AssetQualityLevel.High, DynamicAssetQualityLevel.GetImageQualityLevel(SharedUtils.EImageQuality.High));
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Unsupported)]
    [InlineData(DeviceQualityLevel.Default)]
    public void A_level_without_a_row_applies_plain_settings_with_an_error_line(DeviceQualityLevel level)
    {
        Log.Expect("# CorePlatform# No quality settings for device quality: " + level);
        var manager = MakeManager<PlatformManager>();
        // Init is not called, so the engine calls and the announcement checked below come from
        // this one call.
        manager.SetDeviceQuality(level);

        Assert.Equal(level, CorePlatformManager.DeviceQuality);
        // The settings of an entry built with its defaults: 30 frames, hence a vertical sync count
        // of 2, and engine level 1.
        Assert.Equal(new[] { "fps 30", "level 1", "vsync 2" }, Engine.sets);
        Assert.Contains("# CorePlatform# No quality settings for device quality: " + level, Log.Messages);
        Assert.Equal(new[] { level }, Changes);
    }

    [Fact]
    public void An_unsupported_answer_raises_the_error_overlay_whatever_the_popup_said()
    {
        Log.Expect("RESET: UNSUPPORTED_DEVICE Error Code: 1 Device is unsupported.");
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        // No platform manager is needed: the method is static and reaches the overlay created just
        // above. CLOSED stands for a popup that was dismissed, and the error is raised all the
        // same.
        CorePlatformManager.UnsupportedReset(MessageState.CLOSED);
        var (error, code) = Assert.Single(overlay.raised);
        Assert.Equal((SplashError.UNSUPPORTED_DEVICE, ErrorCode.DeviceUnsupported.Code), (error, code.Code));
    }
}

public sealed class QualityApplyTests : QualityFixture
{
    // Recorded screen, level, and the resolution asked for (none: no call).
    [Theory]
    [InlineData(1440, 3040, DeviceQualityLevel.High, "1080x2280")]
    [InlineData(2560, 1600, DeviceQualityLevel.Medium, "1152x720")]
    [InlineData(1080, 2340, DeviceQualityLevel.High, null)]
    [InlineData(1280, 720, DeviceQualityLevel.Low, null)]
    [InlineData(1000, 3000, DeviceQualityLevel.Low, "720x2160")]
    public void The_resolution_is_capped_from_the_recorded_size(int w, int h, DeviceQualityLevel level, string? expected)
    {
        (Screen.width, Screen.height) = (w, h);
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = level;
        // The screen size is set before this, because the manager records it as DeviceResolution
        // while it starts. The cap applies to the shorter side and the longer one is scaled with
        // it: 1440x3040 capped at 1080 has a factor of 0.75, giving 1080x2280. A shorter side
        // equal to the cap, as in 1080x2340, leads to no call.
        var manager = MakeManager<PlatformManager>();
        manager.Init();
        // The window now has the capped size; applying again starts from the recorded one.
        (Screen.width, Screen.height) = (640, 360);
        // Working from 640x360 would give no second call, as 360 is under both caps. Two equal
        // calls therefore show that the recorded size was used.
        manager.SetDeviceQuality(level);

        // A call that is not full screen gets a suffix, so the expected texts also require full
        // screen.
        var calls = Screen.calls.Select(c => c.w + "x" + c.h + (c.full ? "" : " windowed")).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected, expected }, calls);
        Assert.Equal(((float)w, (float)h), CorePlatformManager.DeviceResolution);
    }

    [Fact]
    public void Applying_the_same_level_resends_the_engine_settings_and_only_a_change_is_announced()
    {
        Settings.qualityAutoSetOnDevice = false;
        // The level is not set in this test, which relies on the settings manager starting at
        // High. That is why asking for High below announces nothing.
        var manager = MakeManager<PlatformManager>();
        manager.Init();
        manager.SetDeviceQuality(DeviceQualityLevel.High);
        Assert.Equal(new[] { "fps 60", "level 1", "vsync 1", "fps 60", "level 1", "vsync 1" }, Engine.sets);
        Assert.Empty(Changes);

        manager.SetDeviceQuality(DeviceQualityLevel.Medium);
        Assert.Equal(new[] { DeviceQualityLevel.Medium }, Changes);
        Assert.Equal(30, manager.CurrentDeviceQualitySettings.TargetFrameRate); // the cached entry was dropped
        // SetDeviceQuality also writes the level back to the settings manager.
        Assert.Equal(DeviceQualityLevel.Medium, Settings.quality);
    }

    [Theory]
    [InlineData(true, DeviceQualityLevel.Low)]
    [InlineData(false, DeviceQualityLevel.High)]
    public void A_saved_power_saving_choice_decides_at_once_without_the_charts(bool saving, DeviceQualityLevel expected)
    {
        CoreLocalSaveManager.instance.SetBool(PlatformManager.PowerSavingKey, saving);
        // Medium is neither of the expected results, so the test fails if Init keeps this level
        // instead of using the saved choice.
        Settings.quality = DeviceQualityLevel.Medium;
        MakeManager<PlatformManager>().Init();

        Assert.Equal(expected, CorePlatformManager.DeviceQuality);
        // The benchmark is started even when the saved choice makes its score unnecessary.
        Assert.Equal(1, Benchmark.starts);
        Assert.Null(GlobalChartData.instance);
    }

    // Score, threshold (null: no row), level.
    [Theory]
    [InlineData(100f, "100", DeviceQualityLevel.High)]
    [InlineData(99.9f, "100", DeviceQualityLevel.Low)]
    [InlineData(5f, null, DeviceQualityLevel.High)]
    public void Without_a_saved_choice_the_benchmark_is_compared_with_the_threshold_once_the_charts_are_in(float score, string? threshold, DeviceQualityLevel expected)
    {
        Benchmark.averageScore = score;
        var manager = MakeManager<PlatformManager>();
        manager.Init();
        Host.Step(5);
        Assert.Empty(Engine.sets); // waiting for the charts: nothing applied yet

        // Row 2426 holds the threshold. A score equal to it is enough for High (100 against 100),
        // 99.9 falls to Low, and without the row even a score of 5 keeps High.
        StartCharts(threshold == null ? Array.Empty<Critterfold.ContentBuild.Charts.ChartRow>() : new[] { Setting("2426", threshold) });
        Host.Step(2);

        Assert.Equal(expected, CorePlatformManager.DeviceQuality);
        // The level was High while waiting, so only a drop to Low counts as a change.
        Assert.Equal(expected == DeviceQualityLevel.High ? Array.Empty<DeviceQualityLevel>() : new[] { expected }, Changes);
        // Equal checks both ways: the line must be there when the row is missing and diagnostics
        // are kept, and must be absent otherwise.
        Assert.Equal(threshold == null && DiagnosticLines.Kept, Log.Contains("No setting 2426 for the quality choice; keeping High"));
        Assert.DoesNotContain(Log.OfType(LogType.Error), e => e.Message.Contains("2426"));
    }
}

public sealed class QualityFrameTests : QualityFixture
{
    private PlatformManager StartAt(DeviceQualityLevel level, bool frameRateControl)
    {
        // Row 897 switches frame-rate control and is loaded before the manager is made. The
        // recorded calls are cleared after Init, so a test sees only what later frames change.
        StartCharts(Setting("897", frameRateControl ? "1" : "0"));
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = level;
        var manager = MakeManager<PlatformManager>();
        manager.Init();
        Engine.sets.Clear();
        Host.deltaTime = 0.25f;
        return manager;
    }

    // One minute of frames with the manager's step, the battery read at its start.
    private void Minute(PlatformManager manager, float battery)
    {
        Battery.level = battery;
        // 240 frames of 0.25 seconds make 60 seconds. The host step advances the clock first, and
        // the manager's update, called by hand, then works with the new time.
        for (int i = 0; i < 240; i++)
        {
            Host.Step();
            manager.MUpdate();
        }
    }

    [Fact]
    public void A_low_battery_drops_to_30_frames_and_a_recovered_one_restores_60()
    {
        var manager = StartAt(DeviceQualityLevel.High, frameRateControl: true);

        Minute(manager, 0.5f);
        Assert.Empty(Engine.sets);
        // The mode is entered at 0.3 and left at 0.4. In between, at 0.35, the current mode is
        // kept, so a charge hovering near one limit does not switch the frame rate back and forth.
        // Only the frame rate and vertical sync are sent, not the engine level.
        Minute(manager, 0.3f);
        Assert.Equal(new[] { "fps 30", "vsync 2" }, Engine.sets);
        Assert.True(manager.lowPowerMode);
        Minute(manager, 0.35f);
        Assert.Equal(2, Engine.sets.Count);
        Minute(manager, 0.4f);
        Assert.Equal(new[] { "fps 30", "vsync 2", "fps 60", "vsync 1" }, Engine.sets);
        Assert.False(manager.lowPowerMode);
        // The frame-rate-control mode is never allowed, so nothing else ever changes.
        Assert.False(manager.frameRateControlMode);
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Medium, true, 0.1f)]  // a 30-frame level has no low-power rule to apply
    [InlineData(DeviceQualityLevel.Low, true, 0.1f)]     // no low-power rule
    [InlineData(DeviceQualityLevel.High, true, -1f)]     // no battery
    [InlineData(DeviceQualityLevel.High, false, 0.1f)]   // frame-rate control off in the charts
    public void The_battery_rule_leaves_other_cases_alone(DeviceQualityLevel level, bool frameRateControl, float battery)
    {
        var manager = StartAt(level, frameRateControl);
        Minute(manager, battery);
        Minute(manager, battery);
        Assert.Empty(Engine.sets);
        Assert.False(manager.lowPowerMode);
        // With control on, the battery is read even for levels that have no low-power rule. With
        // it off, the level stays at -1 although the script offers 0.1.
        Assert.Equal(frameRateControl ? battery : -1f, manager.batteryLevel);
    }

    [Fact]
    public void The_frame_rate_is_sampled_every_tenth_of_a_second_and_smoothed()
    {
        var manager = StartAt(DeviceQualityLevel.High, frameRateControl: false);
        Host.deltaTime = 0.05f; // 20 frames a second, two frames a sample
        var readings = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Host.Step();
            manager.MUpdate();
            // A sample is complete after two frames of 0.05 seconds, so the reading is taken on
            // every second pass. Each sample is averaged with the previous reading, starting from
            // 0: (0 + 20) / 2 = 10, then (10 + 20) / 2 = 15, then 17.5 and 18.75.
            if (i % 2 == 1) readings.Add(CorePlatformManager.CurrentFPS);
        }
        Assert.Equal(new[] { 10f, 15f, 17.5f, 18.75f }, readings);
        Assert.Equal(PerformanceLevel.Decent, CorePlatformManager.CurrentPerformance);
        Assert.Equal("18", manager.FPSCurrentString);

        // Two steps still complete a sample, so the sampling interval does not depend on scaled
        // time. The sample itself is 0, giving (18.75 + 0) / 2 = 9.375.
        Time.timeScale = 0f; // a paused game contributes nothing: the reading halves
        Host.Step();
        manager.MUpdate();
        Host.Step();
        manager.MUpdate();
        Assert.Equal(9.375f, CorePlatformManager.CurrentFPS);
        Assert.Equal(PerformanceLevel.Terrible, CorePlatformManager.CurrentPerformance);
    }
}

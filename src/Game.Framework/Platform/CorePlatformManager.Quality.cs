/*
 * Applies the device quality level to the engine and then adjusts the frame rate while the game
 * runs. Init records the screen size and applies the stored level through SetDeviceQuality, which
 * looks up the level's entry in a table built on demand. MUpdate then runs each frame: it samples
 * the frame rate, collects garbage where the entry asks for it and, if the chart switch is on,
 * drops the target from 60 to 30 for a low battery or when a subclass allows it. The frame rate
 * samples and the screen size live in the host's state and outlast a manager; the battery reading,
 * modes and cached entry belong to one manager.
 */
using System.Collections;

namespace Critterfold;

public partial class CorePlatformManager
{
    /// <summary>
    /// Key of the global chart row that switches both the low-power and the frame rate control
    /// mode.
    /// </summary>
    public const string ENABLEFRAMERATECONTROL = "897";
    public const float BatteryReadInterval = 60f;
    /// <summary>
    /// The gap between the two keeps the mode from flipping back and forth: it starts at 0.3 or
    /// less and ends at 0.4 or more, so at 0.35 the current mode stays.
    /// </summary>
    public const float LowBattery = 0.3f, RecoveredBattery = 0.4f;
    public const float FrameRateControlDelay = 3f;

    // What outlives the managers for the rest of the host run.
    private sealed class HostStatics
    {
        public float CurrentFPS;
        public float fpsUpdateInterval = 0.1f;
        public float fpsAccumulator;
        public int fpsFrames;
        public float fpsTimeleft;
        /// <summary>
        /// Null until the first Init of the run; the resolution cap is worked out from this size,
        /// not from the current one.
        /// </summary>
        public (float w, float h)? _deviceResolution;
        public PerformanceLevel _currentPerformance;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    private bool? _frameRateControlEnabled;
    private bool _lowPowerMode;
    private bool _frameRateControlMode;
    private float _frameRateControlModeTimer;
    /// <summary>
    /// -1 means not read yet; MUpdate neither starts nor ends low-power mode on it.
    /// </summary>
    private float _batteryLevel = -1f;
    private Coroutine? _batteryLevelCoroutine;
    /// <summary>
    /// Entry of the current level, kept because MUpdate needs it each frame; it must be dropped
    /// when the level changes.
    /// </summary>
    private CoreDeviceQualitySettingsEntry? _currentDeviceQualitySettings;
    protected Dictionary<DeviceQualityLevel, CoreDeviceQualitySettingsEntry>? _deviceQualitySettingsMap;

    /// <summary>The current level, kept by the settings manager (built as High). Setting it applies nothing.</summary>
    public static DeviceQualityLevel DeviceQuality
    {
        // Without a living settings manager this reads High, and a value set is dropped.
        get
        {
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            return settings.IsAlive() ? settings!.quality : DeviceQualityLevel.High;
        }
        set
        {
            var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
            if (settings.IsAlive()) settings!.quality = value;
        }
    }

    public static float CurrentFPS { get => S.CurrentFPS; set => S.CurrentFPS = value; }

    /// <summary>
    /// The fraction is cut off, not rounded: 59.9 shows as "59".
    /// </summary>
    public string FPSCurrentString => ((int)CurrentFPS).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static PerformanceLevel CurrentPerformance
    {
        get
        {
            var s = S;
            // The bounds are inclusive: 10 is Terrible and 20 is Decent. Before the first sample
            // CurrentFPS is 0, which reads as Terrible.
            s._currentPerformance = s.CurrentFPS <= 10f ? PerformanceLevel.Terrible : s.CurrentFPS <= 20f ? PerformanceLevel.Decent : PerformanceLevel.Good;
            return s._currentPerformance;
        }
    }

    /// <summary>The screen size recorded by the first platform manager of the run; none before.</summary>
    public static (float w, float h)? DeviceResolution => S._deviceResolution;

    /// <summary>
    /// The chart is asked on first use and the answer kept, so a later change of the chart does not
    /// reach this manager.
    /// </summary>
    public bool FrameRateControlEnabled => _frameRateControlEnabled ??= GlobalChartData.GetBoolWithDefID(ENABLEFRAMERATECONTROL, false);

    public bool lowPowerMode => _lowPowerMode;
    public bool frameRateControlMode => _frameRateControlMode;
    public float batteryLevel => _batteryLevel;

    /// <summary>The table of levels, built on first use.</summary>
    public Dictionary<DeviceQualityLevel, CoreDeviceQualitySettingsEntry> DeviceQualitySettingsMap
    {
        get
        {
            if (_deviceQualitySettingsMap == null) SetDeviceQualitySettingsMap();
            // An override that leaves the table null gets an empty one, and each level then falls
            // back to the plain entry.
            return _deviceQualitySettingsMap ??= new();
        }
    }

    /// <summary>
    /// The current level's entry. A level without a row (Default, Unsupported) gets a plain entry and an
    /// error line, so applying it never fails.
    /// </summary>
    public CoreDeviceQualitySettingsEntry CurrentDeviceQualitySettings
    {
        get
        {
            if (_currentDeviceQualitySettings != null) return _currentDeviceQualitySettings;
            var level = DeviceQuality;
            if (!DeviceQualitySettingsMap.TryGetValue(level, out var entry))
            {
                Dbg.MLogError<CorePlatformManager>("No quality settings for device quality: " + level);
                entry = new CoreDeviceQualitySettingsEntry();
            }
            // The plain entry is cached as well, so the error line comes once per reset and not
            // every frame.
            return _currentDeviceQualitySettings = entry;
        }
    }

    /// <summary>
    /// Drops the entry along with the table, so the next read builds the table again and looks up
    /// the level then current.
    /// </summary>
    public void ResetDeviceQualitySettings()
    {
        _currentDeviceQualitySettings = null;
        _deviceQualitySettingsMap = null;
    }

    public void ClearDeviceCaching() { }

    public override void Init()
    {
        var s = S;
        // Only the first manager of the run records the size, so later ones do not take a size
        // already capped for the screen's own. It must come before InitQualityLevel, which uses it
        // for the cap.
        if (s._deviceResolution == null)
        {
            var screen = PlatformServices.current.screen;
            s._deviceResolution = (screen.width, screen.height);
        }
        InitQualityLevel();
        s.fpsTimeleft = s.fpsUpdateInterval;
        PlatformServices.current.engineQuality.runInBackground = true;
    }

    public virtual void InitQualityLevel()
    {
        // Sets the level to itself: engine settings and cap are applied, but no change message
        // goes out.
        SetDeviceQuality(DeviceQuality);
        StartCoroutine(GetAndroidQualityLevelCoroutine());
    }

    public virtual IEnumerator GetAndroidQualityLevelCoroutine()
    {
        // Ends at once; an override can work out a level here over several frames.
        yield break;
    }

    /// <summary>
    /// The base refuses, so frame rate control mode starts only in a subclass that allows it.
    /// </summary>
    public virtual bool AllowFrameRateControlMode() => false;

    /// <summary>Builds the framework's default table.</summary>
    public virtual void SetDeviceQualitySettingsMap()
    {
        const ThreadPriority N = ThreadPriority.Normal, L = ThreadPriority.Low;
        const AssetQualityLevel aH = AssetQualityLevel.High, aM = AssetQualityLevel.Medium, aL = AssetQualityLevel.Low;
        // A level left out here is not an error in itself: CurrentDeviceQualitySettings gives it a
        // plain entry.
        _deviceQualitySettingsMap = new()
        {
            [DeviceQualityLevel.Highest] = CoreDeviceQualitySettingsEntry.Row(60, false, true, false, N, "High", aH, aH, aL, AudioQualityLevel.High, 1440),
            [DeviceQualityLevel.High] = CoreDeviceQualitySettingsEntry.Row(60, true, true, false, N, "High", aH, aM, aL, AudioQualityLevel.High, 1080),
            [DeviceQualityLevel.Medium] = CoreDeviceQualitySettingsEntry.Row(30, true, true, false, N, "Low", aM, aM, aL, AudioQualityLevel.Low, 1080),
            [DeviceQualityLevel.Low] = CoreDeviceQualitySettingsEntry.Row(30, false, false, false, L, "Low", aM, aL, aL, AudioQualityLevel.Low, 1080),
            [DeviceQualityLevel.Lowest] = CoreDeviceQualitySettingsEntry.Row(30, false, false, true, L, "Low", aL, aL, aL, AudioQualityLevel.Low, 1080),
        };
    }

    /// <summary>Applies a level: engine settings, the resolution cap, and the change message when the level changed.</summary>
    public void SetDeviceQuality(DeviceQualityLevel inQuality)
    {
        // Read before the new level is stored, or no change would ever be seen.
        var previous = DeviceQuality;
        DeviceQuality = inQuality;
        bool changed = previous != inQuality;
        // Must come before the entry is read below, which would otherwise still be the old
        // level's.
        if (changed) ResetDeviceQualitySettings();

        var entry = CurrentDeviceQualitySettings;
        var engine = PlatformServices.current.engineQuality;
        engine.backgroundLoadingPriority = entry.EngineBackgroundLoadingPriority;
        engine.targetFrameRate = entry.TargetFrameRate;
        engine.SetQualityLevel(entry.EngineQualityLevel, false);
        engine.vSyncCount = entry.TargetVSyncCount;

        // Skipped when no size was recorded, a side is 0, the entry has no positive cap, or the
        // screen is already within it.
        if (S._deviceResolution is var (rw, rh) && entry.MaxResolution > 0 && rw != 0f && rh != 0f
            && CappedResolution((int)rw, (int)rh, entry.MaxResolution) is var (w, h))
            CoreSharedUtils.SetResolution(w, h, true);

        // Sent last, so receivers find the new level's settings already applied.
        if (changed) CoreMessageManager.SendMessage(CoreEventID.OnDeviceQualityChanged, new DeviceQualityChangedMessage(DeviceQuality));
    }

    /// <summary>The size with its shorter side brought down to the cap, keeping the shape; none when it is within the cap.</summary>
    public static (int w, int h)? CappedResolution(int w, int h, int max)
    {
        // With a cap of 1080, 3200 x 1600 becomes 2160 x 1080 and 1600 x 3200 becomes 1080 x 2160.
        // The longer side is cut to a whole number, and a shorter side equal to the cap is left
        // alone.
        if (Math.Min(w, h) <= max) return null;
        return w < h ? (max, (int)((float)h / w * max)) : ((int)((float)w / h * max), max);
    }

    public override void MUpdate()
    {
        // Runs before the chart switch is checked, so the frame rate is measured even with both
        // modes off.
        UpdateFPS();
        var entry = CurrentDeviceQualitySettings;
        if (entry.UseConstantCollection && Time.frameCount % 30 == 0) GC.Collect();
        if (!FrameRateControlEnabled) return;
        // Started once, on the first frame with the switch on; until it has run the battery level
        // stays -1.
        _batteryLevelCoroutine ??= StartCoroutine(BatteryLevelUpdate());

        var engine = PlatformServices.current.engineQuality;
        if (_lowPowerMode)
        {
            if (_batteryLevel != -1f && _batteryLevel >= RecoveredBattery)
            {
                // Target and vertical sync change as a pair and are restored as a pair from the
                // entry. The frame then goes on to the frame rate control below.
                _lowPowerMode = false;
                engine.targetFrameRate = entry.TargetFrameRate;
                engine.vSyncCount = entry.TargetVSyncCount;
            }
        }
        else if (entry.UseLowPowerMode && entry.TargetFrameRate >= 60
                 && engine.targetFrameRate == 60 && _batteryLevel != -1f && _batteryLevel <= LowBattery)
        {
            // Starting needs the engine's target to be exactly 60, so it cannot happen while frame
            // rate control holds it at 30.
            _lowPowerMode = true;
            engine.targetFrameRate = 30;
            engine.vSyncCount = 2;
        }
        // Low power goes first: while it is on, the other mode and its timer stand still.
        if (_lowPowerMode) return;

        if (!entry.UseFrameRateControl || entry.TargetFrameRate < 60) return;
        bool allowed = AllowFrameRateControlMode();
        if (_frameRateControlMode)
        {
            // The mode lasts as long as it is allowed. The first frame that refuses restores the
            // entry's values and clears the timer, so the full delay has to pass again.
            if (allowed) return;
            _frameRateControlMode = false;
            _frameRateControlModeTimer = 0f;
            engine.targetFrameRate = entry.TargetFrameRate;
            engine.vSyncCount = entry.TargetVSyncCount;
        }
        else if (_frameRateControlModeTimer < FrameRateControlDelay)
        {
            // Counts unbroken allowed time; a refusing frame while it counts sets it back to 0.
            // With frames of 0.5 s, six allowed frames reach the delay of 3 and the seventh
            // switches the mode on.
            _frameRateControlModeTimer = allowed ? _frameRateControlModeTimer + Time.deltaTime : 0f;
        }
        else if (allowed)
        {
            _frameRateControlMode = true;
            engine.targetFrameRate = 30;
            engine.vSyncCount = 2;
        }
    }

    private static void UpdateFPS()
    {
        var s = S;
        // Real frame time: a paused game still samples, each sample then counting 0.
        float dt = Time.unscaledDeltaTime;
        s.fpsTimeleft -= dt;
        s.fpsAccumulator += Time.timeScale / dt;
        // A frame time of 0 gives infinity or NaN, which would stay in CurrentFPS for good because
        // each new value is averaged with the last. The window's sum is cleared instead.
        if (float.IsInfinity(s.fpsAccumulator) || float.IsNaN(s.fpsAccumulator)) s.fpsAccumulator = 0f;
        s.fpsFrames++;
        if (s.fpsTimeleft > 0f) return;
        // The window's mean is averaged with the previous value to smooth jumps: from 0, a steady
        // 60 reads 30, then 45, then 52.5.
        s.CurrentFPS = (s.fpsAccumulator / s.fpsFrames + s.CurrentFPS) * 0.5f;
        s.fpsTimeleft = s.fpsUpdateInterval;
        s.fpsAccumulator = 0f;
        s.fpsFrames = 0;
    }

    /// <summary>Reads the battery once a minute for as long as the manager lives.</summary>
    public IEnumerator BatteryLevelUpdate()
    {
        while (true)
        {
            // Read before the first wait, so a level is known early; after that a change can go
            // unnoticed for up to BatteryReadInterval seconds.
            _batteryLevel = PlatformServices.current.battery.level;
            yield return new WaitForSeconds(BatteryReadInterval);
        }
    }

    /// <summary>Whatever the popup answered, the device is unsupported: the error overlay takes over.</summary>
    public static void UnsupportedReset(MessageState inState) =>
        UI_Reset.instance?.Reset(SplashError.UNSUPPORTED_DEVICE, ErrorCode.DeviceUnsupported);
}

public static partial class SharedUtils
{
    /// <summary>True below the High level.</summary>
    public static bool GameInPowerSavingMode => CorePlatformManager.DeviceQuality < DeviceQualityLevel.High;
}

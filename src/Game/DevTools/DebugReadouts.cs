/*
 * Puts live game, input and device values on debug screens, and lets a few of them be changed.
 * UI_BaseController finds its controls in Start; most subclasses replace Update to poll one value
 * per frame and print it through Show, leaving the last text in place while the source is missing.
 * Subclasses that extend Start call the base first, because it fills the control fields they use.
 * The device and swipe panels stand apart from that base and refresh when enabled.
 * StopwatchTracking keeps the shape of a timing tool but records nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The base of the developer readouts placed on debug screens: it finds its label, slider and input
/// field at start and prints its title followed by a live value.
/// </summary>
public class UI_BaseController : Behaviour
{
    public string infoTitle = "";
    public float sliderDuration;
    public string saveKey = "";
    public Text? textInfo;
    public bool showInfo;
    public Text? text;
    public Slider? slider;
    public InputField? inputField;
    public FrolixGameManager? game;
    public PlatformManager? platformManger;
    public bool initialized;

    protected override void Start()
    {
        // Of the controllers here, only UI_StoredVolumeController turns this true, after its
        // slider has its final starting value.
        initialized = false;
        text = GetComponentInChildren<Text>(true);
        slider = GetComponentInChildren<Slider>(true);
        inputField = GetComponentInChildren<InputField>(true);
        // Any starting value has to be set after this, as UI_StoredVolumeController does once
        // base.Start returns.
        if (slider != null) slider.value = 0f;
        // With an input field present, Show writes into the field's own text component rather than
        // the label found above; if that component is not a Text, text becomes null and Show does
        // nothing.
        if (inputField != null) text = inputField.textComponent as Text;
        game = FrolixGameManager.instance;
        if (textInfo != null) textInfo.gameObject.SetActive(showInfo);
    }

    protected override void Update()
    {
        // Mirrors the slider's number into textInfo. Subclasses that override Update without
        // calling the base lose this.
        if (textInfo != null && slider != null) textInfo.text = slider.value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Title, one space, value.</summary>
    protected void Show(string inValue)
    {
        if (text != null) text.text = infoTitle + " " + inValue;
    }

    /// <summary>
    /// Yields "True" or "False", despite the name, in the same spelling for each culture.
    /// </summary>
    protected static string YesNo(bool inValue) => inValue ? "True" : "False";
}

public class UI_SpeedController : UI_BaseController
{
    protected override void Update()
    {
        // One decimal: with the title "Speed", a speed of 12.34 prints "Speed 12.3" where the
        // culture uses a point.
        if (game?.tileMover is { } mover) Show(mover.Speed.ToString("F1", CultureInfo.CurrentCulture));
    }
}

public class UI_TotalPoolObjectsController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.poolManager is { } pools) Show(pools.totalObjects.ToString(CultureInfo.CurrentCulture));
    }
}

public class UI_TotalPoolsController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.poolManager is { } pools) Show(pools.totalPools.ToString(CultureInfo.CurrentCulture));
    }
}

public class UI_LevelGenerator_ListNameController : UI_BaseController
{
    protected override void Update()
    {
        // The pattern also covers a missing game or generator; the label then keeps the last
        // list's name instead of going blank.
        if (game?.levelGenerator?.CurrentDifficultyList is { } list) Show(list.name);
    }
}

public class UI_LevelGenerator_SpawnListNameController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.levelGenerator?.CurrentSpawnList is { } list) Show(list.name);
    }
}

public class UI_LevelGenerator_DistancesController : UI_BaseController
{
    /// <summary>
    /// Overridden as empty, so the base's slider mirroring does not run here either.
    /// </summary>
    protected override void Update() { }
}

/// <summary>Moves its marker to the pointer.</summary>
public class UI_PlayerInputController : UI_BaseController
{
    public GameObject? mousePos;
    public bool startPos, endPos, difference, keyCode;

    protected override void Update()
    {
        // The pointer position is used unconverted as a local position, so the marker meets the
        // pointer only where its parent's space matches the pointer's coordinates.
        if (mousePos.IsAlive()) mousePos!.transform.localPosition = Input.mousePosition;
    }
}

public class UI_PlayerJumpController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.player is { } player) Show(YesNo(player.Jumping));
    }
}

public class UI_PlayerOnGroundController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.player is { } player) Show(YesNo(player.OnGround));
    }
}

public class UI_PlayerSlidingController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.player is { } player) Show(YesNo(player.Sliding));
    }
}

public class UI_FPSController : UI_BaseController
{
    protected override void Update()
    {
        // Looked up here rather than in Start, so it is retried each frame until a PlatformManager
        // exists, then kept.
        platformManger ??= PlatformManager.instance as PlatformManager;
        if (platformManger != null && text != null) Show(platformManger.FPSCurrentString);
    }
}

/// <summary>A volume slider that starts at the stored volume (1 without one); moving it stores nothing.</summary>
public abstract class UI_StoredVolumeController : UI_BaseController
{
    /// <summary>
    /// The base call finds the slider and zeroes it, so it has to come before the stored value is
    /// applied: with 0.4 stored, the slider goes to 0 and then to 0.4.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        float value = 1f;
        var store = CoreLocalSaveManager.instance;
        // An empty saveKey counts as nothing stored and leaves the volume at 1.
        if (!string.IsNullOrEmpty(saveKey) && store.HasKey(saveKey)) value = store.GetFloat(saveKey, 1f);
        if (slider != null) slider.value = value;
        initialized = true;
    }
}

public class UI_SettingsMusicVolumeController : UI_StoredVolumeController
{
    public void SaveMusicVolume() { }
}

public class UI_SettingsSFXVolumeController : UI_StoredVolumeController
{
    public void SaveSFXVolume() { }
}

/// <summary>Edits one of the two touch-input magnitude tunables and stores it.</summary>
public class UI_InputMinMagsController : UI_BaseController
{
    /// <summary>
    /// Also the lookup names passed to GlobalSettings.GetSetting, so they must match the setting
    /// names there.
    /// </summary>
    public const string XMagnitude = "Input X Magnitude";
    public const string YMagnitude = "Input Y Magnitude";

    /// <summary>
    /// Chooses the axis: true edits X, false edits Y. It selects both the setting's name and the
    /// argument position in SetTouchInputMagnitudes.
    /// </summary>
    public bool x;

    protected override void OnEnable()
    {
        // Start is what fills inputField, so the field is searched for here in case this runs
        // first.
        var field = inputField ?? GetComponentInChildren<InputField>(true);
        if (field != null && InputManager.instance is { } input) field.text = input.MinSwipeDistance.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Start()
    {
        base.Start();
        var store = CoreLocalSaveManager.instance;
        float value = store.GetFloat(saveKey, 0f);
        // Applies the value only if one was stored, passing -1 for the axis this control does not
        // edit: with x true and 12 stored, the call is (12, -1).
        if (!string.IsNullOrEmpty(saveKey) && store.HasKey(saveKey))
            game?.player?.SetTouchInputMagnitudes(x ? value : -1f, x ? -1f : value);
        if (inputField != null) inputField.text = value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Copies the typed number into the global setting, has the game update from its settings, then
    /// saves. An unparsable text returns before any of that; a missing setting or input field skips
    /// only the copying, and the game update still runs.
    /// </summary>
    public void SetMagValue()
    {
        var setting = TrackDataManager.instance?.GlobalSettings?.GetSetting(x ? XMagnitude : YMagnitude);
        if (setting != null && inputField != null)
        {
            if (!float.TryParse(inputField.text, NumberStyles.Float, CultureInfo.CurrentCulture, out float value)) return;
            setting.fValue = value;
        }
        (game ?? FrolixGameManager.instance)?.UpdateFrolixDataSetting(true, false);
        // Saves the record's value rather than the text, so the store and the setting hold the
        // same number.
        if (!string.IsNullOrEmpty(saveKey) && setting != null)
            CoreLocalSaveManager.instance.SetFloat(saveKey, setting.fValue, false, true);
    }
}

/// <summary>Shows the device benchmark's scores and the quality level each time it is shown.</summary>
public class UI_Debug_DeviceQuality : Behaviour
{
    public QFRichTextLabel? _totalScore, _avgScore, _qualityLevel;

    protected override void OnEnable()
    {
        var benchmark = PlatformServices.current.benchmark;
        if (_totalScore != null) _totalScore.text = "Device Score Total: " + benchmark.totalScore.ToString(CultureInfo.CurrentCulture);
        if (_avgScore != null) _avgScore.text = "Device Score AVG: " + benchmark.averageScore.ToString(CultureInfo.CurrentCulture);
        if (_qualityLevel != null) _qualityLevel.text = "Quality Level: " + CorePlatformManager.DeviceQuality;
    }
}

/// <summary>Shows the swipe scaling and screen sizes, and rescales the resolution by a typed factor.</summary>
public class UI_Debug_SwipeInfo : Behaviour
{
    public QFRichTextLabel? _dpiText, _swipeScaleText, _screenHeightText, _systemHeightText;
    public InputField? _swipeScaleInputField;

    protected override void OnEnable()
    {
        // Without an input manager the DPI and scale lines read 0, as the system height does
        // without a recorded device resolution.
        var input = InputManager.instance;
        if (_dpiText != null) _dpiText.text = "DPI: " + (input?.DPI ?? 0f).ToString(CultureInfo.CurrentCulture);
        if (_swipeScaleText != null) _swipeScaleText.text = "Swipe Scale: " + (input?.SwipeScale ?? 0f).ToString(CultureInfo.CurrentCulture);
        if (_screenHeightText != null) _screenHeightText.text = "Screen Height: " + PlatformServices.current.screen.height.ToString(CultureInfo.CurrentCulture);
        if (_systemHeightText != null)
            _systemHeightText.text = "System Height: " + (CorePlatformManager.DeviceResolution?.h ?? 0f).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Sets the resolution to the factor times the recorded native size, full screen; a factor that leaves no pixel is ignored.</summary>
    public void BtnClicked_ApplyCustomSwipeScale()
    {
        // The native size is the base each time, so factors don't compound: on 1080 by 1920,
        // applying 0.5 twice gives 540 by 960 both times.
        if (_swipeScaleInputField == null || CorePlatformManager.DeviceResolution is not { } native) return;
        if (!float.TryParse(_swipeScaleInputField.text, NumberStyles.Float, CultureInfo.CurrentCulture, out float factor)) return;
        int width = (int)(factor * native.w), height = (int)(factor * native.h);
        // Tested after the cast because truncation can reach 0 from a positive factor: 0.0005 of
        // 1080 is 0.54, which becomes 0.
        if (factor <= 0f || width < 1 || height < 1) return;
        PlatformServices.current.screen.SetResolution(width, height, true);
    }
}

/// <summary>The progression readout panel: its texts start empty.</summary>
public class UI_ProgressionManager : Behaviour
{
    public FrolixProgressionManager? progMan;
    public Text[] progText = Array.Empty<Text>();

    protected override void Start()
    {
        foreach (var t in progText)
        {
            // Skips array slots with no label assigned, so one gap does not stop the rest from
            // being cleared and enabled.
            if (t == null) continue;
            t.text = "";
            t.enabled = true;
        }
    }
}

/// <summary>Timing measurements by name; switched off in this build, so nothing is measured or written.</summary>
public static class StopwatchTracking
{
    /// <summary>
    /// A plain marker: the methods below don't test it, so changing it alone would not start any
    /// measuring.
    /// </summary>
    public const bool ENABLED = false;

    public sealed class StopwatchEntry
    {
        public string name = "";
        public long millisecs;
    }

    private sealed class HostStatics
    {
        public List<StopwatchEntry>? list;
        public Dictionary<string, Stopwatch>? running;
    }

    /// <summary>
    /// Keeps the collections in an object obtained from HostState instead of in static fields, so
    /// HostState decides how long they live and who shares them.
    /// </summary>
    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>
    /// Created on first read and then kept, so callers get an empty list rather than null; nothing
    /// in this class adds to it.
    /// </summary>
    public static List<StopwatchEntry> StopwatchTrackingList => S.list ??= new List<StopwatchEntry>();
    public static Dictionary<string, Stopwatch> CurrentStopwatches => S.running ??= new Dictionary<string, Stopwatch>();

    public static void StartStopwatch(string inName) { }

    public static void FinishStopwatch(string inName) { }

    /// <summary>
    /// Writes no file and ignores inSorted; a call only logs the error.
    /// </summary>
    public static void WriteStopwatchTrackingToDisk(bool inSorted) => Dbg.LogError("Stopwatch tracking not enabled!");
}

/*
 * Checks small debug controls by building each on a bare GameObject, letting its start-up run and
 * then reading the text, slider or setting it changed. The first class works against a run fixture
 * whose player and mover supply the live values, and sets private fields by reflection so that a
 * value can be chosen without playing a run. The second class fixes the screen size and quality
 * level before a panel is made, because the panels take their text from that state when they
 * become active. Both type into input fields made by the helper at the end.
 */
using System.Reflection;
using Critterfold.Engine.UI;
using Critterfold.Tests.Platform;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Devtools;

/// <summary>The live readouts over the run, the stored sliders and magnitudes, and the stopwatch.</summary>
public sealed class DebugReadoutTests : IDisposable
{
    private readonly RunFixture _f = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each test gets its own fixture and
    /// a profile with the tutorial completed.
    /// </summary>
    public DebugReadoutTests() => _f.Profile._info = new UserInfoManager.SkeddleTagUserData { tutorialCompleted = true };

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The Text goes on before the readout and is never handed to it: the tests reach it through
    /// the readout's own text member, which the readout must fill itself.
    /// </summary>
    private static T Readout<T>(string inTitle, string inStartText = "") where T : UI_BaseController
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var label = go.AddComponent<Text>();
        label.text = inStartText;
        var readout = go.AddComponent<T>();
        readout.infoTitle = inTitle;
        return readout;
    }

    /// <summary>
    /// The field is looked up on the runtime type, where reflection does not return private fields
    /// declared by a base class. A renamed or inherited field gives null here and fails the test
    /// with a NullReferenceException.
    /// </summary>
    private static void SetField(object inTarget, string inName, object inValue) =>
        inTarget.GetType().GetField(inName, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(inTarget, inValue);

    [Fact]
    public void Readouts_print_their_title_and_the_live_value_and_keep_their_text_without_a_source()
    {
        var speed = Readout<UI_SpeedController>("Speed");
        var jump = Readout<UI_PlayerJumpController>("Jump");
        var list = Readout<UI_LevelGenerator_ListNameController>("List", "from the scene");
        // Printed with one decimal, 12.345 becomes the 12.3 expected below.
        SetField(_f.Mover, "_speed", 12.345f);
        SetField(_f.Player, "_jumping", true);
        _f.Host.Step(2);

        Assert.Equal("Speed 12.3", speed.text!.text);
        Assert.Equal("Jump True", jump.text!.text);
        // No level generator has picked a list yet.
        Assert.Equal("from the scene", list.text!.text);
        // One step is enough for the change to show, so the readout has to read the player again
        // instead of keeping its first value.
        SetField(_f.Player, "_jumping", false);
        _f.Host.Step(1);
        Assert.Equal("Jump False", jump.text.text);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void A_volume_slider_starts_at_the_stored_volume_or_at_one(float? stored, float expected)
    {
        // Stored before the controller exists, because the controller reads it while starting up
        // in the step below. The null case leaves the key absent, which gives the slider its 1.
        if (stored is { } v) CoreLocalSaveManager.instance.SetFloat("DebugMusic", v, false, true);
        var go = new GameObject("Music", typeof(RectTransform));
        go.AddComponent<Text>();
        var slider = go.AddComponent<Slider>();
        var volume = go.AddComponent<UI_SettingsMusicVolumeController>();
        volume.saveKey = "DebugMusic";
        _f.Host.Step(1);
        Assert.Equal((expected, true), (slider.value, volume.initialized));
        slider.value = 0.5f;
        volume.SaveMusicVolume();
        // Looks at the key's presence, not at the 0.5: with nothing stored beforehand the key is
        // still absent after the save, and with 0.25 stored it is still there.
        Assert.Equal(stored is null, !CoreLocalSaveManager.instance.HasKey("DebugMusic"));
    }

    [Fact]
    public void A_typed_magnitude_updates_the_tunable_pushes_the_tunables_and_is_stored()
    {
        var tracks = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        TrackDataManager.instance = tracks;
        // The full list of tunables the track data carries: pushing them reads every one.
        var settings = ScriptableObject.CreateInstance<FrolixData_GlobalScriptable>();
        settings.InitSettings();
        // Starts at 10 so that the 60 found later can only have come from the typed text.
        settings.GetSetting(UI_InputMinMagsController.XMagnitude)!.fValue = 10f;
        SetField(tracks, "_globalSettings", settings);

        var go = new GameObject("MagX", typeof(RectTransform));
        var field = DebugConsoleKitForTests.Input(go.transform);
        var mags = go.AddComponent<UI_InputMinMagsController>();
        // With x set, the typed number goes to the XMagnitude tunable.
        mags.x = true;
        mags.saveKey = "DebugMagX";
        _f.Host.Step(1);
        field.text = "60";
        mags.SetMagValue();

        Assert.Equal(60f, settings.GetSetting(UI_InputMinMagsController.XMagnitude)!.fValue);
        Assert.Equal(60f, CoreLocalSaveManager.instance.GetFloat("DebugMagX", 0f));
        // Text that is not a number is dropped, so the tunable keeps the 60 from the edit before.
        field.text = "lots";
        mags.SetMagValue();
        Assert.Equal(60f, settings.GetSetting(UI_InputMinMagsController.XMagnitude)!.fValue);
    }

    [Fact]
    public void The_stopwatch_is_switched_off_and_says_so()
    {
        using var log = new LogCapture();
        log.Expect("Stopwatch tracking not enabled!");
        // A start and its matching finish leave both static collections empty. Entries left there
        // by another test would fail the two checks as well.
        StopwatchTracking.StartStopwatch("load");
        StopwatchTracking.FinishStopwatch("load");
        Assert.Empty(StopwatchTracking.StopwatchTrackingList);
        Assert.Empty(StopwatchTracking.CurrentStopwatches);
        StopwatchTracking.WriteStopwatchTrackingToDisk(true);
        Assert.Contains("Stopwatch tracking not enabled!", log.Messages);
    }
}

/// <summary>The swipe and quality panels over a device recorded at 1080 by 2340.</summary>
public sealed class DebugDevicePanelTests : QualityFixture
{
    /// <summary>
    /// Size and level are set before Init because the expectations below rest on them: half of 1080
    /// by 2340, and the Medium label.
    /// </summary>
    public DebugDevicePanelTests()
    {
        Screen.width = 1080;
        Screen.height = 2340;
        StartCharts();
        Settings.qualityAutoSetOnDevice = false;
        Settings.quality = DeviceQualityLevel.Medium;
        MakeManager<PlatformManager>().Init();
        // The quality level's own resolution cap is not what these tests look at.
        Screen.calls.Clear();
    }

    private static QFRichTextLabel Label(Transform inParent)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(inParent, false);
        return go.AddComponent<QFRichTextLabel>();
    }

    /// <summary>
    /// A width of 0 in the table means that no resolution call is expected. The factor 0.0001 is
    /// positive, but 1080 * 0.0001 is about 0.1 pixel, so it is refused like zero, negatives and
    /// plain words.
    /// </summary>
    [Theory]
    [InlineData("0.5", 540, 1170)]
    [InlineData("1", 1080, 2340)]
    [InlineData("0", 0, 0)]
    [InlineData("-2", 0, 0)]
    [InlineData("0.0001", 0, 0)]
    [InlineData("half", 0, 0)]
    public void The_custom_swipe_scale_rescales_the_recorded_size_full_screen_and_ignores_a_useless_factor(string typed, int w, int h)
    {
        var go = new GameObject("Swipe", typeof(RectTransform));
        // Kept inactive while the fields are assigned, since switching the object on runs the
        // start-up code that writes the height label.
        go.SetActive(false);
        var swipe = go.AddComponent<UI_Debug_SwipeInfo>();
        swipe._systemHeightText = Label(go.transform);
        swipe._swipeScaleInputField = DebugConsoleKitForTests.Input(go.transform);
        go.SetActive(true);
        Assert.Equal("System Height: 2340", swipe._systemHeightText.text);

        swipe._swipeScaleInputField.text = typed;
        swipe.BtnClicked_ApplyCustomSwipeScale();
        if (w == 0) Assert.Empty(Screen.calls);
        else Assert.Equal((w, h, true), Assert.Single(Screen.calls));
    }

    [Fact]
    public void The_quality_panel_shows_the_benchmark_and_the_level_each_time_it_shows()
    {
        var go = new GameObject("Quality", typeof(RectTransform));
        go.SetActive(false);
        var panel = go.AddComponent<UI_Debug_DeviceQuality>();
        (panel._totalScore, panel._avgScore, panel._qualityLevel) = (Label(go.transform), Label(go.transform), Label(go.transform));
        // No host step follows, so the three labels must be filled by the activation itself.
        go.SetActive(true);
        Assert.Equal(("Device Score Total: 100", "Device Score AVG: 100", "Quality Level: Medium"),
            (panel._totalScore.text, panel._avgScore.text, panel._qualityLevel.text));
    }
}

internal static class DebugConsoleKitForTests
{
    public static InputField Input(Transform inParent) => QF.Debug.DebugConsoleKit.Input(inParent, "Field", "");
}

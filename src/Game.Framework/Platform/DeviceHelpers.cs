namespace Critterfold;

public static partial class CoreSharedUtils
{
    public const string RootManualHeightStandardResID = "25";
    public const string RootManualHeightPhoneID = "35";
    public const string RootManualHeightPadID = "21";

    private sealed partial class HostStatics { public int rootResolution = -1; }

    /// <summary>Logs the wish and asks the screen for that size, full screen or windowed.</summary>
    public static void SetResolution(int inWidth, int inHeight, bool inFullscreen)
    {
        Dbg.Log("SetResolution " + inWidth + "x" + inHeight + " : " + (inFullscreen ? "True" : "False"));
        PlatformServices.current.screen.SetResolution(inWidth, inHeight, inFullscreen);
    }

    /// <summary>The interface's reference height: the screen size's own row, else the standard setting; found once.</summary>
    public static int rootResolution
    {
        get
        {
            var cache = HostState.Get<HostStatics>();
            if (cache.rootResolution == -1) cache.rootResolution = RootResolution(Application.isEditor);
            return cache.rootResolution;
        }
    }

    // The editor can stand in for a phone when the build settings ask for it.
    internal static int RootResolution(bool emulationApplies)
    {
        int standard = GlobalChartData.GetIntWithDefID(RootManualHeightStandardResID, 0);
        int phone = GlobalChartData.GetIntWithDefID(RootManualHeightPhoneID, 0);
        GlobalChartData.GetIntWithDefID(RootManualHeightPadID, 0);
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (emulationApplies && settings.IsAlive() && settings.platformEmulatePhoneInEditor) return phone;
        var screen = PlatformServices.current.screen;
        var name = "RootManualHeight_" + nameof(SimplePlatform.Android) + "_" + screen.width + "x" + screen.height;
        return GlobalChartData.GetIntWithDefName(name, standard, false);
    }
}

public static partial class SharedUtils
{
    public const string PostProcessingTag = "PostProcessing";

    private sealed partial class HostStatics { public int editorRootResolution = -1; }

    /// <summary>The interface's reference height with its own cache; phone emulation counts wherever it is set.</summary>
    public static int rootResolution
    {
        get
        {
            var cache = HostState.Get<HostStatics>();
            if (cache.editorRootResolution == -1) cache.editorRootResolution = CoreSharedUtils.RootResolution(true);
            return cache.editorRootResolution;
        }
    }

    /// <summary>Switches the post-processing volumes of the tagged objects and the main camera's layer.</summary>
    public static void SetPostProcessing(bool isHQ)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(PostProcessingTag))
        {
            var volume = go.GetComponent<PostProcessVolume>();
            if (volume != null) volume.enabled = isHQ;
        }
        var camera = Camera.main;
        if (camera == null) return;
        var layer = camera.gameObject.GetComponent<PostProcessLayer>();
        if (layer != null) layer.enabled = isHQ;
    }

    /// <summary>The display's density: the mean of its horizontal and vertical density, else the engine's, else 96.</summary>
    public static float GetDPI()
    {
        float dpi = Screen.dpi;
        var display = PlatformServices.current.display;
        if (display.xdpi > 0f && display.ydpi > 0f) dpi = (display.xdpi + display.ydpi) * 0.5f;
        if (!(dpi > 0f)) dpi = CorePlatformUtils.FallbackDpi;
        Debug.Log("Android DPI: " + dpi.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return dpi;
    }
}

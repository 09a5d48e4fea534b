/*
 * Follows a full game reset frame by frame, then tests its parts: which objects are deleted or
 * skipped, how open bundles are closed, and how an error leads to a reset. The reset deletes
 * objects across the whole process, so the tests create samples on both sides of each rule and ask
 * afterwards which are still alive. CoreReset.instance marks the one reset that is running, while
 * the resetting flags of both cores tell how long it lasts. CoreResetProbe gives the smaller tests
 * the deletion helpers without the sequence.
 */
using Critterfold.Tests.Content;

namespace Critterfold.Tests.CoreFramework;

/// <summary>
/// Starts a reset from inside a frame's Update, as game code would, and is itself one of the
/// objects the reset must remove.
/// </summary>
public class ResetTrigger : Behaviour
{
    public bool fire;

    protected override void Update()
    {
        if (!fire) return;
        // Lowered before the call, so one raised flag asks for one reset.
        fire = false;
        CoreSharedUtils.CoreReset();
    }
}

public class CoreResetTests : LoadingFixture
{
    /// <summary>
    /// Kept across scene loads, so changing the scene does not remove the object and its fate
    /// depends on the reset's own rules.
    /// </summary>
    private static GameObject Kept(string name)
    {
        var go = new GameObject(name);
        Object.DontDestroyOnLoad(go);
        return go;
    }

    // A global bundle: open until a reset closes it.
    private const string GlobalPath = "/Textures/reset_probe";

    [Fact]
    public void The_full_reset_runs_frame_by_frame_keeps_what_it_must_and_the_next_start_up_brings_both_cores_back()
    {
        LogLines.Expect("Beginning Reset");
        LogLines.Expect("Reset instance already created. Destroyed");
        StartupSettings();
        PlayerPrefs.SetString("PreviousStoreVersion", BuildVersion);
        var probe = TestBundles.Write(GlobalPath, new Texture2D(2, 2) { name = "reset probe" });
        TestBundles.Ship(probe);
        var oldCore = StartMainCoreAndFirstLevel();
        Texture2D? globalAsset = null;
        GCR.instance!.StartCoroutine(CoreBundleManager.LoadBundledAsset<Texture2D>(GlobalPath, t => globalAsset = t, BundleLoadType.GlobalAsset));
        // The asset must be in memory before the reset begins, or its later absence would prove
        // nothing.
        Assert.True(Host.StepUntil(() => globalAsset != null, 60));
        string globalID = probe.DefID;
        var globalTable = CoreBundleManager.GetAssetBundleListForType(BundleLoadType.GlobalAsset);
        var globalBundle = globalTable[globalID];
        string globalFile = CoreBundleManager.GetManifestDefForPathWithQualityLevel(GlobalPath, AssetQualityLevel.Low)!.BundleLocalFilePath!;
        var hidden = Kept("engine internal");
        // The flag is on the parent alone; the child is expected to survive because it hangs below
        // it.
        hidden.hideFlags = HideFlags.HideAndDontSave;
        var hiddenChild = new GameObject("engine part");
        hiddenChild.transform.SetParent(hidden.transform, false);
        var keep = Kept("Keep (DO NOT DELETE)");
        // Nothing in the name "Charts" protects this object. It is the component that must keep
        // both itself and its object alive.
        var chart = Kept("Charts").AddComponent<ListChartData>();
        var plain = Kept("plain");
        var keptTexture = new Texture2D(2, 2) { name = "Tex (DO NOT DELETE)" };
        // A material that goes, holding a texture that stays: the texture must be taken off the
        // material first, not destroyed along with it.
        var material = new Material(Shader.toon) { mainTexture = keptTexture };
        var levelMesh = new Mesh { name = "level mesh" };
        // The shared cube mesh must outlive the reset, unlike the loose mesh made just before it.
        var sharedMesh = Primitives.Get(PrimitiveType.Cube);
        var note = new TextAsset("loose") { name = "note" };
        var looseClip = Critterfold.Engine.Audio.AudioClip.Create("loose clip", 80, 1, 8000);
        var keptClip = Critterfold.Engine.Audio.AudioClip.Create("Jingle (DO NOT DELETE)", 80, 1, 8000);
        var looseMixer = AudioMixerLayouts.UISounds();
        var looseGroup = looseMixer.FindMatchingGroups("")[0];
        var trigger = Kept("trigger").AddComponent<ResetTrigger>();
        // Cleared so that FrameOf and the scene list see only what the reset causes, not the
        // start-up before it.
        Events.Clear();
        LogLines.Clear();

        trigger.fire = true;
        Host.Step();
        // The frame in which the reset begins; the timings below are offsets from it. The loading
        // scene is entered and both cores are gone within this same frame.
        int f0 = Time.frameCount;
        var reset = CoreReset.instance!;
        Assert.IsType<Reset>(reset);
        Assert.Equal("Reset-FrolixTag", reset.name);
        Assert.Equal(f0, FrameOf("scene Loading"));
        Assert.False(oldCore.IsAlive());
        Assert.Null(Core.instance);
        Assert.Null(SplashCore.instance);
        // Every open bundle is closed with what was loaded from it.
        Assert.Empty(CoreBundleManager.LoadedBundles(BundleLoadType.GlobalAsset));
        Assert.False(globalBundle.IsAlive());
        Assert.False(globalAsset.IsAlive());
        // One that opens while the cores go down is closed by the second sweep.
        var lateBundle = AssetBundle.LoadFromFile(globalFile)!;
        // Put into the table taken before the reset, so the reset finds an open bundle that its
        // first sweep could not have seen.
        globalTable[globalID] = lateBundle;

        // A second request while the reset runs makes nothing; a second reset object made another way goes at once.
        CoreSharedUtils.CoreReset();
        // Made directly, bypassing the check in CoreSharedUtils, so the component itself has to
        // notice the running reset, log the error and destroy its object.
        var second = new GameObject().AddComponent<Reset>();
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Contains("Reset instance already created. Destroyed", Errors);
        Assert.Single(Object.FindObjectsOfType<Reset>(true));

        // The first two frames have passed before the loop begins, so they are entered by hand;
        // sampling starts with f0 + 2.
        var resettingAt = new Dictionary<int, bool> { [f0] = true, [f0 + 1] = true };
        int splashAt = -1, goneAt = -1;
        while (Time.frameCount < f0 + 70)
        {
            Host.Step();
            // True only if both cores report it, so one flag falling early would show as a gap.
            resettingAt[Time.frameCount] = CoreBase<Core>.IsResetting && CoreBase<SplashCore>.IsResetting;
            if (goneAt < 0 && !reset.IsAlive()) goneAt = Time.frameCount;
        }
        splashAt = FrameOf("scene Splash");

        // The flags hold for the 66 frames f0 to f0 + 65 and are down in f0 + 66. The splash scene
        // follows in f0 + 67 and the reset object is gone in f0 + 68; a change to the waits in the
        // sequence moves all of these numbers.
        Assert.All(Enumerable.Range(f0, 66), f => Assert.True(resettingAt[f], "resetting at frame " + (f - f0)));
        Assert.False(resettingAt[f0 + 66]);
        Assert.Equal(f0 + 67, splashAt);
        Assert.Equal(f0 + 68, goneAt);
        // Up to the reset's end (the splash may go on to the main scene in the frames after it).
        Assert.Equal(new[] { "scene Loading", "scene Splash" },
            Events.Where(e => e.Frame <= goneAt && e.What.StartsWith("scene", StringComparison.Ordinal)).Select(e => e.What));
        Assert.False(lateBundle.IsAlive());
        Assert.DoesNotContain(globalID, CoreBundleManager.LoadedBundles(BundleLoadType.GlobalAsset));

        // Five survivors by four rules: hide flags, a protected parent, the name, and the chart
        // component together with its object.
        Assert.Equal((true, true, true, true, true), (hidden.IsAlive(), hiddenChild.IsAlive(), keep.IsAlive(), chart.IsAlive(), chart.gameObject.IsAlive()));
        Assert.False(plain.IsAlive());
        Assert.False(trigger.IsAlive());
        Assert.False(material.IsAlive());
        Assert.True(keptTexture.IsAlive());
        // The texture is alive, so the null comes from the reset having detached it from the
        // material.
        Assert.Null(material.mainTexture);
        Assert.False(levelMesh.IsAlive());
        Assert.True(sharedMesh.IsAlive());
        Assert.True(Font.systemDefault.IsAlive());
        // Text assets, mixers with their groups and clips go too, unless their names keep them.
        Assert.Equal((false, false, false, false, true),
            (note.IsAlive(), looseClip.IsAlive(), looseMixer.IsAlive(), looseGroup.IsAlive(), keptClip.IsAlive()));

        // The splash scene starts the game again: new cores, the main menu once more.
        Assert.True(Host.StepUntil(() => LevelManager.instance.IsAlive() && LevelManager.instance.IsLevelFinishedLoading
                                         && !CoreLoadingManager.ProgressScreenIsVisible, 120));
        // A new core has to stand here; finding the old one would mean that it had outlived the
        // reset.
        Assert.NotSame(oldCore, Core.instance);
        Assert.False(CoreBase<Core>.IsResetting);
        Assert.Equal("Main_Menu", SceneManager.GetActiveScene().name);
        Assert.Null(CoreReset.instance);
    }

    /// <summary>
    /// Covers a file read in flight when its coroutine is stopped. No caller is left to receive the
    /// bundle, so the reset must wait for the read and close the result itself.
    /// </summary>
    [Fact]
    public void A_bundle_still_being_read_when_the_reset_begins_is_closed_once_read_so_it_can_be_opened_again()
    {
        LogLines.Expect("Beginning Reset");
        var probe = TestBundles.Write(GlobalPath, new Texture2D(2, 2) { name = "reset probe" });
        TestBundles.Ship(probe);
        StartMainCoreAndFirstLevel();
        string file = CoreBundleManager.GetManifestDefForPathWithQualityLevel(GlobalPath, AssetQualityLevel.Low)!.BundleLocalFilePath!;

        // The load reaches the file read at once; the reset stops its routine before the read is back.
        GCR.instance!.StartCoroutine(CoreBundleManager.LoadBundledAsset<Texture2D>(GlobalPath, _ => { }, BundleLoadType.GlobalAsset));
        CoreSharedUtils.CoreReset();
        // The read finishes in real time and not after a set number of frames, hence the stepping
        // variant bounded differently from StepUntil.
        Assert.True(Host.StepUntilReal(() => !CoreBase<Core>.IsResetting, 10));

        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == probe.DefID);
        // Opening the file once more is the real check, as a bundle left open would block it.
        var again = AssetBundle.LoadFromFile(file);
        Assert.NotNull(again);
        // Closes the test's own copy with its assets, so nothing stays open for tests that follow.
        again!.Unload(true);
    }

    [Fact]
    public void Listed_materials_lose_their_main_texture_unless_skipped_and_particle_renderers_take_their_materials_textures()
    {
        var reset = new GameObject("deleter").AddComponent<CoreResetProbe>();
        var tex = new Texture2D(2, 2) { name = "plain" };
        var keptMaterial = new Material(Shader.toon) { name = "M (DO NOT DELETE)", mainTexture = tex };
        var lost = new Texture2D(2, 2) { name = "lost" };
        var material = new Material(Shader.toon) { name = "M", mainTexture = lost };

        // The same material is passed twice and must be listed once; the skipped one is left out
        // and keeps its texture.
        var list = reset.GetDeleteList(new Object[] { keptMaterial, material, material });

        Assert.Equal(new Object[] { material }, list);
        Assert.Same(tex, keptMaterial.mainTexture);
        Assert.Null(material.mainTexture);
        Host.Step();
        // Listing a material already destroys the texture it held, by the next frame, though the
        // material itself has only been listed.
        Assert.False(lost.IsAlive());
        Assert.True(tex.IsAlive());

        // Listing particle renderers takes the main texture of their materials, even of a skipped one.
        var renderer = new GameObject("sparks").AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterials = new Material?[] { keptMaterial };
        Assert.Equal(new Object[] { renderer }, reset.GetDeleteList(new Object[] { renderer }));
        Assert.Null(keptMaterial.mainTexture);
        Host.Step();
        Assert.False(tex.IsAlive());
        // Only the texture is lost: the skipped material itself is neither listed nor destroyed.
        Assert.True(keptMaterial.IsAlive());
    }

    [Fact]
    public void Listed_assets_are_gone_before_the_immediate_clean_up_runs()
    {
        var reset = new GameObject("deleter").AddComponent<CoreResetProbe>();
        var texture = new Texture2D(2, 2) { name = "t" };
        var material = new Material(Shader.toon) { name = "m" };
        // Gets one entry for each clean-up on this thread. The single false expected at the end
        // means that exactly one ran, with both assets already gone.
        var aliveAtCleanUp = new List<bool>();
        int thread = Environment.CurrentManagedThreadId; // other hosts may clean up on their threads
        void Seen()
        {
            if (Environment.CurrentManagedThreadId == thread) aliveAtCleanUp.Add(texture.IsAlive() || material.IsAlive());
        }
        // The event is static, so the handler is removed in the finally block; left in place it
        // would go on running in other tests.
        Resources.unloadingUnusedAssets += Seen;
        try
        {
            reset.Delete(new Object[] { texture, material });
        }
        finally
        {
            Resources.unloadingUnusedAssets -= Seen;
        }
        Assert.Equal(new[] { false }, aliveAtCleanUp);
    }

    /// <summary>
    /// A component in the list must be destroyed as a component: its object stays, and no error may
    /// be logged on the way.
    /// </summary>
    [Fact]
    public void A_listed_component_is_removed_from_its_object_without_an_error()
    {
        var reset = new GameObject("deleter").AddComponent<CoreResetProbe>();
        var holder = new GameObject("holder");
        var renderer = holder.AddComponent<ParticleSystemRenderer>();
        using var log = new LogCapture();
        reset.Delete(new Object[] { renderer });
        Host.Step();
        Assert.Empty(log.OfType(LogType.Error));
        Assert.False(renderer.IsAlive());
        Assert.True(holder.IsAlive());
    }

    /// <summary>
    /// The DO NOT DELETE mark counts anywhere in a name, and "TweenManager host" passes with a
    /// suffix. "ZFB Shutdown" has to match in full, since the same name followed by " 2" is not
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("x (DO NOT DELETE) y", true)]
    [InlineData("Reset Unimplemented", true)]
    [InlineData("TweenManager host", true)]
    [InlineData("KeyboardSkin", true)]
    [InlineData("ZFB Shutdown", true)]
    [InlineData("ZFB Shutdown 2", false)]
    [InlineData("TamloEmoji-Regular SDF", true)]
    [InlineData("LiberationSans SDF", true)]
    [InlineData("DebugConsoleWindow", true)]
    [InlineData("Core", false)]
    public void The_skip_rules_go_by_name(string name, bool skipped)
    {
        var reset = new GameObject("deleter").AddComponent<CoreResetProbe>();
        Assert.Equal(skipped, reset.IsSkipped(new GameObject(name)));
    }

    [Fact]
    public void The_reset_entry_logs_reschedules_reminders_and_raises_the_overlay_or_says_it_is_missing()
    {
        // Each entry logs its error; the overlay logs what it raises, and its button begins the reset.
        foreach (var line in new[]
                 {
                     "Reset: NO_INTERNET", "UI_Reset instance is NULL", "Reset: NO_CHARTS", "RESET: NO_CHARTS Code: 0 No error.",
                     "Reset: CHART_ERROR", "RESET: CHART_ERROR Error Code: 19 Chart download failure.", "Beginning Reset",
                 })
            LogLines.Expect(line);
        // No overlay exists yet, so this call can only log its reason and the missing overlay; no
        // reset begins.
        CoreSharedUtils.CoreReset(SplashError.NO_INTERNET, ErrorCode.NoInternet);
        Assert.Equal(new[] { "Reset: NO_INTERNET", "UI_Reset instance is NULL" }, Errors);

        // Created after the first call, so the count of 2 below comes from the two calls that
        // follow.
        var notifications = new GameObject("CoreNotificationManager").AddComponent<CoreNotificationManager>();
        notifications.InitInternal();
        var overlay = new GameObject("UI_Reset").AddComponent<UI_Reset>();
        // An empty file is enough, as only its removal is checked. It must be gone once the button
        // has been pressed.
        var cachedChart = Path.Combine(CoreChartDataManager.ChartCacheFolderPath!, "charts_shared.x.db");
        File.WriteAllText(cachedChart, "");
        CoreSharedUtils.CoreReset(SplashError.NO_CHARTS);
        CoreSharedUtils.CoreReset(SplashError.CHART_ERROR, ErrorCode.ChartDownloadFailure);

        Assert.Equal(2, notifications.rescheduleCount);
        // The call that gives no code is raised with ErrorCode.None. Both requests reach the
        // overlay, yet its error stays at the first, NO_CHARTS, so a later failure does not
        // replace the reason already shown.
        Assert.Equal(new[] { (SplashError.NO_CHARTS, ErrorCode.None), (SplashError.CHART_ERROR, ErrorCode.ChartDownloadFailure) }, overlay.raised);
        Assert.Equal(SplashError.NO_CHARTS, overlay.error);
        // Raising the overlay does not reset anything; the reset object appears only with the
        // button press.
        Assert.Null(CoreReset.instance);
        overlay.PressButton();
        Assert.False(File.Exists(cachedChart));
        Assert.IsType<Reset>(CoreReset.instance);
    }

    [Fact]
    public void The_framework_reset_is_not_implemented_and_quits()
    {
        LogLines.Expect("Beginning Reset");
        LogLines.Expect("RESET NOT IMPLEMENTED! FIX ME BEFORE LAUNCHING ON IOS OR APPLE COULD FAIL US");
        // The bare base class starts its sequence on being added, and its step ends in the error
        // and a quit. The game's own Reset type is the one that goes through with the deletion.
        new GameObject().AddComponent<CoreReset>();
        Host.Step();
        Assert.Contains("RESET NOT IMPLEMENTED! FIX ME BEFORE LAUNCHING ON IOS OR APPLE COULD FAIL US", Errors);
        Assert.True(Host.HasQuit);
    }
}

/// <summary>
/// Leaving out base.Awake is what holds the inherited sequence back, so GetDeleteList, Delete and
/// IsSkipped can be called on a live object without a reset running around them.
/// </summary>
public class CoreResetProbe : CoreReset
{
    // Made only to reach the deletion helpers: the sequence never starts.
    protected override void Awake() { }
}

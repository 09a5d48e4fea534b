/*
 * Runs the craft's whole delivery path: the content tool builds the bundles, the shipped ones are
 * written to the streaming assets folder, a manifest chart lists them, and UFO.LoadCraft fetches
 * the craft through the bundle manager. The constructor does all of this before each test, and its
 * order matters, since the files and the manifest have to exist before the charts start and the
 * bundle manager initialises. The tests then load one path that exists and one that does not. The
 * managers are held in statics, so Dispose has to clear them for the next test.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Run;

/// <summary>The craft loaded by the bundle manager from the shipped folder the content tool writes, as the run's scene asks for it.</summary>
public sealed class UfoCraftBundleTests : IDisposable
{
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    private readonly ContentChartsFixture _c = new();
    private readonly GlobalSettingsManager _settings;
    private readonly BundleManager _manager;

    public UfoCraftBundleTests()
    {
        var dir = RepoPaths.Root;
        var content = Path.Combine(dir, "content");
        var built = DeliveryStep.Build(content, new ChartsStepOptions { Scrambled = false }, BundlesStep.Recipes(content));
        // The app ships the craft: the run shows it offline.
        Assert.Contains(built.Bundles, b => b.DefID == "android_run_ufo" && b.Shipped);
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.InitInternal();
        DeliveryStep.WriteShipped(built, Application.streamingAssetsPath, "android");
        // One manifest row per built bundle, in the order of ManifestHeader. The bundle's hash
        // goes in the Timestamp column, and the size is written with the invariant culture so the
        // machine's locale cannot change the digits.
        var rows = built.Bundles.Select(b => new ChartRow(b.DefID,
            new[] { b.DefID, b.Hash, b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) })).ToArray();
        _c.WriteShared();
        _c.F.WriteDb("charts_bundles", "charts_bundles_android", false, false, new ChartTable("ManifestChart", ManifestHeader, rows));
        _c.Start();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        bool done = false;
        // The flag is set when the init coroutine ends, and the constructor waits up to 5 seconds
        // for it, so no test begins with a half-initialised manager.
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(StepUntil(() => done, 5));
    }

    public void Dispose()
    {
        _manager.UnsetInstance();
        _settings.UnsetInstance();
        // The core base class keeps its own static reference, which is cleared here separately
        // from the UnsetInstance call above.
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        _c.Dispose();
    }

    private bool StepUntil(Func<bool> condition, double seconds) => _c.F.Host.StepUntilReal(condition, seconds);

    /// <summary>
    /// Returns true when the load coroutine ends within 10 seconds, whether or not a craft was
    /// found; callers have to look at ufoAnimator for the outcome.
    /// </summary>
    private bool Load(UFO ufo, string path)
    {
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(ufo.LoadCraft(path), () => done = true));
        return StepUntil(() => done, 10);
    }

    [Fact]
    public void The_shipped_craft_loads_hidden_under_the_scene_object_with_an_animator_that_knows_both_triggers()
    {
        var ufo = new GameObject("UFO").AddComponent<UFO>();
        Assert.True(Load(ufo, UFO.CraftBundlePath));

        Assert.Empty(_c.F.Log.OfType(LogType.Error));
        var animator = ufo.ufoAnimator;
        Assert.NotNull(animator);
        Assert.Same(ufo.transform, animator!.transform.parent);
        Assert.False(animator.gameObject.activeSelf);
        // Transform.Find also reaches children of an inactive object, so the parts can be checked
        // while the craft is hidden.
        Assert.NotNull(animator.transform.Find(UfoCraft.BodyPath + "/Dome"));
        Assert.NotNull(animator.transform.Find(UfoCraft.BeamPath + "/Cone"));
        var triggers = animator.runtimeAnimatorController!.parameters.Where(p => p.type == AnimatorControllerParameterType.Trigger).Select(p => p.name);
        // Sorting by ordinal keeps the check independent of the order in which the controller
        // declares its parameters.
        Assert.Equal(new[] { UFO.ActivateRaysTrigger, UFO.DeactivateRaysTrigger }, triggers.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void A_path_the_content_lacks_leaves_no_craft_and_only_warns()
    {
        var ufo = new GameObject("UFO").AddComponent<UFO>();
        Assert.True(Load(ufo, "Run/NoSuchCraft"));
        Assert.Null(ufo.ufoAnimator);
        Assert.Empty(_c.F.Log.OfType(LogType.Error));
        // The path must appear in a warning exactly when DiagnosticLines.Kept is true, while the
        // absence of errors holds either way.
        Assert.Equal(DiagnosticLines.Kept, _c.F.Log.OfType(LogType.Warning).Any(e => e.Message.Contains("Run/NoSuchCraft", StringComparison.Ordinal)));
    }
}

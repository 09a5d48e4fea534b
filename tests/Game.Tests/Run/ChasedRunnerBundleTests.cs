/*
 * Builds the real bundles from the content folder, installs them as shipped files and checks that
 * character models load from them. The constructor sets up the settings manager, the bundle files,
 * the charts with their manifest and finally the bundle manager, whose start must finish before a
 * test begins. Models finish loading off the main thread, so the tests wait with StepUntilReal,
 * which lets real time pass between frames. The managers are singletons, so Dispose has to clear
 * them for the next test.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

/// <summary>Chased runners and the track decoration with the character models of the shipped bundles the content tool writes.</summary>
public sealed class ChasedRunnerBundleTests : IDisposable
{
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    private readonly ContentChartsFixture _c = new();
    private readonly GlobalSettingsManager _settings;
    private readonly BundleManager _manager;

    public ChasedRunnerBundleTests()
    {
        var dir = RepoPaths.Root;
        var content = Path.Combine(dir, "content");
        var built = DeliveryStep.Build(content, new ChartsStepOptions { Scrambled = false }, BundlesStep.Recipes(content));
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.InitInternal();
        DeliveryStep.WriteShipped(built, Application.streamingAssetsPath, "android");
        // The manifest row of each bundle is made from the build just written, so size and hash
        // agree with the files. The hash goes into the Timestamp column.
        var rows = built.Bundles.Select(b => new ChartRow(b.DefID,
            new[] { b.DefID, b.Hash, b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) })).ToArray();
        string[] pimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove" };
        // The rows form a chain: the list of available friends names Tobbin, Tobbin refers to
        // character 334, and 334 names the bundle redshirt and the rarity 4220, which is Standard.
        // Changing one id breaks the lookups of both tests.
        _c.WriteShared(
            new ChartTable("PimboChart", pimboHeader, new[] { Row("334", "STANDARD_REDSHIRT", "redshirt", "6001", "4220", "", "") }),
            Table("RarityChart", Row("4220", "Standard", "0")),
            Table("BunzoFriendChart", Row(BunzoFriendDefDefines.TOBBIN, "TOBBIN", "tobbin", "6080", "334", "", "")),
            Table("GlobalChart", Row(GlobalDefDefines.TRACTORBEAM_PULLSPEED, "TRACTORBEAM_PULLSPEED", "-1", "-0.3", "-1", "0")),
            Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&" + BunzoFriendDefDefines.TOBBIN, "-1")));
        _c.WriteTexts(Row("6001", "N6001", "Redshirt", ""), Row("6080", "N6080", "Tobbin", ""));
        _c.F.WriteDb("charts_bundles", "charts_bundles_android", false, false, new ChartTable("ManifestChart", ManifestHeader, rows));
        _c.Start();
        _manager = new GameObject("BundleManager").AddComponent<BundleManager>();
        _manager.InitInternal();
        bool done = false;
        // Initialisation is a coroutine; the callback marks its end, and the wait below fails the
        // setup if that takes over five seconds.
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(_manager.InitCoroutine(), () => done = true));
        Assert.True(_c.F.Host.StepUntilReal(() => done, 5));
    }

    public void Dispose()
    {
        // Taken down in the reverse order of creation. The static coreInstance of the base class
        // is a reference of its own and is cleared separately, or the next test would find the old
        // settings manager.
        _manager.UnsetInstance();
        _settings.UnsetInstance();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        _c.Dispose();
    }

    [Fact]
    public void A_chased_runner_shows_its_friends_model_and_starts_running_once_it_has_it()
    {
        var template = ChasedRunnerTemplate.Build();
        var runner = Object.Instantiate(template, new Vector3(0f, 0f, 50f), Quaternion.Identity);
        // The runner gets its friend and character before it is activated, so both are known when
        // its model load starts.
        runner.SetDefs(BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN), PimboChartData.GetDefWithDefID("334"));
        runner.gameObject.SetActive(true);
        Assert.True(_c.F.Host.StepUntilReal(() => runner.Running, 10));

        var model = runner.RunnerMesh!;
        Assert.Same(runner.transform, model.transform.parent);
        // Compares only the part of the controller path after the last slash, since that is the
        // asset's name.
        Assert.Equal(RunnerMesh.BunzoFriendControllerPath.Split('/')[^1], model.Animator!.runtimeAnimatorController!.name);
        Assert.False(runner._worryFX!.activeSelf);
        Assert.False(runner._rareFX!.activeSelf);              // a Standard character
        // No load of the model failed.
        Assert.DoesNotContain(_c.F.Log.OfType(LogType.Error), e => e.Message.Contains("Runner Mesh", StringComparison.Ordinal)
            || e.Message.Contains("bundle", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("failed at", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DeviceQualityLevel.High, true)]
    [InlineData(DeviceQualityLevel.Highest, true)]
    [InlineData(DeviceQualityLevel.Low, false)]
    public void The_decoration_shows_an_available_character_under_its_seat_only_at_high_quality(DeviceQualityLevel inQuality, bool inShown)
    {
        CorePlatformManager.DeviceQuality = inQuality;
        var sign = new GameObject("Sign");
        // The sign stays inactive while it is put together, so the decoration does not wake before
        // its seat is assigned.
        sign.SetActive(false);
        var seat = new GameObject("Seat").transform;
        seat.SetParent(sign.transform, false);
        seat.localPosition = new Vector3(0f, 2f, 0f);
        var decoration = sign.AddComponent<FrolixTagObjectPimboSpawner>();
        decoration._pimboParent = seat;
        sign.transform.position = new Vector3(3f, 0f, 40f);
        sign.SetActive(true);
        // The result is ignored on purpose. At low quality the condition should never hold, and
        // the one second only gives an unwanted model time to appear; the assertions below decide
        // both cases.
        _c.F.Host.StepUntilReal(() => decoration._runnerMesh != null && decoration._runnerMesh.transform.parent == seat, inShown ? 10 : 1);

        Assert.Equal(inShown, decoration._runnerMesh != null);
        if (inShown)
        {
            Assert.Equal("334", decoration._runnerMesh!.PimboDef!.defID);
            Assert.Same(seat, decoration._runnerMesh.transform.parent);
            Assert.Equal(Vector3.Zero, decoration._runnerMesh.transform.localPosition);
            var model = decoration._runnerMesh;
            // Switching the sign off must also remove the model it loaded, which is checked after
            // one frame.
            sign.SetActive(false);
            _c.F.Host.Step();
            Assert.False(model.IsAlive());
        }
        Assert.Empty(_c.F.Log.OfType(LogType.Error));
    }
}

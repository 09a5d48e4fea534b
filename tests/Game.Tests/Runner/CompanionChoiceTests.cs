using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Runner;

/// <summary>Which brand character the companion shows for the player's selections, and when it spawns a new one.</summary>
public sealed class CompanionChoiceTests : IDisposable
{
    private readonly ContentChartsFixture _c = new();

    public CompanionChoiceTests()
    {
        string[] pimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef", "BunzoOverrideRef" };
        _c.WriteShared(
            new ChartTable("PimboChart", pimboHeader, new[]
            {
                // Every shipped character has a first stat (here the default character's).
                Row("334", "Plain", "p", "-1", "-1", "", "", "4301", "-1"),
                Row("335", "Caped", "c", "-1", "-1", "", "", "4301", "3003"),
                Row("336", "Lost", "l", "-1", "-1", "", "", "4301", "9999"),
                Row(PimboDefDefines.SPECIAL_BUNZOPIMBO, "Special", "s", "-1", "-1", "", "", "4301", "3002"),
            }),
            new ChartTable("BunzoChart", new[] { "DefID", "DefName", "BundleID" }, new[]
            {
                Row(BunzoDefDefines.BUNZO_NORMAL, "Normal", "bunzo_normal"),
                Row(BunzoDefDefines.BUNZO_PIRATE, "Pirate", "bunzo_pirate"),
                Row("3002", "Special", "bunzo_special"),
                Row("3003", "Caped", "bunzo_caped"),
            }),
            Table("VehicleChart",
                Row("cart", "Cart", "cart", "-1", "-1", "0", "1", "0", "", "", "500", "-1", "-1"),
                Row("boat", "Boat", "boat", "-1", "-1", "0", "1", "0", "", "", "800", "-1", "-1")),
            Table("ListChart", Row(ListDefDefines.PIRATESHIPS, "Pirate ships", "-1", "VehicleChartData&boat", "-1")));
        TestBundleManager.WriteManifest(_c);
        _c.Start();
        _c.Profile._info = new UserInfoManager.SkeddleTagUserData();
    }

    public void Dispose() => _c.Dispose();

    private void Select(string pimbo, string vehicle)
    {
        _c.Profile.SelectedPimbo = PimboChartData.GetDefWithDefID(pimbo)!;
        _c.Profile.SelectedVehicle = vehicle == "" ? null : VehicleChartData.GetDefWithDefID(vehicle);
    }

    public static TheoryData<string, string, string, string> Choices => new()
    {
        // selected character, vehicle, brand character, the error the choice logs
        { PimboDefDefines.SPECIAL_BUNZOPIMBO, "boat", "3002", "" },   // the special character brings its own, pirate ship or not
        { PimboDefDefines.SPECIAL_BUNZOPIMBO, "", "3002", "" },
        { "334", "boat", BunzoDefDefines.BUNZO_PIRATE, "" },
        { "335", "boat", BunzoDefDefines.BUNZO_PIRATE, "" },          // a pirate ship wins over the character's own choice
        { "335", "cart", "3003", "" },
        { "335", "", "3003", "" },
        { "334", "cart", BunzoDefDefines.BUNZO_NORMAL, "" },
        { "334", "", BunzoDefDefines.BUNZO_NORMAL, "" },
        { "336", "", BunzoDefDefines.BUNZO_NORMAL, "Unable to find DefID: 9999 on BunzoChart" }, // an override that names no brand character
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_companion_model_follows_the_special_character_a_pirate_ship_the_characters_own_choice_or_the_normal_one(
        string pimbo, string vehicle, string expected, string error)
    {
        if (error != "") _c.Log.Expect(error);
        Select(pimbo, vehicle);
        Assert.Equal(expected, PimboFollower.ChooseBunzoDefID());
    }

    [Fact]
    public void The_same_choice_does_not_respawn_and_a_changed_one_swaps_the_model()
    {
        using var bundles = new TestBundleManager(_c);
        TestBundles.Ship(RunnerMesh.BunzoControllerPath, new RuntimeAnimatorController { name = "AC_Bunzo" });
        foreach (var b in new[] { "bunzo_normal", "bunzo_pirate" })
        {
            var template = TemplateObjects.Create(b);
            template.AddComponent<RunnerMesh>();
            TestBundles.Ship("Bunzo/" + b, template);
            Object.DestroyImmediate(template);
        }
        // The manager that ticks the companion, which the game always has.
        new GameObject("PlatformManager").AddComponent<PlatformManager>().InitInternal();
        var lulo = new GameObject("Lulo").AddComponent<PimboFollower>();
        void Choose()
        {
            bool done = false;
            lulo.StartCoroutine(BundleManagerTests.Run(lulo.SpawnBunzoRunnerMesh(), () => done = true));
            Assert.True(_c.F.Host.StepUntilReal(() => done, 10));
        }

        Select("334", "");
        Choose();
        Assert.True(lulo.RunnerMesh != null, string.Join("\n", _c.F.Log.Messages));
        var normal = lulo.RunnerMesh!;
        Assert.StartsWith("bunzo_normal", normal.name);
        Assert.Same(lulo.transform, normal.transform.parent);
        Choose();
        Assert.Same(normal, lulo.RunnerMesh);
        Assert.Equal(BunzoDefDefines.BUNZO_NORMAL, lulo.BunzoDefId);

        Select("334", "boat");
        Choose();
        var pirate = lulo.RunnerMesh!;
        Assert.StartsWith("bunzo_pirate", pirate.name);
        Assert.Equal(BunzoDefDefines.BUNZO_PIRATE, lulo.BunzoDefId);
        Assert.False(normal.IsAlive());

        // A brand character whose template does not arrive (no bundle lists it) keeps the model shown, and is not tried again.
        Select("335", "");
        Choose();
        Assert.Same(pirate, lulo.RunnerMesh);
        Assert.Equal("3003", lulo.BunzoDefId);
        Choose();
        Assert.Same(pirate, lulo.RunnerMesh);
        _c.Log.Expect("Unable to find manifest def with path: Bunzo/bunzo_caped");
        _c.Log.Expect("Can't find manifestdef for Bunzo/bunzo_caped");
        _c.Log.Expect("There was a problem Spawning Runner Mesh Caped!!!");
        Assert.Single(_c.F.Log.Messages, m => m.Contains("Unable to find manifest def with path: Bunzo/bunzo_caped", StringComparison.Ordinal));
        // The scene goes before the charts and the bundle manager, as it unloads before the core does.
        Object.DestroyImmediate(lulo.gameObject);
    }
}

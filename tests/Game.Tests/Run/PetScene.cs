/*
 * Builds the scene the spawner tests run in and gives them short ways to steer and observe it. The
 * constructor keeps a fixed order: the fixture loads settings and charts, the bundles are shipped,
 * listeners start recording, the spawner gets its runner template, and the profile is brought to
 * one owned and selected starter. Settings() and Charts() return new collections, so a test can
 * alter them and pass them in before the scene is built. After that, tests set state through
 * RunDistance, Own and Send, step the host, and read Sent or the spawner.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Run;

/// <summary>
/// A run's scene with the pet spawner: the run fixture's scene and charts plus the spawn settings, a
/// default friend "2689" carrying one character of each rarity (two types), a friend with only the
/// starter (both available), and a lure for the SuperHero type, with the bundles of every model; a floor tagged "Ground"; the spawner with the chased
/// runner template; a profile past the tutorial owning only the starter "334". The spawner's and the
/// runners' messages are recorded in order.
/// </summary>
public sealed class PetScene : IDisposable
{
    public const string Starter = "334";
    public const string Lure = "l1";

    /// <summary>
    /// The key is the setting's DefID, and the int, float and text columns hold "-1" where the
    /// setting does not use them. The rows go over a copy of the run fixture's defaults, so
    /// removing or replacing one changes only the caller's dictionary.
    /// </summary>
    public static Dictionary<string, (string Name, string Int, string Float, string Text)> Settings()
    {
        var s = new Dictionary<string, (string Name, string Int, string Float, string Text)>(RunFixture.DefaultSettings)
        {
            // Minimum and maximum chance per meter are both 0.1, which leaves the ramp without
            // effect and keeps expected chances simple: 300 of score since the mark give 30. The
            // weight strings hold four numbers in rarity order.
            ["2427"] = ("PETSPAWNING_FIRSTSPAWNEVERMINDIST", "-1", "400", "-1"),
            ["899"] = ("PETSPAWNING_FIRSTSPAWNMINDIST", "-1", "250", "-1"),
            ["2899"] = ("PETSPAWNING_SPAWNCHANCEPERMETER_MIN", "-1", "0.1", "-1"),
            ["704"] = ("PETSPAWNING_SPAWNCHANCEPERMETER_MAX", "-1", "0.1", "-1"),
            ["2900"] = ("PETSPAWNING_SPAWNCHANCEPERMETER_RAMPLENGTH", "10", "-1", "-1"),
            ["2807"] = ("PETSPAWNING_LURECHANCEBONUS", "-1", "15", "-1"),
            ["2601"] = ("PETSPAWNING_MAXPROBABILITYDISTANCE", "-1", "1250", "-1"),
            ["2603"] = ("PETSPAWNING_RARITY_NOLURE_MIN", "-1", "-1", "70,20,8,2"),
            ["2605"] = ("PETSPAWNING_RARITY_NOLURE_MAX", "-1", "-1", "40,30,20,10"),
            ["2604"] = ("PETSPAWNING_RARITY_LURE_MIN", "-1", "-1", "10,10,10,70"),
            ["2602"] = ("PETSPAWNING_RARITY_LURE_MAX", "-1", "-1", "30,30,30,10"),
        };
        return s;
    }

    private static readonly string[] PimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "PimboTypeRef", "DateAdd", "DateRemove", "BunzoFriendOverrideRef" };

    /// <summary>
    /// inDefaultFriendPets is the default friend's character list, separated by "&amp;"; a shorter
    /// one leaves rarities without a candidate, as "334&amp;p3" has only Standard and Rare. In the
    /// override columns "f2" names a friend, "-1" sets none, and "nosuch" matches no friend row,
    /// for the case of an override that does not resolve.
    /// </summary>
    public static ChartTable[] Charts(string inDefaultFriendPets = "334&p1&p2&p3&p4") => new[]
    {
        new ChartTable("PimboChart", PimboHeader, new[]
        {
            Row(Starter, "Starter", "starter", "n334", "r0", "t0", "", "", "-1"),
            Row("p1", "Plain", "plain", "np1", "r0", "t0", "", "", "-1"),
            Row("p2", "Caped", "caped", "np2", "r1", "t1", "", "", "-1"),
            Row("p3", "Shiny", "shiny", "np3", "r2", "t0", "", "", "f2"),
            Row("p4", "Golden", "golden", "np4", "r3", "t1", "", "", "-1"),
        }),
        Table("RarityChart", Row("r0", "Standard", "0"), Row("r1", "Special", "1"), Row("r2", "Rare", "2"), Row("r3", "SuperRare", "3")),
        new ChartTable("PimboTypeChart", new[] { "DefID", "DefName", "Type" }, new[] { Row("t0", "Standard", "0"), Row("t1", "SuperHero", "1") }),
        Table("BunzoFriendChart", Row(BunzoFriendDefDefines.TOBBIN, "TOBBIN", "tobbin", "nf1", inDefaultFriendPets, "", ""),
            Row("f2", "Lonely", "lonely", "nf2", Starter, "", "")),
        new ChartTable("VehicleChart", new[] { "DefID", "DefName", "BundleID", "BunzoFriendOverrideRef" },
            new[] { Row("v1", "Cart", "cart", "f2"), Row("v2", "Boat", "boat", "nosuch"), Row("v3", "Plain", "plain", "-1") }),
        new ChartTable("AttractorChart", new[] { "DefID", "DefName", "BundleID", "PimboType" }, new[] { Row(Lure, "LURE_CAPE", "lure_cape", "1") }),
        // The friends of this chart are the available ones.
        Table("ListChart", Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&" + BunzoFriendDefDefines.TOBBIN + "&f2", "-1")),
    };

    /// <summary>The English names of the characters and friends.</summary>
    public static readonly ChartRow[] Texts =
    {
        Row("n334", "N334", "Starter", ""), Row("np1", "NP1", "Plain", ""), Row("np2", "NP2", "Caped", ""),
        Row("np3", "NP3", "Shiny", ""), Row("np4", "NP4", "Golden", ""), Row("nf1", "NF1", "Tobbin", ""), Row("nf2", "NF2", "Lonely", ""),
    };

    /// <summary>
    /// Sent and Count know only these messages: counting an ID that is missing here gives 0 even if
    /// it was sent, so a test of another message needs its ID added.
    /// </summary>
    public static readonly string[] Recorded =
    {
        FrolixEventID.OnBunzoFriendSpawned, FrolixEventID.OnAttractorDeactivated, FrolixEventID.OnBunzoFriendEnterRange,
    };

    public readonly RunFixture F;
    public readonly AISpawner Spawner;
    public readonly List<(string EventId, Message Message)> Sent = new();

    public PetScene(Dictionary<string, (string Name, string Int, string Float, string Text)>? inSettings = null, ChartTable[]? inCharts = null)
    {
        F = new RunFixture(inSettings ?? Settings(), true, Texts, true, inCharts ?? Charts());
        ShipModels();
        foreach (var id in Recorded) CoreMessageManager.AddStaticListener(id, m => Sent.Add((m.EventId, m)));
        // The box is 1 high with its centre at -0.5, so its top lies at y = 0; along z it reaches
        // from -200 to 400, beyond the distances the spawner tests place runners at.
        var floor = new GameObject("Floor") { tag = Critterfold.Runner.GroundTag };
        floor.transform.position = new Vector3(0f, -0.5f, 100f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 600f);
        Spawner = F.Game._aiSpawner = F.Game.gameObject.AddComponent<AISpawner>();
        Spawner._aiRunnerPrefab = ChasedRunnerTemplate.Build();
        Profile.Init();
        Profile.MStart();
        Profile.GameplayTutorialCompleted = true;
        // Adding the starter only to an empty inventory keeps its amount at 1; a second starter
        // would count as a catch and make the selected character a candidate. The assertion below
        // stops a scene that begins with any other inventory.
        if (Profile.PimboInventory.Count == 0) Own(Starter);
        Assert.Equal(new[] { (Starter, 1) }, Profile.PimboInventory.Select(p => (p.Def.defID, p.AmountOwned)));
        Profile.SetSelectedPimbo(Pimbo(Starter));
        F.Host.Step();
        // Messages sent during the setup are dropped, so a test's counts begin at 0.
        Sent.Clear();
    }

    /// <summary>The bundle of every character and friend of the charts, as the shipped folder has them, with the shared face materials and controllers.</summary>
    private static void ShipModels()
    {
        TestBundles.Ship(RunnerMesh.EyeMatPath, new Material(Shader.toon) { name = "Aaa_EyeMat" });
        TestBundles.Ship(RunnerMesh.MouthMatPath, new Material(Shader.toon) { name = "Aaa_MouthMat" });
        TestBundles.Ship(RunnerMesh.PimboControllerPath, new RuntimeAnimatorController { name = "AC_Pimbo" });
        TestBundles.Ship(RunnerMesh.BunzoFriendControllerPath, new RuntimeAnimatorController { name = "AC_BunzoFriend" });
        // The paths follow the BundleID column of the charts, "starter" becoming
        // "Pimbos/starter/Prefab", so a new character or friend row needs its name in these lists
        // too.
        foreach (var path in new[] { "starter", "plain", "caped", "shiny", "golden" }.Select(b => "Pimbos/" + b + "/Prefab")
                     .Concat(new[] { "tobbin", "lonely" }.Select(b => "BunzoFriends/" + b + "/Prefab")))
        {
            var template = TemplateObjects.Create("Model " + path);
            template.AddComponent<RunnerMesh>();
            TestBundles.Ship(path, template);
            Object.DestroyImmediate(template);
        }
    }

    public UserInfoManager Profile => F.Profile;
    public FrolixGameManager Game => F.Game;
    public HeadlessHost Host => F.Host;
    public LogCapture Log => F.Log;

    public static PimboDef Pimbo(string inID) => PimboChartData.GetDefWithDefID(inID)!;

    public static AttractorDef LureDef => AttractorChartData.GetDefWithDefID(Lure)!;

    /// <summary>
    /// Owning anything beyond the single starter, even a second starter, ends the state before the
    /// first catch, which changes both the spawn chance and the candidates.
    /// </summary>
    public void Own(string inID) => Profile.AddPetToInventory(Pimbo(inID), AcquisitionType.Soft, TransactionContext.None, "");

    /// <summary>Sets the run distance; the score distance is 2.5 times it.</summary>
    public void RunDistance(int inDistance) => Game._currentDistance = inDistance;

    public int Count(string inEventID) => Sent.Count(s => s.EventId == inEventID);

    public void Send(string inEventID, Message? inMessage = null)
    {
        if (inMessage == null) CoreMessageManager.SendMessage(inEventID);
        else CoreMessageManager.SendMessage(inEventID, inMessage);
    }

    public void Dispose() => F.Dispose();
}

using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.Platform;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens.Treasure;

/// <summary>An advert network whose adverts are there when the test says, and end when the test says how.</summary>
public sealed class ScriptedAdNetwork : BaseAdNetwork
{
    public bool available = true;
    public int shown;

    public override bool IsAdAvailable(AdPlacementType placementType) => available;

    public override void ShowAd(AdPlacementType placementType, string countryCode) => shown++;

    public void Finish(bool watched) => _adsManager!.OnAdCompleted(this, watched, false);
}

/// <summary>
/// The started main core with the treasure, odds, gift, gift-code and stock popup templates served; charts
/// with three characters (one owned), two vehicles (one in the shop list), rewards, the three chests and
/// the gift-code address on a loopback server; a scripted advert network; and every reward, chest opening
/// and item report in order.
/// </summary>
public abstract class TreasureFixture : MenuFixture
{
    public const string OwnedPimbo = "pa";
    public static readonly string[] Pimbos = { "pa", "pb", "pc" };

    protected readonly FakeDataServer Server = new();
    protected readonly ProbeAnswers Net;
    protected readonly ScriptedAdNetwork Ads = new();
    protected readonly List<RewardDef> Given = new();
    protected readonly List<ChestOpenedMessage> Opened = new();
    protected readonly List<ItemAcquiredMessage> Acquired = new();

    /// <summary>The loot tables of the standard, premium and free-key chests, as chart cells.</summary>
    protected virtual (string Standard, string Premium, string FreeKeys) LootTables => ("rsun#50&rpizza#50", "rpizza#100", "rkeys3#100");

    /// <summary>Every text the chest and gift-code screens show by ID, as "T" + its ID.</summary>
    public static readonly string[] ChestTextIDs =
    {
        UI_Window_Gift.UI_LABEL_NEWPET, UI_Window_Gift.UI_LABEL_NEWVEHICLE,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCLIENTVERSION, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALID, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALIDDEVICEID,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALIDCLIENTVERSION, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONEXPIRED, AdsManager.LOC_NOINTERNET, AdsManager.LOC_NOADAVAILABLE, AdsManager.LOC_UHOH,
        "2100", "2106", "2103", "2107", "2104", "2102", "1108", "1113", "1110", "1112", "1109", "1111",
    };

    protected override void BeforeStart()
    {
        base.BeforeStart();
        foreach (var id in ChestTextIDs.Concat(TreasureRecipe.LabelTextIDs).Concat(GiftCodeRecipe.LabelTextIDs).Distinct()) TestCharts.AddText(id, "T" + id);
        Setting(RewardManager.RandomPimboWeightsID, "70,25,5");
        var (standard, premium, freeKeys) = LootTables;
        string[] pimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef" };
        TestCharts.AddTable(new ChartTable("PimboChart", pimboHeader, Pimbos.Select(p => Row(p, "P" + p, "b" + p, "99" + p, "-1", "", "", "sa")).ToArray()));
        // Every character has its first stat.
        TestCharts.AddTable(new ChartTable("PimboStatChart", new[] { "DefID", "DefName" }, new[] { Row("sa", "StatA") }));
        foreach (var p in Pimbos)
        {
            TestCharts.AddText("99" + p, "Name of " + p);
            ShipPicture("Pimbos/b" + p + "/Icon");
        }
        TestCharts.AddText("9961", "Cruiser");
        TestCharts.AddTable(new ChartTable("VehicleChart", Headers["VehicleChart"].Append("ImageRef").ToArray(), new[]
        {
            Row("v1", "Cruiser", "cruiser", "9961", "-1", "0", "0", "0", "", "", "500", "-1", "-1", "iv1"),
            Row("v2", "Melon", "melon", "-1", "-1", "0", "0", "0", "", "", "800", "-1", "-1", "iv2"),
        }));
        TestCharts.AddTable(Table("AttractorChart", Row("l1", "Lure1", "l1", "-1", "il1", "1", "il1", "-1")));
        TestCharts.AddTable(Table("RewardChart",
            Row("rsun", "Suns", "25", "30", "", "", ""),
            Row("rkey", "Key", "1", "50", "", "", ""),
            Row("rkeys3", "Keys", "3", "50", "", "", ""),
            Row("rpizza", "Pizza", "5", "40", "", "", ""),
            Row("rlure", "Lure", "2", "0", "l1", "", ""),
            Row("rveh1", "Ride1", "1", "20", "", "", "v1"),
            Row("rveh2", "Ride2", "1", "20", "", "", "v2"),
            Row("rpa", "PetA", "1", "10", "", "pa", ""),
            Row("rpb", "PetB", "1", "10", "", "pb", "")));
        TestCharts.AddTable(Table("TreasureChestChart",
            Row(TreasureChestDefDefines.STANDARD, "STANDARD", standard),
            Row(TreasureChestDefDefines.PREMIUM, "PREMIUM", premium),
            Row(TreasureChestDefDefines.FREEKEYSAD, "FREEKEYSAD", freeKeys),
            Row("odds", "ODDS", "rlure#50&rveh1#10&rpa#30&rsun#0"),
            Row("many", "MANY", string.Join("&", Enumerable.Range(1, 9).Select(i => (i % 2 == 0 ? "rsun#" : "rpizza#") + i)))));
        // v1 is sold in the shop; no vehicle or character is a reward-only one, and no friend is about.
        TestCharts.AddTable(Table("ListChart",
            Row(ListDefDefines.VEHICLESHOPITEMS, "Shop", "-1", "VehicleChartData&v1", "-1"),
            Row(ListDefDefines.REWARDVEHICLES, "Rewards", "-1", "-1", "-1"),
            Row(ListDefDefines.REWARDPIMBOS, "RewardPimbos", "-1", "-1", "-1"),
            Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "-1", "-1")));
        TestCharts.AddTable(new ChartTable("URLChart", new[] { "DefID", "DefName", "Dev", "Stage", "Prod" }, new[]
        {
            Row(URLDefDefines.HELPCSTOOL, "HELPCSTOOL", Server.BaseURL + "/giftcodes/:code/redeem", "", ""),
            Row(URLDefDefines.QUILLFEN, "QUILLFEN", HelpURL, "", ""),
            Row(URLDefDefines.PRIVACY, "PRIVACY", PrivacyURL, "", ""),
        }));
    }

    // The rewards' small icons as shipped, and a picture for each item of the fixture.
    protected override IEnumerable<string> ShippedIconIDs => base.ShippedIconIDs.Concat(new[]
        { ImageDefDefines.ICON_ATTRACTOR_GENERIC, ImageDefDefines.ICON_VEHICLE_GENERIC, ImageDefDefines.ICON_OUTFITGENERIC });

    protected override IEnumerable<ChartRow> OwnImages => new[]
    {
        Row("iv1", "Cruiser", "icons/cruiser", "0", "0", "-1", "-1"), Row("iv2", "Melon", "icons/melon", "0", "0", "-1", "-1"),
        Row("il1", "Lure1", "icons/lure1", "0", "0", "-1", "-1"),
    };

    /// <summary>The help and privacy addresses of the URL chart.</summary>
    protected virtual string HelpURL => "https://help.example/kids";
    protected virtual string PrivacyURL => "https://help.example/privacy";

    protected TreasureFixture()
    {
        // The probes answer in memory; every other request goes out to the loopback server.
        WebRequest.transport = Net = new ProbeAnswers(HttpClientTransport.shared);
        var services = PlatformServices.current;
        services.ipEchoUrl = Server.BaseURL + "/ip";
        Server.Script("/ip", Enumerable.Range(0, 5).Select(_ => new FakeDataServer.Reply(200, "203.0.113.9\n")).ToArray());
        FrolixGameManager.instance?.player?.SetRunning(false);
        AdsManager.instance!.UseNetworks(Ads);
        Serve(UI_Window_Treasure.WindowID, TreasureRecipe.Treasure());
        Serve(UI_Window_KeyIAPInfo.WindowID, TreasureRecipe.KeyIAPInfo());
        Serve(UI_Window_EnterCode.WindowID, GiftCodeRecipe.EnterCode());
        Serve(RewardManager.GiftWindowID, RewardWindowsRecipe.Gift());
        Serve(UI_Window_CurrencyPanel.WindowID, MenuScreensRecipe.CurrencyPanel());
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAfford());
        Serve(nameof(UI_Window_Info), StandardPopupsRecipe.InfoPopup());
        Serve(UI_Window.KeyVideoInfoWindowID, StandardPopupsRecipe.YesNoPopup(UI_Window.KeyVideoInfoWindowID, "Need a key?", "Watch!", "Watch", "No", true));
        Serve(UI_Window_LoadingScrim.WindowID, LoadingScrimRecipe.Window());
        CoreMessageManager.AddListener<RewardGivenMessage>(FrolixEventID.OnRewardGiven, m => Given.Add(m.RewardDef));
        CoreMessageManager.AddListener<ChestOpenedMessage>(FrolixEventID.OnChestOpened, Opened.Add);
        CoreMessageManager.AddListener<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired, Acquired.Add);
        Profile.AddPetToInventory(PimboChartData.GetDefWithDefID(OwnedPimbo)!, AcquisitionType.Soft, TransactionContext.None, "");
        LogLines.Clear();
    }

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }

    protected static void Press(UI_Window window, string button) =>
        window.GetComponentsInChildren<QFButton>(true).Single(b => b.name == button).OnSubmit(null!);

    protected void Keys(int inAmount) => Profile.GiveKeys(inAmount - Profile.Keys, AcquisitionType.Soft, TransactionContext.None, "", false);

    protected void Chests(int inAmount) => Profile.GiveChests(inAmount - Profile.Chests, AcquisitionType.Soft, TransactionContext.None, "", false);

    /// <summary>Steps until a window of the class is open.</summary>
    protected T WaitOpen<T>(string id, int frames = 120) where T : UI_Window
    {
        T? w = null;
        Assert.True(Host.StepUntil(() => (w = CoreWindowManager.GetWindow<T>(id)) is { IsOpen: true }, frames), "no open " + id + ": " + string.Join("\n", Errors));
        return w!;
    }

    /// <summary>The message of the information window, once it is open.</summary>
    protected string InfoMessage() => WaitOpen<UI_Window_Info>(nameof(UI_Window_Info))._messageText!.text;
}

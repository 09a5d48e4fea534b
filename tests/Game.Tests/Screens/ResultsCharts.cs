using Critterfold.Tests.Data;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens;

/// <summary>
/// Charts for the results screens: four characters of each rarity with three stats (bonus suns, magnet
/// length, lure odds), a lure, two journey signs (one without its name text), and the texts they name.
/// </summary>
public static class ResultsCharts
{
    public const string Plain = "334", Rare = "3748", SuperRare = "3749", Special = "3750", Bare = "3751";
    public const string Lure = "2001", SignNamed = "s1", SignUnnamed = "s2";

    private static readonly string[] StatHeader =
    {
        "DefID", "DefName", "PimboStatType", "Value", "LocalizationRef", "PowerupRef", "AttractorRef",
        "Level1Cost", "Level2Cost", "Level3Cost", "Level4Cost", "Level1CostType", "Level2CostType", "Level3CostType", "Level4CostType",
    };

    private static readonly string[] PimboHeader =
    {
        "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef", "StatBRef", "StatCRef",
        "InfoALocalizationRef", "InfoBLocalizationRef", "BioLocalizationRef",
    };

    public static ChartTable[] Tables() => new[]
    {
        // Upgrades cost 100, 200, 300 suns, then 25 pizza slices for the last level.
        new ChartTable("PimboStatChart", StatHeader, new[]
        {
            Row("sunb", "SUNB", "5", "10", "tsunb", "-1", "-1", "100", "200", "300", "25", "0", "0", "0", "10"),
            Row("dur", "DUR", "10", "2", "tdur", "1086", "-1", "100", "200", "300", "25", "0", "0", "0", "10"),
            Row("lodds", "LODDS", "0", "10", "tlodds", "-1", Lure, "100", "200", "300", "25", "0", "0", "0", "10"),
        }),
        new ChartTable("PimboChart", PimboHeader, new[]
        {
            Row(Plain, "Pip", "pip", "npip", "r0", "", "", "sunb", "dur", "lodds", "ta", "tb", "tbio"),
            Row(Rare, "Puddle", "puddle", "npuddle", "r2", "", "", "sunb", "dur", "lodds", "ta", "tb", "tbio"),
            Row(SuperRare, "Comet", "comet", "ncomet", "r3", "", "", "sunb", "dur", "lodds", "ta", "tb", "tbio"),
            Row(Special, "Jinx", "jinx", "njinx", "r1", "", "", "sunb", "dur", "lodds", "ta", "tb", "tbio"),
            // No texts of its own beyond its name: the certificate shows its placeholders.
            Row(Bare, "Blank", "blank", "nblank", "r0", "", "", "sunb", "dur", "lodds", "tnone", "tb", "tnone"),
        }),
        Table("RarityChart", Row("r0", "STANDARD", "0"), Row("r1", "SPECIAL", "1"), Row("r2", "RARE", "2"), Row("r3", "SUPERRARE", "3")),
        Table("AttractorChart", Row(Lure, "Bone", "bone", "nbone", "ilure", "1", "ilure", "-1")),
        Images,
        new ChartTable("StateSignChart", new[] { "DefID", "DefName", "RewardRef", "IsSpecialReward", "LocalMapPosition", "LocalizedName" }, new[]
        {
            Row(SignNamed, "SIGN1", "-1", "0", "0,0", "nsign"),
            Row(SignUnnamed, "SIGN2", "-1", "0", "0,0", "nmissing"),
        }),
    };

    /// <summary>The shipped currency and rarity icons, and one for the lures.</summary>
    public static readonly ChartTable Images = new("ImageChart", Headers["ImageChart"],
        ShippedCharts.Rows("ImageChart", MenuFixture.IconIDs).Rows.Append(Row("ilure", "Lure", "icons/lure", "0", "0", "-1", "-1")).ToArray());

    /// <summary>Every picture the charts name: the images' and each character's portrait.</summary>
    public static IEnumerable<string> PicturePaths =>
        MenuFixture.IconPaths(Images).Concat(new[] { "pip", "puddle", "comet", "jinx", "blank" }.Select(b => "Pimbos/" + b + "/Icon"));

    public static ChartRow[] Texts() => new[]
    {
        Row("tsunb", "TSUNB", "Sun bonus", "-1"), Row("tdur", "TDUR", "Magnet time", "-1"), Row("tlodds", "TLODDS", "Lure luck", "-1"),
        Row("npip", "NPIP", "Pip", "-1"), Row("npuddle", "NPUDDLE", "Puddle", "-1"), Row("ncomet", "NCOMET", "Comet", "-1"),
        Row("njinx", "NJINX", "Jinx", "-1"), Row("nblank", "NBLANK", "Blank", "-1"), Row("nbone", "NBONE", "Bone", "-1"),
        Row("nsign", "NSIGN", "Maple Falls", "-1"), Row("ta", "TA", "Loves squeaky balls", "-1"), Row("tb", "TB", "Eats carrots", "-1"),
        Row("tbio", "TBIO", "Pip naps in sunny spots.", "-1"), Row("2783", "UI_LABEL_CAUGHT", "You caught {0}!", "-1"),
    };

    public static PimboDef Pimbo(string inID) => PimboChartData.GetDefWithDefID(inID)!;
}

/// <summary>
/// The asset cache over a run fixture with bundles, as a loaded core has it, with a small picture at every
/// path of <see cref="ResultsCharts.PicturePaths"/>, so the screens' icons load.
/// </summary>
public sealed class RunPictures : IDisposable
{
    private static readonly Lazy<TestBundle[]> Bundles = new(() => ResultsCharts.PicturePaths.Select(MenuFixture.Picture).ToArray());

    public RunPictures()
    {
        foreach (var bundle in Bundles.Value) TestBundles.Ship(bundle);
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = new GameObject("ObjectCacheManager").AddComponent<ObjectCacheManager>();
    }

    public void Dispose() => CoreManagerBase<CoreObjectCacheManager>.coreInstance = null;
}

using System.Collections.Concurrent;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.UI;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The started main core over charts of collectible characters (each with a type, a rarity, a name and
/// three stats costing suns, the last level pizza slices), one friend carrying them all, a reward-only
/// character, and the collection window with the popups it opens served from their recipes. Each
/// character's icon is a small two-colour picture shipped as its bundle, so a silhouette can be told from the
/// picture, with a mark that tells which picture a sprite was loaded from.
/// </summary>
public abstract class CollectionFixture : MenuFixture
{
    public const string RewardID = "r1";
    public const int Cost1 = 100, Cost2 = 200, Cost3 = 300, Cost4 = 25;

    /// <summary>(ID, name, type, rarity) of every character the friend carries, in the chart's order; the reward one among them.</summary>
    protected virtual (string Id, string Name, int Type, int Rarity)[] Characters => Default;

    public static readonly (string Id, string Name, int Type, int Rarity)[] Default =
    {
        ("334", "Red", 0, 0), ("3748", "Pink", 0, 1), ("3749", "Yellow", 0, 1), ("c1", "Astro", 2, 2), ("c2", "Bolt", 1, 3),
        ("c3", "Coco", 1, 0), ("c4", "Dino", 2, 2), ("c5", "Echo", 0, 3), (RewardID, "Zed", 1, 2),
    };

    private static readonly string[] StatHeader =
    {
        "DefID", "DefName", "PimboStatType", "Value", "LocalizationRef", "PowerupRef", "AttractorRef",
        "Level1Cost", "Level2Cost", "Level3Cost", "Level4Cost", "Level1CostType", "Level2CostType", "Level3CostType", "Level4CostType",
    };

    private static ChartRow Row(params string[] values) => new(values[0], values);

    protected override void BeforeStart()
    {
        base.BeforeStart();
        ShipPictures();
        var characters = Characters;
        TestCharts.AddTable(new ChartTable("PimboChart",
            new[] { "DefID", "DefName", "BundleID", "LocalizedName", "DateAdd", "DateRemove", "PimboTypeRef", "RarityRef", "StatARef", "StatBRef", "StatCRef" },
            characters.Select(c => Row(c.Id, "P" + c.Id, "b" + c.Id, "n" + c.Id, "", "", "t" + c.Type, "y" + c.Rarity, "sa", "sb", "sc")).ToArray()));
        foreach (var c in characters) TestCharts.AddText("n" + c.Id, c.Name);
        TestCharts.AddTable(new ChartTable("PimboTypeChart", new[] { "DefID", "DefName", "Type" },
            Enumerable.Range(0, 3).Select(i => Row("t" + i, "Type" + i, i.ToString())).ToArray()));
        TestCharts.AddTable(new ChartTable("RarityChart", new[] { "DefID", "DefName", "Rarity" },
            Enumerable.Range(0, 4).Select(i => Row("y" + i, "Rarity" + i, i.ToString())).ToArray()));
        TestCharts.AddTable(new ChartTable("PimboStatChart", StatHeader, new[] { "sa", "sb", "sc" }
            .Select(id => Row(id, id.ToUpperInvariant(), "5", "10", "txt" + id, "-1", "-1",
                Cost1.ToString(), Cost2.ToString(), Cost3.ToString(), Cost4.ToString(), "0", "0", "0", "10")).ToArray()));
        foreach (var id in new[] { "sa", "sb", "sc" }) TestCharts.AddText("txt" + id, "Stat " + id);
        TestCharts.AddTable(new ChartTable("BunzoFriendChart", new[] { "DefID", "DefName", "BundleID", "LocalizedNameRef", "PetsRefArray", "DateAdd", "DateRemove" },
            new[] { Row("f1", "Friend", "friend", "-1", string.Join("&", characters.Select(c => c.Id)), "", "") }));
        TestCharts.AddTable(new ChartTable("ListChart", new[] { "DefID", "DefName", "LocalizedNameRef", "Refs", "Strings" }, new[]
        {
            Row(ListDefDefines.AVAILABLEBUNZOFRIENDS, "Friends", "-1", "BunzoFriendChartData&f1", "-1"),
            Row(ListDefDefines.REWARDPIMBOS, "Rewards", "-1", "PimboChartData&" + RewardID, "-1"),
        }));
        TestCharts.AddTable(new ChartTable("ImageChart", new[] { "DefID", "DefName", "BundleID", "Localize", "HighQualityAndLowQuality", "BundleIDArray", "CalendarRefArray" }, new[]
        {
            Row(ImageDefDefines.ICON_RARITY_RARE, "Rare", "icons/rare", "0", "0", "-1", "-1"),
            Row(ImageDefDefines.ICON_RARITY_SUPERRARE, "SuperRare", "icons/superrare", "0", "0", "-1", "-1"),
            Row(ImageDefDefines.ICON_CURRENCY_COIN, "Sun", "icons/sun", "0", "1", "-1", "-1"),
            Row(ImageDefDefines.ICON_CURRENCY_EMERALD, "Pizza", "icons/pizza", "0", "1", "-1", "-1"),
        }));
    }

    /// <summary>Each character's icon path, by ID.</summary>
    protected readonly Dictionary<string, string> Icons = new(StringComparer.Ordinal);

    private static readonly string[] OtherPictures = { "icons/rare", "icons/superrare", "icons/sun/HQ", "icons/pizza/HQ" };

    // Every picture a test can see, each with its own mark; the bytes are the same in every test of a character list.
    private static readonly ConcurrentDictionary<string, Lazy<TestBundle>> Pictures = new(StringComparer.Ordinal);

    private IEnumerable<string> PicturePaths => Characters.Select(c => IconPath(c.Id)).Concat(OtherPictures);

    protected static string IconPath(string id) => "Pimbos/b" + id + "/Icon";

    protected CollectionFixture()
    {
        Serve(UI_Window_PimboSelection.WindowID, CollectionRecipe.Window());
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAfford());
        Serve(UI_Window_CurrencyPanel.WindowID, MenuScreensRecipe.CurrencyPanel());
        Serve(UI_Window_PimboSelection.CertificateWindowID, ResultsWindowsRecipe.Template(UI_Window_PimboSelection.CertificateWindowID));
        foreach (var c in Characters) Icons[c.Id] = IconPath(c.Id);
        // Each test starts from the characters it owns.
        foreach (var item in Profile.PimboInventory.ToList()) Profile.PimboInventory.Remove(item);
        // The profile's start picks a character these charts lack.
        Profile.SelectedPimbo = Def(Characters[0].Id);
    }

    private void ShipPictures()
    {
        var paths = PicturePaths.ToArray();
        for (int i = 0; i < paths.Length; i++)
        {
            int mark = i + 1;
            var path = paths[i];
            TestBundles.Ship(Pictures.GetOrAdd(path + "#" + mark, _ => new Lazy<TestBundle>(() => TestBundles.Write(path, Picture(mark)))).Value);
        }
    }

    // A 4x4 picture: an orange left half and a see-through right half; one opaque pixel's blue is the mark that tells pictures apart.
    private static Sprite Picture(int mark)
    {
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, x < 2 ? new Color(1f, 0.5f, 0f, 1f) : new Color(0f, 0f, 0f, 0f));
        texture.SetPixel(MarkX, MarkY, new Color(1f, 0.5f, mark / 255f, 1f));
        return Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    private const int MarkX = 1, MarkY = 3;

    /// <summary>The path of the shipped picture the sprite was loaded from, told by its mark; null for any other sprite.</summary>
    protected string? PictureOf(Sprite? sprite)
    {
        if (sprite?.texture == null) return null;
        var pixel = sprite.texture.GetPixel(MarkX, MarkY);
        int mark = (int)MathF.Round(pixel.b * 255f);
        var paths = PicturePaths.ToArray();
        return mark >= 1 && mark <= paths.Length && pixel.a == 1f ? paths[mark - 1] : null;
    }

    protected static PimboDef Def(string id) => PimboChartData.GetDefWithDefID(id, false)!;

    /// <summary>Owns the characters in this order (acquisition order), none marked new.</summary>
    protected static void Own(params string[] ids)
    {
        foreach (var id in ids)
        {
            Profile.AddPetToInventory(Def(id), AcquisitionType.Soft, TransactionContext.None, "");
            Profile.MarkPetAsNew(Def(id), false);
        }
    }

    /// <summary>Raises a character's stats to these levels (slot A, B, C).</summary>
    protected static void Levels(string id, params int[] levels)
    {
        var stats = Profile.GetStatsForPimbo(Def(id));
        for (int i = 0; i < levels.Length; i++)
            while (stats[i].StatLevel < levels[i]) stats[i].AddLevel(TransactionContext.None);
    }

    protected UI_Window_PimboSelection OpenCollection()
    {
        var window = Load<UI_Window_PimboSelection>(UI_Window_PimboSelection.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        Host.Step(3);
        return window;
    }

    protected static IEnumerable<string> Names(UI_Window_PimboSelection window) =>
        window.SortedPimboInventory.Select(i => UI_PimboSorter.NameOf(i.Def));

    /// <summary>The live cells by the list place they show.</summary>
    protected static List<UIItem_Pimbo> Cells(UI_Window_PimboSelection window) =>
        window._pooledGridLayoutGroup!.LayoutElements.Cast<UIItem_Pimbo>().OrderBy(c => c.elementIndex).ToList();

    protected static void Press(QFButton button)
    {
        // Buttons take one press per quarter second across the game.
        QFButton.FastPlayModeReset();
        button.OnSubmit(null!);
    }
}

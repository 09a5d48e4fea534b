using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>The stat row from its content template over a loaded profile: what it shows, its upgrade, and its animations over time.</summary>
public sealed class PimboStatItemTests : IDisposable
{
    private readonly RunFixture _run = new(null, true, ResultsCharts.Texts(), true, ResultsCharts.Tables());
    private readonly RunPictures _pictures;

    public PimboStatItemTests()
    {
        // The windows and their sounds register with the managers every loaded core has; the icons load as in a core.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        _pictures = new RunPictures();
        _run.Profile.Init();
        _run.Profile.MStart();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _run.Dispose();
    }

    private UserInfoManager Profile => _run.Profile;

    private List<PimboStat> Stats(string inPimbo) => Profile.GetStatsForPimbo(ResultsCharts.Pimbo(inPimbo));

    private PimboStat StatAt(string inPimbo, int inSlot, int inLevel)
    {
        var stat = Stats(inPimbo)[inSlot];
        while (stat.StatLevel < inLevel) stat.AddLevel(TransactionContext.None);
        return stat;
    }

    private static UI_PimboStatItem Row()
    {
        var row = Object.Instantiate(ResultsWindowsRecipe.StatRowTemplate()).GetComponent<UI_PimboStatItem>()!;
        row.gameObject.SetActive(true);
        return row;
    }

    private static bool ButtonShown(UI_PimboStatItem inRow) => inRow._upgradeButton!.gameObject.activeSelf;

    public static TheoryData<int, bool, int, string, float, string?> Setups => new()
    {
        // stat level, upgrades allowed, forced level -> value, bar, price (none: no button)
        { 1, true, 0, "+ 10%", 0.2f, "100" },
        { 4, true, 0, "+ 25%", 0.8f, "25" },
        { 5, true, 0, "+ 30%", 1f, null },
        { 2, false, 0, "+ 15%", 0.4f, null },
        // A forced level shows the level before a gain, with that level's price.
        { 4, true, 2, "+ 15%", 0.4f, "200" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Setup_shows_the_name_the_value_and_bar_at_the_shown_level_and_a_price_below_the_top_level(int inLevel, bool inAllow, int inForced,
        string inValue, float inBar, string? inPrice)
    {
        var row = Row();
        row.Setup(StatAt(ResultsCharts.Plain, 0, inLevel), inAllow, inForced);
        Assert.Equal(("Sun bonus", inValue), (row._headerText!.text, row._valueText!.text));
        Assert.Equal(inBar, row._progressImage!.fillAmount, 3);
        Assert.Equal(inPrice != null, ButtonShown(row));
        if (inPrice != null) Assert.Equal(inPrice, row._priceText!.text);
    }

    [Fact]
    public void An_upgrade_pays_once_levels_the_row_and_de_emphasises_only_the_other_rows_of_the_same_character()
    {
        Profile.GiveSuns(150, AcquisitionType.Soft, TransactionContext.None, "", false);
        var rows = Enumerable.Range(0, 3).Select(i => { var r = Row(); r.Setup(Stats(ResultsCharts.Plain)[i], true, 0); return r; }).ToArray();
        var stranger = Row();
        stranger.Setup(Stats(ResultsCharts.Rare)[0], true, 0);

        rows[1].BtnClicked_Upgrade();
        // A second press while the row animates is ignored: one level, one price.
        rows[1].BtnClicked_Upgrade();
        Assert.Equal((2, 50), (Stats(ResultsCharts.Plain)[1].StatLevel, Profile.Suns));
        Assert.Equal(2, rows[1].ShownLevel);
        Assert.True(rows[1].IsAnimating && rows[0].IsAnimating && rows[2].IsAnimating);
        Assert.False(stranger.IsAnimating);
        Assert.False(rows[1]._upgradeButton!.interactable);

        _run.Host.Step(15); // 0.3 s: the levelled row has swollen, the others have faded
        Assert.Equal(UI_PimboStatItem.LeveledScale, rows[1].transform.localScale.X, 2);
        Assert.Equal("+ 3 sec", rows[1]._valueText!.text);
        Assert.True(rows[1]._starburstImage!.gameObject.activeSelf);
        foreach (var other in new[] { rows[0], rows[2] })
            Assert.Equal((UI_PimboStatItem.DeEmphasizedAlpha, UI_PimboStatItem.DeEmphasizedScale), (other._canvasGroup!.alpha, other.transform.localScale.X));
        Assert.Equal((1f, 1f), (stranger._canvasGroup!.alpha, stranger.transform.localScale.X));

        _run.Host.Step(110); // past both animations
        Assert.Equal(0.4f, rows[1]._progressImage!.fillAmount, 3);
        Assert.False(rows[1]._starburstImage!.gameObject.activeSelf);
        Assert.Equal("200", rows[1]._priceText!.text);
        foreach (var row in rows)
        {
            Assert.False(row.IsAnimating);
            Assert.Equal((1f, 1f), (row._canvasGroup!.alpha, row.transform.localScale.X));
        }
        Assert.True(rows[1]._upgradeButton!.interactable);
        // The other rows keep their own levels.
        Assert.Equal(("+ 10%", "+ 10%"), (rows[0]._valueText!.text, rows[2]._valueText!.text));
    }

    [Theory]
    [InlineData(1, 99, 0)]    // suns short of 100
    [InlineData(4, 300, 24)]  // the last level is paid in pizza slices
    [InlineData(5, 300, 30)]  // nothing to buy at the top level
    public void Too_little_of_the_upgrades_currency_or_the_top_level_changes_nothing(int inLevel, int inSuns, int inSlices)
    {
        Profile.GiveSuns(inSuns, AcquisitionType.Soft, TransactionContext.None, "", false);
        Profile.GivePizzaSlices(inSlices, AcquisitionType.Soft, TransactionContext.None, "", false);
        var row = Row();
        var stat = StatAt(ResultsCharts.Plain, 0, inLevel);
        row.Setup(stat, true, 0);
        row.BtnClicked_Upgrade();
        Assert.Equal((inLevel, inSuns, inSlices), (stat.StatLevel, Profile.Suns, Profile.PizzaSlices));
        Assert.False(row.IsAnimating);
    }

    [Fact]
    public void A_shown_gain_plays_from_the_old_level_and_a_reset_puts_the_row_at_rest_at_once()
    {
        var stat = StatAt(ResultsCharts.Plain, 2, 3);
        var row = Row();
        row.Setup(stat, false, 2);
        Assert.Equal(("+ 15%", 0.4f), (row._valueText!.text, row._progressImage!.fillAmount));

        var gain = row.ShowAddLevel(1);
        Assert.Equal(3, row.ShownLevel);
        // Handed back unplayed: nothing moves until the caller plays it.
        _run.Host.Step(10);
        Assert.Equal(1f, row.transform.localScale.X);
        gain.Play();
        _run.Host.Step(40); // 0.8 s: value swapped, bar filling
        Assert.Equal("+ 20%", row._valueText.text);
        Assert.InRange(row._progressImage.fillAmount, 0.41f, 0.59f);

        row.ResetAnimation(true);
        Assert.Equal((1f, 1f, 0.6f), (row.transform.localScale.X, row._canvasGroup!.alpha, row._progressImage.fillAmount));
        Assert.False(row._starburstImage!.gameObject.activeSelf);
        Assert.False(row.IsAnimating);
        _run.Host.Step(100);
        Assert.Equal(1f, row.transform.localScale.X);
        Assert.Equal(0.6f, row._progressImage.fillAmount, 3);
    }
}

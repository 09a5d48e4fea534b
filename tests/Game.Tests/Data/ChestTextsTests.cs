/*
 * Checks that the shipped texts of the chest, gift and gift-code screens exist and are in the
 * right language. Each case sets a language, builds the charts from the content folder, writes
 * them as the store's cached files, starts the store and looks every ID up through
 * LocalizationChartData. The fixture holds process-wide state, so Dispose must run after each
 * case.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

/// <summary>The shipped texts of the chest, gift and gift-code screens, in every language.</summary>
public sealed class ChestTextsTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string RepoRoot() => RepoPaths.Root;

    private static readonly string[] ScreenTextIDs =
    {
        UI_Window_Gift.UI_LABEL_NEWPET, UI_Window_Gift.UI_LABEL_NEWVEHICLE,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCLIENTVERSION, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONUNKNOWNERROR,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALID, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALIDDEVICEID,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALIDCLIENTVERSION, UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED,
        UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONEXPIRED,
    };

    // Language, the used-code text and the treasure title in it.
    [Theory]
    [InlineData(SystemLanguage.English, "This code has already been used.", "Treasure chests")]
    [InlineData(SystemLanguage.French, "Ce code a déjà été utilisé.", "Coffres au trésor")]
    [InlineData(SystemLanguage.German, "Dieser Code wurde schon benutzt.", "Schatztruhen")]
    [InlineData(SystemLanguage.Spanish, "Este código ya se ha usado.", "Cofres del tesoro")]
    [InlineData(SystemLanguage.Portuguese, "Este código já foi usado.", "Baús do tesouro")]
    [InlineData(SystemLanguage.Russian, "Этот код уже использован.", "Сундуки с сокровищами")]
    public void Every_text_of_these_screens_reads_in_every_language(SystemLanguage language, string used, string title)
    {
        // As a using declaration the scope ends with the method, before xUnit calls Dispose on the
        // fixture.
        using var scope = new LanguageScope(language, SystemLanguage.English, SystemLanguage.French, SystemLanguage.German,
            SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Russian);
        // The files must be written before Start, whose start-up routine reads them.
        _f.WriteBuilt(ChartsStep.Build(Path.Combine(RepoRoot(), "content", "charts"), new ChartsStepOptions()));
        _f.Start();
        // The recipes supply their own label IDs, so a label added to those lists is covered here
        // without a change.
        var ids = ScreenTextIDs.Concat(TreasureRecipe.LabelTextIDs).Concat(GiftCodeRecipe.LabelTextIDs).ToList();
        var texts = ids.Select(LocalizationChartData.GetString).ToList();
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t) || t == "-1"));
        // Any language's text would pass the blank check, so two exact texts prove which language
        // was read.
        Assert.Equal(used, LocalizationChartData.GetString(UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED));
        Assert.Equal(title, LocalizationChartData.GetString(TreasureRecipe.TextTitle));
    }
}

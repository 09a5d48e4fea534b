using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The started main core with the menu screens' own templates served, the texts they look up by ID in
/// the charts, and a record of the run intros started.
/// </summary>
public abstract class MenuFixture : WindowFixture
{
    /// <summary>Every text the menu screens look up, as "T" + its ID, so a test can tell which one a label shows.</summary>
    public static readonly string[] TextIDs =
    {
        UI_Window_Main.UI_LABEL_SUGGESTEDVERSIONHEADING, UI_Window_Main.UI_LABEL_ERROR_SUGGESTEDVERSION, UI_Window_Main.UI_LABEL_UPDATE,
        UI_Window_Main.UI_LABEL_LATER, UI_Window_ParentChallenge.UI_LABEL_INVALIDENTRY, UI_Window_ParentChallenge.UI_LABEL_PARENTCHALLENGEFAILURE,
        UI_Window_ParentChallenge.UI_BUTTON_OK, UI_Window_CantAfford.UI_LABEL_CANTAFFORDSUNS, UI_Window_CantAfford.UI_LABEL_CANTAFFORDPIZZASLICES,
        UI_Window_CantAfford.UI_LABEL_CANTAFFORDKEYS,
    };

    protected int Intros;

    /// <summary>Whether the charts ask the menu to suggest an update.</summary>
    protected virtual bool SuggestUpdate => false;

    protected override void BeforeStart()
    {
        Setting(UI_Window_Main.SUGGESTAPPUPDATE, SuggestUpdate ? "1" : "0");
        foreach (var id in TextIDs.Concat(MenuScreensRecipe.LabelTextIDs).Distinct()) TestCharts.AddText(id, "T" + id);
    }

    protected MenuFixture()
    {
        CoreMessageManager.AddListener(FrolixEventID.OnIntroStarted, _ => Intros++);
        Serve(UI_Window_Main.WindowID, MenuScreensRecipe.MainMenu());
        Serve(MenuScreensRecipe.TutorialID, MenuScreensRecipe.Tutorial());
        Serve(CoreWindowManager.OkPopupID, StandardPopupsRecipe.OkPopup());
        Serve(CoreWindowManager.YesNoPopupID, StandardPopupsRecipe.YesNoPopup(CoreWindowManager.YesNoPopupID, "", "", "Yes", "No", false));
    }

    protected static UserInfoManager Profile => UserInfoManager.instance!;

    /// <summary>The main menu, opened (or found open) and stepped until its opening is over.</summary>
    protected UI_Window_Main OpenMenu()
    {
        if (CoreWindowManager.GetWindow<UI_Window_Main>(UI_Window_Main.WindowID) is not { } menu) menu = Load<UI_Window_Main>(UI_Window_Main.WindowID);
        Assert.True(Host.StepUntil(() => menu.IsOpen, 60));
        return menu;
    }

    protected T? Window<T>(string id) where T : UI_Window => CoreWindowManager.GetWindow<T>(id);
}

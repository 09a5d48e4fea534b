/*
 * Drives the main menu from its opening through play, the side screens, the hub and the update
 * suggestion. MenuFixture serves the windows and counts the run intros in Intros, and OpenMenu
 * returns a menu whose opening is over. Tests that need a menu still opening call Load instead.
 * Window loads take frames, so the tests step the host until a window appears before they judge
 * it. The two smaller classes differ in the SuggestUpdate value that the fixture writes into the
 * charts before the core starts.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.CoreFramework;
using System.Reflection;
using Critterfold.Engine.Tweening;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The main menu built from its content recipe: opening, play with and without the tutorial, and the way to the side screens.</summary>
public sealed class MainMenuTests : MenuFixture
{
    [Fact]
    public void Opening_shows_the_high_score_follows_game_info_until_closed_and_slides_the_key_button_in_after_two_seconds()
    {
        Profile.SetHighScore(1234);
        Serve(UI_Window_Main.WindowID, MenuScreensRecipe.MainMenuKept());
        var menu = OpenMenu();
        var key = menu.KeyAdButton!;
        float y = key.anchoredPosition.Y;

        Assert.Equal("1234", menu.HighScoreText);
        Assert.Equal(0f, key.anchoredPosition.X);
        Profile.SetHighScore(2000);
        // The label is expected to be right after this message, with no frame stepped in between.
        CoreMessageManager.SendMessage(FrolixEventID.OnGameInfoUpdated);
        Assert.Equal("2000", menu.HighScoreText);

        // The wait is bracketed: after 1.5 seconds the button has not moved, and after 3.2 it has
        // waited two seconds and finished its slide. Only X changes.
        StepSeconds(1.5f);
        Assert.Equal(0f, key.anchoredPosition.X);
        StepSeconds(1.7f);
        Assert.Equal((UI_Window_Main.KeyAdRestingX, y), (key.anchoredPosition.X, key.anchoredPosition.Y));

        menu.Close(false, false);
        // No frame passes after Close, so the menu must stop listening when it begins to close.
        // The label therefore keeps 2000.
        Profile.SetHighScore(3000);
        CoreMessageManager.SendMessage(FrolixEventID.OnGameInfoUpdated);
        Assert.Equal("2000", menu.HighScoreText);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void Play_on_a_fresh_profile_shows_the_tutorial_and_starts_the_intro_once_it_begins_to_close_then_skips_it_next_time()
    {
        Assert.False(Profile.GameplayTutorialCompleted);
        var menu = OpenMenu();
        menu.BtnClicked_Play();
        Assert.True(menu.IsClosing || !menu.IsAlive());
        UI_Window? tutorial = null;
        // The predicate also stores the window it finds, so tutorial is set once the wait
        // succeeds. The same pattern recurs below.
        Assert.True(Host.StepUntil(() => (tutorial = Window<UI_Window>(MenuScreensRecipe.TutorialID)) is { IsOpen: true }, 60));
        Assert.Equal(0, Intros);
        Assert.False(Profile.GameplayTutorialCompleted);

        // The tutorial's own button closes it; the intro starts as the closing begins.
        tutorial!.GetComponentInChildren<UI_CloseButton>()!.GetComponent<QFButton>()!.onClick.Invoke();
        Assert.True(tutorial.IsClosing);
        Assert.Equal(1, Intros);
        Assert.True(Profile.GameplayTutorialCompleted);
        // The intro started when the closing began. These frames let the closing finish, which
        // must not start a second one.
        Host.Step(30);
        Assert.Equal(1, Intros);

        // The count is taken before the menu is reopened. The menu's own template is the one load
        // allowed after it, so a request for the tutorial would show up as a second.
        var loads = BundleLoads.Count();
        menu = OpenMenu();
        menu.BtnClicked_Play();
        Assert.Equal(2, Intros);
        Host.Step(30);
        Assert.Null(Window<UI_Window>(MenuScreensRecipe.TutorialID));
        Assert.Equal(loads + 1, BundleLoads.Count());
    }

    [Fact]
    public void A_tutorial_that_cannot_load_still_starts_the_run_and_is_offered_again_next_time()
    {
        LogLines.Expect("#Bundle#  (Error) Unable to load asset UI/Windows/UI_Window_TempTutorial from bundle");
        LogLines.Expect("Unable to load bundled window: UI_Window_TempTutorial");
        LogLines.Expect("Window is NULL: UI_Window_TempTutorial");
        LogLines.Expect("loadedWindow is null UI_Window_TempTutorial");
        // The bundle is found here but its asset cannot be loaded, unlike the missing manifest
        // entry in the shop test below.
        ServeBroken(MenuScreensRecipe.TutorialID);
        OpenMenu().BtnClicked_Play();
        // A tutorial that never opens cannot start the run by closing, so the failed load has to
        // start it. The completed flag stays false, which is why the tutorial is offered again.
        Assert.True(Host.StepUntil(() => Intros == 1, 60));
        Assert.False(Profile.GameplayTutorialCompleted);
    }

    /// <summary>
    /// Pairs each handler with the window it must open. The names do not always match: Lures opens
    /// the attractor selection and RoadTrip opens the journey map.
    /// </summary>
    public static TheoryData<string, string> NavigationButtons => new()
    {
        { nameof(UI_Window_Main.BtnClicked_Shop), "UI_Window_Shop" },
        { nameof(UI_Window_Main.BtnClicked_Lures), "UI_Window_AttractorSelection" },
        { nameof(UI_Window_Main.BtnClicked_Treasure), "UI_Window_Treasure" },
        { nameof(UI_Window_Main.BtnClicked_DailyMissions), "UI_Window_DailyMissions" },
        { nameof(UI_Window_Main.BtnClicked_Achievements), "UI_Window_Achievements" },
        { nameof(UI_Window_Main.BtnClicked_RoadTrip), "UI_Window_JourneyMap" },
        { nameof(UI_Window_Main.BtnClicked_Settings), "UI_Window_MainMenuSettings" },
    };

    /// <summary>
    /// Looks the handler up by name, so it must be public, take no parameters and have no overload.
    /// </summary>
    private static void Press(UI_Window_Main menu, string button) => typeof(UI_Window_Main).GetMethod(button)!.Invoke(menu, null);

    [Theory]
    [MemberData(nameof(NavigationButtons))]
    public void Each_navigation_button_opens_its_screen_and_hides_the_menu_until_that_screen_starts_closing(string button, string windowID)
    {
        // The side window gets an open and a close of its own, so there is a stretch in which it
        // is closing but not yet gone.
        Serve(windowID, Template<TestWindow>(windowID, w => w.Configure(open: "Side", close: "Side"), ("Side", 0.5f, 0f)));
        var menu = OpenMenu();
        var group = menu.CanvasGroup!;
        Press(menu, button);
        TestWindow? side = null;
        Assert.True(Host.StepUntil(() => (side = Window<TestWindow>(windowID)) is { IsOpen: true }, 60));
        Host.Step(20);

        // Hiding is not closing: the menu stays in the Open state while its object is inactive and
        // its alpha is 0.
        Assert.Equal((UI_Window.WindowState.Open, false, 0f), (menu.CurrentState, menu.gameObject.activeSelf, group.alpha));
        side!.Close(false, true);
        Assert.True(side.IsClosing);
        // The menu is active again as soon as the side screen starts to close. Only its alpha
        // takes HideFadeDuration to return to 1.
        Assert.True(menu.gameObject.activeSelf);
        StepSeconds(UI_Window_Main.HideFadeDuration);
        Assert.Equal((UI_Window.WindowState.Open, 1f), (menu.CurrentState, group.alpha));
    }

    [Fact]
    public void Buttons_pressed_while_the_menu_is_still_opening_do_nothing()
    {
        // Load returns the menu while it is still opening. OpenMenu would step past the very state
        // under test.
        var menu = Load<UI_Window_Main>(UI_Window_Main.WindowID);
        Assert.True(menu.IsOpening);
        foreach (var (button, _) in NavigationButtons.Select(r => ((string)r[0], (string)r[1]))) Press(menu, button);
        menu.BtnClicked_Play();
        Host.Step(40);

        Assert.True(menu.IsOpen);
        Assert.True(menu.gameObject.activeSelf);
        Assert.Equal(0, Intros);
        // The menu's own bundle is the only load accepted, so a window merely requested is caught
        // even if it never opened.
        Assert.DoesNotContain(BundleLoads, p => !p.EndsWith(UI_Window_Main.WindowID, StringComparison.Ordinal));
    }

    [Fact]
    public void A_side_screen_that_cannot_load_gives_the_menu_back()
    {
        // Nothing is served for the shop, so the load already fails at the manifest lookup.
        LogLines.Expect("Unable to find manifest def with path: UI/Windows/UI_Window_Shop");
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for UI/Windows/UI_Window_Shop");
        LogLines.Expect("Unable to load bundled window: UI_Window_Shop");
        LogLines.Expect("Window is NULL: UI_Window_Shop");
        LogLines.Expect("loadedWindow is null UI_Window_Shop");
        var menu = OpenMenu();
        menu.BtnClicked_Shop();
        Host.Step(40);
        Assert.Null(Window<UI_Window>("UI_Window_Shop"));
        // The failed load must undo the hiding, because no side screen will ever close to bring
        // the menu back.
        Assert.Equal((true, 1f), (menu.gameObject.activeSelf, menu.CanvasGroup!.alpha));
    }

    [Fact]
    public void Two_screens_asked_for_in_one_frame_are_both_requested_in_that_frame()
    {
        Serve("UI_Window_Shop", Template<TestWindow>("UI_Window_Shop"));
        Serve("UI_Window_DailyMissions", Template<TestWindow>("UI_Window_DailyMissions"));
        var menu = OpenMenu();
        menu.SimulateWindowBugA();
        // Waits for either window, not both. Waiting for both would let a request made one frame
        // later pass unnoticed.
        Assert.True(Host.StepUntil(() => Window<TestWindow>("UI_Window_Shop") != null || Window<TestWindow>("UI_Window_DailyMissions") != null, 30));
        // Both loads take one frame, so both arrive together only when both were asked for together.
        Assert.NotNull(Window<TestWindow>("UI_Window_Shop"));
        Assert.NotNull(Window<TestWindow>("UI_Window_DailyMissions"));
    }

    [Fact]
    public void The_social_screen_leaves_the_menu_in_view()
    {
        Serve(FrolixGameManager.SocialWindowID, Template<TestWindow>(FrolixGameManager.SocialWindowID));
        var menu = OpenMenu();
        FrolixGameManager.instance!.GoToSocial();
        Assert.True(Host.StepUntil(() => Window<TestWindow>(FrolixGameManager.SocialWindowID) is { IsOpen: true }, 60));
        Host.Step(20);
        // Unlike the navigation buttons, this way in does not hide the menu.
        Assert.Equal((true, 1f), (menu.gameObject.activeSelf, menu.CanvasGroup!.alpha));
    }

    [Fact]
    public void The_hub_opens_only_from_a_menu_that_is_up_and_still()
    {
        var game = FrolixGameManager.instance!;
        // This call comes before any menu exists and the next one while the menu is opening.
        // Neither may close it, as the state check five frames later shows.
        game.GoToDaycare();
        var menu = Load<UI_Window_Main>(UI_Window_Main.WindowID);
        game.GoToDaycare();
        Host.Step(5);
        Assert.True(menu.IsOpenOrOpening);

        Assert.True(Host.StepUntil(() => menu.IsOpen, 60));
        game.GoToDaycare();
        Assert.True(menu.IsClosing || !menu.IsAlive());
        // The loaded scene proves that the accepted call went all the way through, not just that
        // the menu closed.
        Assert.True(Host.StepUntil(() => SceneManager.GetSceneByName(BuiltInScenes.Hub).isLoaded, 400));
    }

    [Fact]
    public void A_menu_destroyed_while_fading_out_leaves_no_tween_behind()
    {
        var menu = OpenMenu();
        menu.HideWindow(true);
        // The fade is registered under the menu itself, so that is the key to ask for after the
        // menu is destroyed.
        Assert.True(TweenManager.IsTweening(menu));
        Object.DestroyImmediate(menu.gameObject);
        Assert.False(TweenManager.IsTweening(menu));
        // A tween left running would write to the destroyed menu during these frames and show up
        // among the errors.
        Host.Step(30);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }
}

/// <summary>The update suggestion, with the charts asking for it.</summary>
public sealed class MainMenuUpdateSuggestionTests : MenuFixture
{
    protected override bool SuggestUpdate => true;

    // The store page row every build has, here holding an address without a scheme.
    private const string RelativeStorePage = "store/apps/details?id=com.example.critterfold";

    protected override void BeforeStart()
    {
        base.BeforeStart();
        // The same address fills all three environment columns, so the result does not depend on
        // which one the build reads.
        TestCharts.AddTable(new ChartTable("URLChart", new[] { "DefID", "DefName", "Dev", "Stage", "Prod" }, new[]
        {
            new ChartRow("50", new[] { "50", "APPUPDATEGOOGLEPLAY", RelativeStorePage, RelativeStorePage, RelativeStorePage }),
        }));
    }

    [Fact]
    public void The_suggestion_comes_once_per_launch_with_its_texts_at_high_priority_whatever_the_answer()
    {
        // A medium popup already up does not hold back a high one.
        CoreWindowManager.QueueOkWindow("Busy", "Medium", CoreWindowManager.QueuePriority.Medium);
        Assert.True(Host.StepUntil(() => Window<UI_Window_OkPopup>(CoreWindowManager.OkPopupID) is { IsOpen: true }, 60));
        var menu = OpenMenu();
        UI_Window_YesNoPopup? popup = null;
        Assert.True(Host.StepUntil(() => (popup = Window<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID)) is { IsOpen: true }, 60));
        // The flag is static and outlives this menu, which is how the second opening knows that
        // the question was already asked.
        Assert.True(UI_Window_Main.HasCheckedUpdateSuggestion);
        // The charts serve each text as "T" plus its ID, so this checks which ID each label looked
        // up: 3007 for the title, 3005 for the message, 3008 for yes and 3009 for no.
        Assert.Equal(("T3007", "T3005", "T3008", "T3009"),
            (popup!._titleText!.text, popup._messageText!.text, popup._yesBtnText!.text, popup._noBtnText!.text));

        popup.BtnClicked_Response(false);
        Host.Step(30);
        // OpenMenu reuses a menu it finds, so this one must be closed and given a frame. Otherwise
        // no second opening would take place.
        menu.Close(false, false);
        Host.Step();
        OpenMenu();
        Host.Step(30);
        Assert.Null(Window<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID));
    }

    [Fact]
    public void Yes_opens_only_an_absolute_web_address_from_the_charts()
    {
        LogLines.Expect("Refused to open: " + RelativeStorePage);
        OpenMenu();
        UI_Window_YesNoPopup? popup = null;
        Assert.True(Host.StepUntil(() => (popup = Window<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID)) is { IsOpen: true }, 60));
        // The store page is not an absolute address: nothing opens.
        popup!.BtnClicked_Response(true);
        Host.Step(5);
        Assert.Empty(Host.OpenedUrls);
    }
}

/// <summary>Without the charts asking, no suggestion shows and the next opening looks again.</summary>
public sealed class MainMenuNoSuggestionTests : MenuFixture
{
    [Fact]
    public void No_suggestion_and_the_flag_stays_unset()
    {
        OpenMenu();
        // A suggestion would need frames to load, so the popup's absence is checked only after
        // these.
        Host.Step(30);
        Assert.Null(Window<UI_Window_YesNoPopup>(CoreWindowManager.YesNoPopupID));
        Assert.False(UI_Window_Main.HasCheckedUpdateSuggestion);
    }
}

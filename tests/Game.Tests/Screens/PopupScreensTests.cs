/*
 * Tests the parent gate, a multiplication question with answer buttons, and the popup shown when a
 * currency runs short. The constructor serves both templates under their window IDs, which is what
 * lets the tests open them by ID. OpenGate and OpenCantAfford open a window and step the host
 * until it is open, for at most 60 frames. From there the gate tests press choice buttons and
 * watch the callback's results, while the popup tests grant currency through Give and watch
 * whether the popup closes. The last tests also check that the popup's message listeners end with
 * it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The parent gate and the cannot-afford popup, from their content recipes.</summary>
public sealed class PopupScreensTests : MenuFixture
{
    public PopupScreensTests()
    {
        Serve(UI_Window_ParentChallenge.WindowID, MenuScreensRecipe.ParentChallenge());
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAfford());
    }

    private UI_Window_ParentChallenge OpenGate(Action<bool> onDone)
    {
        UI_Window_ParentChallenge.OpenWindow(onDone);
        UI_Window_ParentChallenge? gate = null;
        // The window is looked up anew on each step, and the lambda stores what it finds, so gate
        // is set once this assertion holds.
        Assert.True(Host.StepUntil(() => (gate = Window<UI_Window_ParentChallenge>(UI_Window_ParentChallenge.WindowID)) is { IsOpen: true }, 60));
        return gate!;
    }

    [Fact]
    public void Every_question_has_its_answer_once_among_distinct_two_digit_wrong_answers_on_its_buttons()
    {
        var gate = OpenGate(_ => { });
        var seenAnswers = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            // A fixed seed per round makes a failing question repeatable. Setup is called again on
            // the same open gate, so each round also checks that a new question fully replaces the
            // last.
            Random.InitState(seed);
            gate.Setup(_ => { });
            var m = Regex.Match(gate.EquationText, @"^(\d) X (\d) = $");
            Assert.True(m.Success, gate.EquationText);
            int a = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), b = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.InRange(a, 3, 8);
            Assert.InRange(b, 3, 8);
            Assert.Equal(a * b, gate.Answer);
            seenAnswers.Add(gate.Answer);

            var choices = gate.Choices;
            Assert.Equal(5, choices.Count);
            Assert.Single(choices, c => c == gate.Answer);
            // Wrong answers have two digits, 10 to 98, while the right one may be 9, so it is left
            // out of the range check.
            Assert.All(choices.Where(c => c != gate.Answer), c => Assert.InRange(c, 10, 98));
            Assert.Equal(choices.Count, choices.Distinct().Count());
            // One live button per choice, in the list's order, showing its number; the ones of earlier questions are gone.
            Host.Step();
            var buttons = gate.GetComponentsInChildren<UIItem_ParentChallengeChoice>().Where(i => i.gameObject.activeInHierarchy).ToList();
            Assert.Equal(choices.Select(c => c.ToString(CultureInfo.InvariantCulture)), buttons.Select(i => i.ChoiceText));
        }
        // 3 x 3 is the only product below 10. Seeing it proves that the seeds covered the one
        // answer lying outside the range of wrong answers.
        Assert.Contains(9, seenAnswers);
        // The right answer is not always in one place.
        Assert.True(Enumerable.Range(0, 5).Count(i => { Random.InitState(i); gate.Setup(_ => { }); return gate.Choices[0] == gate.Answer; }) < 5);
    }

    /// <summary>
    /// There are 89 numbers from 10 to 98. An answer of 12 is one of them, leaving 88 wrong ones
    /// plus itself, 89 in all. An answer of 9 lies outside, so all 89 can be wrong ones and the
    /// limit is 90. A count of 0 is raised to 1, which keeps the right answer on offer.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 5)]
    [InlineData(89, 12, 89)]
    [InlineData(200, 12, 89)]
    [InlineData(200, 9, 90)]
    [InlineData(0, 12, 1)]
    public void The_number_of_answers_is_clamped_to_what_can_all_differ(int count, int answer, int expected) =>
        Assert.Equal(expected, UI_Window_ParentChallenge.ClampChoiceCount(count, answer));

    [Fact]
    public void A_template_asking_for_more_answers_than_exist_still_gets_a_question()
    {
        var gate = OpenGate(_ => { });
        gate._choiceCount = 500;
        gate.Setup(_ => { });
        // The question is random here, so the expected count depends on its answer, by the same
        // limits as ClampChoiceCount.
        Assert.Equal(gate.Answer == 9 ? 90 : 89, gate.Choices.Count);
        Assert.Equal(gate.Choices.Count, gate.Choices.Distinct().Count());
    }

    [Fact]
    public void The_right_answer_reports_true_once_and_closes_the_gate()
    {
        var results = new List<bool>();
        var gate = OpenGate(results.Add);
        var right = gate.ChoiceButtons.Single(i => i.Choice == gate.Answer);
        right.BtnClicked_Choose();
        // A press after the right answer must be ignored: the results keep their single true, and
        // no OK popup turns up in the 30 steps below.
        gate.ChoiceButtons.First(i => i.Choice != gate.Answer).BtnClicked_Choose();
        Assert.Equal(new[] { true }, results);
        // A closing window may already be destroyed, so either state counts as closed.
        Assert.True(gate.IsClosing || !gate.IsAlive());
        Host.Step(30);
        Assert.Null(Window<UI_Window_OkPopup>(CoreWindowManager.OkPopupID));
    }

    [Fact]
    public void A_wrong_answer_reports_false_only_once_the_player_has_pressed_ok_and_gives_no_second_try()
    {
        var results = new List<bool>();
        var gate = OpenGate(results.Add);
        gate.ChoiceButtons.First(i => i.Choice != gate.Answer).BtnClicked_Choose();
        // The right button is pressed after the wrong one to show that the first choice stands:
        // the result below is still a single false.
        gate.ChoiceButtons.Single(i => i.Choice == gate.Answer).BtnClicked_Choose();
        UI_Window_OkPopup? ok = null;
        Assert.True(Host.StepUntil(() => (ok = Window<UI_Window_OkPopup>(CoreWindowManager.OkPopupID)) is { IsOpen: true }, 60));
        // The callback waits for the OK press, and until then the gate stays open along with the
        // popup.
        Assert.Empty(results);
        Assert.True(gate.IsOpen);
        Assert.Equal(("T2763", "T2764", "T806"), (ok!._titleText!.text, ok._messageText!.text, ok._okBtnText!.text));

        ok.BtnClicked_Ok();
        Assert.Equal(new[] { false }, results);
        Assert.True(gate.IsClosing || !gate.IsAlive());
    }

    // ---------------------------------------------------------------- cannot afford

    private UI_Window_CantAfford OpenCantAfford(CurrencyType currency, int needed)
    {
        UI_Window_CantAfford? popup = null;
        // Setup runs in the callback that hands over the window, so currency and amount are known
        // before the test waits for it to open. The same callback captures the popup for the
        // return value.
        CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w => { w.Setup(currency, needed); popup = w; });
        Assert.True(Host.StepUntil(() => popup is { IsOpen: true }, 60));
        return popup!;
    }

    private static void Give(CurrencyType currency, int amount) =>
        Profile.GiveFromOutside(currency, amount, AcquisitionType.Soft, TransactionContext.None, "test");

    public static TheoryData<CurrencyType, string, string, string> Currencies => new()
    {
        { CurrencyType.Suns, "T1737", "2111", FrolixEventID.OnSunsUpdated },
        { CurrencyType.PizzaSlices, "T803", "2110", FrolixEventID.OnPizzaSlicesUpdated },
        { CurrencyType.Keys, "T1736", "2109", FrolixEventID.OnKeysUpdated },
    };

    [Theory]
    [MemberData(nameof(Currencies))]
    public void The_popup_names_the_missing_currency_and_closes_itself_once_enough_is_held(CurrencyType currency, string message, string icon, string eventID)
    {
        var popup = OpenCantAfford(currency, 5);
        Assert.Equal((message, eventID), (popup.MessageText, popup.EventID));
        Assert.Equal(icon, UI_Window_CantAfford.Row(currency).IconID);
        Assert.True(popup._OkGroup!.activeSelf);

        // Another currency reaching the amount does not count.
        Give(currency == CurrencyType.Keys ? CurrencyType.Suns : CurrencyType.Keys, 10);
        // Grants add up: 4 of the 5 needed keep the popup open, and the single unit below
        // completes the amount.
        Give(currency, 4);
        Host.Step(5);
        Assert.True(popup.IsOpen);
        Give(currency, 1);
        // No step lies between the grant and this check, so the popup must start closing within
        // the grant itself.
        Assert.True(popup.IsClosing || !popup.IsAlive());
    }

    [Fact]
    public void A_grant_that_leaves_the_player_short_keeps_the_popup_open()
    {
        Give(CurrencyType.Suns, 100);
        var popup = OpenCantAfford(CurrencyType.Suns, 500);
        // The update event does fire here, but 100 held and 200 more still fall short of 500. The
        // popup must compare amounts and not close on the event alone.
        Give(CurrencyType.Suns, 200);
        Host.Step(10);
        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void A_second_setup_follows_only_the_new_currency_and_nothing_listens_after_the_close()
    {
        // Served again under the same ID, this variant outlives its close, which lets the test
        // read the Closed state and reopen the same object.
        Serve(UI_Window_CantAfford.WindowID, MenuScreensRecipe.CantAffordKept());
        var popup = OpenCantAfford(CurrencyType.Suns, 1);
        popup.Setup(CurrencyType.Keys, 1);
        // 5 suns would satisfy the first setup, so the popup stays open only if the second setup
        // dropped the suns listener.
        Give(CurrencyType.Suns, 5);
        Host.Step(5);
        Assert.True(popup.IsOpen);
        Give(CurrencyType.Keys, 1);
        // Waits for the full close, not just its start, because the same popup is opened again
        // next.
        Assert.True(Host.StepUntil(() => popup.CurrentState == UI_Window.WindowState.Closed, 60));

        // Reopened without a set-up, a grant no longer closes it.
        popup.Open(false, false);
        Host.Step(30);
        Give(CurrencyType.Keys, 5);
        Host.Step(5);
        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void A_popup_destroyed_while_open_or_closing_leaves_no_listener_behind()
    {
        // Other objects may listen to this event too, so the counts are compared with this
        // starting number and not with zero.
        int before = CoreMessageManager.Live!.CountListeners(FrolixEventID.OnSunsUpdated);
        var open = OpenCantAfford(CurrencyType.Suns, 5);
        Host.Step(2);
        Assert.Equal(before + 1, CoreMessageManager.Live!.CountListeners(FrolixEventID.OnSunsUpdated));
        Object.Destroy(open.gameObject);
        // Destroy takes effect at the end of the frame, so the host is stepped before listeners
        // are counted.
        Host.Step(2);
        Assert.Equal(before, CoreMessageManager.Live!.CountListeners(FrolixEventID.OnSunsUpdated));

        var closing = OpenCantAfford(CurrencyType.Suns, 5);
        closing.Close(false, true);
        Assert.True(closing.IsClosing);
        // The second case: the object goes away in the middle of its closing, before the close can
        // finish, and the listener must still be gone.
        Object.Destroy(closing.gameObject);
        Host.Step(2);
        Assert.Equal(before, CoreMessageManager.Live!.CountListeners(FrolixEventID.OnSunsUpdated));
    }
}

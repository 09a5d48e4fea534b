/*
 * Drives the continue offer, which lets a run go on for pizza slices or an advert, against a
 * running game and its profile. The constructor sets two known prices and starts the run; a test
 * then credits slices, opens the window, presses buttons and steps frames. Outcomes are read from
 * the window's saveType, the slice balance and the run's count of continues. A frame is 0.02 s, so
 * the 5 s offer lasts 250 frames. ManagedUpdates passes each frame on to the window.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>The continue offer from its content template over a real run manager and profile: its countdown, prices and outcomes.</summary>
public sealed class SaveMeOfferTests : IDisposable
{
    /// <summary>
    /// The prices differ so that a test can tell which was asked: 3 for the first continue of a
    /// run, 7 once one has been used.
    /// </summary>
    private const int FirstCost = 3, LaterCost = 7;
    private readonly RunFixture _run;
    private readonly List<ItemAcquiredMessage> _acquired = new();

    public SaveMeOfferTests()
    {
        // Works on a copy, so the shared defaults stay as they are for other fixtures; the indexer
        // form replaces an entry already present, where Add would throw.
        var settings = new Dictionary<string, (string Name, string Int, string Float, string Text)>(RunFixture.DefaultSettings)
        {
            [GlobalDefDefines.CONTINUECOST_FIRST] = ("CONTINUECOST_FIRST", FirstCost.ToString(), "-1", "-1"),
            [GlobalDefDefines.CONTINUECOST_SECOND] = ("CONTINUECOST_SECOND", LaterCost.ToString(), "-1", "-1"),
        };
        _run = new RunFixture(settings, true, RunWindowTexts.Shipped(AdsManager.LOC_UHOH, AdsManager.LOC_NOINTERNET));
        // The windows and their sounds register with the managers every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        _run.Profile.Init();
        _run.Profile.MStart();
        CoreMessageManager.AddListener<ItemAcquiredMessage>(FrolixEventID.OnItemAcquired, _acquired.Add);
        _run.Host.Step(60);
        _run.Game.BeginRun();
        Assert.True(_run.Game.PlayerIsRunning);
    }

    public void Dispose() => _run.Dispose();

    private FrolixGameManager Game => _run.Game;

    private UI_Window_SaveMe Open()
    {
        var copy = Object.Instantiate(RunWindowsRecipe.Template(UI_Window_SaveMe.WindowID));
        copy.name = UI_Window_SaveMe.WindowID;
        var window = copy.GetComponent<UI_Window_SaveMe>()!;
        // The updater sits on its own object, so it keeps running when the window is deactivated
        // and picks it up again on reuse.
        new GameObject("WindowUpdates").AddComponent<ManagedUpdates>().target = window;
        window.Open(false, false);
        Assert.True(_run.Host.StepUntil(() => window.IsOpen, 60));
        return window;
    }

    /// <summary>
    /// Searches inactive children too, so a hidden button can still be pressed; Single throws if
    /// the name is missing or occurs twice.
    /// </summary>
    private static void Press(UI_Window window, string button) =>
        window.GetComponentsInChildren<QFButton>(true).Single(b => b.name == button).OnSubmit(null!);

    private void Slices(int inAmount) => _run.Profile.GivePizzaSlices(inAmount, AcquisitionType.Soft, TransactionContext.Pickup, "", false);

    private static float Bar(UI_Window_SaveMe inOffer) => inOffer._progressBar!.value;

    [Fact]
    public void The_countdown_drains_the_bar_and_running_out_ends_the_run_even_against_a_late_press()
    {
        // Exactly the price is credited, so the late press further down could be afforded and an
        // unchanged balance shows it was refused.
        Slices(FirstCost);
        var offer = Open();
        Assert.Equal(5f, offer._waitTime);
        Assert.Equal(1f, Bar(offer), 3);
        // The bar should stand near 0.5 here; the range allows 0.25 s, about 12 frames, either way
        // for the opening.
        _run.Host.Step(125); // 2.5 s of 5
        Assert.InRange(Bar(offer), 0.45f, 0.55f);
        Assert.True(offer.IsOpen);

        Assert.True(_run.Host.StepUntil(() => !offer.IsOpen, 200));
        // A press while the window closes buys nothing.
        Press(offer, "SaveCurrency");
        Press(offer, "SaveAd");
        _run.Host.Step(100);
        Assert.Equal(SaveType.None, offer.saveType);
        Assert.Equal(FirstCost, _run.Profile.PizzaSlices);
        Assert.Equal(0, Game.ContinuesUsedDuringRun);
        Assert.False(Game.PlayerIsRunning);
    }

    /// <summary>
    /// Covers both sides of the price: 3 slices leave 0, 7 leave 4, and 2 stay 2 because the offer
    /// is not affordable.
    /// </summary>
    public static TheoryData<int, int, bool> Balances => new()
    {
        // balance, balance after the press, continued
        { FirstCost, 0, true },
        { FirstCost + 4, 4, true },
        { FirstCost - 1, FirstCost - 1, false },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Paying_takes_the_price_once_and_continues_and_too_few_slices_freeze_the_countdown(int inBalance, int inAfter, bool inContinues)
    {
        Slices(inBalance);
        var offer = Open();
        Assert.Equal("3", offer._priceText!.text);
        Press(offer, "SaveCurrency");
        // Declining after paying, or paying twice, changes nothing.
        if (inContinues) Press(offer, "Quit");
        Press(offer, "SaveCurrency");
        // 400 frames are 8 s, so an unfrozen 5 s countdown would have closed the offer by now in
        // the case with too few slices.
        _run.Host.Step(400); // longer than the offer

        Assert.Equal(inAfter, _run.Profile.PizzaSlices);
        if (inContinues)
        {
            Assert.Equal(SaveType.Emeralds, offer.saveType);
            Assert.Equal(1, Game.ContinuesUsedDuringRun);
            Assert.True(Game.PlayerIsRunning);
            // Filtered by item type, so other acquisitions do not count; Single also proves that
            // the second press bought nothing.
            var bought = Assert.Single(_acquired, a => a.ItemType == "SaveMe");
            Assert.Equal(("SAVEME_3", "Purchase", AcquisitionType.Soft, 1f, ""), (bought.ItemID, bought.TransactionContext, bought.AcquisitionType, bought.Amount, bought.SrcID));
        }
        else
        {
            // The shortfall stops the clock: the offer waits for the player.
            Assert.True(offer.IsOpen);
            Assert.False(offer.CountdownRunning);
            Assert.Equal(SaveType.None, offer.saveType);
            Assert.DoesNotContain(_acquired, a => a.ItemType == "SaveMe");
        }
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    public void Declining_ends_the_run_without_touching_the_slices(string inHow)
    {
        Slices(FirstCost);
        var offer = Open();
        // The button goes through its submit handler, the back key straight to the window's own
        // method; both must end the same way.
        if (inHow == "button") Press(offer, "Quit");
        else offer.OnBackButton();
        _run.Host.Step(100);
        Assert.False(offer.IsOpen);
        Assert.Equal(SaveType.None, offer.saveType);
        Assert.Equal(FirstCost, _run.Profile.PizzaSlices);
        Assert.Equal(0, Game.ContinuesUsedDuringRun);
        Assert.False(Game.PlayerIsRunning);
    }

    [Fact]
    public void A_reused_window_offers_again_undecided_from_full_at_the_later_price()
    {
        // Credits 10 slices: the first continue takes 3, and the remaining 7 must still be there
        // after the window is offered again, since reopening alone charges nothing.
        Slices(FirstCost + LaterCost);
        var offer = Open();
        Press(offer, "SaveCurrency");
        Assert.True(_run.Host.StepUntil(() => Game.ContinuesUsedDuringRun == 1 && Game.PlayerIsRunning, 200));

        // The object has to be active before reopening, because ManagedUpdates skips an inactive
        // window and the countdown would stand still.
        offer.gameObject.SetActive(true);
        offer.Open(false, false);
        Assert.True(_run.Host.StepUntil(() => offer.IsOpen, 60));
        Assert.Equal(SaveType.None, offer.saveType);
        Assert.True(offer.CountdownRunning);
        // The lower bound leaves room for up to 0.5 s of countdown, 25 frames, while the window
        // opens.
        Assert.InRange(offer.WaitTimer, 4.5f, 5f);
        Assert.Equal(LaterCost, offer.SaveCost);
        Assert.Equal("7", offer._priceText!.text);
        Assert.Equal(LaterCost, _run.Profile.PizzaSlices);
    }

    [Fact]
    public void Without_an_advert_the_button_is_hidden_and_a_press_freezes_the_countdown_until_the_popup_is_dismissed()
    {
        var offer = Open();
        Assert.False(offer._saveAdButton!.gameObject.activeSelf);
        offer.BtnPressed_SaveAd();
        offer.BtnPressed_SaveAd(); // a second press starts no second flow
        // Nothing here dismisses the popup, so after 8 s the advert flow must still be running and
        // holding the 5 s clock.
        _run.Host.Step(400);
        Assert.True(offer.IsOpen);
        Assert.True(offer.AdFlowRunning);
        Assert.False(offer.CountdownRunning);
        Assert.Equal(SaveType.None, offer.saveType);
    }
}

/// <summary>Gives a managed behaviour its frame update, as its manager does once a core has loaded (these tests load none).</summary>
public sealed class ManagedUpdates : Behaviour
{
    public ManagedBehaviour? target;

    protected override void Update()
    {
        // The window can be destroyed while this object lives on, so it is checked for being alive
        // before its game object is read.
        if (target.IsAlive() && target!.gameObject.activeInHierarchy) target.UpdateInternal();
    }
}

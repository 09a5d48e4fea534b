using Critterfold.App;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Sessions;

/// <summary>
/// A child's first session on the shipped game, played only by taps, swipes and keys: the how-to-play
/// window, a run with lane changes, jumps and slides, letters, a power-up, a stumble, a pounce and its
/// catch, a fatal hit continued with a pizza slice, a second one declined, the catch and the doubled suns
/// in the results, and a retry that starts the next run.
/// </summary>
[Collection("Whole sessions")]
public sealed class FirstSessionTests
{

    // A track the pilot gets through on both tiers, from the letters to the catch and the power-up after it; the window's
    // first session plays the same seed.
    private const int Seed = 3;

    [Fact]
    public void The_first_session_as_shipped() => PlayFirstSession(null);

    [Fact]
    public void The_first_session_offline_on_the_production_tier()
    {
        // Offline as a phone without a connection is: every probe of the internet fails (airplane mode is a
        // different thing, which the game reports with an error line of its own).
        PlayFirstSession(settings => settings.serverTier = ServerTier.PROD, production: true, offline: true);
    }

    private static void PlayFirstSession(Action<BuildSettings>? inSettings, bool production = false, bool offline = false)
    {
        // The pilot reads the track well but not perfectly: a seeded session plays the same track every time.
        using var s = Session.Fresh(Seed);
        PimboDef? chased = null;
        RunResultsMessage? results0 = null;
        CoreMessageManager.AddStaticListener(FrolixEventID.OnPounceStarted, m => chased ??= (m as PounceStartedMessage)?.PounceTarget?.CarriedPimboDef);
        CoreMessageManager.AddStaticListener(FrolixEventID.OnRunResults, m => results0 ??= m as RunResultsMessage);
        s.Start(inSettings);
        if (offline) PlatformServices.current.probeUrls = new[] { "http://127.0.0.1:9/", "http://127.0.0.1:9/" };

        // First start: the main menu, with nothing in the purse.
        s.Until(() => FrolixGameManager.instance != null && Session.IsOpen(FrolixGameManager.MainWindowID), 60f, "the main menu");
        Assert.Equal((0, 0), (Session.Profile.Suns, Session.Profile.PizzaSlices));
        AssertDeveloperTools(s, !production);
        if (offline) Assert.False(InternetConnectionManager.instance?.IsConnected ?? false, "the device is online");

        // Play: a first run shows how to play; its button starts the intro, then the run.
        s.Tap(FrolixGameManager.MainWindowID, nameof(UI_Window_Main.BtnClicked_Play));
        s.UntilOpen(MenuWindows.Tutorial);
        Assert.False(Session.Game.PlayerIsRunning);
        s.Tap(MenuWindows.Tutorial, "Go");
        s.Until(() => s.Heard.Contains(FrolixEventID.OnIntroStarted), 10f, "the intro");
        s.Until(() => Session.Game.PlayerIsRunning && Session.IsOpen(FrolixGameManager.HudWindowID), 15f, "the run after its intro");
        Assert.Contains(FrolixEventID.OnRunStarted, s.Heard);
        var game = Session.Game;
        var player = game.player!;
        var hud = Session.Window<UI_Window_GameplayHUD>(FrolixGameManager.HudWindowID);
        Assert.False(Dizzy(), "dizzy before any stumble");
        Assert.True(hud.Letters.Count > 0 && hud.Letters.All(l => l.transform.localScale.X < 0.1f), "the HUD's word is missing or lit before any letter");
        s.Wait(1f);
        Assert.True(game.CurrentDistance > 0, "the run does not move");
        s.Until(() => hud._distanceText!.text == game.CurrentScoreDistance.ToString(System.Globalization.CultureInfo.InvariantCulture) && game.CurrentScoreDistance > 0, 1f, "the HUD showing the score");

        // Lane changes, a jump and a slide, each seen on the character.
        Assert.Equal(1, player.CurrentLaneIndex);
        s.Swipe(-Vector2.UnitX);
        s.Until(() => player.CurrentLaneIndex == 0 && !player.IsChangingLanes, 1f, "the move to the left lane");
        Assert.Equal(game.lanePositions[0], player.transform.position.X, 1);
        s.Swipe(Vector2.UnitX);
        s.Until(() => player.CurrentLaneIndex == 1 && !player.IsChangingLanes, 1f, "the move back to the middle lane");
        s.Key(KeyCode.UpArrow);
        s.Until(() => player.Jumping && player.transform.position.Y > 1f, 1f, "a jump");
        s.Until(() => player.OnGround && !player.Jumping, 2f, "the landing");
        s.Swipe(-Vector2.UnitY);
        s.Until(() => player.Sliding, 1f, "a slide");
        s.Until(() => !player.Sliding, 3f, "the end of the slide");

        // The pilot plays on: letters, a power-up, a stumble.
        var pilot = new RunPilot();
        // One after another: letters and a stumble come early on every track (the letters first: after a stumble any
        // hit ends the run for a while), the first chased critter later, to be pounced on and caught. Special pickups
        // start after the first catch, a journey sign and a lure before any power-up, so the power-up comes last.
        var goals = RunGoal.Letters | RunGoal.Stumble | RunGoal.Pounce | RunGoal.PowerUps;
        int continues = 0, suns0 = Session.Profile.Suns;
        int letters = 0;
        string lastLook = "";
        bool stumbled = false, caught = false, powered = false, pounceShown = false;
        int runFrames = Time.frameCount + (int)(240f / Session.Frame);
        while (goals != RunGoal.None)
        {
            // Bounded by game time, not the wall clock, so a loaded machine plays the same session.
            Assert.True(Time.frameCount < runFrames, "the run's goals were not all met: " + goals + " at " + game.CurrentDistance + SpecialPickups(game) + "; errors: " + string.Join("\n", s.Errors));
            if (Session.IsOpen(FrolixGameManager.SaveMeWindowID))
            {
                // The only continue of the session, paid with a slice the profile is given for it.
                Assert.True(continues == 0, "a second fatal hit came before the run's goals: " + goals + " at " + game.CurrentDistance + SpecialPickups(game) + " on " + game.levelGenerator!.collidedObject?.name + " pets " + pilot.PetsSeen + " pounces " + pilot.Pounces + " last look " + lastLook + "\n" + pilot.Traced);
                TakeTheContinue(s);
                continues++;
                continue;
            }
            if (Session.IsOpen(FrolixGameManager.AttractorTutorialWindowID))
            {
                // The first lure taken explains itself and holds the run until its OK.
                s.Tap(FrolixGameManager.AttractorTutorialWindowID, nameof(UI_Window_AttractorTutorial.BtnClicked_Ok));
                s.UntilClosed(FrolixGameManager.AttractorTutorialWindowID);
                Assert.True(Session.Profile.HasCollectedAttractor, "the lure taken is not recorded");
                continue;
            }
            lastLook = RunPilot.Ahead();
            var now = goals.HasFlag(RunGoal.Letters) ? RunGoal.Letters : goals.HasFlag(RunGoal.Stumble) ? RunGoal.Stumble : goals;
            pilot.Step(s, now);
            if (s.Heard.Count(h => h == FrolixEventID.OnLetterCollected) > letters)
            {
                letters = s.Heard.Count(h => h == FrolixEventID.OnLetterCollected);
                Assert.True(game.pickupWord!.word!.letters.Sum(l => l.count) >= 1, "a collected letter is not counted");
                // The first letter lights in the HUD's word.
                if (goals.HasFlag(RunGoal.Letters))
                    s.Until(() => hud.Letters.Any(l => l.transform.localScale.X > 0.9f), 1.5f, "the collected letter lit in the HUD");
                goals &= ~RunGoal.Letters;
            }
            if (!powered && game.powerUps!.ActivePowerups.Count > 0)
            {
                // A power-up taken shows on the character.
                powered = true;
                var type = game.powerUps.ActivePowerups[0].PowerupType;
                s.Until(() => ScriptedPlay.PowerUpShown(player, type), 1f, "the " + type + " visual on the character");
                goals &= ~RunGoal.PowerUps;
            }
            if (goals.HasFlag(RunGoal.Stumble) && game.tileMover!.Damaged && !player.Died)
            {
                stumbled = true;
                s.Until(() => player.Died || Dizzy(), 0.5f, "the dizzy stars after the stumble");
                goals &= ~RunGoal.Stumble;
            }
            if (goals.HasFlag(RunGoal.Pounce) && chased != null && !pounceShown)
            {
                // The pounce names its target in the HUD while the character leaps.
                var pet = chased;
                s.Until(() => hud._pounceTargetNameText!.text == pet.PimboName && hud._pounceTargetNameText.transform.localScale.X > 0.9f, 1f, "the chased " + pet.PimboName + " named in the HUD");
                Assert.True(player.Pouncing || game.PimbosCaughtDuringRun.ContainsKey(pet), "the character is not pouncing");
                pounceShown = true;
            }
            if (goals.HasFlag(RunGoal.Pounce) && chased != null && game.PimbosCaughtDuringRun.ContainsKey(chased))
            {
                caught = true;
                goals &= ~RunGoal.Pounce;
            }
        }
        Assert.True(stumbled && letters > 0 && caught && powered, "stumbled " + stumbled + " letters " + letters + " caught " + caught + " powered " + powered);
        s.Until(() => hud._coinsText!.text == game.CoinsCollectedDuringRun.ToString(System.Globalization.CultureInfo.InvariantCulture), 1f, "the HUD showing the suns");

        // A fatal hit: the pilot stops dodging.
        if (continues == 0)
        {
            s.Until(() => Session.IsOpen(FrolixGameManager.SaveMeWindowID), 120f, "a fatal hit");
            TakeTheContinue(s);
            continues++;
        }
        Assert.Equal(1, game.ContinuesUsedDuringRun);
        s.Until(() => Session.IsOpen(FrolixGameManager.SaveMeWindowID), 120f, "the second fatal hit");
        Assert.True(player.Died);
        int runSuns = game.CoinsCollectedDuringRun;
        int sunsBeforeResults = Session.Profile.Suns;

        // Declined: the catch is shown first, by name, then the results.
        s.Tap(FrolixGameManager.SaveMeWindowID, nameof(UI_Window_SaveMe.BtnPressed_Quit));
        s.UntilOpen(FrolixGameManager.CaptureResultsWindowID);
        var catches = Session.Window<UI_Window_PimboCaptureResults>(FrolixGameManager.CaptureResultsWindowID);
        s.Until(() => catches.CurrentDisplayedPimbo == chased, 5f, "the caught " + chased!.PimboName + " presented");
        s.Until(() => catches._pimboNameText!.text.Contains(chased.PimboName, StringComparison.Ordinal) && catches._pimboImage!.sprite != null, 5f,
            "the caught " + chased.PimboName + "'s name and portrait (caption '" + catches._pimboNameText!.text + "')");
        Assert.Contains(Session.Profile.PimboInventory, p => p.Def == chased);
        s.Until(() =>
        {
            if (Session.IsOpen(FrolixGameManager.CaptureResultsWindowID) && Session.Control(FrolixGameManager.CaptureResultsWindowID, nameof(UI_Window_PimboCaptureResults.BtnClicked_Skip)) != null)
                s.Tap(FrolixGameManager.CaptureResultsWindowID, nameof(UI_Window_PimboCaptureResults.BtnClicked_Skip));
            return Session.IsOpen(FrolixGameManager.GameOverWindowID);
        }, 30f, "the results after the catches");
        var results = Session.Window<UI_Window_GameOver>(FrolixGameManager.GameOverWindowID);
        s.Until(() => results.DisplayRoutineCompleted, 10f, "the results' display");
        // The run's suns were banked as they were picked up; the results double them (plus the stat bonus).
        Assert.True(runSuns > 0, "no sun was collected");
        Assert.Equal(results.ExtraSuns, Session.Profile.Suns - sunsBeforeResults);
        Assert.True(results.ExtraSuns >= runSuns, "the run's suns were not doubled");
        Assert.True(results._coinDoublerImage!.gameObject.activeInHierarchy, "the sun doubler is not shown");
        Assert.Equal(game.CurrentScoreDistance.ToString(System.Globalization.CultureInfo.InvariantCulture), results._scoreText!.text);
        Assert.True(results0 != null && results0.PimbosCaught.ContainsKey(chased), "the run's results do not carry the caught " + chased.PimboName);
        Assert.True(Session.Profile.Suns > suns0 || runSuns == 0);

        // Retry: a second run from its intro, from nothing.
        int introsBefore = s.Heard.Count(h => h == FrolixEventID.OnIntroStarted);
        s.Tap(FrolixGameManager.GameOverWindowID, nameof(UI_Window_GameOver.BtnClicked_Retry));
        s.Until(() => s.Heard.Count(h => h == FrolixEventID.OnIntroStarted) > introsBefore, 15f, "the second intro");
        Assert.Equal(0, Session.Game.CurrentDistance);
        s.Until(() => Session.Game.PlayerIsRunning && Session.IsOpen(FrolixGameManager.HudWindowID), 15f, "the second run");
        Assert.Equal(0, Session.Game.CoinsCollectedDuringRun);
        s.Wait(2f);
        Assert.True(Session.Game.CurrentDistance > 0);
        s.AssertNoErrors();
    }

    // Where the special pickups stand: a new player meets a journey sign and a lure before any power-up.
    private static string SpecialPickups(FrolixGameManager inGame) =>
        " (score " + inGame.CurrentScoreDistance + ", next special pickup at " + inGame.SpecialPickupSpawner?.NextSpawnDistance + ", journey " + Session.Profile.JourneyProgress
        + ", lure taken " + Session.Profile.HasCollectedAttractor + ", on the track: " + string.Join(", ", Object.FindObjectsOfType<FrolixTagObject_SpecialPickup>()
            .Where(p => p.SpawnedObject != null).Select(p => p.SpawnedObject!.name + "@" + (int)p.transform.position.Z)) + ")";

    // The dizzy stars turn round the character's head after a stumble (the window script's wait of that name).
    private static bool Dizzy() => ScriptedPlay.Condition("dizzy");

    // The continue offer, paid with the pizza slice the profile is given for it.
    private static void TakeTheContinue(Session s)
    {
        var offer = Session.Window<UI_Window_SaveMe>(FrolixGameManager.SaveMeWindowID);
        Session.Profile.GivePizzaSlices(offer.SaveCost, AcquisitionType.Soft, TransactionContext.None, "", false);
        int slices = Session.Profile.PizzaSlices;
        s.Tap(FrolixGameManager.SaveMeWindowID, nameof(UI_Window_SaveMe.BtnClicked_SaveCurrency));
        s.UntilClosed(FrolixGameManager.SaveMeWindowID);
        Assert.Equal(slices - offer.SaveCost, Session.Profile.PizzaSlices);
        s.Until(() => Session.Game.PlayerIsRunning && !Session.Game.player!.Died, 15f, "the run going on after the continue");
        Assert.Contains(FrolixEventID.OnPlayerSaved, s.Heard);
    }

    // Off the production tier the back-quote key opens the developer console and closes it again; on it, nothing.
    private static void AssertDeveloperTools(Session s, bool inExpected)
    {
        s.Key(KeyCode.BackQuote);
        s.Wait(0.5f);
        Assert.Equal(inExpected, ConsoleShown());
        if (inExpected)
        {
            s.Key(KeyCode.BackQuote);
            s.Wait(0.5f);
            Assert.False(ConsoleShown(), "the console did not close again");
        }
        Assert.Equal(inExpected, Object.FindObjectsOfType<Selectable>().Any(b => b.isActiveAndEnabled && b.name == "Open" && b.transform.parent?.name == "Minimized"));
    }

    private static bool ConsoleShown() => QF.Debug.DebugConsoleWindow.instance is { } w && !w.IsInPopupMode && w._debugWindowCanvasGroup is { } g && g.gameObject.activeInHierarchy && g.blocksRaycasts;
}

/// <summary>Window IDs the sessions name that have no constant of their own in the game.</summary>
public static class MenuWindows
{
    public const string Tutorial = "UI_Window_TempTutorial";
}

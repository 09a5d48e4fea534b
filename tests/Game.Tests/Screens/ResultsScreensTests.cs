/*
 * Checks the windows that follow a run: the results, the catches, the certificate and the lure
 * hint. The constructor builds a run standing at a score of exactly 300 with an empty message log,
 * and each test then changes the run's counters or the profile before it opens a window, because
 * the windows take their content from there as they open. Make creates a window without opening
 * it, while Open also steps the host until it is open. Tests then press buttons or keys, step
 * time, and compare the window's fields with the messages gathered in _sent.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The run's results, the catches and the certificate from their content templates, over a real run manager,
/// a loaded profile and the stat manager (the selected character's bonus suns are 10 %).
/// </summary>
public sealed class ResultsScreensTests : IDisposable
{
    private readonly RunFixture _run = new(null, true, ResultsCharts.Texts(), true, ResultsCharts.Tables());
    private readonly RunPictures _pictures;
    private readonly ScriptedInput _keys = new();
    /// <summary>
    /// Holds the messages of the five events subscribed in the constructor, in the order sent.
    /// </summary>
    private readonly List<Message> _sent = new();

    public ResultsScreensTests()
    {
        Input.source = _keys;
        // The windows and their sounds register with the managers every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        // The characters' portraits load through the asset cache and the bundle manager, as in a loaded core.
        _pictures = new RunPictures();
        // The profile is initialised and started before a character is selected on it, and the
        // stat manager is only finished after that selection.
        _run.Profile.Init();
        _run.Profile.MStart();
        // Its first stat, "sunb", has the value 10, which is the 10 % bonus the sun test counts
        // on.
        _run.Profile.SelectedPimbo = ResultsCharts.Pimbo(ResultsCharts.Plain);
        var stats = new GameObject("Stats").AddComponent<PimboStatManager>();
        PimboStatManager.instance = stats;
        var finish = stats.FinishCoroutine();
        // Runs the coroutine to its end at once, without host frames, so the stats are ready
        // before the run begins.
        while (finish.MoveNext()) { }
        foreach (var id in new[]
                 {
                     FrolixEventID.OnItemAcquired, FrolixEventID.OnRunResults, FrolixEventID.ResetGame, FrolixEventID.OnPimboDisplayStarted,
                     FrolixEventID.OnPimboDisplayPaused,
                 })
            CoreMessageManager.AddStaticListener(id, _sent.Add);
        _run.Host.Step(60);
        _run.Game.BeginRun();
        // A score of 300: 120 m at the multiplier of 2.5.
        _run.Mover.StopMoving();
        // Distance counts along negative z, so -120 stands for 120 m run. The step after it lets
        // the game take in the new position.
        _run.Mover.transform.position = new Vector3(0f, 0f, -120f);
        _run.Host.Step();
        // Guards the setup: the high score cases of 299, 300 and 500 only make sense around a
        // score of exactly 300.
        Assert.Equal(300, Game.CurrentScoreDistance);
        // Drops what the setup itself sent, so the tests count only the messages they cause.
        _sent.Clear();
    }

    /// <summary>
    /// The object cache goes first, while the run it was set up over still exists.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _run.Dispose();
    }

    private FrolixGameManager Game => _run.Game;
    private UserInfoManager Profile => _run.Profile;

    /// <summary>
    /// The type's name doubles as the template ID, so T must be named like its window. The copy is
    /// given the plain name again, since instantiating changes it, and comes back still closed.
    /// </summary>
    private T Make<T>() where T : UI_Window
    {
        var copy = Object.Instantiate(ResultsWindowsRecipe.Template(typeof(T).Name));
        copy.name = typeof(T).Name;
        return _run.Tick(copy.GetComponent<T>()!);
    }

    /// <summary>
    /// The callback runs between creation and opening, the only moment to subscribe to sounds or
    /// change a field that the opening already uses.
    /// </summary>
    private T Open<T>(Action<T>? inBeforeOpening = null) where T : UI_Window
    {
        var window = Make<T>();
        inBeforeOpening?.Invoke(window);
        window.Open(false, false);
        Assert.True(_run.Host.StepUntil(() => window.IsOpen, 60));
        return window;
    }

    /// <summary>
    /// Searches inactive children too, and fails if no button or more than one has the name. The
    /// null event data means a handler must not read it.
    /// </summary>
    private static void Press(UI_Window inWindow, string inButton) =>
        inWindow.GetComponentsInChildren<QFButton>(true).Single(b => b.name == inButton).OnSubmit(null!);

    /// <summary>
    /// Evaluated anew on each use, so a later call also sees messages that arrived in between.
    /// </summary>
    private IEnumerable<T> Sent<T>() where T : Message => _sent.OfType<T>();

    /// <summary>
    /// A row is either a lure or a journey sign: the lure component decides, and without it the
    /// sign's name is read.
    /// </summary>
    private static string RowText(Transform inRow) =>
        inRow.GetComponent<UI_AttractorResultsItem>() is { } lure ? lure._countText!.text : inRow.GetComponent<UI_StateSignResultsItem>()!._nameText!.text;

    // ---------------------------------------------------------------- run results

    [Theory]
    [InlineData(10, 12)] // the doubling share of 10 and 10 % of the doubled 20
    [InlineData(0, 0)]
    public void The_suns_are_doubled_with_the_stat_bonus_while_the_label_and_reports_keep_the_picked_up_count(int inPickedUp, int inGranted)
    {
        // Sets the run's counter directly, so the picked-up suns never reach the profile and the
        // difference measured below is only the doubling share and the bonus.
        Game._coinsCollectedDuringRun = inPickedUp;
        int before = Profile.Suns;
        var results = Open<UI_Window_GameOver>();

        Assert.Equal(inGranted, Profile.Suns - before);
        var pickup = Assert.Single(Sent<ItemAcquiredMessage>(), a => a.ItemType == UI_Window_GameOver.SunItemType);
        Assert.Equal(("Pickup", (float)inPickedUp, "", ""), (pickup.TransactionContext, pickup.Amount, pickup.ItemID, pickup.SrcID));
        var bonus = Sent<ItemAcquiredMessage>().Where(a => a.TransactionContext == "Bonus").Select(a => a.Amount);
        // Both extras arrive as one message: for 10 suns a single "Bonus" of 12, not 10 and 2.
        // With nothing picked up there is no bonus message at all.
        Assert.Equal(inGranted > 0 ? new[] { (float)inGranted } : Array.Empty<float>(), bonus);
        Assert.Equal(inPickedUp, Assert.Single(Sent<RunResultsMessage>()).SunsCollected);
        Assert.Equal("+ " + inPickedUp, results._coinText!.text);
        // The doubler picture shows in both cases, even when there was nothing to double.
        Assert.True(results._coinDoublerImage!.gameObject.activeSelf);
    }

    [Fact]
    public void The_rows_show_lures_then_journey_signs_and_pop_in_one_after_another_each_with_its_sound()
    {
        // The second sign names a text the chart lacks.
        _run.Log.Expect("Unable to find Localization defID: nmissing");
        Game.CollectedLures[ResultsCharts.Lure] = 3;
        Game.JourneyLocationsCollectedDuringRun.Add(StateSignChartData.GetDefWithDefID(ResultsCharts.SignNamed)!);
        Game.JourneyLocationsCollectedDuringRun.Add(StateSignChartData.GetDefWithDefID(ResultsCharts.SignUnnamed)!);
        (Game._chestsCollectedDuringRun, Game._keysCollectedDuringRun, Game._emeraldsCollectedDuringRun) = (1, 2, 4);
        // Far above the run's 300, so no high score sound mixes with the row sounds counted below.
        Profile.SetHighScore(1000);
        var sounds = new List<(float At, string Sound)>();
        float opened = 0f;
        // Uses Make, because the rows have to be examined right after Open and before the first
        // step.
        var results = Make<UI_Window_GameOver>();
        results.SoundPlayed += s => sounds.Add((Time.unscaledTime - opened, s.name));
        opened = Time.unscaledTime;
        results.Open(false, false);

        var rows = Enumerable.Range(0, results._lureItemParent!.childCount).Select(i => results._lureItemParent.GetChild(i)).ToArray();
        Assert.Equal(new[] { "+ 3", "Maple Falls", UI_StateSignResultsItem.MissingName }, rows.Select(RowText));
        Assert.Single(results.LureItems);
        // The rows exist at once but start at scale 0, and the steps below let them grow to 1.
        Assert.All(rows, r => Assert.Equal(0f, r.localScale.X));
        Assert.Equal(("+ 1", "+ 2", "+ 4"), (results._chestText!.text, results._keyText!.text, results._emeraldText!.text));
        Assert.True(results._newTreasureGroup!.activeSelf);

        _run.Host.Step(60);
        Assert.Equal(new[] { "RowEntrySound", "RowEntrySound", "RowEntrySound" }, sounds.Select(s => s.Sound));
        // Row i starts 0.25 s after opening plus 0.15 s for each row before it, so at 0.25, 0.40
        // and 0.55 s. The 0.05 s on top allows for the length of a frame.
        for (int i = 0; i < 3; i++) Assert.InRange(sounds[i].At, 0.25f + 0.15f * i - 0.001f, 0.25f + 0.15f * i + 0.05f);
        Assert.All(rows, r => Assert.Equal(1f, r.localScale.X, 3));
    }

    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)] // equal is not a new best
    [InlineData(500, false)]
    public void Only_a_score_above_the_high_score_records_it_with_the_burst_the_stamp_and_the_sound(int inHighScore, bool inNewBest)
    {
        Profile.SetHighScore(inHighScore);
        int played = 0;
        // The sound is counted through the callback, as it could play before Open returns.
        var results = Open<UI_Window_GameOver>(w => w.SoundPlayed += s => played += s.name == "HighScoreSound" ? 1 : 0);
        // With 299 the record rises to 300, while 300 and 500 stay as they were.
        Assert.Equal(Math.Max(inHighScore, 300), Profile.HighScore);
        Assert.Equal("300", results._scoreText!.text);
        Assert.Equal((inNewBest, inNewBest, inNewBest ? 1 : 0), (results._highScoreBurstGroup!.activeSelf, results._highScoreStampGroup!.activeSelf, played));
    }

    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 0, true)]
    public void The_treasure_hint_shows_for_a_chest_of_the_run_or_more_than_two_keys(int inChests, int inKeys, bool inShown)
    {
        Game._chestsCollectedDuringRun = inChests;
        // The keys go to the profile and the run's own key counter is left alone. Three show the
        // hint without a chest, two do not.
        Profile.GiveKeys(inKeys, AcquisitionType.Soft, TransactionContext.None, "", false);
        Assert.Equal(inShown, Open<UI_Window_GameOver>()._newTreasureGroup!.activeSelf);
    }

    [Theory]
    [InlineData("Retry", true)]
    [InlineData("Quit", false)]
    [InlineData("back", false)]
    public void Retry_and_quit_wait_for_the_results_then_reset_the_game_once(string inHow, bool inRetry)
    {
        var results = Make<UI_Window_GameOver>();
        results.Open(false, true);
        // Leaves in the way under test. It is called three times: while opening, when open and
        // after closing, and only the second call may have an effect.
        void Leave()
        {
            if (inHow == "back") results.OnBackButton();
            else Press(results, inHow);
        }
        Assert.True(results.IsOpening);
        Leave();
        Assert.Empty(Sent<ResetGameMessage>());

        Assert.True(_run.Host.StepUntil(() => results.IsOpen, 60));
        Leave();
        Assert.Equal(inRetry, Assert.Single(Sent<ResetGameMessage>()).Retry);
        Assert.False(results.IsOpen);
        // The window is already closed here, so a second press must not reset the game again.
        Leave();
        Assert.Single(Sent<ResetGameMessage>());
        Assert.Single(Sent<RunResultsMessage>());
    }

    [Fact]
    public void The_hub_button_waits_for_the_results_then_closes_them_at_normal_speed()
    {
        var results = Make<UI_Window_GameOver>();
        results.Open(false, true);
        // Slowed down on purpose, so that the return to 1 at the end can only come from the hub
        // button.
        Time.timeScale = 0.5f;
        Press(results, "Daycare");
        // The first press came during the opening and must be ignored, not remembered for later.
        Assert.True(results.IsOpening);
        Assert.True(_run.Host.StepUntil(() => results.IsOpen, 60));
        Press(results, "Daycare");
        Assert.False(results.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Sent<ResetGameMessage>());
    }

    [Fact]
    public void A_window_kept_for_the_next_run_shows_only_that_runs_rows_and_no_stale_best()
    {
        Game.CollectedLures[ResultsCharts.Lure] = 2;
        // A lure the chart lacks is looked up and left out.
        _run.Log.Expect("Unable to find DefID: missing-lure on AttractorChart");
        Game.CollectedLures["missing-lure"] = 1;
        // Keeps the window object after closing, so the second opening below meets the rows and
        // the burst left by the first.
        var results = Open<UI_Window_GameOver>(w => w._destroyOnClose = false);
        Assert.Equal(1, results._lureItemParent!.childCount);
        Assert.True(results._highScoreBurstGroup!.activeSelf);
        results.BtnClicked_Quit();
        // Gives the closing time to finish before the same window is opened again.
        _run.Host.Step(30);

        Game.CollectedLures.Clear();
        Game.JourneyLocationsCollectedDuringRun.Add(StateSignChartData.GetDefWithDefID(ResultsCharts.SignNamed)!);
        results.Open(false, false);
        Assert.True(_run.Host.StepUntil(() => results.IsOpen, 60));
        Assert.Equal(new[] { "Maple Falls" }, Enumerable.Range(0, results._lureItemParent.childCount).Select(i => RowText(results._lureItemParent.GetChild(i))));
        Assert.Empty(results.LureItems);
        // The first opening recorded 300 as the high score, and the burst needs a score above
        // that.
        Assert.False(results._highScoreBurstGroup.activeSelf);
        // One report for each opening, so reusing the window neither drops nor repeats one.
        Assert.Equal(2, Sent<RunResultsMessage>().Count());
    }

    // ---------------------------------------------------------------- capture results

    private void Caught(params string[] inPimbos)
    {
        // Entered in the order given, which is the order in which the skip test expects the
        // characters to be shown.
        foreach (var id in inPimbos) Game.PimbosCaughtDuringRun[ResultsCharts.Pimbo(id)] = 1;
    }

    private static float Scale(Transform? inTarget) => inTarget!.localScale.X;

    /// <summary>
    /// Character, expected caption and expected tag, where null means that neither tag may show.
    /// The caption is text 2783, "You caught {0}!", with the character's name put in.
    /// </summary>
    public static TheoryData<string, string, string?> Rarities => new()
    {
        { ResultsCharts.Plain, "You caught Pip!", null },
        { ResultsCharts.Special, "You caught Jinx!", null },
        { ResultsCharts.Rare, "You caught Puddle!", "RareTag" },
        { ResultsCharts.SuperRare, "You caught Comet!", "SuperRareTag" },
    };

    [Theory]
    [MemberData(nameof(Rarities))]
    public void A_new_character_shows_its_caption_and_only_its_rarity_tag_then_the_window_closes_by_itself(string inPimbo, string inCaption, string? inTag)
    {
        Caught(inPimbo);
        var catches = Open<UI_Window_PimboCaptureResults>();
        // An open window is not yet presenting: the sequence only exists once the character is
        // ready to be shown, so the tests wait for it separately.
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 30));
        Assert.Equal(ResultsCharts.Pimbo(inPimbo), catches.CurrentDisplayedPimbo);
        Assert.Equal(inCaption, catches._pimboNameText!.text);
        Assert.True(Assert.Single(Sent<PimboDisplayMessage>()).isNew);

        _run.Host.StepSeconds(1.1f); // past the tag's pop-in, still within the hold
        Assert.Equal((1f, 1f), (Scale(catches._pimboImage!.transform), catches._pimboGroup!.alpha));
        // Both tags are checked each time, so a wrong tag fails as well as a missing one. For
        // Plain and Special both must stay at 0.
        Assert.Equal((inTag == "RareTag" ? 1f : 0f, inTag == "SuperRareTag" ? 1f : 0f), (Scale(catches._rareTag), Scale(catches._superRareTag)));
        // The stat rows belong to characters already owned, so they stay hidden for a new one.
        Assert.Equal(0f, catches._pimboStatGroup!.alpha);
        Assert.True(catches.IsOpen);

        // Nothing is pressed, so the window has to close through its own sequence.
        Assert.True(_run.Host.StepUntil(() => !catches.IsOpenOrOpening, 100));
        Assert.Equal(0, catches.PimbosLeft);
    }

    [Fact]
    public void An_owned_character_whose_second_stat_rose_shows_the_old_levels_and_levels_only_row_b()
    {
        // Index 1 is the magnet time "dur", which is 2 seconds at its first level.
        var stat = Profile.GetStatsForPimbo(ResultsCharts.Pimbo(ResultsCharts.Plain))[1];
        stat.AddLevel(TransactionContext.None);
        // Cleared first, so that exactly one rise is on record whatever adding the level has
        // logged itself.
        Game.StatsIncreasedDuringRun.Clear();
        Game.StatsIncreasedDuringRun[stat] = 1;
        Caught(ResultsCharts.Plain);
        var catches = Open<UI_Window_PimboCaptureResults>();
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 30));
        // The rarity test gets isNew for this same character. Here its raised stat makes it count
        // as owned.
        Assert.False(Assert.Single(Sent<PimboDisplayMessage>()).isNew);
        var rows = catches.StatItems.Select(r => r!).ToArray();
        // The profile already holds the new level, so the window has to take the run's one rise
        // off again: 3 seconds now, 2 shown at first.
        Assert.Equal(new[] { "+ 10%", "+ 2 sec", "+ 10%" }, rows.Select(r => r._valueText!.text));
        // One level fills a fifth of the bar, so the rows start at 0.2 and row B ends at 0.4.
        Assert.Equal(new[] { 0.2f, 0.2f, 0.2f }, rows.Select(r => r._progressImage!.fillAmount));
        Assert.All(rows, r => Assert.False(r._upgradeButton!.gameObject.activeSelf));

        // In: 0.25 s, hold 1 s, the blocks move 0.25 s and rest 0.5 s; then row B levels.
        _run.Host.StepSeconds(2.4f);
        // The phases named above add up to 2 s, so 2.4 s falls 0.4 s into the levelling of row B,
        // when both blocks have reached their places.
        Assert.Equal(UI_Window_PimboCaptureResults.GroupRaisedY, catches._pimboGroup!.transform.localPosition.Y, 1);
        Assert.Equal(UI_Window_PimboCaptureResults.StatGroupShownY, ((Critterfold.Engine.UI.RectTransform)catches._pimboStatGroup!.transform).anchoredPosition.Y, 1);
        Assert.Equal(1f, catches._pimboStatGroup.alpha);
        Assert.Equal(("+ 3 sec", UI_PimboStatItem.LeveledScale), (rows[1]._valueText!.text, Scale(rows[1].transform)));
        // The two rows without a rise are dimmed and keep their old value.
        foreach (var other in new[] { rows[0], rows[2] })
            Assert.Equal((UI_PimboStatItem.DeEmphasizedAlpha, "+ 10%"), (other._canvasGroup!.alpha, other._valueText!.text));

        Assert.True(_run.Host.StepUntil(() => !catches.IsOpenOrOpening, 200));
        // Read only after the close, when the bar has surely finished filling.
        Assert.Equal(0.4f, rows[1]._progressImage!.fillAmount, 3);
    }

    [Fact]
    public void Skip_moves_to_the_next_character_with_the_short_reset_and_on_the_last_one_closes()
    {
        Caught(ResultsCharts.Rare, ResultsCharts.SuperRare);
        var catches = Open<UI_Window_PimboCaptureResults>();
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 30));
        Assert.Equal(ResultsCharts.Pimbo(ResultsCharts.Rare), catches.CurrentDisplayedPimbo);

        Press(catches, "Skip");
        // Skip ends the running sequence immediately, without a step.
        Assert.Null(catches.CurrentSequence);
        // The next one comes after the quarter-second reset and its portrait.
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 30));
        Assert.Equal(ResultsCharts.Pimbo(ResultsCharts.SuperRare), catches.CurrentDisplayedPimbo);
        Assert.Equal(2, Sent<PimboDisplayMessage>().Count());
        Assert.True(catches.IsOpen);

        Press(catches, "Skip");
        Assert.False(catches.IsOpen);
        // Skipping the last character closes the window at once and announces no third one.
        Assert.Equal(2, Sent<PimboDisplayMessage>().Count());
    }

    [Fact]
    public void Space_pauses_and_resumes_the_presentation_and_says_so()
    {
        Caught(ResultsCharts.Rare);
        var catches = Open<UI_Window_PimboCaptureResults>();
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 30));
        _keys.Press(KeyCode.Space);
        // The scripted key only takes effect when a frame reads it, so the host has to step before
        // the message can be checked.
        _run.Host.Step(2);
        Assert.True(Assert.Single(Sent<PimboDisplayPausedMessage>()).isPaused);
        // Longer than the entry and the hold together, so the window could not still be presenting
        // unless the pause holds the sequence.
        _run.Host.StepSeconds(4f);
        Assert.True(catches.IsOpen);
        Assert.NotNull(catches.CurrentSequence);

        _keys.Press(KeyCode.Space);
        _run.Host.Step(2);
        // The second press sends a message of its own with the flag turned off, and the
        // presentation then runs on to its close.
        Assert.False(Sent<PimboDisplayPausedMessage>().Last().isPaused);
        Assert.True(_run.Host.StepUntil(() => !catches.IsOpenOrOpening, 200));
    }

    [Fact]
    public void A_window_kept_for_the_next_run_shows_only_that_runs_catches()
    {
        Caught(ResultsCharts.Rare);
        var catches = Open<UI_Window_PimboCaptureResults>(w => w._destroyOnClose = false);
        Assert.True(_run.Host.StepUntil(() => !catches.IsOpenOrOpening, 200));
        // Empties the run's catches as a new run would, while the window itself is kept.
        Game.PimbosCaughtDuringRun.Clear();
        Caught(ResultsCharts.SuperRare);
        catches.Open(false, false);
        // Checked right after Open: a 2 here would mean that the earlier catch was still queued.
        Assert.Equal(1, catches.PimbosLeft);
        Assert.True(_run.Host.StepUntil(() => catches.CurrentSequence != null, 60));
        Assert.Equal(ResultsCharts.Pimbo(ResultsCharts.SuperRare), catches.CurrentDisplayedPimbo);
    }

    // ---------------------------------------------------------------- certificate

    public static TheoryData<string, string, string, string, string, string?> Certificates => new()
    {
        { ResultsCharts.Rare, "Puddle", "Loves squeaky balls", "Eats carrots", "Pip naps in sunny spots.", null },
        // Its toy and bio name a text the chart lacks.
        { ResultsCharts.Bare, "Blank", UI_Window_PimboCertificate.MissingText, "Eats carrots", UI_Window_PimboCertificate.MissingText, "Unable to find Localization defID: tnone" },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void The_certificate_shows_the_selected_characters_texts_and_a_placeholder_for_a_missing_one(string inPimbo, string inName, string inToy,
        string inFood, string inBio, string? inMissingText)
    {
        // Announced before the window opens, because the missing text is looked up during its
        // setup.
        if (inMissingText != null) _run.Log.Expect(inMissingText);
        Profile.SelectedPimbo = ResultsCharts.Pimbo(inPimbo);
        // A tag left from an earlier certificate.
        var certificate = Open<UI_Window_PimboCertificate>(w => w._rarityIcon!.enabled = true);
        // Being open is not enough: the certificate finishes filling itself separately and reports
        // that through SetupDone.
        Assert.True(_run.Host.StepUntil(() => certificate.SetupDone, 60));
        Assert.Equal((inName, inToy, inFood, inBio), (certificate._nameText!.text, certificate._toyText!.text, certificate._foodText!.text, certificate._bioText!.text));
        // Blank is of rarity 0, so the icon switched on before opening must be off again. Puddle
        // is Rare and skips this check.
        if (ResultsCharts.Pimbo(inPimbo).Rarity < Rarity.Rare) Assert.False(certificate._rarityIcon!.enabled);
    }

    // ---------------------------------------------------------------- lure hint

    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    [InlineData("key")]
    public void The_lure_hint_closes_by_ok_back_or_enter(string inHow)
    {
        var hint = Open<UI_Window_AttractorTutorial>();
        if (inHow == "button") Press(hint, "Ok");
        else if (inHow == "back") hint.OnBackButton();
        else _keys.Press(KeyCode.Return);
        // Waits for all three ways alike, since the key is only noticed in a later frame.
        Assert.True(_run.Host.StepUntil(() => !hint.IsOpenOrOpening, 30));
    }
}

using System.Globalization;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The run's results: settles the run's suns (always doubled, plus the stat bonus), reports the run, records
/// a new high score, and shows the score, the currencies and a row per lure and journey sign collected.
/// Retry starts the next run, quit returns to the menu; treasure, lures and the hub are a press away.
/// </summary>
public class UI_Window_GameOver : UI_Window
{
    public const string WindowID = nameof(UI_Window_GameOver);
    public const float RowDelay = 0.25f, RowStagger = 0.15f, RowScaleTime = 0.25f;
    public const string SunItemType = "Coin";

    [SerializeField] protected internal GameObject? _newTreasureGroup;
    [SerializeField] protected internal QFRichTextLabel? _scoreText;
    [SerializeField] protected internal GameObject? _highScoreBurstGroup;
    [SerializeField] protected internal GameObject? _highScoreStampGroup;
    [SerializeField] protected internal CoreAudioSource? _highScoreSound;
    [SerializeField] protected internal CoreAudioSource? _rowEntrySound;
    [SerializeField] protected internal Transform? _lureItemParent;
    [SerializeField] protected internal QFRichTextLabel? _coinText;
    [SerializeField] protected internal QFRichTextLabel? _emeraldText;
    [SerializeField] protected internal QFRichTextLabel? _keyText;
    [SerializeField] protected internal QFRichTextLabel? _chestText;
    [SerializeField] protected internal QFImage? _coinDoublerImage;
    [SerializeField] protected internal UI_AttractorResultsItem? _lureItemPrefab;
    [SerializeField] protected internal UI_StateSignResultsItem? _stateSignItemPrefab;

    private readonly List<UI_AttractorResultsItem> _lureItems = new();
    private int _score, _coins, _emeralds, _keys, _chests;
    private int _coinBonus, _coinDoubling;
    private bool _displayRoutineCompleted;
    private Action<HighScoreUpdatedMessage>? _onHighScore;

    /// <summary>Each UI sound the window starts, as it starts it.</summary>
    public event Action<CoreAudioSource>? SoundPlayed;

    public IReadOnlyList<UI_AttractorResultsItem> LureItems => _lureItems;
    public bool DisplayRoutineCompleted => _displayRoutineCompleted;
    public int Score => _score;
    /// <summary>The suns granted on top of the run's own: the doubling share and the stat bonus.</summary>
    public int ExtraSuns => _coinDoubling + _coinBonus;

    public override void OnOpen()
    {
        // A window kept between runs starts without the last run's rows.
        ClearRows();
        base.OnOpen();
        _displayRoutineCompleted = false;
        _onHighScore ??= OnHighScore;
        CoreMessageManager.AddListener(FrolixEventID.OnHighScoreUpdated, _onHighScore);
        var game = FrolixGameManager.instance;
        if (game == null) return;

        int c = game.CoinsCollectedDuringRun;
        _coins = c;
        CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired,
            new ItemAcquiredMessage(AcquisitionType.Soft, TransactionContext.Pickup.ToString(), c, "", SunItemType, ""));
        // The run's suns are always doubled; the stat bonus is reckoned on the doubled amount.
        _coinDoubling = c;
        _coins = 2 * c;
        _coinBonus = PimboStatManager.instance?.GetBonusCoins(2 * c) ?? 0;
        _coins += _coinBonus;
        // The picked-up suns were granted during the run; the doubling share and the bonus come now.
        if (c + _coinBonus > 0)
            UserInfoManager.instance?.GiveSuns(c + _coinBonus, AcquisitionType.Soft, TransactionContext.Bonus, "", false);

        _chests = game.ChestsCollectedDuringRun;
        if (_chestText.IsAlive()) _chestText!.text = Plus(_chests);

        foreach (var (lureID, count) in game.CollectedLures)
        {
            if (AttractorChartData.GetDefWithDefID(lureID, true) is not { } lure || !_lureItemPrefab.IsAlive() || !_lureItemParent.IsAlive()) continue;
            var row = Instantiate(_lureItemPrefab!, _lureItemParent!);
            _lureItems.Add(row);
            row.gameObject.SetActive(true);
            row.Setup(lure, count, _lureItems.Count - 1);
        }
        foreach (var sign in game.JourneyLocationsCollectedDuringRun)
        {
            if (!_stateSignItemPrefab.IsAlive() || !_lureItemParent.IsAlive()) break;
            var row = Instantiate(_stateSignItemPrefab!, _lureItemParent!);
            row.gameObject.SetActive(true);
            row.Setup(sign);
        }

        CoreMessageManager.SendMessage(FrolixEventID.OnRunResults, Results(game));
        DoDisplay();
    }

    /// <summary>What the run's results tell the rest of the game (objectives, profile, analytics, audio).</summary>
    public static RunResultsMessage Results(FrolixGameManager inGame)
    {
        var player = inGame.player;
        bool died = player != null && player.Died;
        return new RunResultsMessage(died, player?.RunnerMesh?.PimboDef, inGame.CurrentScoreDistance, inGame.PimbosCaughtDuringRun,
            inGame.CoinsCollectedDuringRun, inGame.EmeraldsCollectedDuringRun, inGame.KeysCollectedDuringRun, inGame.ChestsCollectedDuringRun,
            inGame.JourneyLocationsCollectedDuringRun, player?.TotalJumpedObstacles, player?.TotalDuckedObstacles,
            inGame.tileMover?.TotalElapsedTime ?? 0f,
            RunResultsMessage.SpawnListNameFor(inGame.levelGenerator?.CurrentSpawnList?.name, died, player?.HitSpawnList));
    }

    public void DoDisplay()
    {
        var game = FrolixGameManager.instance;
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        _score = game?.CurrentScoreDistance ?? 0;
        if (_scoreText.IsAlive()) _scoreText!.text = _score.ToString(CultureInfo.InvariantCulture);
        // The decorations come from the profile's own message, so an equal score shows none.
        if (profile != null && profile.HighScore < _score) profile.SetHighScore(_score);

        _coins = game?.CoinsCollectedDuringRun ?? 0;
        if (_coinText.IsAlive()) _coinText!.text = Plus(_coins);
        if (_coinDoublerImage.IsAlive()) _coinDoublerImage!.gameObject.SetActive(true);
        _keys = game?.KeysCollectedDuringRun ?? 0;
        if (_keyText.IsAlive()) _keyText!.text = Plus(_keys);
        _emeralds = game?.EmeraldsCollectedDuringRun ?? 0;
        if (_emeraldText.IsAlive()) _emeraldText!.text = Plus(_emeralds);
        if (_newTreasureGroup.IsAlive()) _newTreasureGroup!.SetActive(_chests > 0 || (profile?.Keys ?? 0) > 2);
        _displayRoutineCompleted = true;

        if (_lureItemParent.IsAlive())
        {
            var parent = _lureItemParent!;
            for (int i = 0; i < parent.childCount; i++)
            {
                var row = parent.GetChild(i);
                row.localScale = Vector3.Zero;
                row.TweenScale(Vector3.One, RowScaleTime).SetDelay(RowDelay + RowStagger * i).SetId(this).OnStart(PlayRowEntrySound);
            }
        }
        RewardManager.ShowQueuedRewards();
    }

    private void PlayRowEntrySound() => PlaySound(_rowEntrySound);

    private void PlaySound(CoreAudioSource? inSound)
    {
        if (!inSound.IsAlive()) return;
        CoreAudioManager.PlayUISound(inSound!);
        SoundPlayed?.Invoke(inSound!);
    }

    public override void OnOpenComplete()
    {
        if (FrolixGameManager.instance?.gameCamera is { } camera && camera.IsAlive()) camera.SetToMenuPosition();
        base.OnOpenComplete();
    }

    public override void OnClose(bool inAnimate)
    {
        if (_onHighScore != null) CoreMessageManager.RemoveListener(FrolixEventID.OnHighScoreUpdated, _onHighScore);
        base.OnClose(inAnimate);
    }

    public override void MOnDestroy()
    {
        if (_onHighScore != null) CoreMessageManager.RemoveListener(FrolixEventID.OnHighScoreUpdated, _onHighScore);
        TweenManager.Kill(this);
        base.MOnDestroy();
    }

    private void OnHighScore(HighScoreUpdatedMessage inMessage)
    {
        if (_highScoreBurstGroup.IsAlive()) _highScoreBurstGroup!.SetActive(true);
        if (_highScoreStampGroup.IsAlive()) _highScoreStampGroup!.SetActive(true);
        PlaySound(_highScoreSound);
    }

    // Taken only once the results are up, once (a second press while closing would reset twice), and never during a level load.
    private bool CanLeave => IsOpen && _displayRoutineCompleted && !LevelLoadRunning;

    private static bool LevelLoadRunning => LevelManager.instance is { } levels && levels.IsAlive() && levels.IsLoadingLevel;

    /// <summary>Closes every window and resets the run in place: the next run's intro with retry, else the main menu.</summary>
    public void Quit(bool inRetry)
    {
        if (!CanLeave) return;
        CoreWindowManager.CloseAllWindows(null, false, false, false);
        // Closes this window too when no window manager holds it.
        if (IsOpenOrOpening) Close(false, true);
        CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(inRetry));
    }

    [UiHandler]
    public void BtnClicked_Retry() => Quit(true);

    [UiHandler]
    public void BtnClicked_Quit() => Quit(false);

    public override void OnBackButton() => BtnClicked_Quit();

    [UiHandler]
    public void BtnClicked_Treasure() => CoreWindowManager.OpenWindow<UI_Window>(FrolixGameManager.TreasureWindowID, null);

    [UiHandler]
    public void BtnClicked_Lures()
    {
        if (IsOpening || IsClosing) return;
        CoreWindowManager.OpenWindow<UI_Window>(FrolixGameManager.LureSelectionWindowID, null);
    }

    /// <summary>Leaves the results for the 3D hub level.</summary>
    [UiHandler]
    public void BtnClicked_Daycare()
    {
        if (!CanLeave) return;
        Close(false, true);
        Time.timeScale = 1f;
        var levels = LevelManager.instance;
        if (levels.IsAlive() && GCR.instance is { } host) host.StartCoroutine(levels!.LoadLevel(LevelDefDefines.DAYCARE, false));
    }

    private void ClearRows()
    {
        TweenManager.Kill(this);
        _lureItems.Clear();
        if (!_lureItemParent.IsAlive()) return;
        for (int i = _lureItemParent!.childCount - 1; i >= 0; i--)
        {
            var row = _lureItemParent.GetChild(i).gameObject;
            row.SetActive(false);
            row.transform.SetParent(null, false);
            Destroy(row);
        }
        if (_highScoreBurstGroup.IsAlive()) _highScoreBurstGroup!.SetActive(false);
        if (_highScoreStampGroup.IsAlive()) _highScoreStampGroup!.SetActive(false);
    }

    private static string Plus(int inValue) => "+ " + inValue.ToString(CultureInfo.InvariantCulture);
}

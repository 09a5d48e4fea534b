using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The run's scene component: sets the scene up, starts a run from the menu, counts distance and score
/// each frame, keeps the per-run counters the results show, reacts to damage and death, offers the
/// continue, runs the countdown and the time-scale ramp, ends the run with the results and resets it all
/// for a retry or a return to the menu. It keeps nothing beyond the next reset.
/// </summary>
public partial class FrolixGameManager : Behaviour
{
    public const string SpeedScaleTweenID = "SpeedScaleTween";
    public const float DefaultScoreDistanceMultiplier = 2.5f;
    public const int DefaultHeadStartDistance = 0;
    public static readonly Vector3 RunGravity = new(0f, -20f, 0f);
    public const float PlayFixedTimeStep = 0.02f;
    public const float DamageTime = 3f;
    public const float SaveMeDelay = 2f;
    public const float FallSaveMeDelay = 3f;
    public const float SetupWait = 0.5f;
    public const int CountdownCount = 3;
    public const float CountdownInterval = 0.5f;
    public const string CountdownEndTextID = "2808";
    public const float PauseRampTime = 0.5f;
    public const float ContinueRampTime = 2f;
    public const float SaveContinueWait = 0.21f;
    public const float PounceResumeDelay = 0.25f;
    public const float PounceRampTime = 2f;
    public const float EggSequenceTime = 4f;
    public const float PounceTutorialRange = 10f;
    public const float PounceTutorialDisableTime = 1f;
    // The companion ends every pounce at 4.5 s; past this the run ends it itself so a lost call cannot freeze it.
    public const float PounceWatchdogTime = 6f;

    public const string MainWindowID = "UI_Window_Main";
    public const string HudWindowID = "UI_Window_GameplayHUD";
    public const string CountdownWindowID = "UI_Window_Countdown";
    public const string PounceTutorialWindowID = "UI_Window_PounceTutorial";
    public const string AttractorTutorialWindowID = "UI_Window_AttractorTutorial";
    public const string SaveMeWindowID = "UI_Window_SaveMe";
    public const string CaptureResultsWindowID = "UI_Window_PimboCaptureResults";
    public const string GameOverWindowID = "UI_Window_GameOver";

    public const string EndPounceLogLine = "Do End Pounce Called in Game Manager!";
    public const string SendingPounceMessagesLogLine = "Sending Pounce Ended and Pounce Caught Messages";

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public FrolixGameManager? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static FrolixGameManager? _instance { get => HS._instance; set => HS._instance = value; }

    public static FrolixGameManager? instance => _instance.IsAlive() ? _instance : null;

    // ---------------------------------------------------------------- scene values (set in the scene, never here)

    public FrolixTileMover? tileMover;
    public AISpawner? _aiSpawner;
    public SpecialPickupSpawner? _specialPickupSpawner;
    public FrolixCamera? gameCamera;
    public Runner_Player? player;
    public PoolManager? poolManager;
    public GameObject? _daycareGroup;
    public FrolixPowerUp? powerUps;
    public float[] lanePositions = { -4f, 0f, 4f };
    public FrolixLevelGenerator? levelGenerator;
    public PickupWord? pickupWord;
    public bool noDamageAfterSave;
    public float noDamageTime = 3f;

    // ---------------------------------------------------------------- run state

    public bool _paused;
    public bool _running;
    public bool _canRun;
    public int _lastReportedScoreDistance;
    public int _bonusDistance;
    public int _currentDistance;
    public float _scoreDistanceMultiplier = DefaultScoreDistanceMultiplier;
    private CurrentScoreDistanceMessage? _cachedScoreDistanceMessage;
    private readonly Dictionary<PimboDef, int> _pimbosCaughtDuringRun = new();
    private readonly Dictionary<PimboStat, int> _statsIncreasedDuringRun = new();
    public int _coinsCollectedDuringRun;
    public int _emeraldsCollectedDuringRun;
    public int _keysCollectedDuringRun;
    public int _chestsCollectedDuringRun;
    public int _continuesUsedDuringRun;
    private readonly Dictionary<string, int> _collectedLures = new(StringComparer.Ordinal);
    private readonly List<StateSignDef> _journeyLocationsCollectedDuringRun = new();
    public float _damageTimer;
    public AttractorDef? _activeLure;
    public bool _doPounceTutorial;
    public PimboDef? _petAtPounceStart;

    // The pounce between its start and its end, and the watchdog that ends it when the companion does not.
    private bool _pounceOpen;
    private float _pounceWatchdogAt;
    private Runner_AI? _pounceWatchdogTarget;
    // The continue offer due after a death; a reset drops it so it never reaches the next run.
    private Coroutine? _openSaveMe;
    // The cut-scene's pending end (an egg's wait, the resume after a catch): a reset cancels them.
    private QF.Waiters.Waiter? _eggSequence;
    private Coroutine? _resumeFromCutscene;
    // The menu's track fill of the last set-up: a reset stops it, or it would go on beside the next set-up's own.
    private Coroutine? _menuFill;
    // The set-up running now: a reset during one replaces it, so only the last opens its menu or intro.
    private Coroutine? _setup;
    // The score message's power-up list when the scene has no power-up manager.
    private readonly List<FrolixPowerUp.PowerupState> _noPowerups = new();

    public AISpawner? AISpawner => _aiSpawner;
    /// <summary>Whether everything the run can show is loaded and on the graphics device (the menu track filled, the characters in).</summary>
    public bool RunAssetsPrepared { get; private set; }

    // A run's busiest steps hold about 26 contact records (this step's and the last's): room for more than twice that.
    internal const int RunContactPairs = 64;

    // A pounce's cut-scene, the catch and the run's ramp back up play about 10 float, 7 vector and 5 sequence tweens
    // at once; with room for the run's own recyclable tweens beside them.
    internal const int PounceFloatTweens = 24, PounceVectorTweens = 12, PounceSequences = 8;
    // The menu window of the last set-up is open (or could not be): what the menu does not need waits for it.
    private bool _menuUp;
    // Resets to the menu so far: a run's results tell by it whether the track is still that run's.
    private int _resets;
    public SpecialPickupSpawner? SpecialPickupSpawner => _specialPickupSpawner;
    public bool PlayerIsRunning => _running;
    public int CurrentDistance => _currentDistance;
    public int CurrentScoreDistance => (int)(_scoreDistanceMultiplier * _currentDistance);
    public Dictionary<PimboDef, int> PimbosCaughtDuringRun => _pimbosCaughtDuringRun;
    public Dictionary<PimboStat, int> StatsIncreasedDuringRun => _statsIncreasedDuringRun;
    public int CoinsCollectedDuringRun => _coinsCollectedDuringRun;
    public int EmeraldsCollectedDuringRun => _emeraldsCollectedDuringRun;
    public int KeysCollectedDuringRun => _keysCollectedDuringRun;
    public int ChestsCollectedDuringRun => _chestsCollectedDuringRun;
    public int ContinuesUsedDuringRun => _continuesUsedDuringRun;
    public Dictionary<string, int> CollectedLures => _collectedLures;
    public List<StateSignDef> JourneyLocationsCollectedDuringRun => _journeyLocationsCollectedDuringRun;
    public AttractorDef? ActiveLure => _activeLure;
    public bool AIPetsActive => _aiSpawner.IsAlive() && _aiSpawner!.HasActiveAIPets;

    public bool IsPaused() => _paused;

    // ---------------------------------------------------------------- creation and start

    protected override void Awake()
    {
        _instance = this;
        Listen(true);
        SetFogAndPostProcessing();
        Init();
    }

    // The sixteen listeners, in their order; registered at creation and removed at destruction.
    private void Listen(bool inAdd)
    {
        On<ResetGameMessage>(inAdd, FrolixEventID.ResetGame, OnResetGame);
        On<PlayerDeathMessage>(inAdd, FrolixEventID.OnPlayerDied, OnPlayerDied);
        On<PlayerDamageMessage>(inAdd, FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        On<ShieldUsedMessage>(inAdd, FrolixEventID.OnShieldUsed, OnShieldUsed);
        On<AttractorActivatedMessage>(inAdd, FrolixEventID.OnAttractorActivated, OnAttractorActivated);
        On<Message>(inAdd, FrolixEventID.OnAttractorDeactivated, OnAttractorDeactivated);
        On<Message>(inAdd, FrolixEventID.OnBunzoFriendEnterRange, OnBunzoFriendEnterRange);
        On<CurrencyUpdatedMessage>(inAdd, FrolixEventID.OnSunsUpdated, OnSunsUpdated);
        On<CurrencyUpdatedMessage>(inAdd, FrolixEventID.OnPizzaSlicesUpdated, OnPizzaSlicesUpdated);
        On<CurrencyCollectedMessage>(inAdd, FrolixEventID.OnKeysCollected, OnKeysCollected);
        On<Message>(inAdd, FrolixEventID.OnTreasureCollected, OnTreasureCollected);
        On<AttractorCollectedMessage>(inAdd, FrolixEventID.OnAttractorCollected, OnAttractorCollected);
        On<JourneyProgressUpdatedMessage>(inAdd, FrolixEventID.OnStateSignsUpdated, OnStateSignsUpdated);
        On<EggCollectedMessage>(inAdd, FrolixEventID.OnEggCollected, OnEggCollected);
        On<PimboStatLeveledMessage>(inAdd, FrolixEventID.OnPimboStatLeveled, OnPimboStatLeveled);
        On<Message>(inAdd, CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
    }

    private static void On<T>(bool inAdd, string inEventID, Action<T> inHandler) where T : Message
    {
        if (inAdd) CoreMessageManager.AddListener(inEventID, inHandler);
        else CoreMessageManager.RemoveListener(inEventID, inHandler);
    }

    private void Init()
    {
        if (gameCamera.IsAlive()) gameCamera!.enabled = false;
        Physics.gravity = RunGravity;
        UpdateFrolixDataSetting(true, false);
        if (gameCamera.IsAlive()) gameCamera!.transform.position = gameCamera.cameraMenuPosition;
        _scoreDistanceMultiplier = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SCOREDISTANCEMULTIPLIER, DefaultScoreDistanceMultiplier);
    }

    protected override void Start()
    {
        _setup = StartCoroutine(SetupRoutine(false));
        Time.timeScale = 1f;
        if (DebugManager.resetHighScore) UserInfoManager.instance?.SetHighScore(0);
    }

    protected override void OnDestroy()
    {
        Listen(false);
        RunnerMesh.ReleaseRunCharacters();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The scene's set-up: the camera on, the generator initialised, then the menu or (on a retry) the intro.</summary>
    private IEnumerator SetupRoutine(bool inAutoStart)
    {
        _menuUp = false;
        if (gameCamera.IsAlive()) gameCamera!.gameObject.SetActive(true);
        yield return null;
        if (levelGenerator.IsAlive()) levelGenerator!.InitLevelGenerator();
        _canRun = true;
        // A level scene with its camera and player shows the menu's track filled behind the menu; the filling runs
        // during the wait, so the menu opens over a track that is already there instead of loading beside it.
        if (!inAutoStart && gameCamera.IsAlive() && player.IsAlive()) _menuFill = StartCoroutine(FillMenuTrack());
        yield return new WaitForSeconds(SetupWait);
        if (inAutoStart)
        {
            StartIntro();
        }
        else
        {
            OpenRunWindow<UI_Window>(MainWindowID, window => OnceOpenComplete(window, () => _menuUp = true), () => _menuUp = true);
            FrolixAudioManager.PlayMusicMainMenu();
        }
        FrolixAudioManager.PlayVerundaAmbientSfx();
    }

    /// <summary>The windows that open while the player runs on, without the run stopping.</summary>
    public static readonly string[] RunWindowIDs = { ObjectiveController.NotificationWindowID };

    private IEnumerator FillMenuTrack()
    {
        var generator = levelGenerator;
        // Waits for the generator's own start, not for its target: a reset to the menu has let go of the target,
        // and only the fill gives it back. Not for the global templates either: the reset's start art sets take them
        // along at the start-up rate instead of one a frame.
        while (generator.IsAlive() && generator!.GroundMeshGenerator == null) yield return null;
        if (!generator.IsAlive()) yield break;
        if (!_running) generator!.ResetTrack(true);
        // Every friend and character a run can show is loaded now, not when it first appears on the track.
        var friends = RunFriends();
        yield return RunnerMesh.PreloadRunCharacters(friends);
        // And the models the chased runners wear, the player takes on after a catch and the track's character spots
        // show wait made and bound, so none is made when it first appears.
        yield return RunnerMesh.MakeSpareModels(friends, SpareModelsPerFriend, SpareHolder("SpareRunnerMeshes"));
        if (IsHighQuality(CorePlatformManager.DeviceQuality) && ListChartData.instance != null
            && ListChartData.GetDefWithDefID(ListDefDefines.AVAILABLEBUNZOFRIENDS, false) != null)
            yield return RunnerMesh.MakeSpareModels(PimboChartData.AvailablePimbos, SpareModelsPerCharacter, SpareHolder("SpareRunnerMeshes"));
        // The global templates still queued load with the start art sets, 25 a frame; the fill is done after them.
        while (generator.IsAlive() && generator!.IsStartFilling) yield return null;
        // The uploads and the sounds are for the run, not the menu: their long frames wait until the menu is open.
        while (!_menuUp && !_running) yield return null;
        // Not in the frame the menu first shows open, either.
        yield return null;
        // Loaded and filled: everything the run can show goes to the graphics device now, not on its first draw.
        if (generator.IsAlive()) generator!.PrepareForDrawing();
        if (gameCamera.IsAlive()) gameCamera!.MakeCutsceneSpritesAhead();
        // And the segments, strips and kill volumes the track can hold at once wait made, so the run makes none.
        if (generator.IsAlive()) generator!.MakeSparesAhead();
        // And what a special pickup's slot can turn into.
        if (TrackDataManager.instance?.GlobalPrefabList is { } globals && poolManager.IsAlive())
            FrolixTagObject_SpecialPickup.MakeSparesAhead(globals.nonPooledFrolixTagObjects, poolManager!, transform);
        // And the contact records of its busiest physics steps, so no step makes one.
        Physics.ReserveContacts(RunContactPairs);
        // And the tweens a pounce's cut-scene plays at once, so the run's first pounce takes them from the pools.
        TweenManager.FillPools(PounceFloatTweens, PounceVectorTweens, PounceSequences);
        // And the names a pounce shows over the chased character (the friends carry every character a run can chase),
        // read from the texts now rather than on the tap; and the stats its catch raises, read from the charts now
        // rather than in the catch.
        foreach (var friend in friends)
            foreach (var pimbo in friend.PimboDefs.Defs)
            {
                if (pimbo == null) continue;
                if (pimbo.PimboName is { } name && name.Length > LongestPounceName.Length) LongestPounceName = name;
                ReadStatsAhead(pimbo);
            }
        // And every sound it can play is cached, so none is read and decoded when first heard.
        if (FrolixAudioManager.instance is { } audio && audio.IsAlive()) yield return audio.PreCacheLoadedSounds();
        // What the journey's signs grant is read now, not from the charts when a sign is collected.
        if (UserInfoManager.instance is { } profile && profile.IsAlive()) yield return profile.ReadJourneyRewardsAhead();
        // The windows a run opens by itself are made now and kept, not made when they show.
        foreach (var id in RunWindowIDs) yield return CoreWindowManager.MakeBundledWindowAhead(id);
        // And the texts an objective's notice shows, beside the rest: nothing waits for them, so the menu's frames (and a
        // seeded run) are as they were.
        StartCoroutine(ObjectiveController.ReadNoticeTextsAhead());
        // The track objects of the art sets a trigger brings in later are made behind the menu, a few a frame, not while
        // the player runs; nothing waits for them, so the menu's frames (and a seeded run) are as they were.
        if (generator.IsAlive()) generator!.StartCoroutine(generator.MakeArtSetsAhead());
        RunAssetsPrepared = true;
    }

    /// <summary>The longest name a pounce can show over the chased character (the HUD lays its label out with it ahead).</summary>
    public string LongestPounceName { get; private set; } = "";

    private static void ReadStatsAhead(PimboDef inPimbo)
    {
        if (PimboStatChartData.instance == null) return;
        for (int slot = 0; slot < 3; slot++)
        {
            var id = inPimbo.GetStatDefID(slot);
            if (id != "-1" && PimboStatChartData.HasDefWithDefID(id)) PimboStatChartData.GetDefWithDefID(id, false);
        }
    }

    /// <summary>
    /// Models of each character made ahead for the track's character spots: a few spots are up at once, and seldom more
    /// than three show one character (a fourth is made then, and kept).
    /// </summary>
    public const int SpareModelsPerCharacter = 3;

    /// <summary>Models of each friend made ahead for the chased runners: seldom more than two chase at once.</summary>
    public const int SpareModelsPerFriend = 2;

    // Switched-off holders under this manager, by name, for what waits made for the run.
    private Transform SpareHolder(string inName)
    {
        var found = transform.Find(inName);
        if (found.IsAlive()) return found!;
        var holder = new GameObject(inName);
        holder.SetActive(false);
        holder.transform.SetParent(transform, false);
        return holder.transform;
    }

    // The friends a run can show: those of the available-friends list (their characters stand on the track) and the one
    // the chased runners wear now.
    private List<BunzoFriendDef> RunFriends()
    {
        var friends = new List<BunzoFriendDef>();
        // Charts without the list (a scene tried on its own) have no friends to show.
        if (ListChartData.instance == null || ListChartData.GetDefWithDefID(ListDefDefines.AVAILABLEBUNZOFRIENDS, false)?.refs is not { } listed) return friends;
        foreach (var id in listed)
            if (BunzoFriendChartData.GetDefWithDefID(id, true) is { } friend && !friends.Contains(friend)) friends.Add(friend);
        if (_aiSpawner.IsAlive() && _aiSpawner!.ChooseBunzoFriend() is { } chased && !friends.Contains(chased)) friends.Add(chased);
        return friends;
    }

    // ---------------------------------------------------------------- starting a run

    /// <summary>Resets and fills the track and starts the intro; the player's intro ends in <see cref="BeginRun"/>.</summary>
    public void StartIntro()
    {
        if (levelGenerator.IsAlive()) levelGenerator!.ResetTrack(true);
        FrolixAudioManager.ResetCurrentGameplayTrack();
        FrolixAudioManager.GoToGameplayTrack();
        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
    }

    /// <summary>Starts the run once; a repeat, or a call before the set-up has initialised the track, does nothing.</summary>
    public void BeginRun()
    {
        if (_running || !_canRun) return;
        if (tileMover.IsAlive()) tileMover!.StartMoving();
        var runner = player.IsAlive() ? player : null;
        if (runner != null) OpenRunWindow<UI_Window>(HudWindowID);
        if (gameCamera.IsAlive())
        {
            gameCamera!.enabled = true;
            gameCamera.SetTarget(runner?.transform);
        }
        _running = true;
        if (_daycareGroup.IsAlive()) _daycareGroup!.SetActive(false);
        _bonusDistance = GlobalChartData.GetRequiredInt(GlobalDefDefines.HEADSTART_STARTDISTANCE, DefaultHeadStartDistance);
        _currentDistance = (int)GetPlayerDistance();
        CoreMessageManager.SendMessage(FrolixEventID.OnRunStarted, new RunStartedMessage(runner?.RunnerMesh?.PimboDef, _activeLure));
    }

    // ---------------------------------------------------------------- each frame

    protected override void Update()
    {
        CheckPounceWatchdog();
        var runner = player;
        if (!_running || !runner.IsAlive()) return;
        UpdateFrolixDataSetting(false, false);
        if (_paused) return;
        _currentDistance = (int)GetPlayerDistance();
        int score = (int)(_scoreDistanceMultiplier * _currentDistance);
        var activePowerups = powerUps.IsAlive() ? powerUps!.ActivePowerups : _noPowerups;
        var pimbo = runner!.RunnerMesh?.PimboDef;
        var vehicle = runner.Vehicle?.VehicleDef;
        var message = _cachedScoreDistanceMessage;
        if (message == null)
            _cachedScoreDistanceMessage = message = new CurrentScoreDistanceMessage(score, score - _lastReportedScoreDistance, pimbo, vehicle, activePowerups);
        else
            message.SetData(score, score - _lastReportedScoreDistance, pimbo, vehicle, activePowerups);
        CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, message);
        _lastReportedScoreDistance = score;

        if (_damageTimer > 0f)
        {
            _damageTimer -= Time.deltaTime;
            if (_damageTimer <= 0f) CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamageComplete, new PlayerDamageCompleteMessage());
        }

        if (_doPounceTutorial && _aiSpawner.IsAlive() && _aiSpawner!.GetPounceTarget(runner, PounceTutorialRange, out _))
            StartPounceTutorial(runner);
    }

    // Freezes time on the first pounce chance until the player pounces; the pounce's cut-scene starts time again.
    private void StartPounceTutorial(Runner_Player inRunner)
    {
        inRunner.StartCoroutine(inRunner.DisablePounce(PounceTutorialDisableTime));
        _doPounceTutorial = false;
        OpenRunWindow<UI_Window>(PounceTutorialWindowID);
        TweenManager.Kill(SpeedScaleTweenID);
        Time.timeScale = 0f;
        Time.fixedDeltaTime = 0f;
    }

    // ---------------------------------------------------------------- distances and lanes

    /// <summary>The travelled distance: the head start minus the track root's world z.</summary>
    public float GetPlayerDistance() => _bonusDistance - (tileMover.IsAlive() ? tileMover!.transform.position.Z : 0f);

    /// <summary>The score distance at which a point z ahead of the player will be passed.</summary>
    public int ConvertZPosToScoreDistance(float inZ) =>
        (int)(_scoreDistanceMultiplier * _currentDistance) + (int)(_scoreDistanceMultiplier * inZ);

    /// <summary>The x of a lane; the index is clamped into the table and written back.</summary>
    public float GetLanePosition(ref int lane)
    {
        var lanes = lanePositions;
        if (lanes == null || lanes.Length == 0)
        {
            lane = 0;
            return 0f;
        }
        lane = Math.Clamp(lane, 0, lanes.Length - 1);
        return lanes[lane];
    }

    // ---------------------------------------------------------------- track objects

    /// <summary>Hands a track object back to the generator.</summary>
    public void DespawnObject(FrolixTagObject? inObject)
    {
        if (inObject.IsAlive() && levelGenerator.IsAlive()) levelGenerator!.DespawnObject(inObject!);
    }

    /// <summary>Records the object the player ran into.</summary>
    public void SetCollisionObject(FrolixTagObject? inObject)
    {
        if (levelGenerator.IsAlive()) levelGenerator!.SetCollisionObject(inObject);
    }

    /// <summary>Stops the track and lets the generator go of it.</summary>
    public void ExitGame()
    {
        if (tileMover.IsAlive()) tileMover!.StopMoving();
        if (levelGenerator.IsAlive()) levelGenerator!.SetTarget(null);
    }

    // ---------------------------------------------------------------- damage, death and the continue

    private void OnPlayerDied(PlayerDeathMessage inMessage)
    {
        if (tileMover.IsAlive()) tileMover!.StopMoving();
        _damageTimer = 0f;
        if (_openSaveMe != null) StopCoroutine(_openSaveMe);
        _openSaveMe = StartCoroutine(CallAfter(inMessage.DeathType == DeathType.Fall ? FallSaveMeDelay : SaveMeDelay, OpenSaveMe));
    }

    private static IEnumerator CallAfter(float inSeconds, Action inAction)
    {
        yield return new WaitForSeconds(inSeconds);
        inAction();
    }

    /// <summary>Offers the continue; the offer's window ends the run or continues it when it has closed.</summary>
    public void OpenSaveMe()
    {
        _openSaveMe = null;
        if (!_running) return;
        // An offer that cannot be shown would leave the run dead for good: it ends as a declined one does.
        OpenRunWindow<UI_Window>(SaveMeWindowID, null, OnGameOver);
    }

    /// <summary>The continue: counted, the player saved (twice, as the ad count expects), then the countdown and the ramp.</summary>
    public IEnumerator SaveContinue(SaveType inSaveType)
    {
        _continuesUsedDuringRun++;
        if (player.IsAlive()) player!.Save(inSaveType);
        if (noDamageAfterSave) SetPlayerDamageOff();
        else SetObjectsOff();
        if (player.IsAlive()) player!.Save(inSaveType);
        yield return new WaitForSeconds(SaveContinueWait);
        if (!this.IsAlive()) yield break;
        Pause(false);
        UnPause(ContinueRampTime);
        if (tileMover.IsAlive()) tileMover!.StartMoving();
    }

    /// <summary>The player is immune for <see cref="noDamageTime"/> seconds.</summary>
    public void SetPlayerDamageOff()
    {
        if (player.IsAlive()) player!.godMode = true;
        StartCoroutine(CallAfter(noDamageTime, SetPlayerDamageOn));
    }

    public void SetPlayerDamageOn()
    {
        if (player.IsAlive()) player!.godMode = false;
    }

    /// <summary>Restarts the spawn lists on the track.</summary>
    public void SetObjectsOff()
    {
        if (levelGenerator.IsAlive()) levelGenerator!.SetObjectOff();
    }

    // ---------------------------------------------------------------- pause, countdown and ramp

    /// <summary>Freezes time; the pause music plays when a run is on and it is asked for.</summary>
    public void Pause(bool inPlayPauseMusic)
    {
        TweenManager.Kill(SpeedScaleTweenID);
        _paused = true;
        Time.timeScale = 0f;
        Time.fixedDeltaTime = 0f;
        if (_running && inPlayPauseMusic) FrolixAudioManager.GoToPauseMenuTrack(true);
    }

    /// <summary>The countdown, then time ramps back up over the time given.</summary>
    public void UnPause(float inSpeedRampTime)
    {
        CoreSharedUtils.ClearAssets();
        void Complete() => CountdownComplete(inSpeedRampTime);
        OpenRunWindow<UI_Window_Countdown>(CountdownWindowID,
            window => window.Setup(CountdownCount, CountdownInterval, Complete, true, LocalizationChartData.GetString(CountdownEndTextID)),
            Complete);
    }

    private void CountdownComplete(float inSpeedRampTime)
    {
        _paused = false;
        RampUpTimeScale(inSpeedRampTime);
        Input.ResetInputAxes();
        if (_running) FrolixAudioManager.GoToGameplayTrack();
    }

    /// <summary>Time scale and fixed step from 0 back to play speed over the duration, whatever the time scale does meanwhile.</summary>
    public void RampUpTimeScale(float inDuration)
    {
        TweenManager.Kill(SpeedScaleTweenID);
        Time.timeScale = 0f;
        Time.fixedDeltaTime = 0f;
        TweenManager.To(() => Time.timeScale, v => Time.timeScale = v, 1f, inDuration)
            .SetId(SpeedScaleTweenID).SetEase(Ease.InQuad).SetUpdate(true).SetRecyclable();
        TweenManager.To(() => Time.fixedDeltaTime, v => Time.fixedDeltaTime = v, PlayFixedTimeStep, inDuration)
            .SetId(SpeedScaleTweenID).SetEase(Ease.InQuad).SetUpdate(true).SetRecyclable();
    }

    // ---------------------------------------------------------------- game over and reset

    /// <summary>Ends the run and shows the results.</summary>
    public void OnGameOver()
    {
        if (tileMover.IsAlive()) tileMover!.StopMoving();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = PlayFixedTimeStep;
        _running = false;
        ShowResults();
        CoreWindowManager.CloseWindow(HudWindowID);
        FrolixAudioManager.GoToPauseMenuTrack(false);
    }

    /// <summary>The window the results start with: the catches when there were any, else the game-over window.</summary>
    public string ResultsWindowID => _pimbosCaughtDuringRun.Count > 0 ? CaptureResultsWindowID : GameOverWindowID;

    private void ShowResults()
    {
        if (levelGenerator.IsAlive() && levelGenerator!.curveControl.IsAlive()) levelGenerator.curveControl!.StraightenBendNow();
        FrolixAudioManager.GoToDefaultSnapshot();
        // A reset to the menu before the results have opened leaves the track the menu fills since then standing.
        int resets = _resets;
        void DespawnRun()
        {
            if (resets == _resets) DespawnLevel();
        }
        OpenRunWindow<UI_Window>(ResultsWindowID, window => OnceOpenComplete(window, DespawnRun), DespawnRun);
    }

    private void DespawnLevel()
    {
        if (levelGenerator.IsAlive()) levelGenerator!.DespawnLevel();
    }

    private void OnResetGame(ResetGameMessage inMessage)
    {
        _resets++;
        _running = false;
        _paused = false;
        _lastReportedScoreDistance = 0;
        _currentDistance = 0;
        _coinsCollectedDuringRun = 0;
        _emeraldsCollectedDuringRun = 0;
        _keysCollectedDuringRun = 0;
        _chestsCollectedDuringRun = 0;
        _continuesUsedDuringRun = 0;
        _pimbosCaughtDuringRun.Clear();
        _statsIncreasedDuringRun.Clear();
        _collectedLures.Clear();
        _journeyLocationsCollectedDuringRun.Clear();
        if (powerUps.IsAlive()) powerUps!.RemoveAllPowerUps();
        _activeLure = null;
        if (_openSaveMe != null)
        {
            StopCoroutine(_openSaveMe);
            _openSaveMe = null;
        }
        // A pounce cut short by the reset must not be ended later by its watchdog.
        _pounceOpen = false;
        _pounceWatchdogTarget = null;
        // Nor may a cut-scene's end start the track and ramp time on the menu.
        _eggSequence?.Cancel();
        _eggSequence = null;
        if (_resumeFromCutscene != null)
        {
            StopCoroutine(_resumeFromCutscene);
            _resumeFromCutscene = null;
        }
        if (_menuFill != null)
        {
            StopCoroutine(_menuFill);
            _menuFill = null;
        }
        TweenManager.Kill(SpeedScaleTweenID);
        Time.fixedDeltaTime = PlayFixedTimeStep;
        if (_daycareGroup.IsAlive()) _daycareGroup!.SetActive(true);
        Time.timeScale = 1f;
        if (_setup != null) StopCoroutine(_setup);
        _setup = StartCoroutine(SetupRoutine(inMessage.Retry));
    }

    // ---------------------------------------------------------------- windows

    // Without a window manager (a scene run without its interface) the run goes on with nothing shown:
    // what would wait for a window runs at once.
    private static void OpenRunWindow<T>(string inWindowID, Action<T>? inOnOpened = null, Action? inUnavailable = null) where T : UI_Window
    {
        if (!CoreWindowManager.coreInstance.IsAlive())
        {
            inUnavailable?.Invoke();
            return;
        }
        CoreWindowManager.OpenWindow(inWindowID, inOnOpened, true, inUnavailable);
    }

    private static void OnceOpenComplete(UI_Window inWindow, Action inAction)
    {
        if (inWindow.IsOpen)
        {
            inAction();
            return;
        }
        Action<UI_Window>? handler = null;
        handler = _ =>
        {
            inWindow.OnOpenCompleteEvent.RemoveListener(handler!);
            inAction();
        };
        inWindow.OnOpenCompleteEvent.AddListener(handler);
    }

    private static void OnceOnCloseComplete(UI_Window inWindow, Action inAction)
    {
        Action<UI_Window>? handler = null;
        handler = _ =>
        {
            inWindow.OnCloseCompleteEvent.RemoveListener(handler!);
            inAction();
        };
        inWindow.OnCloseCompleteEvent.AddListener(handler);
    }
}

using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using QF.Debug;

namespace Critterfold;

/// <summary>
/// The player's profile: the record of everything earned, loaded from and saved to the preferences
/// store under fixed keys, with the in-memory lists the game reads. Changes that request a save mark
/// it dirty; a dirty profile is saved and flushed once at the end of the frame, and at once on pause
/// and quit.
/// </summary>
public partial class UserInfoManager : SingletonManagerBase<UserInfoManager>
{
    // ---------------------------------------------------------------- fixed IDs

    public const string DefaultPimboID = "334";
    public const string GrantedPimboID = "3776";
    public const string BonusPimboAID = "3748";
    public const string BonusPimboBID = "3749";
    public static readonly string[] RetiredPimboIDs = { "3331", "3653", "3699" };

    /// <summary>List chart: the achievement IDs the profile tracks.</summary>
    public const string AchievementListID = "989";

    /// <summary>List chart: the journey's locations in order.</summary>
    public const string JourneyListID = "3229";

    public const int JourneyLength = 61;

    // ---------------------------------------------------------------- preference keys, in save order

    public const string KeyDataVersion = "DataVersion";
    public const string KeyTutorialCompleted = "TutorialCompleted";
    public const string KeyRoadTripTutorialComplete = "RoadTripTutorialComplete";
    public const string KeyHasCollectedAttractor = "HasCollectedAttractor";
    public const string KeyHighScore = "HighScore";
    public const string KeyDistanceSinceLastPimboSpawn = "DistanceSinceLastPimboSpawn";
    public const string KeyJourneyProgress = "JourneyProgress";
    public const string KeyPlayerSuns = "PlayerSuns";
    public const string KeyPlayerPizzaSlices = "PlayerPizzaSlices";
    public const string KeyPlayerKeys = "PlayerKeys";
    public const string KeyPlayerChests = "PlayerChests";
    public const string KeyPimboInventory = "PimboInventory";
    public const string KeyAttractorInventory = "AttractorInventory";
    public const string KeyAchievements = "Achievements";
    public const string KeyAchievementRewards = "AchievementRewards";
    public const string KeyMissions = "Missions";
    public const string KeyMissionRewards = "MissionRewards";
    public const string KeyPimboStats = "PimboStats";
    public const string KeyVehicleInventory = "VehicleInventory";
    public const string KeyPimboCaptureData = "PimboCaptureData";
    public const string KeyJourneyRewardData = "JourneyRewardData";
    public const string KeySelectedPimbo = "SelectedPimbo";
    public const string KeySelectedAttractor = "SelectedAttractor";
    public const string KeySelectedVehicle = "SelecedVehicle";
    public const string KeyLastSaveTimeStamp = "LastSaveTimeStamp";

    // ---------------------------------------------------------------- state

    public SkeddleTagUserData? _info;
    // The record's last JSON copy, as its UTF-8 bytes: a save compares and hands on the bytes, and the text is made
    // only when someone reads it.
    private readonly Critterfold.CloudSave.Utf8Text _infoJson = new();
    public int _saveTimeStamp;
    public bool _doSaveInfo;
    public bool _initialized;
    public bool _cloudDataReady;

    // Set with the manager object.
    public bool _useCloudSave = true;
    public bool _useGuestCharacter;
    public string _guestCharacterId = "";

    // For the life of the process: the guest character or the bonus pair was granted.
    public bool _guestCharacterAdded;
    public bool _bonusPairAdded;

    /// <summary>When set, pausing the app does not save.</summary>
    public bool ApplicationPauseHandlingDisabled { get; set; }

    public string GuestCharacterId => _guestCharacterId;

    public readonly List<InventoryItem<PimboDef>> _pimboInventory = new();
    public readonly List<InventoryItem<AttractorDef>> _lureInventory = new();
    public List<VehicleDef> _vehicleInventory = new();
    public readonly List<PimboStat> _pimboStats = new();
    public readonly List<Achievement> _achievements = new();
    public Mission? _mission;
    public readonly OrderedDictionary<string, CaptureData> _pimboCaptureData = new(StringComparer.Ordinal);
    public readonly List<StateSignDef> _collectedJourneyRewards = new();
    public readonly List<StateSignDef> _journeyLocations = new();

    private PimboDef? _selectedPimbo;
    private readonly Selection<VehicleDef> _vehicleSelection = new();
    private readonly Selection<AttractorDef> _lureSelection = new();

    // Reused by the text builders: a save runs at most once a frame.
    private readonly StringBuilder _text = new(256);

    public List<InventoryItem<PimboDef>> PimboInventory => _pimboInventory;
    public List<InventoryItem<AttractorDef>> LureInventory => _lureInventory;
    public List<VehicleDef> VehicleInventory => _vehicleInventory;
    public List<PimboStat> PimboStats => _pimboStats;
    public IReadOnlyDictionary<string, CaptureData> PimboCaptureData => _pimboCaptureData;
    public List<StateSignDef> CollectedJourneyRewards => _collectedJourneyRewards;

    /// <summary>The record's last JSON copy.</summary>
    public string InfoJson => _infoJson.ToString();

    /// <summary>The record's last JSON copy as UTF-8 bytes, valid until the next save.</summary>
    public ReadOnlySpan<byte> InfoJsonUtf8 => _infoJson.Bytes;

    public int SaveTimeStamp => _saveTimeStamp;

    public bool IsDirty => _doSaveInfo;

    public static bool IsRetired(string? inPimboID) => inPimboID != null && Array.IndexOf(RetiredPimboIDs, inPimboID) >= 0;

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        base.Awake();
        _initialized = false;
        _cloudDataReady = false;
        _doSaveInfo = false;
        _saveTimeStamp = 0;
        _guestCharacterAdded = false;
    }

    public override void Init()
    {
        base.Init();
        // Here rather than at creation, so the switch set with the manager object is read.
        if (_useCloudSave) RequestCloudCopy();
        CoreMessageManager.AddListener(FrolixEventID.OnAchievementCompleted, OnObjectiveSaveRequest);
        CoreMessageManager.AddListener(FrolixEventID.OnMissionCompleted, OnObjectiveSaveRequest);
        CoreMessageManager.AddListener(FrolixEventID.OnMissionObjectiveCompleted, OnObjectiveSaveRequest);
        RegisterCaptureListener();
        DebugConsole.AddDebugButtons(this);
        PlayerPrefs.saveFailed += OnSaveFailed;
    }

    // A full disk fails every save from now on: the player hears it once, and what was saved stays as it was.
    private static void OnSaveFailed(Exception inReason)
    {
        if (!Storage.IsFull(inReason)) return;
        CoreWindowManager.QueueOkWindow(ErrorOverlayTexts.Lookup(ErrorOverlayTexts.OutOfSpaceID, UI_Reset.GetLanguage), CoreWindowManager.QueuePriority.Highest);
    }

    public override void MStart()
    {
        base.MStart();
        LoadGameInfo();
        _initialized = true;
    }

    public override void Deinit()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnAchievementCompleted, OnObjectiveSaveRequest);
        CoreMessageManager.RemoveListener(FrolixEventID.OnMissionCompleted, OnObjectiveSaveRequest);
        CoreMessageManager.RemoveListener(FrolixEventID.OnMissionObjectiveCompleted, OnObjectiveSaveRequest);
        UnregisterCaptureListener();
        PlayerPrefs.saveFailed -= OnSaveFailed;
        // The trackers end with the profile.
        DisposeAchievements();
        _mission?.Dispose();
        _mission = null;
        DebugConsole.RemoveDebugButtons(this);
        base.Deinit();
    }

    private void OnObjectiveSaveRequest(Message inMessage) => SaveInfo();

    // The end-of-frame save: any number of changes in one frame cost one save.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!_doSaveInfo) return;
        _doSaveInfo = false;
        SaveAndFlush();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        if (!pauseStatus || ApplicationPauseHandlingDisabled || _info == null) return;
        _doSaveInfo = false;
        SaveAndFlush();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (_info == null || !_initialized) return;
        _doSaveInfo = false;
        SaveAndFlush();
    }

    private void SaveAndFlush()
    {
        DoSave();
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The keys stay in memory and go out with the next flush.
            Dbg.LogError("Profile save could not be written: " + e.Message);
        }
    }

    /// <summary>Marks the profile dirty: it is saved at the end of this frame.</summary>
    public void SaveInfo() => _doSaveInfo = true;

    /// <summary>Marks the profile dirty while the application runs and the record exists.</summary>
    public void ForceSave()
    {
        if (Application.isPlaying && _info != null) _doSaveInfo = true;
    }

    public void UIDataReload() { }

    /// <summary>Whether the device reports any network.</summary>
    public static bool HasInternetAccess()
    {
        if (OnlineOverride is { } forced) return forced;
        // Asking reads the system's interface files (tens of KB each time), and a save asks: the first answer is asked
        // here, later ones are kept a few seconds and renewed on a worker, so a save in a run reads no file.
        long asked = Interlocked.Read(ref _networkAskedAt);
        if (asked == 0)
        {
            AskNetwork();
            return _networkAvailable;
        }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(asked) >= NetworkAnswerKept && Interlocked.Exchange(ref _networkRenewing, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(NetworkRenewal.Instance, preferLocal: false);
        return _networkAvailable;
    }

    /// <summary>Ages the kept network answer past its time, as seconds of running would (tests).</summary>
    internal static void AgeNetworkAnswer() => Interlocked.Exchange(ref _networkAskedAt, System.Diagnostics.Stopwatch.GetTimestamp() - 2 * (long)(NetworkAnswerKept.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));

    /// <summary>Whether the kept network answer is younger than its keeping time (tests).</summary>
    internal static bool NetworkAnswerFresh =>
        Interlocked.Read(ref _networkAskedAt) is var asked and not 0 && System.Diagnostics.Stopwatch.GetElapsedTime(asked) < NetworkAnswerKept;

    /// <summary>Whether a renewal of the network answer is on its way (tests).</summary>
    internal static bool RenewingNetworkAnswer => Volatile.Read(ref _networkRenewing) != 0;

    private static void AskNetwork()
    {
        bool available;
        try
        {
            available = NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            available = false;
        }
        _networkAvailable = available;
        Interlocked.Exchange(ref _networkAskedAt, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    // One work item for every renewal, so asking again makes nothing.
    private sealed class NetworkRenewal : IThreadPoolWorkItem
    {
        public static readonly NetworkRenewal Instance = new();

        public void Execute()
        {
            try
            {
                AskNetwork();
            }
            catch (Exception)
            {
                // Nothing on a worker may end the process: the last answer stays until the next renewal.
            }
            finally
            {
                Interlocked.Exchange(ref _networkRenewing, 0);
            }
        }
    }

    private static readonly TimeSpan NetworkAnswerKept = TimeSpan.FromSeconds(5);
    private static volatile bool _networkAvailable;
    private static long _networkAskedAt;
    private static int _networkRenewing;

    // ---------------------------------------------------------------- cloud copy and captures (built elsewhere)

    // Registers with the cloud copy and asks it to synchronise.
    partial void RequestCloudCopy();

    // Merges the in-memory record with the cloud copy and writes the result to the keys.
    partial void MergeCloudCopy();

    // Hands the JSON copy and its time stamp to the cloud copy.
    partial void UploadCloudCopy(ReadOnlySpan<byte> inJson, int inTimeStamp);

    partial void RegisterCaptureListener();

    partial void UnregisterCaptureListener();

    // ---------------------------------------------------------------- load

    /// <summary>Reads the profile from the preference keys, applies the fixed grants and repairs, and rebuilds the in-memory lists.</summary>
    public void LoadGameInfo()
    {
        if (_info != null && _initialized)
        {
            // A reload must not drop progress made since the last save: write it out first (without
            // an upload or a new time stamp), so what is read back and merged holds it.
            RebuildTexts();
            SetPlayerPrefs();
        }
        _info ??= new SkeddleTagUserData();
        bool online = HasInternetAccess();
        if (_cloudDataReady && _initialized && online) MergeCloudCopy();

        ReadPlayerPrefs(_info);

        if (_cloudDataReady && !_initialized && online) MergeCloudCopy();

        if (IsRetired(_info.selectedPimboDefId)) _info.selectedPimboDefId = DefaultPimboID;

        LoadPimboInventory();
        ApplyFixedGrants();
        LoadPimboStats();
        if (_useGuestCharacter && _guestCharacterAdded && PimboChartData.GetDefWithDefID(_guestCharacterId, false) is { } guest)
            for (int slot = 0; slot < 3; slot++) if (PimboStatChartData.HasDefWithDefID(guest.GetStatDefID(slot))) _pimboStats.Add(new PimboStat(guest.defID, slot, PimboStat.MaxLevel));

        LoadLureInventory();
        LoadVehicleInventory();
        LoadAchievements();
        VerifyLoadedAchievements();
        LoadMission();
        VerifyLoadedMissions();
        LoadCaptureData();
        LoadJourneyRewards();
        LoadJourneyLocations();

        _selectedPimbo = null;
        _vehicleSelection.def = null;
        _vehicleSelection.cached = false;
        _lureSelection.def = null;
        _lureSelection.cached = false;

        _infoJson.Set(_info.WriteJson());
    }

    private static void ReadPlayerPrefs(SkeddleTagUserData r)
    {
        r.dataVersion = PlayerPrefs.GetInt(KeyDataVersion, -1);
        if (r.dataVersion == -1) r.dataVersion = SkeddleTagUserData.DATA_VERSION;
        r.highScore = PlayerPrefs.GetInt(KeyHighScore, 0);
        r.suns = PlayerPrefs.GetInt(KeyPlayerSuns, 0);
        r.pizzaSlices = PlayerPrefs.GetInt(KeyPlayerPizzaSlices, 0);
        r.keys = PlayerPrefs.GetInt(KeyPlayerKeys, 0);
        r.chests = PlayerPrefs.GetInt(KeyPlayerChests, 0);
        r.journeyProgress = PlayerPrefs.GetInt(KeyJourneyProgress, 0);
        r.pimboInventoryStr = PlayerPrefs.GetString(KeyPimboInventory, "");
        r.pimboStatsStr = PlayerPrefs.GetString(KeyPimboStats, "");
        r.attractorInventoryStr = PlayerPrefs.GetString(KeyAttractorInventory, "");
        r.vehicleInventoryStr = PlayerPrefs.GetString(KeyVehicleInventory, "");
        r.achievementsStr = PlayerPrefs.GetString(KeyAchievements, "");
        r.achievementRewardDataStr = PlayerPrefs.GetString(KeyAchievementRewards, "");
        r.missionStr = PlayerPrefs.GetString(KeyMissions, "");
        r.missionRewardDataStr = PlayerPrefs.GetString(KeyMissionRewards, "");
        r.pimboCaptureDataStr = PlayerPrefs.GetString(KeyPimboCaptureData, "");
        r.journeyRewardDataStr = PlayerPrefs.GetString(KeyJourneyRewardData, "");
        r.tutorialCompleted = PlayerPrefs.GetInt(KeyTutorialCompleted, 0) != 0;
        r.selectedPimboDefId = PlayerPrefs.GetString(KeySelectedPimbo, DefaultPimboID);
        r.selectedAttractorDefId = PlayerPrefs.GetString(KeySelectedAttractor, "");
        r.selectedVehicleDefId = PlayerPrefs.GetString(KeySelectedVehicle, "");
        r.distanceSinceLastPimboSpawn = PlayerPrefs.GetFloat(KeyDistanceSinceLastPimboSpawn, 0f);
        r.hasCollectedAttractor = PlayerPrefs.GetInt(KeyHasCollectedAttractor, 0) == 1;
        r.journeyTutorialComplete = PlayerPrefs.GetInt(KeyRoadTripTutorialComplete, 0) != 0;
    }

    private void LoadPimboInventory()
    {
        var r = _info!;
        if (string.IsNullOrEmpty(r.pimboInventoryStr)) r.pimboInventoryStr = DefaultPimboID + ":1";
        _pimboInventory.Clear();
        ReadInventory(r.pimboInventoryStr, _pimboInventory, id => PimboChartData.GetDefWithDefID(id, false), dropRetired: true);
    }

    private void LoadLureInventory()
    {
        _lureInventory.Clear();
        ReadInventory(_info!.attractorInventoryStr, _lureInventory, id => AttractorChartData.GetDefWithDefID(id, false), dropRetired: false);
    }

    // Entries "id:count[:new]"; a two-field entry is not new; unknown IDs and unparsable entries are skipped.
    private static void ReadInventory<T>(string inText, List<InventoryItem<T>> outList, Func<string, T?> inLookup, bool dropRetired) where T : BaseDef
    {
        if (string.IsNullOrEmpty(inText)) return;
        foreach (var entry in inText.Split(','))
        {
            var f = entry.Split(':');
            if (f[0].Length == 0 || f.Length < 2) continue;
            if (dropRetired && IsRetired(f[0])) continue;
            if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) continue;
            bool isNew = false;
            if (f.Length >= 3 && !bool.TryParse(f[2], out isNew)) continue;
            var def = inLookup(f[0]);
            if (def == null) continue;
            outList.Add(new InventoryItem<T>(def, count, isNew));
        }
    }

    private void ApplyFixedGrants()
    {
        var r = _info!;
        bool guestDue = _useGuestCharacter && !OwnsPimbo(_guestCharacterId);
        if (!_bonusPairAdded && !OwnsPimbo(BonusPimboAID) && !OwnsPimbo(BonusPimboBID))
        {
            AddGrantedPimbo(BonusPimboAID);
            AddGrantedPimbo(BonusPimboBID);
            _bonusPairAdded = true;
            // Kept in the text at once, so the JSON copy shows what is owned.
            r.pimboInventoryStr = InventoryListToString(_pimboInventory, r.pimboInventoryStr);
        }
        // Selected only when granted: charts without its row must not leave the profile on a character it does not have.
        if (!OwnsPimbo(GrantedPimboID) && AddGrantedPimbo(GrantedPimboID) && !guestDue)
        {
            r.pimboInventoryStr = InventoryListToString(_pimboInventory, r.pimboInventoryStr);
            r.selectedPimboDefId = GrantedPimboID;
            return;
        }
        if (guestDue && AddGrantedPimbo(_guestCharacterId))
        {
            r.pimboInventoryStr = InventoryListToString(_pimboInventory, r.pimboInventoryStr);
            r.selectedPimboDefId = _guestCharacterId;
            _guestCharacterAdded = true;
        }
    }

    private bool AddGrantedPimbo(string inID)
    {
        var def = PimboChartData.GetDefWithDefID(inID, false);
        if (def == null) return false;
        _pimboInventory.Add(new InventoryItem<PimboDef>(def, 1, false));
        return true;
    }

    private void LoadPimboStats()
    {
        _pimboStats.Clear();
        var text = _info!.pimboStatsStr;
        if (string.IsNullOrEmpty(text)) return;
        foreach (var entry in text.Split(','))
        {
            var f = entry.Split(':');
            if (f.Length != 3 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot) || slot is < 0 or > 2
                || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            {
                Dbg.LogError(string.Format(CultureInfo.InvariantCulture, "Loading Pet Stat Error! {0} is an invalid PimboStat item string!", entry));
                continue;
            }
            if (IsRetired(f[0])) continue;
            var pimbo = PimboChartData.GetDefWithDefID(f[0], false);
            if (pimbo == null || !PimboStatChartData.HasDefWithDefID(pimbo.GetStatDefID(slot))) continue;
            _pimboStats.Add(new PimboStat(pimbo.defID, slot, level));
        }
    }

    private void LoadVehicleInventory()
    {
        _vehicleInventory.Clear();
        var text = _info!.vehicleInventoryStr;
        if (string.IsNullOrEmpty(text)) return;
        foreach (var id in text.Split(','))
            if (VehicleChartData.GetDefWithDefID(id, false) is { } vehicle) _vehicleInventory.Add(vehicle);
    }

    private void LoadAchievements()
    {
        DisposeAchievements();
        var r = _info!;
        if (string.IsNullOrEmpty(r.achievementsStr)) return;
        var progress = r.achievementsStr.Split(',');
        var rewards = string.IsNullOrEmpty(r.achievementRewardDataStr) ? Array.Empty<string>() : r.achievementRewardDataStr.Split(',');
        for (int i = 0; i < progress.Length; i++)
        {
            var f = progress[i].Split(':');
            if (f.Length < 4)
            {
                Dbg.LogError(string.Format(CultureInfo.InvariantCulture, "Loading Achievement Error! {0} is an invalid achievement item string!", progress[i]));
                continue;
            }
            // Checked first, so no tracker is built (and listening) for a row the chart lacks.
            if (!AchievementChartData.HasDefWithDefID(f[0])) continue;
            if (f.Length == 4 && !TryInts(f, 1, out _, out _, out _))
            {
                Dbg.LogError(string.Format(CultureInfo.InvariantCulture, "Loading Achievement Error! {0} is an invalid achievement item string!", progress[i]));
                continue;
            }
            var achievement = new Achievement(f[0]);
            if (f.Length == 4)
            {
                TryInts(f, 1, out var a, out var b, out var c);
                var g = rewards.Length == progress.Length ? rewards[i].Split(':') : Array.Empty<string>();
                if (g.Length > 2 && bool.TryParse(g[0], out var ga) && bool.TryParse(g[1], out var gb) && bool.TryParse(g[2], out var gc))
                    achievement.SetProgress(a, b, c, ga, gb, gc);
                else achievement.SetProgress(a, b, c);
            }
            _achievements.Add(achievement);
        }
    }

    private void DisposeAchievements()
    {
        foreach (var a in _achievements) a.Dispose();
        _achievements.Clear();
    }

    private static bool TryInts(string[] f, int start, out int a, out int b, out int c)
    {
        var inv = CultureInfo.InvariantCulture;
        b = c = 0;
        return int.TryParse(f[start], NumberStyles.Integer, inv, out a) && int.TryParse(f[start + 1], NumberStyles.Integer, inv, out b)
               && int.TryParse(f[start + 2], NumberStyles.Integer, inv, out c);
    }

    /// <summary>Makes the tracked achievements match the tracked list: the loaded ones in stored order, then the new ones in list order.</summary>
    public void VerifyLoadedAchievements()
    {
        var ids = ListChartData.GetDefWithDefID(AchievementListID, false)?.refs ?? new List<string>();
        foreach (var id in ids)
        {
            if (_achievements.Exists(a => string.Equals(a.AchievementDefID, id, StringComparison.OrdinalIgnoreCase))) continue;
            if (AchievementChartData.HasDefWithDefID(id)) _achievements.Add(new Achievement(id));
        }
        for (int i = _achievements.Count - 1; i >= 0; i--)
        {
            if (ids.Contains(_achievements[i].AchievementDefID, StringComparer.OrdinalIgnoreCase)) continue;
            _achievements[i].Dispose();
            _achievements.RemoveAt(i);
        }
    }

    private void LoadMission()
    {
        var r = _info!;
        if (string.IsNullOrEmpty(r.missionStr)) return;
        var f = r.missionStr.Split(':');
        if (f.Length <= 3)
        {
            Dbg.LogError(string.Format(CultureInfo.InvariantCulture, "Loading Mission Error! {0} is an invalid mission item string!", r.missionStr));
            return;
        }
        _mission?.Dispose();
        _mission = null;
        if (!MissionChartData.HasDefWithDefID(f[0])) return;
        var mission = new Mission(f[0]);
        int a = 0, b = 0, c = 0;
        if (f.Length >= 4) TryInts(f, 1, out a, out b, out c);
        bool? claimed = null;
        if (!string.IsNullOrEmpty(r.missionRewardDataStr) && bool.TryParse(r.missionRewardDataStr, out var flag)) claimed = flag;
        mission.SetProgress(a, b, c, claimed);
        _mission = mission;
    }

    /// <summary>
    /// Makes the current mission today's: row D x m - 1 of the mission list for day D of month M (m
    /// cycles through the list's whole months of 31), kept while it is that row or its reward waits.
    /// </summary>
    public void VerifyLoadedMissions()
    {
        // Without charts (a profile made before them) there is nothing to choose from yet.
        if (MissionChartData.instance == null) return;
        var list = MissionChartData.MissionList;
        if (list.Count == 0)
        {
            // Nothing to choose from: no mission, and the readers take none.
            _mission?.Dispose();
            _mission = null;
            return;
        }
        var today = CoreDateUtils.Now;
        int i = DailyMissionIndex(list.Count, today.Month, today.Day);
        if (i < 0 || i >= list.Count)
        {
            Dbg.LogError("No Mission In The Charts For Today!!!");
            i = 0;
        }
        var row = list[i];
        if (_mission != null && !string.Equals(_mission.MissionDefID, row.defID, StringComparison.OrdinalIgnoreCase) && !_mission.RewardIsAvailable)
        {
            _mission.Dispose();
            _mission = null;
        }
        _mission ??= new Mission(row.defID);
    }

    /// <summary>The list index of the day's mission; may lie outside a list of fewer than 31.</summary>
    public static int DailyMissionIndex(int inMissionCount, int inMonth, int inDay)
    {
        int k = inMissionCount / 31;
        int m = k >= 1 ? (inMonth - 1) % k + 1 : inMonth;
        return inDay * m - 1;
    }

    private void LoadCaptureData()
    {
        var text = _info!.pimboCaptureDataStr;
        if (string.IsNullOrEmpty(text)) return;
        _pimboCaptureData.Clear();
        foreach (var entry in text.Split(','))
        {
            var record = CaptureData.FromSaveString(entry);
            if (record == null) continue;
            _pimboCaptureData[record.CapturedPetDefID] = record;
        }
    }

    private void LoadJourneyRewards()
    {
        var text = _info!.journeyRewardDataStr;
        if (string.IsNullOrEmpty(text)) return;
        _collectedJourneyRewards.Clear();
        foreach (var id in text.Split(','))
            if (StateSignChartData.GetDefWithDefID(id, false) is { } sign) _collectedJourneyRewards.Add(sign);
    }

    private void LoadJourneyLocations()
    {
        _journeyLocations.Clear();
        foreach (var id in ListChartData.GetDefWithDefID(JourneyListID, false)?.refs ?? new List<string>())
            if (StateSignChartData.GetDefWithDefID(id, false) is { } sign) _journeyLocations.Add(sign);
    }

    // ---------------------------------------------------------------- save

    /// <summary>Writes the profile to the preference keys (they reach the disk with the next flush).</summary>
    public void DoSave()
    {
        var r = _info;
        if (r == null) return;
        r.dataVersion = SkeddleTagUserData.DATA_VERSION;
        RebuildTexts();
        // A save that changed nothing the copy holds keeps its text: the cloud copy then hears of no change either.
        _infoJson.Set(r.WriteJson());
        _saveTimeStamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (_useCloudSave && _cloudDataReady && _initialized && HasInternetAccess()) UploadCloudCopy(_infoJson.Bytes, _saveTimeStamp);
        SetPlayerPrefs();
    }

    // The texts the save owns; the two inventory texts are kept current by their changes.
    private void RebuildTexts()
    {
        var r = _info!;
        // A text that reads as before keeps its string: most saves change one or two of them.
        FillAchievements();
        r.achievementsStr = Kept(r.achievementsStr);
        FillAchievementsRewardData();
        r.achievementRewardDataStr = Kept(r.achievementRewardDataStr);
        _text.Clear();
        _mission?.AppendSaveString(_text);
        r.missionStr = Kept(r.missionStr);
        r.missionRewardDataStr = MissionRewardDataToString();
        // Written onto the one text, entry by entry: a joined list would make each entry's text first.
        _text.Clear();
        for (int i = 0; i < _pimboStats.Count; i++) _pimboStats[i].AppendSaveString(i > 0 ? _text.Append(',') : _text);
        r.pimboStatsStr = Kept(r.pimboStatsStr);
        FillVehicleList();
        r.vehicleInventoryStr = Kept(r.vehicleInventoryStr);
        _text.Clear();
        bool first = true;
        foreach (var capture in _pimboCaptureData.Values)
        {
            capture.AppendSaveString(first ? _text : _text.Append(','));
            first = false;
        }
        r.pimboCaptureDataStr = Kept(r.pimboCaptureDataStr);
        FillJourneyRewardData();
        r.journeyRewardDataStr = Kept(r.journeyRewardDataStr);
    }

    private string Kept(string? inOld) => inOld != null && _text.Equals(inOld.AsSpan()) ? inOld : _text.ToString();

    /// <summary>Writes the 25 keys in their fixed order.</summary>
    public void SetPlayerPrefs()
    {
        var r = _info;
        if (r == null) return;
        PlayerPrefs.SetInt(KeyDataVersion, r.dataVersion);
        PlayerPrefs.SetInt(KeyTutorialCompleted, r.tutorialCompleted ? 1 : 0);
        PlayerPrefs.SetInt(KeyRoadTripTutorialComplete, r.journeyTutorialComplete ? 1 : 0);
        PlayerPrefs.SetInt(KeyHasCollectedAttractor, r.hasCollectedAttractor ? 1 : 0);
        PlayerPrefs.SetInt(KeyHighScore, r.highScore);
        PlayerPrefs.SetFloat(KeyDistanceSinceLastPimboSpawn, r.distanceSinceLastPimboSpawn);
        PlayerPrefs.SetInt(KeyJourneyProgress, r.journeyProgress);
        PlayerPrefs.SetInt(KeyPlayerSuns, r.suns);
        PlayerPrefs.SetInt(KeyPlayerPizzaSlices, r.pizzaSlices);
        PlayerPrefs.SetInt(KeyPlayerKeys, r.keys);
        PlayerPrefs.SetInt(KeyPlayerChests, r.chests);
        PlayerPrefs.SetString(KeyPimboInventory, r.pimboInventoryStr);
        PlayerPrefs.SetString(KeyAttractorInventory, r.attractorInventoryStr);
        PlayerPrefs.SetString(KeyAchievements, r.achievementsStr);
        PlayerPrefs.SetString(KeyAchievementRewards, r.achievementRewardDataStr);
        PlayerPrefs.SetString(KeyMissions, r.missionStr);
        PlayerPrefs.SetString(KeyMissionRewards, r.missionRewardDataStr);
        PlayerPrefs.SetString(KeyPimboStats, r.pimboStatsStr);
        PlayerPrefs.SetString(KeyVehicleInventory, r.vehicleInventoryStr);
        PlayerPrefs.SetString(KeyPimboCaptureData, r.pimboCaptureDataStr);
        PlayerPrefs.SetString(KeyJourneyRewardData, r.journeyRewardDataStr);
        PlayerPrefs.SetString(KeySelectedPimbo, r.selectedPimboDefId);
        PlayerPrefs.SetString(KeySelectedAttractor, r.selectedAttractorDefId);
        PlayerPrefs.SetString(KeySelectedVehicle, r.selectedVehicleDefId);
        PlayerPrefs.SetInt(KeyLastSaveTimeStamp, _saveTimeStamp);
    }

    // ---------------------------------------------------------------- text builders

    /// <summary>The inventory's text; the earlier text when it reads the same.</summary>
    public static string InventoryListToString<T>(List<InventoryItem<T>> inList, string? inEarlier = null) where T : BaseDef
    {
        // Written entry by entry onto one kept text: a joined list makes each entry's text first.
        var text = (t_inventoryText ??= new StringBuilder(256)).Clear();
        for (int i = 0; i < inList.Count; i++) inList[i].AppendSaveString(i > 0 ? text.Append(',') : text);
        return inEarlier != null && text.Equals(inEarlier.AsSpan()) ? inEarlier : text.ToString();
    }

    [ThreadStatic] private static StringBuilder? t_inventoryText;

    public static bool InventoryContainsDef<T>(List<InventoryItem<T>> inList, string? inDefID) where T : BaseDef
    {
        if (inDefID == null) return false;
        foreach (var item in inList)
            if (item.Def.defID == inDefID && item.AmountOwned > 0) return true;
        return false;
    }

    public string AchievementsToString()
    {
        FillAchievements();
        return _text.ToString();
    }

    private void FillAchievements()
    {
        var sb = _text.Clear();
        foreach (var a in _achievements)
        {
            if (sb.Length > 0) sb.Append(',');
            a.AppendSaveString(sb);
        }
    }

    public string AchievementsRewardDataToString()
    {
        FillAchievementsRewardData();
        return _text.ToString();
    }

    private void FillAchievementsRewardData()
    {
        var sb = _text.Clear();
        foreach (var a in _achievements)
        {
            if (sb.Length > 0) sb.Append(',');
            a.AppendRewardDataSaveString(sb);
        }
    }

    public string MissionToString() => _mission?.ToSaveString() ?? "";

    public string MissionRewardDataToString() => _mission == null ? "" : Flag(_mission.RewardClaimed);

    public string PimboStatsToString() => string.Join(",", _pimboStats);

    public string VehicleListToString()
    {
        FillVehicleList();
        return _text.ToString();
    }

    private void FillVehicleList()
    {
        var sb = _text.Clear();
        foreach (var v in _vehicleInventory)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(v.defID);
        }
    }

    public string CaptureDataToString() => string.Join(",", _pimboCaptureData.Values);

    public string JourneyRewardDataToString()
    {
        FillJourneyRewardData();
        return _text.ToString();
    }

    private void FillJourneyRewardData()
    {
        var sb = _text.Clear();
        foreach (var s in _collectedJourneyRewards)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(s.defID);
        }
    }

    private static string Flag(bool value) => value ? "True" : "False";
}

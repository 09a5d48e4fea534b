using System.Collections;
using System.Globalization;

namespace Critterfold;

/// <summary>
/// Decides, each time a spawn list is placed, whether a chased runner carrying a collectible character
/// appears ahead of the player; chooses its friend, rarity and character; hands it chase paths from the
/// spawn lists on the track; answers the pounce, power-ups and special pickups about the runners; brings
/// the runner that was ahead back after a continue; uses up the lure when its character is caught; and
/// carries the distance run since the last spawn from run to run through the profile.
/// </summary>
public class AISpawner : Behaviour
{
    public const float MATCH_DISTANCE_INCREMENT_AMOUNT = 3f;
    public const float MIN_MATCH_PLAYER_DISTANCE = 5f;
    public const int MAX_AI_PETS = 1;
    /// <summary>Spawn lists starting nearer than this never get a runner.</summary>
    public const float MinSpawnZ = 150f;

    public const string MalformedRarityError = "PetSpawning percentage string is not properly formed!!!";
    public const string NoTypeForFriendError = "Oops. trying to spawn a pet with enforced type from a bunzo friend that doesn't have an outfit of that type!";
    public const string NoFriendError = "Coudl not find bunzo friend that contains ";
    public const string BadPathError = "Bad Path Detected!!! Skipping";
    public const string NoPathsError = "Uh Oh! There are no ai paths to choose from!!!";
    public const string NoTemplateError = "AISpawner has no chased runner template; no runner spawned";

    // Values used when a settings row is missing (each read logs the missing row).
    public const float DefaultFirstSpawnEverMinDistance = 400f;
    public const float DefaultFirstSpawnMinDistance = 250f;
    public const float DefaultSpawnChanceMin = 0.05f;
    public const float DefaultSpawnChanceMax = 0.15f;
    public const int DefaultSpawnChanceRampLength = 10;
    public const float DefaultLureChanceBonus = 10f;
    public const float DefaultMaxProbabilityDistance = 4000f;
    public const string DefaultRarityNoLureMin = "70,20,8,2";
    public const string DefaultRarityNoLureMax = "40,30,20,10";
    public const string DefaultRarityLureMin = "50,30,15,5";
    public const string DefaultRarityLureMax = "25,35,25,15";

    private static readonly Rarity[] RarityOrder = { Rarity.Standard, Rarity.Special, Rarity.Rare, Rarity.SuperRare };

    public Runner_AI? _aiRunnerPrefab;
    public string _petToTestDefID = "";
    /// <summary>The active chased runners, in spawn order.</summary>
    public readonly List<Runner_AI> _aiPets = new();
    /// <summary>The runners that were active when the player died.</summary>
    public readonly List<Runner_AI> _aiPetsBeforeDeath = new();
    protected float _distanceLastPetspawned;
    protected BunzoFriendDef? _activeBunzoFriendAtDeath;
    protected PimboDef? _activePetAtDeath;
    protected bool _activePetAtDeathSpawnedByLure;
    protected float _activePetAtDeathZPos;
    private bool _listening;
    // The four (rarity, weight) pairs of one choice, reused.
    private readonly List<Tuple<Rarity, float>> _weights = new(RarityOrder.Length);
    private readonly List<Tuple<Rarity, float>> _untried = new(RarityOrder.Length);
    // The characters one choice is drawn from, reused.
    private readonly List<PimboDef> _candidates = new();

    public float DistanceLastPetSpawned => _distanceLastPetspawned;
    public PimboDef? ActivePetAtDeath => _activePetAtDeath;
    public float ActivePetAtDeathZPos => _activePetAtDeathZPos;

    private static FrolixGameManager? Game => FrolixGameManager.instance;
    // No profile read yet (a scene without one): no spawn, nothing stored.
    private static UserInfoManager? Profile => UserInfoManager.instance is { IsLoaded: true } profile ? profile : null;
    private static AttractorDef? ActiveLure => Game?.ActiveLure;
    private static int ScoreDistance => Game?.CurrentScoreDistance ?? 0;
    private static int RunDistance => Game?.CurrentDistance ?? 0;

    // ---------------------------------------------------------------- life

    protected override void Start()
    {
        _distanceLastPetspawned = 0f;
        CoreMessageManager.AddListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDied, OnPlayerDied);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
        CoreMessageManager.AddListener<PimboCaughtMessage>(FrolixEventID.OnPimboCaught, OnPimboCaught);
        CoreMessageManager.AddListener(FrolixEventID.OnSpawnListRestarted, OnSpawnListRestarted);
        CoreMessageManager.AddListener(FrolixEventID.OnTractorBeamEnabled, OnTractorBeamEnabled);
        CoreMessageManager.AddListener(FrolixEventID.OnRunStarted, OnRunStarted);
        CoreMessageManager.AddListener<RunResultsMessage>(FrolixEventID.OnRunResults, OnRunResults);
        _listening = true;
        MakeRunnerAhead();
    }

    // ---------------------------------------------------------------- the runner kept between chases

    // A run has one chased runner out at a time (one more while a continue brings the last one back): the one made
    // while the level loads is handed out for each chase and taken back when it goes, so no chase makes one.
    private readonly Stack<Runner_AI> _keptRunners = new(MAX_AI_PETS + 1);
    private readonly List<Runner_AI> _runnersLeaving = new(MAX_AI_PETS + 1);
    private Coroutine? _takeBackRoutine;
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Chased runners waiting, switched off, for their next chase.</summary>
    public int KeptRunnerCount => _keptRunners.Count;

    private void MakeRunnerAhead()
    {
        // A template switched on would wake its copy here; its runners are made per chase.
        if (!_aiRunnerPrefab.IsAlive() || _aiRunnerPrefab!.gameObject.activeSelf || _keptRunners.Count > 0) return;
        // Made asleep: the copy wakes, and draws what a new one draws, when a chase switches it on.
        var random = Random.state;
        var template = _aiRunnerPrefab;
        var runner = Instantiate(template);
        Random.state = random;
        runner.KeepFor(this, template);
        if (runner.TakeBack()) _keptRunners.Push(runner);
        else Destroy(runner.gameObject);
        // Started now, the routine that takes runners back costs nothing when the first chase ends.
        if (CanStartCoroutines) _takeBackRoutine = StartCoroutine(TakeBackAtEndOfFrames());
    }

    /// <summary>A runner of this spawner's that went this frame: it is taken back at the end of the frame, where a destroyed one would go.</summary>
    internal bool KeepAtEndOfFrame(Runner_AI inRunner)
    {
        if (!CanStartCoroutines) return false;
        _runnersLeaving.Add(inRunner);
        if (_takeBackRoutine == null || _takeBackRoutine.isDone) _takeBackRoutine = StartCoroutine(TakeBackAtEndOfFrames());
        return true;
    }

    private IEnumerator TakeBackAtEndOfFrames()
    {
        while (true)
        {
            yield return EndOfFrame;
            for (int i = 0; i < _runnersLeaving.Count; i++)
            {
                var runner = _runnersLeaving[i];
                // Gone from the lists as a destroyed one is to everything that asks them.
                _aiPets.Remove(runner);
                _aiPetsBeforeDeath.Remove(runner);
                if (!runner.IsAlive()) continue;
                if (runner.TakeBack()) _keptRunners.Push(runner);
                else Destroy(runner.gameObject);
            }
            _runnersLeaving.Clear();
        }
    }

    protected override void OnDestroy()
    {
        while (_keptRunners.Count > 0)
        {
            var kept = _keptRunners.Pop();
            if (kept.IsAlive()) Destroy(kept.gameObject);
        }
        foreach (var leaving in _runnersLeaving)
            if (leaving.IsAlive()) Destroy(leaving.gameObject);
        _runnersLeaving.Clear();
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDied, OnPlayerDied);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
        CoreMessageManager.RemoveListener<PimboCaughtMessage>(FrolixEventID.OnPimboCaught, OnPimboCaught);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpawnListRestarted, OnSpawnListRestarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnTractorBeamEnabled, OnTractorBeamEnabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnRunStarted, OnRunStarted);
        CoreMessageManager.RemoveListener<RunResultsMessage>(FrolixEventID.OnRunResults, OnRunResults);
    }

    // ---------------------------------------------------------------- questions

    // Runners destroy themselves when they fall behind or recede; they leave the lists here.
    private void PruneDestroyed()
    {
        for (int i = _aiPets.Count - 1; i >= 0; i--)
            if (_aiPets[i].Gone) _aiPets.RemoveAt(i);
    }

    public bool HasActiveAIPets
    {
        get
        {
            PruneDestroyed();
            return _aiPets.Count > 0;
        }
    }

    public bool HasPetInCatchableRange
    {
        get
        {
            PruneDestroyed();
            foreach (var pet in _aiPets)
                if (pet.InCatchableRange) return true;
            return false;
        }
    }

    /// <summary>The first active runner, or none.</summary>
    public Runner_AI? NextPet
    {
        get
        {
            PruneDestroyed();
            return _aiPets.Count > 0 ? _aiPets[0] : null;
        }
    }

    /// <summary>
    /// The nearest active runner (smallest z, the earlier on a tie) when it is catchable, in the player's
    /// lane and the track is not in its damaged state; the range is not used.
    /// </summary>
    public virtual bool GetPounceTarget(Runner_Player? inPlayer, float inRange, out Runner_AI? outTarget)
    {
        outTarget = null;
        PruneDestroyed();
        if (_aiPets.Count == 0) return false;
        var nearest = _aiPets[0];
        for (int i = 1; i < _aiPets.Count; i++)
            if (_aiPets[i].ZPosition < nearest.ZPosition) nearest = _aiPets[i];
        var mover = Game?.tileMover;
        if (mover.IsAlive() && mover!.Damaged) return false;
        if (!nearest.InCatchableRange || !inPlayer.IsAlive() || nearest.CurrentLaneIndex != inPlayer!.CurrentLaneIndex) return false;
        outTarget = nearest;
        return true;
    }

    // ---------------------------------------------------------------- spawning

    /// <summary>Called for every spawn list placed, with its start z and length.</summary>
    public void RequestSpawnAIPet(float inZPos, float inLength)
    {
        PruneDestroyed();
        if (_activePetAtDeath != null && _activePetAtDeathZPos >= inZPos && _activePetAtDeathZPos <= inZPos + inLength)
        {
            RestoreRunnerOfDeath();
            return;
        }
        if (CanSpawnPet() && inZPos >= MinSpawnZ) SpawnChosenPet(inZPos);
    }

    private void RestoreRunnerOfDeath()
    {
        var runner = NewRunner(_activePetAtDeathZPos);
        if (runner != null)
        {
            runner.SetDefs(_activeBunzoFriendAtDeath, _activePetAtDeath);
            runner.SetWasSpawnedByLure(_activePetAtDeathSpawnedByLure);
            runner.MatchPlayerSpeedDistance = MatchDistance(_aiPets.Count - 1);
        }
        _activePetAtDeath = null;
        _activeBunzoFriendAtDeath = null;
        _activePetAtDeathSpawnedByLure = false;
    }

    /// <summary>Whether a normal spawn happens now; draws once when the chance decides.</summary>
    public bool CanSpawnPet() => CanSpawnPet(Random.Range(0f, 100f));

    internal bool CanSpawnPet(float inDraw)
    {
        var chance = SpawnChance();
        return chance != null && inDraw <= chance.Value;
    }

    /// <summary>The spawn chance in percent now; none when no spawn can happen, above 100 when one is certain.</summary>
    internal float? SpawnChance()
    {
        var profile = Profile;
        if (profile == null || !profile.GameplayTutorialCompleted || HasActiveAIPets) return null;
        float d = ScoreDistance;
        int owned = profile.PimboInventory.Count;
        if (owned <= 1 && GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_FIRSTSPAWNEVERMINDIST, DefaultFirstSpawnEverMinDistance) <= d)
            return float.PositiveInfinity;
        if (GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_FIRSTSPAWNMINDIST, DefaultFirstSpawnMinDistance) > d) return null;
        int ramp = GlobalChartData.GetRequiredInt(GlobalDefDefines.PETSPAWNING_SPAWNCHANCEPERMETER_RAMPLENGTH, DefaultSpawnChanceRampLength);
        // A ramp of no length is complete at once.
        float t = ramp > 0 ? Mathf.Clamp01((float)owned / ramp) : 1f;
        float rate = Mathf.Lerp(GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_SPAWNCHANCEPERMETER_MIN, DefaultSpawnChanceMin),
            GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_SPAWNCHANCEPERMETER_MAX, DefaultSpawnChanceMax), t);
        float chance = Mathf.Clamp(rate * (d - _distanceLastPetspawned), 0f, 100f);
        if (ActiveLure != null) chance += GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_LURECHANCEBONUS, DefaultLureChanceBonus);
        return chance;
    }

    /// <summary>The friend of the player's vehicle, else of the played character, else the default friend.</summary>
    public BunzoFriendDef? ChooseBunzoFriend()
    {
        var profile = Profile;
        var vehicleFriend = profile?.SelectedVehicle?.BunzoFriendOverride.Def;
        if (vehicleFriend != null) return vehicleFriend;
        var played = Game?.player?.RunnerMesh?.PimboDef ?? profile?.SelectedPimbo;
        var pimboFriend = played?.BunzoFriendOverride.Def;
        return pimboFriend ?? BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN);
    }

    /// <summary>
    /// The four rarity weights at the current run distance, blended from the minimum to the maximum
    /// strings (the lure's while a lure is active); false, logged, when a string does not hold four numbers.
    /// The pairs are this spawner's own, rewritten at each call.
    /// </summary>
    internal bool RarityWeights(List<Tuple<Rarity, float>> outWeights)
    {
        outWeights.Clear();
        bool lure = ActiveLure != null;
        var min = GlobalChartData.GetRequiredString(lure ? GlobalDefDefines.PETSPAWNING_RARITY_LURE_MIN : GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MIN,
            lure ? DefaultRarityLureMin : DefaultRarityNoLureMin);
        var max = GlobalChartData.GetRequiredString(lure ? GlobalDefDefines.PETSPAWNING_RARITY_LURE_MAX : GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MAX,
            lure ? DefaultRarityLureMax : DefaultRarityNoLureMax);
        var parsed = (lure ? _lureWeights : _noLureWeights).Of(min, max);
        if (!parsed.fourEach)
        {
            Dbg.LogError(MalformedRarityError);
            return false;
        }
        float t = Mathf.InverseLerp(GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_FIRSTSPAWNMINDIST, DefaultFirstSpawnMinDistance),
            GlobalChartData.GetRequiredFloat(GlobalDefDefines.PETSPAWNING_MAXPROBABILITYDISTANCE, DefaultMaxProbabilityDistance), RunDistance);
        if (!parsed.numbers)
        {
            Dbg.LogError(MalformedRarityError);
            return false;
        }
        for (int i = 0; i < RarityOrder.Length; i++)
        {
            var pair = _rarityPairs[i];
            pair.second = Mathf.Lerp(parsed.min[i], parsed.max[i], t);
            outWeights.Add(pair);
        }
        return true;
    }

    // The weight strings the charts hold now. Read quietly: a missing row is reported where a choice reads it.
    private void ParseRarityWeightsAhead()
    {
        if (GlobalChartData.instance == null) return;
        _noLureWeights.Of(QuietSetting(GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MIN, DefaultRarityNoLureMin),
            QuietSetting(GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MAX, DefaultRarityNoLureMax));
        _lureWeights.Of(QuietSetting(GlobalDefDefines.PETSPAWNING_RARITY_LURE_MIN, DefaultRarityLureMin),
            QuietSetting(GlobalDefDefines.PETSPAWNING_RARITY_LURE_MAX, DefaultRarityLureMax));
    }

    private static string QuietSetting(string inDefID, string inInitial) => GlobalChartData.GetDefWithDefID(inDefID, false)?.stringValue ?? inInitial;

    private readonly Tuple<Rarity, float>[] _rarityPairs = Array.ConvertAll(RarityOrder, r => new Tuple<Rarity, float>(r, 0f));
    private readonly ParsedRarityWeights _noLureWeights = new(), _lureWeights = new();

    /// <summary>
    /// One pair of weight strings, parsed once: the rows a chart's reload brings are new strings, parsed again in their
    /// turn, so a choice in the run reads numbers rather than text.
    /// </summary>
    private sealed class ParsedRarityWeights
    {
        private string? _minText, _maxText;
        public readonly float[] min = new float[RarityOrder.Length], max = new float[RarityOrder.Length];
        // Both strings hold four parts, and every part is a number.
        public bool fourEach, numbers;

        public ParsedRarityWeights Of(string inMin, string inMax)
        {
            if (ReferenceEquals(inMin, _minText) && ReferenceEquals(inMax, _maxText)) return this;
            _minText = inMin;
            _maxText = inMax;
            var minParts = inMin.Split(',');
            var maxParts = inMax.Split(',');
            fourEach = minParts.Length == RarityOrder.Length && maxParts.Length == RarityOrder.Length;
            numbers = fourEach;
            for (int i = 0; i < RarityOrder.Length && numbers; i++)
                numbers = float.TryParse(minParts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out min[i])
                    && float.TryParse(maxParts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out max[i]);
            return this;
        }
    }

    /// <summary>A rarity drawn by the current weights; none when a weight string is malformed.</summary>
    public Rarity? ChoosePetRarity() => RarityWeights(_weights) ? _weights.WeightedRandom() : null;

    // The friend, then rarities by weight until one has a character for the friend: each rarity with a
    // positive weight is tried once, then the request gives up.
    private Runner_AI? SpawnChosenPet(float inZPos)
    {
        var friend = ChooseBunzoFriend();
        if (!RarityWeights(_weights)) return null;
        _untried.Clear();
        foreach (var pair in _weights)
            if (pair.second > 0f) _untried.Add(pair);
        while (_untried.Count > 0)
        {
            var rarity = _untried.WeightedRandom();
            int index = 0;
            for (int i = 0; i < _untried.Count; i++)
                if (_untried[i].first == rarity) { index = i; break; }
            var runner = SpawnPet(_untried[index].first, friend, inZPos);
            if (runner != null) return runner;
            _untried.RemoveAt(index);
        }
        return null;
    }

    /// <summary>
    /// Parses the rarity weight strings the charts hold, and groups the characters of each friend a run's chased runners
    /// can carry by rarity with room for the most a choice can weigh, while the level's run assets are prepared: a choice
    /// in the run, also the first with a friend not met yet, then parses and groups nothing.
    /// </summary>
    public void MakeChoicesAhead(IReadOnlyList<BunzoFriendDef> inFriends)
    {
        ParseRarityWeightsAhead();
        foreach (var friend in inFriends)
            foreach (var ofRarity in friend.PimboDefsByRarity.Values)
                _candidates.EnsureCapacity(ofRarity.Count);
    }

    /// <summary>Spawns a character of the rarity for the friend (of the lure's type while a lure is active).</summary>
    public Runner_AI? SpawnPet(Rarity inRarity, BunzoFriendDef? inFriend, float inZPos)
    {
        var lure = ActiveLure;
        var pimbo = ChoosePetToSpawn(inRarity, inFriend, lure != null, lure?.TargetType ?? PimboType.Standard);
        return pimbo == null ? null : SpawnPet(pimbo, inFriend, inZPos);
    }

    /// <summary>One of the friend's available characters of the rarity, drawn uniformly; none (logged) when there is none.</summary>
    public PimboDef? ChoosePetToSpawn(Rarity inRarity, BunzoFriendDef? inFriend, bool inEnforceType, PimboType inType)
    {
        if (inEnforceType && inFriend != null && !FriendHasType(inFriend, inType))
        {
            Dbg.LogError(NoTypeForFriendError);
            return ChoosePetToSpawn(inRarity, inFriend, false, inType);
        }
        var profile = Profile;
        var selected = profile != null && !profile.HasCaughtAPet ? profile.SelectedPimbo : null;
        var candidates = _candidates;
        candidates.Clear();
        if (inFriend != null && inFriend.PimboDefsByRarity.TryGetValue(inRarity, out var ofRarity))
        {
            foreach (var pimbo in ofRarity)
            {
                if (inEnforceType && pimbo.PimboType != inType) continue;
                if (selected != null && ReferenceEquals(pimbo, selected)) continue;
                candidates.Add(pimbo);
            }
        }
        if (candidates.Count > 0)
        {
            var chosen = SharedUtils.Random(candidates);
            candidates.Clear();
            return chosen;
        }
        Dbg.LogError("ERROR: No available pet with rarity = " + inRarity + " and type = " + (inEnforceType ? inType.ToString() : "N/A"));
        return null;
    }

    private static bool FriendHasType(BunzoFriendDef inFriend, PimboType inType)
    {
        foreach (var pimbo in inFriend.PimboDefs.Defs)
            if (pimbo != null && pimbo.PimboType == inType) return true;
        return false;
    }

    /// <summary>
    /// Spawns the character's runner at z for the friend (the default friend when none). A runner that
    /// finds no friend at all is removed again, so it cannot block later spawns.
    /// </summary>
    public Runner_AI? SpawnPet(PimboDef? inPimbo, BunzoFriendDef? inFriend, float inZPos)
    {
        if (inPimbo == null) return null;
        var runner = NewRunner(inZPos);
        if (runner == null) return null;
        var friend = inFriend ?? BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN);
        if (friend == null)
        {
            Dbg.LogError(NoFriendError + inPimbo.defName);
            _aiPets.Remove(runner);
            runner.Remove();
            return null;
        }
        runner.SetDefs(friend, inPimbo);
        var lure = ActiveLure;
        if (lure != null && inPimbo.PimboType == lure.TargetType) runner.SetWasSpawnedByLure(true);
        runner.MatchPlayerSpeedDistance = MatchDistance(_aiPets.Count - 1);
        _distanceLastPetspawned = ScoreDistance;
        CoreMessageManager.SendMessage(FrolixEventID.OnBunzoFriendSpawned, new PimboMessage(inPimbo));
        return runner;
    }

    private Runner_AI? NewRunner(float inZPos)
    {
        if (!_aiRunnerPrefab.IsAlive())
        {
            Dbg.LogError(NoTemplateError);
            return null;
        }
        var place = new Vector3(0f, 0f, inZPos);
        Runner_AI runner;
        // Runners kept from another template than the one set now are not handed out.
        while (_keptRunners.Count > 0 && !ReferenceEquals(_keptRunners.Peek().Template, _aiRunnerPrefab))
            Destroy(_keptRunners.Pop().gameObject);
        if (_keptRunners.Count > 0)
        {
            runner = _keptRunners.Pop();
            runner.HandOut(place, Quaternion.Identity);
        }
        else
        {
            runner = Instantiate(_aiRunnerPrefab!, place, Quaternion.Identity);
            runner.KeepFor(this, _aiRunnerPrefab!);
            runner.gameObject.SetActive(true);
        }
        _aiPets.Add(runner);
        return runner;
    }

    private static float MatchDistance(int inIndex) => MIN_MATCH_PLAYER_DISTANCE + MATCH_DISTANCE_INCREMENT_AMOUNT * inIndex;

    // ---------------------------------------------------------------- forced spawns

    /// <summary>Spawns a chosen character at the draw distance and gives it paths from every spawn list on the track.</summary>
    public void ForceSpawnPet(bool inAllowMultiple)
    {
        if (HasActiveAIPets && !inAllowMultiple) return;
        var runner = SpawnChosenPet(DrawDistance);
        if (runner != null) GivePathsFromTrack(runner);
    }

    public void ForceSpawnSpecialPet() => ForceSpawnRarity(Rarity.Special);

    public void ForceSpawnRarePet() => ForceSpawnRarity(Rarity.Rare);

    public void ForceSpawnSuperRarePet() => ForceSpawnRarity(Rarity.SuperRare);

    private void ForceSpawnRarity(Rarity inRarity)
    {
        if (HasActiveAIPets) return;
        var runner = SpawnPet(inRarity, ChooseBunzoFriend(), DrawDistance);
        if (runner != null) GivePathsFromTrack(runner);
    }

    /// <summary>The test character (or a chosen rarity when no ID is set) at the draw distance.</summary>
    public void ForceSpawnTestPet()
    {
        if (HasActiveAIPets) return;
        var friend = ChooseBunzoFriend();
        Runner_AI? runner;
        if (string.IsNullOrEmpty(_petToTestDefID))
        {
            var rarity = ChoosePetRarity();
            runner = rarity == null ? null : SpawnPet(rarity.Value, friend, DrawDistance);
        }
        else
        {
            runner = SpawnPet(PimboChartData.GetDefWithDefID(_petToTestDefID), friend, DrawDistance);
        }
        if (runner != null) GivePathsFromTrack(runner);
    }

    /// <summary>Intro characters do not become chased runners.</summary>
    public void SpawnPetFromIntroPet(IntroPimbo? inIntroPimbo) { }

    private static float DrawDistance => Game?.DrawDistance ?? FrolixGameManager.DefaultDrawDistanceLQ;

    private void GivePathsFromTrack(Runner_AI inRunner)
    {
        var generator = Game?.levelGenerator;
        if (!generator.IsAlive()) return;
        foreach (var segment in generator!.ActiveObstacles)
        {
            if (!segment.IsAlive()) continue;
            StartCoroutine(GiveOnePath(inRunner, segment.aiInstructions, (int)segment.ZStartPosition, segment.isInverted));
        }
    }

    private IEnumerator GiveOnePath(Runner_AI inRunner, List<List<AIInstruction>> inPaths, int inStart, bool inMirrored)
    {
        var prepared = PreparePaths(inPaths, inStart, inMirrored);
        yield return null;
        if (prepared.Count == 0)
        {
            Dbg.LogError(NoPathsError);
            yield break;
        }
        if (!inRunner.Gone) inRunner.AddNextPath(SharedUtils.Random(prepared));
    }

    // ---------------------------------------------------------------- paths

    /// <summary>Hands each active runner one of a spawn list's chase paths once the newest runner has its body.</summary>
    public void ProvidePaths(List<List<AIInstruction>>? inPaths, int inZStart, bool inInverted)
    {
        if (inPaths == null || inPaths.Count == 0) return;
        if (!HasActiveAIPets) return;
        // A segment is placed every few seconds: its prepared paths go into reused lists, and a handout that has
        // to wait for the newest runner's body waits in one routine shared by all, not a routine of its own.
        var handout = _spareHandouts.Count > 0 ? _spareHandouts.Pop() : new PathHandout();
        PreparePaths(inPaths, inZStart, inInverted, handout.paths);
        if (TryHandOut(handout)) return;
        _waitingHandouts.Add(handout);
        if (_handoutRoutine == null || _handoutRoutine.isDone) _handoutRoutine = StartCoroutine(HandOutWaiting());
    }

    private sealed class PathHandout
    {
        public readonly List<List<AIInstruction>> paths = new();
    }

    private readonly List<PathHandout> _waitingHandouts = new();
    private readonly Stack<PathHandout> _spareHandouts = new();
    private readonly List<AIInstruction> _handedPath = new();
    private Coroutine? _handoutRoutine;

    // True when the handout is done with: no runner left, no path to give, or each runner got one.
    private bool TryHandOut(PathHandout inHandout)
    {
        PruneDestroyed();
        bool done = _aiPets.Count == 0 || inHandout.paths.Count == 0;
        if (!done && _aiPets[^1].Rigidbody != null)
        {
            foreach (var runner in _aiPets)
            {
                _handedPath.Clear();
                _handedPath.AddRange(SharedUtils.Random(inHandout.paths));
                runner.AddNextPath(_handedPath);
            }
            done = true;
        }
        if (done) _spareHandouts.Push(inHandout);
        return done;
    }

    private IEnumerator HandOutWaiting()
    {
        while (_waitingHandouts.Count > 0)
        {
            yield return null;
            for (int i = 0; i < _waitingHandouts.Count; i++)
                if (TryHandOut(_waitingHandouts[i])) _waitingHandouts.RemoveAt(i--);
        }
        _handoutRoutine = null;
    }

    /// <summary>
    /// Copies of the paths with one-step paths dropped (logged), every step moved to its track distance
    /// (start + the distance run now) and its column turned into a lane; mirrored lists swap sides.
    /// </summary>
    public static List<List<AIInstruction>> PreparePaths(List<List<AIInstruction>> inPaths, int inStart, bool inMirrored)
    {
        var result = new List<List<AIInstruction>>(inPaths.Count);
        PreparePaths(inPaths, inStart, inMirrored, result);
        return result;
    }

    /// <summary>The same into <paramref name="ioResult"/>, reusing the lists it holds.</summary>
    public static void PreparePaths(List<List<AIInstruction>> inPaths, int inStart, bool inMirrored, List<List<AIInstruction>> ioResult)
    {
        int used = 0;
        foreach (var path in inPaths)
        {
            if (path.Count == 1)
            {
                Dbg.LogError(BadPathError);
                continue;
            }
            ChasePathLists.Slot(ioResult, used++).AddRange(path);
        }
        ChasePathLists.Trim(ioResult, used);
        int offset = inStart + RunDistance;
        foreach (var path in ioResult)
        {
            for (int i = 0; i < path.Count; i++)
            {
                var step = path[i];
                step.instructionDistance += offset;
                step.instructionLane = AIInstruction.ConvertDataColumnToLaneIndex(step.instructionLane);
                if (inMirrored)
                {
                    step.instructionAction = step.instructionAction switch
                    {
                        AIAction.RIGHT => AIAction.LEFT,
                        AIAction.LEFT => AIAction.RIGHT,
                        var other => other,
                    };
                    if (step.instructionLane == 0) step.instructionLane = 2;
                    else if (step.instructionLane == 2) step.instructionLane = 0;
                }
                path[i] = step;
            }
        }
    }

    // ---------------------------------------------------------------- messages

    private void OnPimboCaught(PimboCaughtMessage inMessage)
    {
        var runner = inMessage.AIRunner;
        var lure = ActiveLure;
        if (lure != null && runner != null && runner.WasSpawnedByAttractor && runner.CarriedPimboDef?.PimboType == lure.TargetType)
        {
            var profile = Profile;
            if (profile != null)
            {
                profile.RemoveAttractorFromInventory(lure, false);
                profile.SetSelectedAttractor(null);
            }
            CoreMessageManager.SendMessage(FrolixEventID.OnAttractorDeactivated, new AttractorDeactivatedMessage());
        }
        if (runner != null) _aiPets.Remove(runner);
        PruneDestroyed();
        for (int i = 0; i < _aiPets.Count; i++) _aiPets[i].MatchPlayerSpeedDistance = MatchDistance(i);
        _distanceLastPetspawned = ScoreDistance;
    }

    private void OnPlayerDied(Message inMessage)
    {
        PruneDestroyed();
        if (_aiPets.Count > 0)
        {
            var first = _aiPets[0];
            _activePetAtDeath = first.CarriedPimboDef;
            _activeBunzoFriendAtDeath = first.BunzoFriendDef;
            _activePetAtDeathSpawnedByLure = first.WasSpawnedByAttractor;
            _activePetAtDeathZPos = first.ZPosition;
        }
        _aiPetsBeforeDeath.Clear();
        _aiPetsBeforeDeath.AddRange(_aiPets);
        _aiPets.Clear();
    }

    private void OnPlayerSaved(Message inMessage)
    {
        DestroyAll(_aiPetsBeforeDeath);
    }

    private void OnSpawnListRestarted(Message inMessage)
    {
        PruneDestroyed();
        foreach (var runner in _aiPets) runner.ClearPath();
    }

    private void OnResetGame(ResetGameMessage inMessage)
    {
        _distanceLastPetspawned = 0f;
        DestroyAll(_aiPets);
        DestroyAll(_aiPetsBeforeDeath);
        _activePetAtDeath = null;
        _activeBunzoFriendAtDeath = null;
        _activePetAtDeathSpawnedByLure = false;
    }

    private void OnTractorBeamEnabled(Message inMessage)
    {
        if (!HasActiveAIPets) ForceSpawnPet(false);
    }

    // The distance run since the last spawn in earlier runs counts in this one.
    private void OnRunStarted(Message inMessage)
    {
        _distanceLastPetspawned = ScoreDistance - (Profile?.DistanceSinceLastPimboSpawn ?? 0f);
    }

    private void OnRunResults(RunResultsMessage inMessage)
    {
        var profile = Profile;
        if (profile != null) profile.DistanceSinceLastPimboSpawn = inMessage.ScoreDistance - _distanceLastPetspawned;
    }

    private static void DestroyAll(List<Runner_AI> inRunners)
    {
        foreach (var runner in inRunners)
            if (!runner.Gone) runner.Remove();
        inRunners.Clear();
    }
}

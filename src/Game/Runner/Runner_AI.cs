using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// A friend character running ahead of the player with a collectible character. It waits, carried along
/// with the track, until it is within its start distance; then it follows its chase paths (lane changes,
/// jumps and slides at track distances), closes in along the approach curve, becomes catchable near the
/// player, flees while the player is damaged or dead, is drawn in by the tractor beam and is caught by a
/// pounce.
/// </summary>
public class Runner_AI : Runner, ICollisionEnterHandler
{
    public const float ApproachSpeedScale = 50f;
    public const float FleeSpeed = 10f;
    public const float CatchableLeaveFactor = 1.05f;
    /// <summary>Steps closer than this ahead of the runner are dropped when a path is queued.</summary>
    public const int PathLookAhead = 5;
    /// <summary>Spacing of the lane changes inserted between two paths.</summary>
    public const int InsertedLaneChangeSpacing = 5;
    public const float BehindPlayerZ = -5f;
    public const float ClimbContactHeight = 0.2f;
    public const float PounceMoveSeconds = 1.3f;
    public const float PounceDestroySeconds = 4.5f;
    public const int RandomInstructionCount = 500;
    public const float DefaultPulledSpeed = -0.3f;
    private const float UnreadPulledSpeed = -999f;

    private sealed class HostStatics
    {
        public float pulledSpeed = UnreadPulledSpeed;
    }

    /// <summary>The tractor beam's pull speed setting, read at the first start of any chased runner; nothing moves by it.</summary>
    public static float _pulledSpeed => HostState.Get<HostStatics>().pulledSpeed;

    public int _startRunDistance = 100;
    public float _matchPlayerSpeedDistance = 10f;
    public float _catchableDistance = 10f;
    protected bool _inCatchableRange;
    /// <summary>Relative speed over the approach (0 at the start distance, 1 at the match distance); negative closes in.</summary>
    public AnimationCurve _approachCurve = DefaultApproachCurve();
    public GameObject? _worryFX;
    public GameObject? _tractorBeamFXPrefab;
    protected GameObject? _tractorBeamFX;
    public GameObject? _rareFX;
    protected readonly List<AIInstruction> _aiInstructions = new();
    public bool _caught;
    protected bool _escaping;
    protected BunzoFriendDef? _bunzoFriendDef;
    protected PimboDef? _carriedPimboDef;
    protected bool _isBeingPulled;
    protected bool _wasSpawnedByAttractor;
    // Pounced on: the caught sequence owns the runner until it is destroyed.
    private bool _pounced;
    private bool _listening;
    // A model made ahead, taken and not yet shown.
    private RunnerMesh? _madeAhead;
    // The spawner that keeps this runner for its next chase instead of destroying it; none for one made elsewhere.
    private AISpawner? _keeper;
    private Runner_AI? _template;
    // Going at the end of the frame, and waiting, switched off, for the next chase.
    private bool _leaving, _kept;
    // Only the model spawned for the current chase is worn.
    private bool _awaitingModel;
    private Action<Message>? _onPlayerDied, _onTractorBeamEnabled, _onTractorBeamDisabled;
    private Action<PounceStartedMessage>? _onPounceStarted;

    public float MatchPlayerSpeedDistance { get => _matchPlayerSpeedDistance; set => _matchPlayerSpeedDistance = value; }
    public float CatchableDistance => _catchableDistance;
    public bool InCatchableRange => _inCatchableRange;
    public BunzoFriendDef? BunzoFriendDef => _bunzoFriendDef;
    public PimboDef? CarriedPimboDef { get => _carriedPimboDef; set => _carriedPimboDef = value; }
    public bool WasSpawnedByAttractor => _wasSpawnedByAttractor;
    public bool IsBeingPulled => _isBeingPulled;
    public bool Escaping => _escaping;
    public GameObject? TractorBeamFX => _tractorBeamFX;
    /// <summary>The path steps still to perform, in track-distance order.</summary>
    public IReadOnlyList<AIInstruction> AIInstructions => _aiInstructions;
    /// <summary>Gone from the track: destroyed, or kept switched off for the next chase.</summary>
    public bool Gone => !this.IsAlive() || _kept;

    /// <summary>The runner's z: its body's when it has one.</summary>
    public float ZPosition => _rigidbody != null ? _rigidbody.position.Z : transform.position.Z;

    /// <summary>The runner's track distance: its z plus the distance the player has run.</summary>
    public float PetDistance => ZPosition + (_game != null ? _game.CurrentDistance : 0);

    /// <summary>Closes in quickly from the start distance and matches the player's speed at the match distance.</summary>
    public static AnimationCurve DefaultApproachCurve() =>
        new(new Keyframe(0f, -0.45f), new Keyframe(0.7f, -0.15f), new Keyframe(1f, 0f));

    protected virtual bool TrackDamaged => _game != null && _game.tileMover.IsAlive() && _game.tileMover!.Damaged;

    protected virtual float SpeedBoostMultiplier => _game != null && _game.tileMover.IsAlive() ? _game.tileMover!.SpeedBoostMultiplier : 1f;

    protected virtual bool PlayerPouncing => _game != null && _game.player.IsAlive() && _game.player!.Pouncing;

    private int PlayerLane => _game != null && _game.player.IsAlive() ? _game.player!.CurrentLaneIndex : 1;

    // ---------------------------------------------------------------- engine steps

    protected override void Start()
    {
        base.Start();
        var shared = HostState.Get<HostStatics>();
        if (shared.pulledSpeed == UnreadPulledSpeed)
            shared.pulledSpeed = GlobalChartData.GetFloatWithDefID(GlobalDefDefines.TRACTORBEAM_PULLSPEED, DefaultPulledSpeed);
        // The runner is kept between chases: its listeners are made once.
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDied, _onPlayerDied ??= OnPlayerDied);
        CoreMessageManager.AddListener(FrolixEventID.OnTractorBeamEnabled, _onTractorBeamEnabled ??= OnTractorBeamEnabled);
        CoreMessageManager.AddListener(FrolixEventID.OnTractorBeamDisabled, _onTractorBeamDisabled ??= OnTractorBeamDisabled);
        CoreMessageManager.AddListener(FrolixEventID.OnPounceStarted, _onPounceStarted ??= OnPounceStarted);
        _listening = true;
        var powerUps = _game?.powerUps;
        if (powerUps.IsAlive() && powerUps!.VerifyPowerup(PowerupType.TRACTOR_BEAM)) _isBeingPulled = true;
        if (_rareFX.IsAlive()) StartCoroutine(ShowRareFXOnceKnown());
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (_madeAhead.IsAlive()) RunnerMesh.GiveBackSpare(_madeAhead!);
        _madeAhead = null;
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDied, _onPlayerDied);
        CoreMessageManager.RemoveListener(FrolixEventID.OnTractorBeamEnabled, _onTractorBeamEnabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnTractorBeamDisabled, _onTractorBeamDisabled);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPounceStarted, _onPounceStarted);
    }

    protected override void FixedUpdate()
    {
        if (_pounced) return;
        if (_running)
        {
            FixedUpdateMovement();
            UpdateAnimationControllerValues();
            if (_running) return;
        }
        var rb = _rigidbody;
        // Waiting: the runner stands still on the scrolling track.
        if (!PlayerPouncing && rb != null)
        {
            var p = rb.position;
            rb.position = new Vector3(p.X, p.Y, p.Z - TrackSpeed * Time.fixedDeltaTime * SpeedBoostMultiplier);
        }
        float z = ZPosition;
        var mesh = RunnerMesh;
        if ((!_caught && z < _startRunDistance && mesh != null) || _isBeingPulled)
        {
            _targetZPos = z;
            mesh?.SetAnimatorTriggerRun();
            _running = true;
        }
        if (z < BehindPlayerZ || (z > _startRunDistance && _trackRelativeSpeed > 0f)) Remove();
    }

    // ---------------------------------------------------------------- overridable steps

    public override string ChoosePimboDefID()
    {
        if (_carriedPimboDef != null) return _carriedPimboDef.defID;
        var available = PimboChartData.GetAvailablePimbos(false);
        return available.Count > 0 ? SharedUtils.Random(available).defID : "";
    }

    /// <summary>Shows the friend's model once the friend is known; the character ID is not used.</summary>
    public override IEnumerator SetupAvatar(string inPimboDefID)
    {
        if (!_runnerMesh.IsAlive())
        {
            while (_bunzoFriendDef == null) yield return null;
            _madeAhead = RunnerMesh.TakeSpareModel(_bunzoFriendDef);
            if (_madeAhead != null)
            {
                // A model made ahead comes in the frame a spawned one would arrive, so the run's timing stays the same.
                for (int i = 0; i < RunnerMesh.FriendSpawnFrames; i++) yield return null;
                var made = _madeAhead;
                _madeAhead = null;
                if (made.IsAlive())
                {
                    made!.transform.position = transform.position;
                    made.transform.rotation = transform.rotation;
                    _runnerMesh = made;
                }
            }
            else
            {
                var host = GCR.instance;
                _awaitingModel = true;
                if (host != null)
                    yield return host.StartCoroutine(RunnerMesh.SpawnRunnerMesh(_bunzoFriendDef, transform.position, transform.rotation, KeepModel));
                _awaitingModel = false;
            }
        }
        if (_runnerMesh.IsAlive()) SetRunnerMesh(_runnerMesh);
    }

    /// <summary>Goes at the end of the frame; its friend's model waits for the next chased runner.</summary>
    public void Remove()
    {
        // The tractor beam hangs on the model: it goes with the runner, not with the model given back.
        if (_tractorBeamFX.IsAlive()) Destroy(_tractorBeamFX!);
        _tractorBeamFX = null;
        var mesh = _runnerMesh;
        if (mesh.IsAlive() && RunnerMesh.GiveBackSpare(mesh!)) _runnerMesh = null;
        if (_leaving || _kept) return;
        if (_keeper.IsAlive() && _template.IsAlive() && _keeper!.KeepAtEndOfFrame(this)) _leaving = true;
        else Destroy(gameObject);
    }

    // A model that arrives after the runner is gone (or after its chase) goes too.
    private void KeepModel(RunnerMesh? inMesh)
    {
        if (this.IsAlive() && _awaitingModel && !_kept) _runnerMesh = inMesh;
        else if (inMesh.IsAlive() && !RunnerMesh.GiveBackSpare(inMesh!)) Destroy(inMesh!.gameObject);
    }

    // ---------------------------------------------------------------- kept for the next chase

    /// <summary>A runner made from the template, switched off, that its keeper hands out and takes back instead of destroying.</summary>
    internal void KeepFor(AISpawner inKeeper, Runner_AI inTemplate)
    {
        _keeper = inKeeper;
        _template = inTemplate;
    }

    internal Runner_AI? Template => _template;

    /// <summary>
    /// Switches the runner off at the end of the frame it went in, where a destroyed one would go, and puts it back
    /// into a new copy's state: its routines stop, it stops listening, its fields, parts, body and behaviours are as the
    /// template's (but for the friend and character it carried and the lure that brought it, dropped when it is handed
    /// out), and each behaviour starts again when the runner is handed out. False when its parts no longer match the
    /// template's (it is destroyed instead).
    /// </summary>
    internal bool TakeBack()
    {
        var template = _template!;
        _leaving = false;
        if (_tractorBeamFX.IsAlive()) Destroy(_tractorBeamFX!);
        _tractorBeamFX = null;
        gameObject.SetActive(false);
        StopListening();
        if (!SameShape(transform, template.transform)) return false;
        ResetRunnerState(template);
        _startRunDistance = template._startRunDistance;
        _matchPlayerSpeedDistance = template._matchPlayerSpeedDistance;
        _catchableDistance = template._catchableDistance;
        _inCatchableRange = _caught = _escaping = _isBeingPulled = _pounced = _awaitingModel = false;
        _aiInstructions.Clear();
        ResetParts(transform, template.transform);
        if (GetComponent<Rigidbody>() is { } body && template.GetComponent<Rigidbody>() is { } bodyAsMade)
        {
            body.isKinematic = bodyAsMade.isKinematic;
            body.useGravity = bodyAsMade.useGravity;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (GetComponent<CapsuleCollider>() is { } capsule && template.GetComponent<CapsuleCollider>() is { } capsuleAsMade)
            capsule.enabled = capsuleAsMade.enabled;
        _kept = true;
        return true;
    }

    /// <summary>Hands the kept runner out at a place: switched on, it starts as a new one does.</summary>
    internal void HandOut(Vector3 inPosition, Quaternion inRotation)
    {
        // Kept until now, as a destroyed runner keeps them: a catch ended after the runner went still tells what it
        // carried and whether a lure brought it.
        _bunzoFriendDef = null;
        _carriedPimboDef = null;
        _wasSpawnedByAttractor = false;
        _kept = false;
        transform.position = inPosition;
        transform.rotation = inRotation;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.position = inPosition;
            body.rotation = inRotation;
        }
        gameObject.SetActive(true);
    }

    // The components of one part of each, compared and reset without a list made per part (each runner its own:
    // hosts on other threads keep runners too).
    private readonly List<Component> _usedParts = new(8), _madeParts = new(8);

    private bool SameShape(Transform inUsed, Transform inAsMade)
    {
        if (inUsed.childCount != inAsMade.childCount) return false;
        inUsed.GetComponents(_usedParts);
        inAsMade.GetComponents(_madeParts);
        bool same = _usedParts.Count == _madeParts.Count;
        for (int i = 0; same && i < _usedParts.Count; i++) same = _usedParts[i].GetType() == _madeParts[i].GetType();
        _usedParts.Clear();
        _madeParts.Clear();
        for (int i = 0; same && i < inUsed.childCount; i++) same = SameShape(inUsed.GetChild(i), inAsMade.GetChild(i));
        return same;
    }

    // Every part below the root placed, switched on or off and its behaviours enabled as made, to start again.
    private void ResetParts(Transform inUsed, Transform inAsMade)
    {
        if (inUsed.parent != null)
        {
            inUsed.localPosition = inAsMade.localPosition;
            inUsed.localRotation = inAsMade.localRotation;
            inUsed.localScale = inAsMade.localScale;
            inUsed.gameObject.SetActive(inAsMade.gameObject.activeSelf);
        }
        inUsed.GetComponents(_usedParts);
        inAsMade.GetComponents(_madeParts);
        for (int i = 0; i < _usedParts.Count; i++)
        {
            if (_usedParts[i] is not Behaviour b) continue;
            if (_madeParts[i] is Behaviour m) b.enabled = m.enabled;
            b.StartAgainWhenOn();
        }
        _usedParts.Clear();
        _madeParts.Clear();
        for (int i = 0; i < inUsed.childCount; i++) ResetParts(inUsed.GetChild(i), inAsMade.GetChild(i));
    }

    public override void FixedUpdateMovement()
    {
        if (PlayerPouncing) return;
        base.FixedUpdateMovement();
        float z = ZPosition;
        float trackSpeed = TrackSpeed;
        float approach = _approachCurve.Evaluate(Mathf.InverseLerp(_startRunDistance, _matchPlayerSpeedDistance, z)) * ApproachSpeedScale;
        _trackRelativeSpeed = approach;
        if (TrackDamaged || _escaping) _trackRelativeSpeed = approach > -FleeSpeed ? FleeSpeed : -approach;
        else if (_isBeingPulled && z > _matchPlayerSpeedDistance) _trackRelativeSpeed = -trackSpeed;
        float boost = SpeedBoostMultiplier;
        if (boost > 1f && z > _matchPlayerSpeedDistance) _trackRelativeSpeed += trackSpeed - boost * trackSpeed;
        UpdateCatchableRange(z);
    }

    private void UpdateCatchableRange(float z)
    {
        if (!_inCatchableRange && z <= _catchableDistance)
        {
            _inCatchableRange = true;
            if (_worryFX.IsAlive()) _worryFX!.SetActive(true);
            FrolixAudioManager.PlayWorry();
            var mesh = RunnerMesh;
            if (mesh != null)
            {
                if (_currentLaneIndex < PlayerLane) mesh.SetAnimatorTriggerSideHitRight();
                else mesh.SetAnimatorTriggerSideHitLeft();
            }
            CoreMessageManager.SendMessage(FrolixEventID.OnBunzoFriendEnterRange, new BunzoFriendEnterRangeMessage(this));
        }
        else if (_inCatchableRange && z > _catchableDistance * CatchableLeaveFactor)
        {
            _inCatchableRange = false;
            if (_worryFX.IsAlive()) _worryFX!.SetActive(false);
        }
    }

    /// <summary>Takes the next path step once the runner has reached its track distance; one a frame.</summary>
    public override void UpdateInput()
    {
        if (_aiInstructions.Count == 0) return;
        var step = _aiInstructions[0];
        if (PetDistance < step.instructionDistance) return;
        // A change that would turn back or overrun the one under way waits for it: made now, it would drop the
        // change still queued and leave the runner a lane off its path.
        if (step.instructionAction is AIAction.RIGHT or AIAction.LEFT && IsChangingLanes
            && (_queuedLaneChangeDirection != 0 || (step.instructionAction == AIAction.RIGHT) != (_targetLaneIndex > _currentLaneIndex)))
            return;
        _aiInstructions.RemoveAt(0);
        if (step.instructionLane != _currentLaneIndex && !IsChangingLanes)
            Dbg.LogError("AI PATH ERROR: Pet is in lane " + _currentLaneIndex + " and should be in lane " + step.instructionLane);
        switch (step.instructionAction)
        {
            case AIAction.RIGHT: ChangeLanes(1, true, false); break;
            case AIAction.LEFT: ChangeLanes(-1, true, false); break;
            case AIAction.JUMP: Jump(); break;
            case AIAction.SLIDE: BeginSlide(); break;
        }
    }

    // ---------------------------------------------------------------- the pet spawner's operations

    public void SetDefs(BunzoFriendDef? inBunzoFriendDef, PimboDef? inPimboDef)
    {
        _bunzoFriendDef = inBunzoFriendDef;
        _carriedPimboDef = inPimboDef;
    }

    public void SetWasSpawnedByLure(bool inSpawnedByLure) => _wasSpawnedByAttractor = inSpawnedByLure;

    /// <summary>
    /// Queues a path behind the steps already queued. Steps less than <see cref="PathLookAhead"/> ahead of
    /// the runner are removed from the list; a path that starts in another lane than the queue ends in gets
    /// lane changes inserted before its first step.
    /// </summary>
    public void AddNextPath(List<AIInstruction>? inPath)
    {
        if (inPath == null || inPath.Count == 0) return;
        float nearest = PetDistance + PathLookAhead;
        int consumed = 0;
        while (consumed < inPath.Count && inPath[consumed].instructionDistance < nearest) consumed++;
        inPath.RemoveRange(0, consumed);
        if (inPath.Count == 0) return;

        if (_aiInstructions.Count == 0)
        {
            int lane = inPath[0].instructionLane;
            float x = LanePosition(ref lane);
            if (_rigidbody != null)
            {
                var p = _rigidbody.position;
                _rigidbody.position = new Vector3(x, p.Y, p.Z);
            }
            _currentLaneIndex = _targetLaneIndex = lane;
            _currentLanePos = _targetLanePos = x;
            _queuedLaneChangeDirection = 0;
        }
        QueuePath(_aiInstructions, inPath);
    }

    /// <summary>
    /// Appends a path to a queue of steps; when the queue ends in another lane than the path starts in, lane
    /// changes 5 apart, ending 5 before the path's first step, bring the runner across.
    /// </summary>
    public static void QueuePath(List<AIInstruction> inQueue, List<AIInstruction> inPath)
    {
        if (inPath.Count == 0) return;
        if (inQueue.Count > 0)
        {
            int lane = inPath[0].instructionLane;
            int distance = inPath[0].instructionDistance;
            // A last step that changes lane leaves the runner beside the lane it names.
            int from = LaneAfter(inQueue[^1]);
            for (int gap = Math.Abs(from - lane); gap > 0; gap--)
            {
                // Each inserted change names the lane it starts from, as authored steps do.
                var action = from < lane ? AIAction.RIGHT : AIAction.LEFT;
                inQueue.Add(new AIInstruction("Inserted", from, distance - InsertedLaneChangeSpacing * gap, 0, action));
                from += from < lane ? 1 : -1;
            }
        }
        inQueue.AddRange(inPath);
    }

    /// <summary>The lane a runner is in once it has made the step.</summary>
    public static int LaneAfter(in AIInstruction inStep) => inStep.instructionAction switch
    {
        AIAction.RIGHT => inStep.instructionLane + 1,
        AIAction.LEFT => inStep.instructionLane - 1,
        _ => inStep.instructionLane,
    };

    public void ClearPath() => _aiInstructions.Clear();

    public void Escape() => _escaping = true;

    /// <summary>Replaces the queue by random steps 5 to 29 distance units apart (a testing aid).</summary>
    public void GenerateRandomInstructions()
    {
        _aiInstructions.Clear();
        int distance = 0;
        for (int i = 0; i < RandomInstructionCount; i++)
        {
            _aiInstructions.Add(new AIInstruction(distance, (AIAction)Random.Range(0, 5)));
            distance += Random.Range(5, 30);
        }
    }

    // ---------------------------------------------------------------- contacts, beam, pounce

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount == 0 || PlayerPouncing || _rigidbody == null) return;
        // The runner climbs onto what it ran into.
        if (collision.GetContact(0).point.Y > _rigidbody.position.Y + ClimbContactHeight) SnapToHighestGround(_currentLaneIndex, 0f);
    }

    private void OnPlayerDied(Message inMessage) => _escaping = true;

    private void OnTractorBeamEnabled(Message inMessage)
    {
        if (_isBeingPulled) return;
        _isBeingPulled = true;
        if (!_tractorBeamFXPrefab.IsAlive()) return;
        var parent = RunnerMesh?.transform ?? transform;
        _tractorBeamFX = Instantiate(_tractorBeamFXPrefab!, parent, false);
        _tractorBeamFX.SetActive(true);
        _tractorBeamFX.transform.localScale = Vector3.One;
        _tractorBeamFX.transform.localRotation = Quaternion.Identity;
    }

    private void OnTractorBeamDisabled(Message inMessage)
    {
        if (!_isBeingPulled) return;
        _isBeingPulled = false;
        if (_tractorBeamFX.IsAlive()) Destroy(_tractorBeamFX!);
        _tractorBeamFX = null;
    }

    private void OnPounceStarted(PounceStartedMessage inMessage)
    {
        if (!ReferenceEquals(inMessage.PounceTarget, this)) return;
        _pounced = true;
        if (_worryFX.IsAlive()) _worryFX!.SetActive(false);
        _running = false;
        if (_collider != null) _collider.enabled = false;
        if (_rigidbody != null) _rigidbody.isKinematic = true;
        var mesh = RunnerMesh;
        if (mesh != null)
        {
            mesh.SetTriggerPounceCaught();
            var player = _game?.player;
            if (player.IsAlive()) mesh.transform.TweenMove(player!.transform.position, PounceMoveSeconds).SetRecyclable();
        }
        StartKeptCoroutine(ref _destroyAfterPounce, _destroyAfterPounceCall.Begin(s_pounceDestroyWait, _remove ??= Remove));
    }

    // A runner kept for the next chase is pounced on again: its delayed removal is made with it (ahead, for the one made
    // while the level loads), its handle and delegate at its first pounce.
    private static readonly WaitForSeconds s_pounceDestroyWait = new(PounceDestroySeconds);
    private readonly DelayedCall _destroyAfterPounceCall = new();
    private Coroutine? _destroyAfterPounce;
    private Action? _remove;

    private IEnumerator ShowRareFXOnceKnown()
    {
        while (_carriedPimboDef == null) yield return null;
        if (_rareFX.IsAlive()) _rareFX!.SetActive(_carriedPimboDef.Rarity is Rarity.Rare or Rarity.SuperRare);
    }
}

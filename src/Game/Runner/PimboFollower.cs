/*
 * Moves a brand-character model after the player by delaying the player's recorded positions, and
 * shifts that path with two offsets. Messages from the run set the state: their handlers tween
 * _zOffset and _xOffset or switch _isFollowing and _updateAnimations, and FixedUpdate reads these
 * to place the transform and feed the animator. A pounce or an egg instead moves the transform
 * directly with a tween sequence, which has it to itself only while FixedUpdate holds its own
 * writes. _followTarget has to be set before MOnEnable, which makes the queue; following starts
 * switched off and waits for OnIntroEnded, a continue or SetIsFollowing.
 */
using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The companion that runs behind the player: shows a brand-character model chosen from the selections,
/// replays the player's position one physics step late at a distance, closes in after a hit, leads and ends
/// the pounce cut-scene, and catches the player on a splat.
/// </summary>
public class PimboFollower : ManagedBehaviour
{
    public const string PounceLog = "Starting Pounce: Follower";
    public const string BackedOffLog = "Follower has backed off screen!";
    public const float CloseOffsetZ = -8.5f;
    public const float FarOffsetZ = -15f;
    public const float PounceRunIn = 1.3f;
    public const float PounceWait = 3.2f;
    private const float NoGround = -1000f;

    public Transform? _followTarget;
    /// <summary>
    /// Added to the player's replayed z, so a negative value lies behind: with the player at z 0,
    /// -15 puts the companion at z -15.
    /// </summary>
    public float _zOffset;
    public float _xOffset;
    private RunnerMesh? _runnerMesh;
    /// <summary>
    /// The ID last asked for. It is set before the model has arrived, so it can name one that is
    /// not shown yet.
    /// </summary>
    private string _bunzoDefId = "";
    private Queue<Vector3>? _followFrames;
    private bool _isFollowing = true;
    private bool _updateAnimations = true;
    private float _animatorParameterCooldown = 3f;
    protected bool _onGround;
    private Vector3 _groundPosition = new(0f, NoGround, 0f);
    private float _distFromGround;
    private readonly RaycastHit[] _cachedHits = new RaycastHit[16];
    private bool _listening;

    /// <summary>
    /// Turns a destroyed model into a plain null, so callers can use ?. and == null without
    /// touching a dead object.
    /// </summary>
    public RunnerMesh? RunnerMesh => _runnerMesh.IsAlive() ? _runnerMesh : null;
    public string BunzoDefId => _bunzoDefId;
    public bool IsFollowing => _isFollowing;
    public bool UpdateAnimations => _updateAnimations;
    public float AnimatorParameterCooldown => _animatorParameterCooldown;
    public bool OnGround => _onGround;

    public void SetIsFollowing(bool inFollowing) => _isFollowing = inFollowing;

    // ---------------------------------------------------------------- lifetime

    public override void MOnEnable()
    {
        _isFollowing = false;
        if (_followTarget.IsAlive()) _followFrames = new Queue<Vector3>(4);
        // The catch sequence's callbacks are made with the companion, not on the run's first pounce.
        _backOff ??= BackOff;
        _getZ ??= () => transform.position.Z;
        _setZ ??= z =>
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, z);
        };
        // Enabling twice with no disable between must not register the handlers twice, or each
        // message would run them twice. OnDisable removes the same list, so keep the two in step.
        if (!_listening)
        {
            _listening = true;
            CoreMessageManager.AddListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
            CoreMessageManager.AddListener<PlayerDamageMessage>(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
            CoreMessageManager.AddListener(FrolixEventID.OnPlayerDamageComplete, OnPlayerDamageComplete);
            CoreMessageManager.AddListener<PounceStartedMessage>(FrolixEventID.OnPounceStarted, OnPounceStarted);
            CoreMessageManager.AddListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, OnPlayerDied);
            CoreMessageManager.AddListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
            CoreMessageManager.AddListener(FrolixEventID.OnEggCollected, OnEggCollected);
            CoreMessageManager.AddListener(FrolixEventID.OnVehicleSelected, OnSelectionChanged);
            CoreMessageManager.AddListener(FrolixEventID.OnPimboSelected, OnSelectionChanged);
        }
        StartCoroutine(RunWhenModelArrives());
    }

    public override void MStart() => StartCoroutine(SpawnBunzoRunnerMesh());

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.RemoveListener<PlayerDamageMessage>(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDamageComplete, OnPlayerDamageComplete);
        CoreMessageManager.RemoveListener<PounceStartedMessage>(FrolixEventID.OnPounceStarted, OnPounceStarted);
        CoreMessageManager.RemoveListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, OnPlayerDied);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerSaved, OnPlayerSaved);
        CoreMessageManager.RemoveListener(FrolixEventID.OnEggCollected, OnEggCollected);
        CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleSelected, OnSelectionChanged);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPimboSelected, OnSelectionChanged);
    }

    /// <summary>
    /// Polls once a frame, because the model comes from a spawn that MStart or a selection message
    /// starts and that ends at an unknown later frame.
    /// </summary>
    private IEnumerator RunWhenModelArrives()
    {
        while (RunnerMesh == null) yield return null;
        RunnerMesh!.SetAnimatorTriggerRun();
    }

    // ---------------------------------------------------------------- model choice

    /// <summary>The brand character to show: the special character's own, a pirate ship's, the character's override, or the normal one.</summary>
    public static string ChooseBunzoDefID()
    {
        // The first match wins: the special character keeps its own brand character even on a
        // pirate ship, and the ship beats any other character's override. Without a profile each
        // test fails and the normal one is returned.
        var profile = UserInfoManager.instance;
        var pimbo = profile?.SelectedPimbo;
        if (pimbo != null && pimbo.defID == PimboDefDefines.SPECIAL_BUNZOPIMBO) return pimbo.BunzoOverride.DefID;
        if (profile?.SelectedVehicle is { IsPirateShip: true }) return BunzoDefDefines.BUNZO_PIRATE;
        var own = pimbo?.BunzoOverride.Def;
        return own != null ? own.defID : BunzoDefDefines.BUNZO_NORMAL;
    }

    /// <summary>Shows the chosen brand character unless it shows already; a failed spawn keeps the old model.</summary>
    public IEnumerator SpawnBunzoRunnerMesh()
    {
        var id = ChooseBunzoDefID();
        if (id == _bunzoDefId) yield break;
        // Recorded before the spawn, so a second selection message for the same character during
        // the wait stops at the check above.
        _bunzoDefId = id;
        var def = BunzoChartData.GetDefWithDefID(id, true);
        if (def == null) yield break;
        RunnerMesh? spawned = null;
        var host = GCR.instance;
        var spawn = RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => spawned = m);
        yield return host != null ? host.StartCoroutine(spawn) : spawn;
        if (!spawned.IsAlive()) yield break;
        var t = spawned!.transform;
        t.SetParent(transform, false);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        // Read after the wait, so it is the model on show now. It goes only once the new one is in
        // place, which leaves no gap without a model.
        var old = RunnerMesh;
        if (old != null) Destroy(old.gameObject);
        _runnerMesh = spawned;
    }

    private void OnSelectionChanged(Message inMessage) => StartCoroutine(SpawnBunzoRunnerMesh());

    /// <summary>Gives the companion a model that is already made (content built in code, tests).</summary>
    public void SetRunnerMesh(RunnerMesh? inMesh, string inBunzoDefID)
    {
        _runnerMesh = inMesh;
        _bunzoDefId = inBunzoDefID;
        if (!inMesh.IsAlive()) return;
        inMesh!.transform.SetParent(transform, false);
        inMesh.transform.localPosition = Vector3.Zero;
    }

    // ---------------------------------------------------------------- following

    protected override void FixedUpdate()
    {
        // One position goes in per step and one comes out. Step 1 finds the queue empty and only
        // stores the player's position A; step 2 takes A out, places the companion by it, then
        // stores B. Between steps the queue holds a single entry.
        var frames = _followFrames;
        if (frames == null || !_isFollowing) return;
        if (frames.Count > 0)
        {
            var game = FrolixGameManager.instance;
            bool held = game == null || !game.PlayerIsRunning || (game.player != null && game.player.Pouncing);
            // Dropping the oldest entry while held keeps the queue at one, so no backlog is
            // replayed when the run goes on. The transform is left alone, which gives the catch
            // sequence control of it during a pounce.
            if (held)
            {
                frames.Dequeue();
            }
            else
            {
                // Looks under the place reached in the last step, as the move comes further down.
                // The result does not change the height, which comes from the player's path; it
                // sets the animator's in-air flag.
                bool grounded = GroundCheck();
                if (grounded && !_onGround) OnCollideWithGround();
                else if (!grounded && _onGround) _onGround = false;
                var p = frames.Dequeue();
                float dt = Time.fixedDeltaTime;
                var current = transform.position;
                float x = p.X + _xOffset;
                if (_updateAnimations)
                {
                    // Counts down only on steps that move the companion; until it runs out, the
                    // animator gets no new values from here.
                    if (_animatorParameterCooldown > 0f) _animatorParameterCooldown -= dt;
                    var mesh = RunnerMesh;
                    if (_animatorParameterCooldown <= 0f && mesh != null && dt > 0f)
                    {
                        // Speed is the step's distance over its time, so it must be worked out
                        // before the new position is written: 0.1 units in 0.02 s gives 5.
                        mesh.SetAnimatorFloatSpeedX((x - current.X) / dt);
                        mesh.SetAnimatorFloatSpeedY((p.Y - current.Y) / dt);
                        mesh.SetAnimatorBoolInAir(!_onGround);
                    }
                }
                transform.position = new Vector3(x, p.Y, p.Z + _zOffset);
            }
        }
        if (_followTarget.IsAlive()) frames.Enqueue(_followTarget!.position);
    }

    /// <summary>
    /// An override has to set _onGround, for instance by calling this base, or FixedUpdate calls it
    /// again on each grounded step.
    /// </summary>
    public virtual void OnCollideWithGround() => _onGround = true;

    // Grounded when ground lies above the companion or close below it.
    private bool GroundCheck()
    {
        _groundPosition.Y = NoGround;
        var pos = transform.position;
        // Starts 2 above the companion, so ground somewhat higher than its feet is found as well.
        // The buffer takes 16 hits, and only the first count entries belong to this cast.
        int count = Physics.SphereCastNonAlloc(pos + Vector3.UnitY * 2f, 0.5f, -Vector3.UnitY, _cachedHits, 10f);
        float highest = NoGround;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var col = _cachedHits[i].collider;
            if (col == null) continue;
            var body = col.attachedRigidbody;
            // The ground tag may sit on the collider or on the body that carries it; a ramp is
            // known by its collider's tag alone.
            if (!(col.CompareTag(Runner.GroundRampTag) || (body != null && body.CompareTag(Runner.GroundTag)) || col.CompareTag(Runner.GroundTag))) continue;
            if (_cachedHits[i].point.Y > highest)
            {
                highest = _cachedHits[i].point.Y;
                found = true;
            }
        }
        if (!found) return false;
        _groundPosition = new Vector3(pos.X, highest, pos.Z);
        // Ground that is higher, or within 0.25, counts at once; lower ground counts down to a gap
        // of 1. At height 1.5, ground at 0.8 (0.7 below) is grounded and ground at 0.2 (1.3 below)
        // is not.
        if (highest > pos.Y || MathF.Abs(highest - pos.Y) <= 0.25f) return true;
        _distFromGround = MathF.Max(0f, pos.Y - highest);
        return _distFromGround <= 1f;
    }

    // ---------------------------------------------------------------- reactions

    /// <summary>Released by the menu intro: follows close behind, then falls back.</summary>
    public void OnIntroEnded()
    {
        _isFollowing = true;
        _zOffset = CloseOffsetZ;
        StartCoroutine(AfterIntro());
    }

    private static readonly WaitForSeconds s_afterIntroWait = new(1f);

    private IEnumerator AfterIntro()
    {
        // Kills first and then sets the offset again, so an earlier tween cannot pull it away
        // during the 1 s wait. The retreat from -8.5 to -15 takes 5 s more and ends about 6 s
        // after the intro.
        KillTweens();
        _zOffset = CloseOffsetZ;
        yield return s_afterIntroWait;
        TweenZ(FarOffsetZ, 5f);
    }

    /// <summary>
    /// Reaches the tweens made by TweenZ and TweenX, because both tag theirs with this companion as
    /// the ID.
    /// </summary>
    private void KillTweens() => TweenManager.Kill(this);

    private void TweenZ(float inTo, float inDuration) =>
        TweenManager.To(() => _zOffset, v => _zOffset = v, inTo, inDuration).SetId(this);

    private void TweenX(float inTo, float inDuration) =>
        TweenManager.To(() => _xOffset, v => _xOffset = v, inTo, inDuration).SetId(this);

    private void OnPlayerDamaged(PlayerDamageMessage inMessage)
    {
        // A fatal hit is left to OnPlayerDied, whose reaction depends on the kind of death.
        if (inMessage.IsFatal) return;
        KillTweens();
        TweenZ(CloseOffsetZ, 0.5f);
    }

    private void OnPlayerDamageComplete(Message inMessage) => TweenZ(FarOffsetZ, 5f);

    private void OnPounceStarted(PounceStartedMessage inMessage)
    {
        Debug.Log(PounceLog);
        RunnerMesh?.SetTriggerPounce();
        // Stored before the sequence starts, because BackOff takes no argument and reads the
        // target from this field.
        _catchTarget = inMessage.PounceTarget;
        PlayCatchSequence(_backOff!);
    }

    // A pounce's catch is sent once its sequence has backed off; a new pounce cannot start before then.
    private void BackOff()
    {
        Debug.Log(BackedOffLog);
        FrolixGameManager.instance?.DoEndPounce(_catchTarget);
    }

    private void OnEggCollected(Message inMessage)
    {
        // Makes the same moves as a pounce, but the null leaves out the callback, so DoEndPounce
        // is not called.
        RunnerMesh?.SetTriggerPounceEgg();
        PlayCatchSequence(null);
    }

    // Runs in behind the player, waits, then backs off screen; the sequence has no id, so kills leave it alone.
    private void PlayCatchSequence(Action? inOnBackOff)
    {
        // The goal is fixed at the start, 5 behind the player: z -5 for a player at z 0. Steps run
        // in the order appended, so the callback comes at 1.3 + 3.2 = 4.5 s, just before the 1 s
        // move to z -15. That is also the far follow place for a player at z 0, so following can
        // take over without a jump when _zOffset is at FarOffsetZ.
        var followed = _followTarget.IsAlive() ? _followTarget!.position : transform.position;
        var sequence = TweenManager.Sequence();
        sequence.Append(transform.TweenMove(followed - new Vector3(0f, 0f, 5f), PounceRunIn).SetRecyclable());
        sequence.AppendInterval(PounceWait);
        if (inOnBackOff != null) sequence.AppendCallback(inOnBackOff);
        sequence.Append(TweenManager.To(_getZ!, _setZ!, FarOffsetZ, 1f).SetRecyclable());
        sequence.SetRecyclable();
    }

    // Made once with the companion, so a catch sequence takes no new delegates; its tweens go back to the pool when it ends.
    private Runner_AI? _catchTarget;
    private Action? _backOff;
    private Func<float>? _getZ;
    private Action<float>? _setZ;

    private void OnPlayerDied(PlayerDeathMessage inMessage)
    {
        var mesh = RunnerMesh;
        bool caught = inMessage.DeathType is DeathType.Splat or DeathType.Caught;
        // Other kinds of death leave the companion's motion and animation as they were.
        if (!caught && inMessage.DeathType is not (DeathType.Fall or DeathType.CameraSplat)) return;
        KillTweens();
        // A trigger stays set until a transition uses it, so a leftover one could pull the model
        // out of the state chosen next.
        mesh?.ResetAnimatorTriggerSaved();
        if (caught)
        {
            // Stops the speed and in-air values, which could disturb the catch animation.
            // Following stays on, as the offsets below reach the transform only through
            // FixedUpdate: 2 to the side and 2 behind the replayed position, after 0.63 s.
            _updateAnimations = false;
            mesh?.SetAnimatorTriggerDie(DeathType.Caught);
            TweenX(2f, 0.63f);
            TweenZ(-2f, 0.63f);
        }
        else
        {
            _isFollowing = false;
            mesh?.SetTriggerIdle();
        }
    }

    private void OnPlayerSaved(Message inMessage)
    {
        _isFollowing = true;
        // The tweens have to go before the offsets are written, or a running one would overwrite
        // them. Together these steps undo both outcomes of a death: the following that a fall
        // stopped, and the animation values and sideways offset that a catch changed.
        KillTweens();
        _updateAnimations = true;
        _zOffset = FarOffsetZ;
        _xOffset = 0f;
        RunnerMesh?.SetAnimatorTriggerSaved();
    }

    private void OnResetGame(ResetGameMessage inMessage)
    {
        KillTweens();
        _zOffset = FarOffsetZ;
        _xOffset = 0f;
        var mesh = RunnerMesh;
        mesh?.SetAnimatorFloatSpeedX(0f);
        mesh?.SetAnimatorFloatSpeedY(0f);
        mesh?.SetAnimatorBoolInAir(false);
        mesh?.SetTriggerIdle();
        // Keeps the values zeroed above in the animator for the first 3 s of running.
        _animatorParameterCooldown = 3f;
        _updateAnimations = true;
        // Drops the position left from the last run, so the next step only records one and does
        // not move the companion to an old place.
        _followFrames?.Clear();
    }
}

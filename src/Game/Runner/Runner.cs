using System.Collections;

namespace Critterfold;

/// <summary>
/// A runner on the scrolling track: moves between lanes (one change queued), jumps so that it rises
/// <see cref="jumpHeight"/> and lands after <see cref="jumpDistance"/> at its ground speed, slides under
/// things, follows the ground under it and carries a character model and a drop shadow. The world scrolls
/// toward −z; the runner stays near z 0. A subclass picks the character and supplies the input step.
/// Needs a rigid body, a capsule collider and a constant force on its object.
/// </summary>
public abstract class Runner : Behaviour
{
    public const string GroundTag = "Ground";
    public const string GroundRampTag = "GroundRamp";
    public const string DeadlyGroundTag = "DeadlyGround";

    private const float NoGround = -1000f;
    private const float GroundCastLift = 2f;
    private const float GroundCastRadius = 0.5f;
    private const float GroundCastLength = 10f;
    private const float SnapDistance = 0.25f;
    private const float FollowDistance = 1f;
    private const float JumpCooldown = 0.1f;
    private const float LedgeGrace = 0.1f;
    private const float MinTakeOffHeight = 0.3f;
    private const float LaneArriveDistance = 0.1f;
    private const float ForcedFallSpeed = -20f;
    private const float OverheadCheckDistance = 1.5f;
    private const float OverheadExtension = 0.25f;
    public const string LaneStateError = "Invalid state of lane changing variables!!! Current and Target lane position can not be equal at this point! Snapping to lane position";

    public int Property;
    public float _avatarScale = 1f;
    public bool _snapToHigherGround = true;
    public float _trackRelativeSpeed;
    public float _minAdjustedTileSpeed = 5f;
    public float _maxAdjustedTileSpeed = 30f;
    protected float _adjustedTileSpeed = 20f;
    public float jumpHeight = 3.3f;
    public float jumpDistance = 15f;
    protected float _jumpSpeed;
    protected float _gravity = -90f;
    protected bool _jumping;
    protected float _jumpCooldown;
    protected bool _falling;
    protected bool _onGround;
    protected Vector3 _groundPosition = new(0f, NoGround, 0f);
    protected Vector3 _groundNormal = Vector3.UnitY;
    protected float _distFromGround;
    protected bool _forceFall;
    public float laneChangeDistance = 5f;
    protected float _laneChangeSpeed = 25f;
    protected float _laneChangeTime = 0.25f;
    protected int _currentLaneIndex;
    protected float _currentLanePos;
    protected int _targetLaneIndex;
    protected float _targetLanePos;
    protected int _queuedLaneChangeDirection;
    public float slideDistance = 20f;
    protected float _slidingTime;
    protected bool _sliding;
    public Projector? _shadowProjector;
    protected RunnerMesh? _runnerMesh;
    protected FrolixGameManager? _game;
    protected Rigidbody? _rigidbody;
    protected CapsuleCollider? _collider;
    protected ConstantForce? _constantForce;
    protected bool _running;
    protected float _targetZPos;
    protected bool _queueJump;
    protected float _fellOffLedgeTimer;
    protected float _lastHighestGroundHeight = NoGround;
    public bool ShowShadow;
    private RaycastHit[]? _cachedHits;

    public bool Jumping => _jumping;
    public bool Falling => _falling;
    public bool OnGround => _onGround;
    public int CurrentLaneIndex => _currentLaneIndex;
    public int TargetLaneIndex => _targetLaneIndex;
    public float TargetLanePos => _targetLanePos;
    public bool IsChangingLanes => _currentLaneIndex != _targetLaneIndex;
    public bool Sliding => _sliding;
    public RunnerMesh? RunnerMesh => _runnerMesh.IsAlive() ? _runnerMesh : null;
    public Rigidbody? Rigidbody => _rigidbody;
    public bool Running => _running;
    public float AdjustedTileSpeed => _adjustedTileSpeed;
    public bool QueuedJump => _queueJump;
    public int QueuedLaneChangeDirection => _queuedLaneChangeDirection;
    public float SlidingTime => _slidingTime;
    public float JumpSpeed => _jumpSpeed;
    public float Gravity => _gravity;
    public Vector3 GroundPosition => _groundPosition;

    /// <summary>The track mover's speed (0 without one).</summary>
    protected virtual float TrackSpeed => _game != null && _game.tileMover.IsAlive() ? _game.tileMover!.Speed : 0f;

    // ---------------------------------------------------------------- engine steps

    protected override void Awake() => RefuseBadJumpValues();

    protected override void Start()
    {
        _game = FrolixGameManager.instance;
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<CapsuleCollider>();
        _constantForce = GetComponent<ConstantForce>();
        if (_constantForce != null) _constantForce.force = Vector3.Zero;
        _currentLaneIndex = 1;
        _currentLanePos = LanePosition(ref _currentLaneIndex);
        _targetLaneIndex = _currentLaneIndex;
        _targetLanePos = _currentLanePos;
        SetupShadow();
        StartCoroutine(SetupAvatar(ChoosePimboDefID()));
    }

    protected override void Update()
    {
        if (_running)
        {
            UpdateInput();
            _adjustedTileSpeed = Mathf.Clamp(TrackSpeed + _trackRelativeSpeed, _minAdjustedTileSpeed, _maxAdjustedTileSpeed);
            UpdateShadow();
            float dt = Time.deltaTime;
            if (_jumpCooldown >= 0f) _jumpCooldown -= dt;
            if (_fellOffLedgeTimer > 0f) _fellOffLedgeTimer -= dt;
            UpdateSlide(dt);
        }
        else if (ShowShadow == SharedUtils.GameInPowerSavingMode)
        {
            SetupShadow();
        }
    }

    protected override void FixedUpdate()
    {
        if (!_running) return;
        FixedUpdateMovement();
        UpdateAnimationControllerValues();
    }

    protected override void OnDestroy() => _game = null;

    // ---------------------------------------------------------------- overridable steps

    /// <summary>The character definition ID to show.</summary>
    public abstract string ChoosePimboDefID();

    /// <summary>The per-frame input step.</summary>
    public abstract void UpdateInput();

    /// <summary>Spawns the model when there is none and places it under the runner.</summary>
    public virtual IEnumerator SetupAvatar(string inPimboDefID)
    {
        if (!_runnerMesh.IsAlive())
        {
            var host = GCR.instance;
            if (host != null)
                yield return host.StartCoroutine(RunnerMesh.SpawnRunnerMesh(inPimboDefID, transform.position, transform.rotation, m => _runnerMesh = m));
        }
        if (_runnerMesh.IsAlive()) PlaceModel(_runnerMesh!);
    }

    /// <summary>Spawns another model and puts it where the old one was, in the same animation state; the old one goes.</summary>
    public virtual IEnumerator ChangeAvatar(string inPimboDefID)
    {
        var old = _runnerMesh.IsAlive() ? _runnerMesh : null;
        var def = PimboChartData.GetDefWithDefID(inPimboDefID, false);
        RunnerMesh? spawned = def != null ? RunnerMesh.TakeSpareModel(def) : null;
        if (spawned != null)
        {
            // A model made ahead takes the place in the frame a spawned one would, so the run's timing stays the same.
            bool waited = false;
            try
            {
                for (int i = 0; i < RunnerMesh.SpawnByIDFrames; i++) yield return null;
                waited = true;
            }
            finally
            {
                // Stopped while it waited (a save, a reset): the model goes back for the next change.
                if (!waited && spawned.IsAlive()) RunnerMesh.GiveBackSpare(spawned);
            }
            if (!spawned.IsAlive()) yield break;
            spawned.transform.position = transform.position;
            spawned.transform.rotation = transform.rotation;
        }
        else
        {
            var host = GCR.instance;
            if (host != null)
                yield return host.StartCoroutine(RunnerMesh.SpawnRunnerMesh(inPimboDefID, transform.position, transform.rotation, m => spawned = m));
        }
        if (!spawned.IsAlive()) yield break;
        ReplaceModel(old, spawned!);
    }

    /// <summary>Ground check, z follow, airborne gravity and the lane change of one physics step.</summary>
    public virtual void FixedUpdateMovement()
    {
        bool grounded = GroundCheck();
        if (grounded && !_onGround) OnCollideWithGround();
        else if (!grounded && _onGround) OnLeaveGround();

        if (!_running || _rigidbody == null) return;
        _targetZPos += _trackRelativeSpeed * Time.fixedDeltaTime;
        if (!_onGround)
        {
            CalculateJumpVariables();
            if (_constantForce != null) _constantForce.force = new Vector3(0f, _gravity, 0f);
        }
        if (IsChangingLanes) FixedUpdateLaneChange();
        var p = _rigidbody.position;
        if (p.Z != _targetZPos) _rigidbody.position = new Vector3(p.X, p.Y, _targetZPos);
    }

    /// <summary>Landing; refused for a short while after a take-off.</summary>
    public virtual void OnCollideWithGround()
    {
        if (_jumpCooldown > 0f) return;
        _jumping = false;
        _falling = false;
        _onGround = true;
        if (_rigidbody != null) _rigidbody.velocity = Vector3.Zero;
        if (_constantForce != null) _constantForce.force = Vector3.Zero;
        _forceFall = false;
        if (_queueJump)
        {
            Jump();
            _queueJump = false;
        }
    }

    /// <summary>Jumps now from the ground (or just after walking off an edge), else remembers the jump for the landing.</summary>
    public virtual void Jump()
    {
        if (_rigidbody == null || _jumpCooldown > 0f) return;
        if ((_jumping || !_onGround) && _fellOffLedgeTimer <= 0f)
        {
            _queueJump = true;
            return;
        }
        CalculateJumpVariables();
        var p = _rigidbody.position;
        if (p.Y < MinTakeOffHeight) _rigidbody.position = new Vector3(p.X, MinTakeOffHeight, p.Z);
        _rigidbody.velocity = Vector3.Zero;
        _rigidbody.AddForce(Vector3.UnitY * _jumpSpeed, ForceMode.VelocityChange);
        _onGround = false;
        _queueJump = false;
        _jumpCooldown = JumpCooldown;
        _jumping = true;
        EndSlide();
        var camera = _game?.gameCamera;
        if (camera.IsAlive()) camera!.jumping = camera.elevated;
    }

    /// <summary>Starts a slide with the low collider; in the air it first drops the runner fast.</summary>
    public virtual void BeginSlide()
    {
        if (!_onGround) _rigidbody?.AddForce(-Vector3.UnitY * _jumpSpeed * 2f, ForceMode.Impulse);
        _queueJump = false;
        _sliding = true;
        if (_collider != null)
        {
            _collider.height = 0.5f;
            _collider.center = new Vector3(0f, 0.5f, 0f);
            _collider.radius = 0.5f;
        }
        _slidingTime = slideDistance / _adjustedTileSpeed;
    }

    public virtual void EndSlide()
    {
        _sliding = false;
        _slidingTime = 0f;
        if (_collider != null)
        {
            _collider.center = new Vector3(0f, 0.625f, 0f);
            _collider.radius = 0.5f;
            _collider.height = 1.25f;
        }
    }

    /// <summary>Mirrors the movement into the model's animator.</summary>
    public virtual void UpdateAnimationControllerValues()
    {
        var mesh = RunnerMesh;
        if (mesh == null) return;
        mesh.SetAnimatorBoolSliding(_sliding);
        mesh.SetAnimatorBoolInAir(!_onGround);
        if (!_onGround) mesh.SetAnimatorFloatSpeedY(_forceFall ? ForcedFallSpeed : _rigidbody?.velocity.Y ?? 0f);
    }

    // ---------------------------------------------------------------- lanes

    /// <summary>
    /// Starts a change of one lane in the direction's sign. A change the same way during a change waits
    /// (one deep); the other way reverses at once. Ends a slide and drops a queued jump in every case.
    /// </summary>
    public void ChangeLanes(int inDirection, bool playAnimation, bool snapToLane)
    {
        _laneChangeTime = laneChangeDistance / _adjustedTileSpeed;
        EndSlide();
        _queueJump = false;
        int start = _currentLaneIndex;
        if (IsChangingLanes)
        {
            if (Math.Sign(inDirection) == Math.Sign(_targetLaneIndex - _currentLaneIndex))
            {
                _queuedLaneChangeDirection = inDirection;
                return;
            }
            _queuedLaneChangeDirection = 0;
            start = _targetLaneIndex;
        }
        _currentLaneIndex = start;
        _currentLanePos = _targetLanePos;
        _targetLaneIndex = start + (inDirection < 0 ? -1 : 1);
        _targetLanePos = LanePosition(ref _targetLaneIndex);
        bool snap = snapToLane;
        if (_targetLanePos == _currentLanePos && _rigidbody != null && _rigidbody.position.X != _currentLanePos)
        {
            Dbg.LogError(LaneStateError);
            snap = true;
        }
        _laneChangeSpeed = MathF.Abs(_targetLanePos - _currentLanePos) / _laneChangeTime;
        if (snap) SnapToTargetLane();
    }

    public void ChangeToLane(int inTargetLaneIndex, bool playAnimation, bool snapToLane) =>
        ChangeLanes(inTargetLaneIndex - _currentLaneIndex, false, snapToLane);

    /// <summary>Turns a change in progress back toward the lane it left.</summary>
    public void CancelLaneChange()
    {
        if (!IsChangingLanes) return;
        ChangeLanes(_currentLaneIndex - _targetLaneIndex, false, false);
        _queuedLaneChangeDirection = 0;
    }

    private void SnapToTargetLane()
    {
        if (_rigidbody != null)
        {
            var p = _rigidbody.position;
            _rigidbody.position = new Vector3(_targetLanePos, p.Y, p.Z);
        }
        _currentLaneIndex = _targetLaneIndex;
        _currentLanePos = _targetLanePos;
    }

    private void FixedUpdateLaneChange()
    {
        var rb = _rigidbody!;
        // A queued change starts the moment the first one arrives and moves on within the same step.
        for (int pass = 0; pass < 2; pass++)
        {
            var p = rb.position;
            float x = Mathf.MoveTowards(p.X, _targetLanePos, _laneChangeSpeed * Time.fixedDeltaTime);
            rb.position = new Vector3(x, p.Y, p.Z);
            RunnerMesh?.SetAnimatorFloatSpeedX(x > _targetLanePos ? -_laneChangeSpeed : _laneChangeSpeed);
            if (MathF.Abs(x - _targetLanePos) >= LaneArriveDistance) return;
            rb.position = new Vector3(_targetLanePos, p.Y, p.Z);
            _currentLaneIndex = _targetLaneIndex;
            _currentLanePos = _targetLanePos;
            RunnerMesh?.SetAnimatorFloatSpeedX(0f);
            if (_queuedLaneChangeDirection == 0) return;
            ChangeLanes(_queuedLaneChangeDirection, false, false);
            _queuedLaneChangeDirection = 0;
            if (!IsChangingLanes) return;
        }
    }

    /// <summary>Puts the runner on the highest ground of a lane (resets and bumps; may allocate).</summary>
    public void SnapToHighestGround(int inLaneIndex, float yOffset)
    {
        if (_rigidbody == null) return;
        float x = LanePosition(ref inLaneIndex);
        var p = _rigidbody.position;
        // Cast from above, the nearest hits are the highest, so the ground check's buffer holds the top.
        _cachedHits ??= new RaycastHit[16];
        int count = Physics.SphereCastNonAlloc(new Vector3(x, p.Y + 10f, p.Z), GroundCastRadius, -Vector3.UnitY, _cachedHits, 20f);
        if (count == 0) return;
        float top = float.NegativeInfinity;
        for (int i = 0; i < count; i++) top = MathF.Max(top, _cachedHits[i].point.Y);
        _rigidbody.position = new Vector3(x, top + yOffset, p.Z);
    }

    protected float LanePosition(ref int lane) => _game != null ? _game.GetLanePosition(ref lane) : 0f;

    // ---------------------------------------------------------------- ground and air

    /// <summary>Jump speed and gravity so a jump rises <see cref="jumpHeight"/> and lands after <see cref="jumpDistance"/> at the current speed.</summary>
    protected void CalculateJumpVariables()
    {
        float h = jumpHeight;
        float t = jumpDistance / _adjustedTileSpeed * 0.5f;
        float g = 2f * h / (t * t);
        _jumpSpeed = h / t + t * g * 0.5f;
        _gravity = -g;
    }

    private void OnLeaveGround()
    {
        _onGround = false;
        var mover = _game?.tileMover;
        if (mover.IsAlive()) mover!.inclineSpeedModifier = 1f;
        EndSlide();
        if (!_jumping)
        {
            _jumping = true;
            if ((_rigidbody?.velocity.Y ?? 0f) <= 0f)
            {
                _forceFall = true;
                _falling = true;
                if (!IsChangingLanes) _fellOffLedgeTimer = LedgeGrace;
            }
        }
        CalculateJumpVariables();
        if (_constantForce != null) _constantForce.force = Vector3.UnitY * _gravity;
    }

    /// <summary>Finds the ground under the runner, holds the runner on it and reports whether it stands on ground.</summary>
    protected bool GroundCheck()
    {
        _cachedHits ??= new RaycastHit[16];
        _groundPosition.Y = NoGround;
        var rb = _rigidbody;
        if (rb == null) return false;
        var pos = rb.position;
        int count = Physics.SphereCastNonAlloc(pos + Vector3.UnitY * GroundCastLift, GroundCastRadius, -Vector3.UnitY, _cachedHits, GroundCastLength);
        if (count == 0) return false;

        bool airborne = !_onGround;
        int best = 0;
        float highest = NoGround;
        bool bestIsRamp = false;
        float deadly = -5f;
        bool landedOnTop = false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _cachedHits[i];
            var col = hit.collider;
            if (col == null) continue;
            var body = col.attachedRigidbody;
            bool ramp = col.CompareTag(GroundRampTag);
            bool ground = (body != null && body.CompareTag(GroundTag)) || col.CompareTag(GroundTag);
            if (ramp || ground)
            {
                if (!_snapToHigherGround && airborne && body != null && _collider != null
                    && Physics.ComputePenetration(_collider, rb.position, rb.rotation, col, body.position, body.rotation, out var dir, out _)
                    && Vector3.Dot(Vector3.Normalize(dir), Vector3.UnitY) >= 0.70710677f)
                    landedOnTop = true;
                if (hit.point.Y > highest)
                {
                    best = i;
                    highest = hit.point.Y;
                    bestIsRamp = ramp;
                }
            }
            else if (body != null && body.CompareTag(DeadlyGroundTag) && hit.point.Y > deadly)
            {
                deadly = hit.point.Y;
            }
        }
        if (airborne && pos.Y < _lastHighestGroundHeight) landedOnTop = true;
        _lastHighestGroundHeight = highest;
        if (highest == NoGround) return false;

        var bestHit = _cachedHits[best];
        _groundPosition = new Vector3(pos.X, bestHit.point.Y, pos.Z);
        _groundNormal = new Vector3(0f, bestHit.normal.Y, bestHit.normal.Z);
        bool lift = _snapToHigherGround || landedOnTop;
        if (bestIsRamp)
        {
            var n = _groundNormal;
            _groundPosition.Y += TrackSpeed * Time.fixedDeltaTime * Vector3.Cross(Vector3.Cross(n, Vector3.UnitZ), n).Y;
            lift = true;
        }
        if (lift && _groundPosition.Y > pos.Y)
        {
            rb.position = new Vector3(pos.X, _groundPosition.Y, pos.Z);
            pos = rb.position;
        }

        // Held on the ground, the runner is 0 above it (else the shadow would keep its size from the air).
        float groundY = _groundPosition.Y;
        if (groundY > pos.Y || MathF.Abs(groundY - pos.Y) <= SnapDistance)
        {
            if (pos.Y > groundY) rb.position = new Vector3(pos.X, groundY, pos.Z);
            if (deadly > groundY) _queueJump = false;
            _distFromGround = 0f;
            return true;
        }
        _distFromGround = MathF.Max(0f, pos.Y - groundY);
        if (_distFromGround > FollowDistance || _jumping) return false;
        if (deadly > groundY) _queueJump = false;
        rb.position = new Vector3(pos.X, groundY, pos.Z);
        _distFromGround = 0f;
        return true;
    }

    // ---------------------------------------------------------------- slide, shadow, model

    private void UpdateSlide(float dt)
    {
        if (!_sliding) return;
        _slidingTime -= dt;
        if (_slidingTime > 0f) return;
        var p = transform.position;
        float radius = _collider != null ? _collider.radius : 0.5f;
        if (Physics.CapsuleCast(p, p + Vector3.UnitY * 0.5f, radius, transform.up, OverheadCheckDistance))
            _slidingTime = OverheadExtension;
        else
            EndSlide();
    }

    public void Slide() => BeginSlide();

    public void SetupShadow()
    {
        ShowShadow = !SharedUtils.GameInPowerSavingMode;
        if (_shadowProjector.IsAlive()) _shadowProjector!.gameObject.SetActive(ShowShadow);
    }

    private void UpdateShadow()
    {
        if (!ShowShadow || !_shadowProjector.IsAlive()) return;
        _shadowProjector!.transform.SetLocalPositionY(_groundPosition.Y + 0.5f);
        var mesh = RunnerMesh;
        if (mesh != null)
            _shadowProjector.orthographicSize = Mathf.Lerp(mesh.MinShadowOrthographicSize, mesh.MaxShadowOrthographicSize,
                Mathf.InverseLerp(jumpHeight, 0f, _distFromGround));
    }

    /// <summary>Gives the runner a model that is already made (content built in code, tests).</summary>
    public void SetRunnerMesh(RunnerMesh? inMesh)
    {
        _runnerMesh = inMesh;
        if (inMesh.IsAlive()) PlaceModel(inMesh!);
    }

    private void PlaceModel(RunnerMesh mesh)
    {
        var t = mesh.transform;
        t.SetParent(transform, false);
        t.localScale = Vector3.One * _avatarScale;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
    }

    /// <summary>Swaps in a new model where the old one was, in the same animation state, moving what rides on its attach point.</summary>
    protected void ReplaceModel(RunnerMesh? old, RunnerMesh spawned)
    {
        if (old == null)
        {
            _runnerMesh = spawned;
            PlaceModel(spawned);
            return;
        }
        var t = spawned.transform;
        var o = old.transform;
        t.SetParent(o.parent, false);
        t.localScale = o.localScale;
        t.localPosition = o.localPosition;
        t.localRotation = o.localRotation;
        var oldAnimator = old.Animator;
        var newAnimator = spawned.Animator;
        if (oldAnimator != null && newAnimator != null && oldAnimator.runtimeAnimatorController != null)
        {
            // A model fresh from its bundle gets its controller only when it starts; without one it has no states to play.
            newAnimator.runtimeAnimatorController ??= oldAnimator.runtimeAnimatorController;
            var state = oldAnimator.GetCurrentAnimatorStateInfo(0);
            newAnimator.Play(state.shortNameHash, 0, state.normalizedTime);
        }
        var from = old.AttachPoint;
        var to = spawned.AttachPoint;
        for (int i = from.childCount - 1; i >= 0; i--)
        {
            var child = from.GetChild(i);
            var local = child.localPosition;
            child.SetParent(to, false);
            child.localPosition = local;
        }
        var attachInfo = old.GetComponent<PimboAttachInfo>();
        if (attachInfo != null) attachInfo.DetachFX(t);
        _runnerMesh = spawned;
        Destroy(old.gameObject);
    }

    /// <summary>Swaps to a random available character (a testing aid).</summary>
    public void TestChangeAvatar()
    {
        var available = PimboChartData.AvailablePimbos;
        if (available.Count == 0) return;
        StartCoroutine(ChangeAvatar(SharedUtils.Random(available).defID));
    }

    /// <summary>
    /// A runner kept for reuse, switched off, back in the state a new copy of <paramref name="inTemplate"/> has before
    /// its Start: what Start and the run set is set again by them.
    /// </summary>
    protected void ResetRunnerState(Runner inTemplate)
    {
        Property = inTemplate.Property;
        _avatarScale = inTemplate._avatarScale;
        _snapToHigherGround = inTemplate._snapToHigherGround;
        _trackRelativeSpeed = inTemplate._trackRelativeSpeed;
        _minAdjustedTileSpeed = inTemplate._minAdjustedTileSpeed;
        _maxAdjustedTileSpeed = inTemplate._maxAdjustedTileSpeed;
        _adjustedTileSpeed = inTemplate._adjustedTileSpeed;
        jumpHeight = inTemplate.jumpHeight;
        jumpDistance = inTemplate.jumpDistance;
        _jumpSpeed = inTemplate._jumpSpeed;
        _gravity = inTemplate._gravity;
        _jumping = _falling = _onGround = _forceFall = _sliding = _running = _queueJump = false;
        _jumpCooldown = _distFromGround = _slidingTime = _targetZPos = _fellOffLedgeTimer = 0f;
        _groundPosition = new Vector3(0f, NoGround, 0f);
        _groundNormal = Vector3.UnitY;
        laneChangeDistance = inTemplate.laneChangeDistance;
        _laneChangeSpeed = inTemplate._laneChangeSpeed;
        _laneChangeTime = inTemplate._laneChangeTime;
        _currentLaneIndex = _targetLaneIndex = _queuedLaneChangeDirection = 0;
        _currentLanePos = _targetLanePos = 0f;
        slideDistance = inTemplate.slideDistance;
        _runnerMesh = null;
        _game = null;
        _rigidbody = null;
        _collider = null;
        _constantForce = null;
        _lastHighestGroundHeight = NoGround;
        ShowShadow = inTemplate.ShowShadow;
    }

    // A jump built from a height or distance of 0 or less would divide by zero.
    private void RefuseBadJumpValues()
    {
        if (jumpHeight > 0f && jumpDistance > 0f && float.IsFinite(jumpHeight) && float.IsFinite(jumpDistance)) return;
        Dbg.LogError("Runner " + name + ": jumpHeight " + jumpHeight + " and jumpDistance " + jumpDistance + " must be above 0; using 3.3 and 15");
        jumpHeight = 3.3f;
        jumpDistance = 15f;
    }
}

/*
 * Turns bus messages and physics contacts into the state of one runner, with _running and _died as
 * the gates most steps check. A contact goes out to the track object's DoCollision, and hits come
 * back in through PlayerHit, PlayerHitWater or PlayerHitAir, which weigh shield, vehicle and
 * cooldown before anything is lost. A lethal result ends in DoDeath, which stops the run and
 * announces it once. ResetForSave and OnResetGame are the ways back: each stops the running
 * coroutines first, then restores lane, physics and animator state. Jump and slide counts gather
 * during a move and are added to the totals when it ends.
 */
using System.Collections;
using Critterfold.Engine.Tweening;
using QF.Debug;

namespace Critterfold;

/// <summary>
/// The player's runner: input actions become lane changes, jumps and slides; contacts go to the track
/// objects; obstacle hits damage, kill or are absorbed (shield, vehicle, shield cooldown); water and gaps
/// are falls; continues and game resets put it back on the track; obstacles jumped over and ducked under
/// are counted per character.
/// </summary>
public partial class Runner_Player : Runner, ICollisionEnterHandler, ITriggerEnterHandler
{
    public const string BehindPlayerError = "uh oh, collision is happening behind player!";
    private const float LowContactHeight = 0.5f;
    /// <summary>
    /// Both downward rays use this limit: a surface at this height or above counts neither as an
    /// obstacle jumped over nor as water below.
    /// </summary>
    private const float WaterRayHeight = 4f;
    private const float FloorHeight = 0.5f;
    private const float ObstacleShieldCooldown = 1f;
    /// <summary>
    /// Longer than the obstacle cooldown; the same timer also lets further hits pass while
    /// ResetForSave puts the runner back on the track.
    /// </summary>
    private const float FallShieldCooldown = 2f;
    private const float WaterDebounce = 0.25f;

    [DebugField("", "Player")]
    public bool godMode;
    public float jumpToFlySpeed;
    public float flySpeed;
    protected bool _flying;
    protected bool _pouncing;
    protected Runner_AI? _pounceTarget;
    protected bool _canPounce = true;
    public Vector3 _introStartPosition;
    public Vector3 _introStartRotation;
    public Transform? _cameraSplatFX, _waterFX, _fallingFX, _startledFX;
    public GameObject? _speedFx;
    public GameObject[] powerUps = Array.Empty<GameObject>();
    public bool jumpEnabled = true, slideEnabled = true, moveLeftEnabled = true, moveRightEnabled = true, pounceEnabled = true;
    public bool waterAir;
    protected Vehicle? _vehicle;
    protected float _shieldCooldownTimer;
    protected internal bool _died;
    protected string _hitSpawnList = "";
    /// <summary>
    /// Obstacles seen below during the current jump, each held once. The list is emptied only by a
    /// landing at floor level, so it can span several jumps made from raised ground.
    /// </summary>
    protected readonly List<FrolixTagObject_Obstacle> _jumpedObstacles = new();
    protected readonly Dictionary<string, int> _totalJumpedObstacles = new(StringComparer.Ordinal);
    protected readonly List<FrolixTagObject_Obstacle> _duckedObstacles = new();
    protected readonly Dictionary<string, int> _totalDuckedObstacles = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative infinity lets the very first touch pass the debounce, whatever the clock shows.
    /// </summary>
    protected float _timePlayerHitWaterOrAir = float.NegativeInfinity;
    // The top of the water or gap volume being touched, for the fall that touch causes (NaN: none).
    private float _touchedWaterTop = float.NaN;
    // Where the body of a runner that fell into water or down a gap rests (NaN: it did not die by a fall); nothing
    // else stops its fall once it has died.
    private float _fallRestHeight = float.NaN;
    protected Vector3 _prePounceVelocity;
    protected Vector3 _prePounceConstantForce;

    public bool Flying => _flying;
    public bool Pouncing => _pouncing;
    /// <summary>
    /// A destroyed vehicle reads as null here, so hit decisions go through this property and not
    /// through the field.
    /// </summary>
    public virtual Vehicle? Vehicle => _vehicle.IsAlive() ? _vehicle : null;
    public virtual float ShieldCooldownTimer => _shieldCooldownTimer;
    public bool Died => _died;
    public string HitSpawnList => _hitSpawnList;
    public Dictionary<string, int> TotalJumpedObstacles => _totalJumpedObstacles;
    public Dictionary<string, int> TotalDuckedObstacles => _totalDuckedObstacles;

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        base.Awake();
        var game = FrolixGameManager.instance;
        // The game object's player reference is set here, so code that reaches the runner through
        // the game depends on this Awake having run.
        if (game != null) game.player = this;
        AddCharacterListeners();
        CoreMessageManager.AddListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        AddCutsceneListeners();
        CoreMessageManager.AddListener(FrolixEventID.OnSpawnListRestarted, OnSpawnListRestarted);
        CoreMessageManager.AddListener(FrolixEventID.OnCoinsCollected, OnCoinsCollected);
        CoreMessageManager.AddListener<InputMessage>(FrolixEventID.OnInputAction, OnInputAction);
        CoreMessageManager.AddListener(FrolixEventID.OnGameInfoUpdated, OnGameInfoUpdated);
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpawnListRestarted, OnSpawnListRestarted);
        CoreMessageManager.RemoveListener<InputMessage>(FrolixEventID.OnInputAction, OnInputAction);
        RemoveCharacterListeners();
        base.OnDestroy();
    }

    public override string ChoosePimboDefID() => UserInfoManager.instance?.SelectedPimbo?.defID ?? "";

    /// <summary>Input arrives as bus messages.</summary>
    public override void UpdateInput() { }

    /// <summary>Starts or stops the runner's movement (the intro's end starts it).</summary>
    internal void SetRunning(bool inRunning) => _running = inRunning;

    // Whether the gameplay tutorial is done; without a profile there is no tutorial to protect.
    protected virtual bool TutorialCompleted => UserInfoManager.instance?.GameplayTutorialCompleted ?? true;

    private bool ShieldActive => _game != null && _game.powerUps.IsAlive() && _game.powerUps!.VerifyPowerup(PowerupType.ARMOR);

    /// <summary>The track's damaged state: true from a damaging hit until the damage is over.</summary>
    protected virtual bool TrackDamaged => _game != null && _game.tileMover.IsAlive() && _game.tileMover!.Damaged;

    // ---------------------------------------------------------------- input

    private void OnInputAction(InputMessage inMessage)
    {
        // Input that arrives in any of these states is dropped, not queued, so a swipe made during
        // a pounce or a pause has no later effect.
        if ((_game != null && _game._paused) || _pouncing || !_running || _died) return;
        switch (inMessage.Action)
        {
            case InputAction.SwipeLeft: if (moveLeftEnabled) ChangeLanes(-1, true, false); break;
            case InputAction.SwipeRight: if (moveRightEnabled) ChangeLanes(1, true, false); break;
            case InputAction.SwipeUp: if (jumpEnabled) Jump(); break;
            case InputAction.SwipeDown: if (slideEnabled) BeginSlide(); break;
            case InputAction.Tap: if (_canPounce) BeginPounce(); break;
        }
    }

    // ---------------------------------------------------------------- movement

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        // Runs after the base step so that it has the last word on position and velocity. The rest
        // height is a number only after a death by falling, so other deaths are left alone.
        if (_died && !float.IsNaN(_fallRestHeight)) RestAfterFall();
    }

    // The fall's own sinking and its splash or puff are the death animation's, at the edge of the fall: the body
    // stops at the top of the water or gap volume instead of falling for ever under its last fall force.
    private void RestAfterFall()
    {
        var rb = _rigidbody;
        // A kinematic body is not moved by forces, so there is no fall to stop.
        if (rb == null || rb.isKinematic) return;
        var p = rb.position;
        // Above the rest height the body goes on falling. With a rest height of -1, a body at -0.8
        // is left alone, while one at -1.3 is lifted back to -1 and stopped.
        if (p.Y > _fallRestHeight) return;
        if (p.Y < _fallRestHeight) rb.position = new Vector3(p.X, _fallRestHeight, p.Z);
        rb.velocity = Vector3.Zero;
        if (_constantForce != null) _constantForce.force = Vector3.Zero;
    }

    public override void FixedUpdateMovement()
    {
        var rb = _rigidbody;
        if (_pouncing)
        {
            // A pounce skips the base movement, so force and velocity are cleared at each step to
            // keep gravity and leftover speed from moving the body.
            if (_constantForce != null) _constantForce.force = Vector3.Zero;
            if (rb != null) rb.velocity = Vector3.Zero;
        }
        else
        {
            base.FixedUpdateMovement();
        }
        // Nothing below runs while the runner is stopped, and that includes the countdown of the
        // shield cooldown.
        if (!_running || rb == null) return;
        float dt = Time.fixedDeltaTime;
        // An offset along the track is worked off at half the track's speed. At a speed of 20 and
        // a step of 0.02 s it shrinks by 0.2 per step, so an offset of -2 is gone after ten steps.
        if (!_pouncing && _targetZPos != 0f) _targetZPos = Mathf.MoveTowards(_targetZPos, 0f, TrackSpeed * 0.5f * dt);

        var generator = _game?.levelGenerator;
        // Once the flying height is reached the climb is stopped and the camera's flying flag
        // cleared; both repeat at each step the runner is at or above that height.
        if (_flying && generator.IsAlive() && rb.position.Y >= generator!.flyingYPos)
        {
            rb.velocity = Vector3.Zero;
            var camera = _game!.gameCamera;
            if (camera.IsAlive()) camera!.flying = false;
        }

        // The ray meets the same obstacle over many physics steps of one jump, so the Contains
        // test is what keeps the count at one per obstacle and the voice line from repeating.
        if (_jumping && Physics.Raycast(rb.position, -Vector3.UnitY, out var down) && down.point.Y < WaterRayHeight)
        {
            var obstacle = ObstacleOnBody(down.collider);
            if (obstacle != null && obstacle.CountJumpOver && !_jumpedObstacles.Contains(obstacle))
            {
                _jumpedObstacles.Add(obstacle);
                FrolixAudioManager.PlayJumpVO();
            }
        }
        // The mirror image of the jump test: the ray goes up and has no height limit, so whatever
        // it meets first is taken as the thing overhead.
        if (_sliding && Physics.Raycast(rb.position, Vector3.UnitY, out var up))
        {
            var obstacle = ObstacleOnBody(up.collider);
            if (obstacle != null && obstacle.CountSlideUnder && !_duckedObstacles.Contains(obstacle)) _duckedObstacles.Add(obstacle);
        }

        var v = rb.velocity;
        // Only vertical speed may survive a step. Sideways or forward speed picked up from a
        // contact would push the runner off its lane or along the track; Y is kept because jumps
        // and falls live in it.
        if (v.X != 0f || v.Z != 0f) rb.velocity = new Vector3(0f, v.Y, 0f);
        // The last step may take the timer slightly below zero, which is why the checks compare
        // with <= 0 and > 0 and never with exactly 0.
        if (_shieldCooldownTimer > 0f) _shieldCooldownTimer -= dt;
    }

    // A hit whose collider has no rigid body is no obstacle.
    private static FrolixTagObject_Obstacle? ObstacleOnBody(Collider? inCollider)
    {
        var body = inCollider != null ? inCollider.attachedRigidbody : null;
        return body != null ? body.GetComponent<FrolixTagObject_Obstacle>() : null;
    }

    public override void OnCollideWithGround()
    {
        base.OnCollideWithGround();
        // Landing on something raised does not close the count. After clearing two obstacles and
        // touching down on a roof at 1.5 nothing is sent; the two are reported when the runner
        // reaches the floor.
        if (_rigidbody == null || _rigidbody.position.Y >= FloorHeight) return;
        int count = _jumpedObstacles.Count;
        // Called for a count of zero too, so a character's first plain landing already gives it an
        // entry of 0 in the totals.
        AddToTotal(_totalJumpedObstacles, count);
        if (count > 0)
        {
            // Sent at every landing over obstacles; its listeners (the objective trackers) keep nothing of it.
            var jumped = _jumpedMessage ??= new ObstaclesJumpedMessage(0, null);
            jumped.ObstaclesJumped = count;
            jumped.PimboJumpedAs = RunnerMesh?.PimboDef;
            CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, jumped);
        }
        _jumpedObstacles.Clear();
    }

    private ObstaclesJumpedMessage? _jumpedMessage;
    private ObstaclesDuckedMessage? _duckedMessage;

    public override void BeginSlide()
    {
        // A swipe down in flight is ignored; the base slide is never started there.
        if (_flying) return;
        base.BeginSlide();
    }

    public override void EndSlide()
    {
        base.EndSlide();
        // Unlike a landing, a slide that passed under nothing leaves early and touches neither
        // totals nor bus.
        int count = _duckedObstacles.Count;
        if (count == 0) return;
        AddToTotal(_totalDuckedObstacles, count);
        var ducked = _duckedMessage ??= new ObstaclesDuckedMessage(0, null);
        ducked.ObstaclesDucked = count;
        ducked.PimboDuckedAs = RunnerMesh?.PimboDef;
        CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesDucked, ducked);
        _duckedObstacles.Clear();
    }

    // Totals are kept per character; without a model there is no character to count for.
    private void AddToTotal(Dictionary<string, int> inTotals, int inCount)
    {
        var id = RunnerMesh?.PimboDef?.defID;
        if (id == null) return;
        // TryGetValue leaves total at 0 for a character not yet in the table, so the first count
        // is stored as it is: a missing entry plus 2 becomes 2, and a later 3 makes it 5.
        inTotals.TryGetValue(id, out int total);
        inTotals[id] = total + inCount;
    }

    public override void UpdateAnimationControllerValues()
    {
        base.UpdateAnimationControllerValues();
        RunnerMesh?.SetAnimatorBoolFlying(_flying);
    }

    // ---------------------------------------------------------------- contacts

    public void OnCollisionEnter(Collision collision)
    {
        // A dead runner's body can still touch things; without this check those contacts would go
        // on reaching the track objects.
        if (_died) return;
        var other = collision.collider;
        var self = transform.position;
        float top = other.bounds.max.Y;
        var contact = collision.GetContact(0);
        var n = contact.normal;
        var c = contact.point;

        // An object whose top is at most 0.5 above the runner's position is ground or a low edge,
        // not an obstacle, and only water matters there. With the runner at 0, a top at 0.4 ends
        // here and one at 1.2 goes on as a possible hit.
        if (top - self.Y <= LowContactHeight)
        {
            var water = other.GetComponent<FrolixTagObject_Water>();
            if (water != null) TouchWater(water);
            return;
        }

        CollisionDirection direction;
        bool canDamage;
        // The normal picks the case. No sideways part and pointing back or down means the runner
        // ran into a face or struck something from beneath, which may hurt. A sideways part means
        // a side hit. What is left, mainly landing on top with the normal pointing up, is passed
        // on as FRONT but may not hurt.
        if (n.X == 0f && (n.Z < 0f || n.Y < 0f))
        {
            direction = CollisionDirection.FRONT;
            canDamage = true;
            // Between two physics steps the track brings the object on, so a front contact is first seen up to that
            // approach past the runner's middle; only one farther back than that is really behind it.
            if (c.Z + Approach(other) < self.Z - 0.1f) Dbg.LogError(BehindPlayerError);
        }
        else if (n.X != 0f && n != transform.forward)
        {
            canDamage = true;
            // The side is where the contact lies as seen from the runner: with the runner at x 0
            // and the contact at 0.3 the difference is -0.3, so RIGHT. A difference of exactly 0
            // counts as LEFT.
            direction = self.X - c.X < 0f ? CollisionDirection.RIGHT : CollisionDirection.LEFT;
        }
        else
        {
            direction = CollisionDirection.FRONT;
            canDamage = false;
        }

        var collideable = Collideable(other);
        if (collideable == null) return;
        if (direction != CollisionDirection.FRONT)
        {
            collideable.DoCollision(direction, true, this);
        }
        else
        {
            // A front contact made over water or a gap, such as with its far rim, is handled as a
            // touch of the water, so the object that was struck gets no DoCollision.
            var water = WaterBelow();
            if (water != null) TouchWater(water);
            else collideable.DoCollision(CollisionDirection.FRONT, canDamage, this);
        }
        var grandparent = collision.transform.parent?.parent;
        _hitSpawnList = grandparent != null ? grandparent.name : "";
    }

    // How far the object comes at the runner between two physics steps: the track's speed, a moving part's own
    // speed-up on it, over a physics step and the frame that may lie between two of them.
    private float Approach(Collider inOther)
    {
        // Neither factor may drop below 1, so a slowed track or part cannot shrink the allowance.
        // At a track speed of 20, with steps of 0.02 s and frames of 0.017 s, the result is 20 *
        // 0.037 = 0.74, and the error is logged only for contacts more than 0.84 behind.
        float boost = _game != null && _game.tileMover.IsAlive() ? MathF.Max(1f, _game.tileMover!.SpeedBoostMultiplier) : 1f;
        var mover = inOther.GetComponentInParent<FrolixTagObjectObstacleMover>();
        float speedUp = mover != null ? MathF.Max(1f, mover._childDistanceMultiplier) : 1f;
        return MathF.Abs(TrackSpeed) * boost * speedUp * (Time.fixedDeltaTime + Time.deltaTime);
    }

    public void OnTriggerEnter(Collider other) => Collideable(other)?.DoCollision(CollisionDirection.FRONT, false, this);

    private static ICollideableObject? Collideable(Collider other)
    {
        // The collider's own component wins; the rigid body's is asked only when there is none,
        // which covers objects built of several child colliders under one body.
        var found = other.GetComponent<ICollideableObject>();
        if (found != null) return found;
        var body = other.attachedRigidbody;
        return body != null ? body.GetComponent<ICollideableObject>() : null;
    }

    private void TouchWater(FrolixTagObject_Water inWater)
    {
        // Read before the call: the volume switches its collider off when it takes the runner.
        var box = inWater.Collider;
        _touchedWaterTop = box.IsAlive() && box!.enabled ? box.bounds.max.Y : float.NaN;
        // This call can lead straight back into HitWaterOrAir, which reads _touchedWaterTop, so
        // the field must be set before it and cleared after it.
        inWater.DoCollision(CollisionDirection.FRONT, true, this);
        // Read by a fall the touch caused; one a shield, vehicle or cooldown absorbed must not leave it for a later one.
        _touchedWaterTop = float.NaN;
    }

    private FrolixTagObject_Water? WaterBelow()
    {
        // Only the first thing under the runner counts, so water covered by a solid surface is not
        // found.
        if (!Physics.Raycast(transform.position, -Vector3.UnitY, out var hit) || hit.point.Y >= WaterRayHeight) return null;
        var body = hit.collider.attachedRigidbody;
        return body != null ? body.GetComponent<FrolixTagObject_Water>() : null;
    }

    // ---------------------------------------------------------------- hits

    /// <summary>An obstacle hit; its decision is made at once, inside this call.</summary>
    public virtual void PlayerHit(CollisionDirection inCollisionDirection, bool inFatalFrontCollision, bool inCameraSplat,
        FrolixTagObject.FrolixTagObjectMaterialType inMaterialType)
    {
        // What the routine's first step would do for a player who cannot be hurt, without making the routine.
        if (godMode && !_died)
        {
            CancelLaneChangeToward(inCollisionDirection);
            return;
        }
        StartCoroutine(DoPlayerHit(inCollisionDirection, inFatalFrontCollision, inCameraSplat, inMaterialType));
    }

    private IEnumerator DoPlayerHit(CollisionDirection inDirection, bool inFatalFrontCollision, bool inCameraSplat,
        FrolixTagObject.FrolixTagObjectMaterialType inMaterialType)
    {
        if (_died) yield break;
        if (godMode)
        {
            CancelLaneChangeToward(inDirection);
            yield break;
        }
        // Shield, damage, tutorial and vehicle are read once up front, because the messages and
        // TakeDamage further down may change them while this hit is still being settled.
        bool shield = ShieldActive;
        bool damaged = TrackDamaged;
        bool tutorial = TutorialCompleted;
        bool front = inDirection == CollisionDirection.FRONT;
        bool vehicle = Vehicle != null;
        // Two ways to die: any hit while the track is already damaged, or a fatal front hit on an
        // undamaged one. So a first side hit only damages and a second one kills. A shield, a
        // vehicle, a running cooldown or an unfinished tutorial each rule death out.
        bool fatal = ((damaged && !shield) || (!damaged && front && inFatalFrontCollision && !shield))
            && !vehicle && _shieldCooldownTimer <= 0f && tutorial;
        if (fatal)
        {
            if (front) DoFatalFrontCollision(inCameraSplat);
            else DoFatalSideCollision(inDirection);
            PlayCollisionSound(front, inMaterialType);
        }
        else
        {
            CancelLaneChangeToward(inDirection);
            // The order of these branches decides what pays for the hit. A running cooldown comes
            // before the shield and the vehicle, so one crash with several contacts costs the
            // vehicle one TakeDamage and does not restart the timer. With the tutorial unfinished
            // and no protection, no branch applies and only the lane change is cancelled.
            if (!shield && !vehicle && tutorial && _shieldCooldownTimer <= 0f)
            {
                var mesh = RunnerMesh;
                if (inDirection == CollisionDirection.LEFT) mesh?.SetAnimatorTriggerSideHitLeft();
                else if (inDirection == CollisionDirection.RIGHT) mesh?.SetAnimatorTriggerSideHitRight();
                else mesh?.SetAnimatorTriggerSideHitRandom();
                CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(false, false));
                PlayCollisionSound(front, inMaterialType);
            }
            else if (_shieldCooldownTimer > 0f)
            {
                CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(front));
            }
            else if (shield)
            {
                _shieldCooldownTimer = ObstacleShieldCooldown;
                CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(front));
            }
            else if (tutorial && vehicle)
            {
                Vehicle!.TakeDamage();
                _shieldCooldownTimer = ObstacleShieldCooldown;
                CoreMessageManager.SendMessage(FrolixEventID.OnVehicleShieldUsed, new ShieldUsedMessage(front));
            }
        }
        yield return null;
    }

    private static void PlayCollisionSound(bool inFront, FrolixTagObject.FrolixTagObjectMaterialType inMaterialType)
    {
        if (inFront) FrolixAudioManager.PlayFrontCollisionSound(inMaterialType);
        else FrolixAudioManager.PlaySideCollisionSound(inMaterialType);
    }

    /// <summary>
    /// A move from lane 1 to lane 2 is toward RIGHT only. FRONT matches neither side, so a front
    /// hit never cancels a lane change.
    /// </summary>
    private bool ChangingLanesToward(CollisionDirection inDirection) =>
        (inDirection == CollisionDirection.LEFT && _targetLaneIndex < _currentLaneIndex)
        || (inDirection == CollisionDirection.RIGHT && _targetLaneIndex > _currentLaneIndex);

    private void CancelLaneChangeToward(CollisionDirection inDirection)
    {
        if (ChangingLanesToward(inDirection)) CancelLaneChange();
    }

    private void DoFatalFrontCollision(bool inCameraSplat)
    {
        // Sent before DoDeath, so listeners hear of the damage first and of the death after it.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, true));
        var rb = _rigidbody;
        if (inCameraSplat)
        {
            // The body is made kinematic so that physics does not fight the tween that carries it
            // to the camera; ResetForSaveRoutine and OnResetGame turn this off again.
            if (rb != null) rb.isKinematic = true;
            if (_constantForce != null) _constantForce.force = Vector3.Zero;
            var camera = _game?.gameCamera;
            float camX = camera.IsAlive() ? camera!.transform.position.X : 0f;
            transform.TweenMove(new Vector3(camX, 5.5f, -8f), 0.15f).SetEase(Ease.Linear);
            transform.TweenRotate(new Vector3(15f, 0f, 0f), 0.15f).SetEase(Ease.Linear);
        }
        else if (rb != null && _collider != null)
        {
            // Stop flat against the obstacle: sweep the standing capsule forward over twice the last track step.
            float deltaPos = _game != null && _game.tileMover.IsAlive() ? _game.tileMover!.deltaPos : 0f;
            var forward = transform.forward;
            // The start is shifted by twice deltaPos along forward and the cast covers the same
            // length. With a deltaPos of -0.2 it starts 0.4 behind the body and ends where the
            // body stands, so a face it has just run into is still found.
            var bottom = rb.position + _collider.center - Vector3.UnitY * _collider.height * 0.5f + forward * (2f * deltaPos);
            var top = bottom + Vector3.UnitY * _collider.height;
            if (Physics.CapsuleCast(bottom, top, _collider.radius, forward, out var hit, MathF.Abs(2f * deltaPos)))
            {
                var p = rb.position;
                rb.position = new Vector3(p.X, p.Y, hit.point.Z);
            }
        }
        DoDeath(inCameraSplat ? DeathType.CameraSplat : DeathType.Splat);
    }

    private void DoFatalSideCollision(CollisionDirection inDirection)
    {
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDamaged, new PlayerDamageMessage(true, false));
        if (ChangingLanesToward(inDirection))
        {
            // Turns the lane change back: from lane 1 heading for lane 2 this passes 1 - 2 = -1.
            // It has to come before the tween below, which reads _targetLanePos, and the queued
            // change is dropped so that none follows the death.
            ChangeLanes(_currentLaneIndex - _targetLaneIndex, false, false);
            _queuedLaneChangeDirection = 0;
        }
        var p = transform.position;
        transform.TweenMove(new Vector3(_targetLanePos, p.Y, p.Z), 0.25f);
        DoDeath(DeathType.Caught);
    }

    private void DoDeath(DeathType inType)
    {
        // Several lethal contacts can arrive together; only the first one triggers the animation
        // and the message.
        if (_died) return;
        var mesh = RunnerMesh;
        mesh?.SetAnimatorSpeed(1f);
        mesh?.SetAnimatorTriggerDie(inType);
        _running = false;
        _died = true;
        // Sent last, so listeners already find the runner stopped and dead. waterAir travels in
        // the message, so a fall must set it before calling DoDeath.
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(inType, _game?.CurrentScoreDistance ?? 0, waterAir));
    }

    public virtual void PlayerHitWater() => HitWaterOrAir(true);

    public virtual void PlayerHitAir() => HitWaterOrAir(false);

    private void HitWaterOrAir(bool inWater)
    {
        float now = Time.time;
        // Only an accepted touch moves the time stamp. After one at 10.0 s, a touch at 10.2 is
        // dropped and one at 10.3 is handled, however many came in between.
        if (now - _timePlayerHitWaterOrAir < WaterDebounce) return;
        _timePlayerHitWaterOrAir = now;
        bool shield = ShieldActive;
        var vehicle = Vehicle;
        // Falls do not ask about the tutorial or the track's damage: without protection a single
        // one is lethal.
        if (!godMode && !shield && vehicle == null && _shieldCooldownTimer <= 0f)
        {
            waterAir = inWater;
            // A fall met out of any volume's touch (called directly) rests where it is.
            _fallRestHeight = float.IsNaN(_touchedWaterTop) ? transform.position.Y : _touchedWaterTop;
            DoDeath(DeathType.Fall);
            return;
        }
        // The cooldown is tested first, so a second fall within it uses up nothing more, yet the
        // runner is still put back on the track below.
        if (_shieldCooldownTimer > 0f)
        {
            CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(true));
        }
        else if (shield)
        {
            _shieldCooldownTimer = FallShieldCooldown;
            CoreMessageManager.SendMessage(FrolixEventID.OnShieldUsed, new ShieldUsedMessage(true));
        }
        else if (vehicle != null)
        {
            _shieldCooldownTimer = FallShieldCooldown;
            vehicle.TakeDamage();
            CoreMessageManager.SendMessage(FrolixEventID.OnVehicleShieldUsed, new ShieldUsedMessage(true));
        }
        else
        {
            // Reached only in god mode with no protection at hand; the runner is not moved either.
            return;
        }
        // The fall was absorbed, so the runner is lifted out, without the saved animation, and the
        // level goes back to the start of the current spawn list; otherwise it would come down in
        // the same gap.
        ResetForSave(false);
        var generator = _game?.levelGenerator;
        if (generator.IsAlive()) generator!.ResetToStartOfSpawnList(null);
    }

    // ---------------------------------------------------------------- resets

    /// <summary>A continue: tells everyone, then puts the runner back on the track.</summary>
    public void Save(SaveType saveType)
    {
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerSaved, new PlayerSavedMessage(saveType));
        ResetForSave(true);
    }

    public void ResetForSave(bool inWasDead)
    {
        // Ends an earlier reset still waiting on its frames, so that two of them never overlap.
        StopAllCoroutines();
        StartCoroutine(ResetForSaveRoutine(inWasDead));
    }

    private IEnumerator ResetForSaveRoutine(bool inWasDead)
    {
        ToLaneOne();
        _targetZPos = 0f;
        var rb = _rigidbody;
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.isKinematic = false;
            // Held above the track with the collider off, so nothing can be hit during the two
            // frames of waiting below.
            rb.position = new Vector3(0f, 6f, rb.position.Z);
        }
        if (_collider != null) _collider.enabled = false;
        _queueJump = false;
        _fellOffLedgeTimer = 0f;
        yield return null;
        yield return null;
        // Must come before the collider and _running are turned back on, so that the runner takes
        // up the run standing on the ground and not at its waiting height.
        SnapToHighestGround(_currentLaneIndex, 0f);
        if (_collider != null) _collider.enabled = true;
        _running = true;
        _died = false;
        waterAir = false;
        _fallRestHeight = float.NaN;
        if (rb != null) rb.velocity = Vector3.Zero;
        var mesh = RunnerMesh;
        mesh?.SetAnimatorFloatSpeedX(0f);
        mesh?.SetAnimatorFloatSpeedY(0f);
        if (inWasDead) mesh?.SetAnimatorTriggerSaved();
        mesh?.SetAnimatorBoolInAir(false);
        mesh?.SetAnimatorBoolSliding(false);
        ResetFX();
    }

    private void OnResetGame(ResetGameMessage inMessage)
    {
        // Also stops a pending ResetForSaveRoutine, which would otherwise set _running to true
        // after this reset. It has to come before the avatar and vehicle coroutines are started,
        // or it would end those too.
        StopAllCoroutines();
        _totalJumpedObstacles.Clear();
        _totalDuckedObstacles.Clear();
        StartCoroutine(ChangeAvatar(ChoosePimboDefID()));
        ToLaneOne();
        _targetZPos = 0f;
        if (_rigidbody != null)
        {
            _rigidbody.velocity = Vector3.Zero;
            _rigidbody.isKinematic = false;
        }
        if (_constantForce != null) _constantForce.force = Vector3.Zero;
        // Unlike a continue, a game reset leaves the runner standing at its intro place until
        // SetRunning(true) is called.
        _running = false;
        _died = false;
        waterAir = false;
        _fallRestHeight = float.NaN;
        var mesh = RunnerMesh;
        mesh?.SetAnimatorFloatSpeedX(0f);
        mesh?.SetAnimatorFloatSpeedY(0f);
        mesh?.SetTriggerIdle();
        mesh?.SetAnimatorBoolInAir(false);
        mesh?.SetAnimatorBoolSliding(false);
        transform.localPosition = _introStartPosition;
        transform.localRotation = Quaternion.Euler(_introStartRotation);
        ResetFX();
        RestoreJumpValues();
        ShowPowerUp(PowerupType.SPRING_SHOES, false);
        var vehicle = UserInfoManager.instance?.SelectedVehicle;
        if (vehicle != null) StartCoroutine(LoadVehicle(vehicle));
    }

    private void OnSpawnListRestarted(Message inMessage)
    {
        _queuedLaneChangeDirection = 0;
        if (_rigidbody != null) _rigidbody.position = Vector3.Zero;
        ToLaneOne();
    }

    // Lane 1 at its own x, current and target alike.
    private void ToLaneOne()
    {
        _currentLaneIndex = 1;
        // LanePosition takes the index by ref and so is able to change it; the target is copied
        // from the fields only after the call, so both always agree.
        _currentLanePos = LanePosition(ref _currentLaneIndex);
        _targetLaneIndex = _currentLaneIndex;
        _targetLanePos = _currentLanePos;
    }

    public void ResetFX()
    {
        if (_fallingFX.IsAlive()) _fallingFX!.gameObject.SetActive(false);
        if (_waterFX.IsAlive()) _waterFX!.gameObject.SetActive(false);
        if (_speedFx.IsAlive()) _speedFx!.SetActive(false);
        if (_cameraSplatFX.IsAlive()) _cameraSplatFX!.gameObject.SetActive(false);
        if (_startledFX.IsAlive()) _startledFX!.gameObject.SetActive(false);
    }

    /// <summary>The run's touch magnitude settings; they change nothing.</summary>
    public void SetTouchInputMagnitudes(float inXMag, float inYMag) { }
}

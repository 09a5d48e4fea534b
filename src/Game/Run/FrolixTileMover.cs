/*
 * Advances a run clock each physics step, reads a target speed from a quadratic curve, lets the
 * speed approach it at a limited rate and moves the transform, leaving the step in deltaPos. Start
 * loads the curve's numbers and subscribes to the bus; nothing moves until StartMoving, and a
 * pause stops the clock too. Speed boosts never change the speed itself but tween a separate
 * multiplier, which the step applies to the distance. The reset message clears the clock, the
 * vehicle bonus and the boost for the next run.
 */
using System.Numerics;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// Scrolls the track root toward -z every physics step, at a speed that follows a time curve from the
/// start speed toward the end speed; a vehicle lifts the curve's lower bound for the rest of the run and a
/// speed boost scales the distance moved through a tweened multiplier.
/// </summary>
public class FrolixTileMover : Behaviour
{
    public const float BoostTweenSeconds = 1f;
    public const float CancelTweenSeconds = 0.15f;

    /// <summary>
    /// Factor of the time in seconds in the curve; the one below belongs to its square. Start
    /// overwrites both from the chart data.
    /// </summary>
    private float _speedCurveValueA = 0.0826f;
    private float _speedCurveValueB = -0.0000553f;
    private float _startSpeed = 25f;
    private float _endSpeed = 45f;
    private float _speed;
    private float _maxTimeForSpeed = 600f;
    /// <summary>
    /// Speed gained or lost per second: at 10, going from 25 to 45 takes 2 seconds.
    /// </summary>
    private float _speedAcceleration = 10f;
    private float _targetSpeed = 25f;
    /// <summary>Factor on the distance moved; runners set it back to 1 whenever they leave the ground.</summary>
    public float inclineSpeedModifier = 1f;
    private float _speedBoostMultiplier = 1f;
    private bool _damaged;
    /// <summary>The z distance moved in the last physics step (0 or negative).</summary>
    public float deltaPos;
    /// <summary>
    /// Grows only while moving, or through AdjustSpeed. StartMoving, StopMoving and Restart leave
    /// it alone; the reset message clears it.
    /// </summary>
    private float _totalElapsedTime;
    private bool _moving;
    /// <summary>
    /// Turns true at the first step with a vehicle and false only on reset, which is what keeps the
    /// bonus after the vehicle is lost.
    /// </summary>
    private bool _inVehicle;
    private Vector3 _startPos;
    /// <summary>Set by the player while it flies; the mover itself never reads it.</summary>
    public bool flying;
    /// <summary>
    /// The largest boost ratio seen since the last reset.
    /// </summary>
    private float _targetBoostMultiplier;

    // The vehicle bonus last seen: it stays when the vehicle is lost mid-run.
    private int _extraStartSpeed;
    private bool _listening;
    /// <summary>
    /// Kept in fields so that each new tween reuses the same two delegates instead of allocating
    /// closures.
    /// </summary>
    private readonly Func<float> _getMultiplier;
    private readonly Action<float> _setMultiplier;

    public FrolixTileMover()
    {
        _getMultiplier = () => _speedBoostMultiplier;
        _setMultiplier = v => _speedBoostMultiplier = v;
    }

    public float StartSpeed => _startSpeed;
    public float EndSpeed => _endSpeed;
    public float Speed => _speed;
    public float TargetSpeed => _targetSpeed;
    public float SpeedBoostMultiplier => _speedBoostMultiplier;
    public bool Damaged => _damaged;
    public float TotalElapsedTime => _totalElapsedTime;
    public bool Moving => _moving;

    protected override void Start()
    {
        _moving = false;
        _startPos = transform.position;
        _damaged = false;
        _startSpeed = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_START, _startSpeed);
        _endSpeed = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_END, _endSpeed);
        _speedAcceleration = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_ACCELERATION, _speedAcceleration);
        _speedCurveValueA = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_CURVE_A, _speedCurveValueA);
        _speedCurveValueB = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_CURVE_B, _speedCurveValueB);
        _maxTimeForSpeed = GlobalChartData.GetRequiredFloat(GlobalDefDefines.SPEED_TIMEEND, _maxTimeForSpeed);

        CoreMessageManager.AddListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.AddListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, OnPlayerDied);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDamageComplete, OnPlayerDamageComplete);
        CoreMessageManager.AddListener<SpeedBoostStartedMessage>(FrolixEventID.OnSpeedBoostStarted, OnSpeedBoostStarted);
        CoreMessageManager.AddListener(FrolixEventID.OnSpeedBoostEnded, OnSpeedBoostEnded);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener<ResetGameMessage>(FrolixEventID.ResetGame, OnResetGame);
        CoreMessageManager.RemoveListener<PlayerDeathMessage>(FrolixEventID.OnPlayerDied, OnPlayerDied);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDamageComplete, OnPlayerDamageComplete);
        CoreMessageManager.RemoveListener<SpeedBoostStartedMessage>(FrolixEventID.OnSpeedBoostStarted, OnSpeedBoostStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnSpeedBoostEnded, OnSpeedBoostEnded);
    }

    // ---------------------------------------------------------------- run control

    public void StartMoving()
    {
        _moving = true;
        // Setting both starts the run at full start speed instead of accelerating from 0.
        _speed = _targetSpeed = _startSpeed;
    }

    public void StopMoving()
    {
        _speed = 0f;
        _moving = false;
        _damaged = false;
    }

    /// <summary>
    /// Keeps the speed, so ResumeMoving continues at the same pace; StopMoving drops it to 0.
    /// </summary>
    public void PauseMoving() => _moving = false;

    public void ResumeMoving() => _moving = true;

    public void Restart()
    {
        _speed = 0f;
        _moving = false;
        _damaged = false;
        // Returns to the position found at Start, whereas the reset message moves the root to the
        // origin.
        transform.position = _startPos;
    }

    /// <summary>Moves the speed curve forward by the given seconds.</summary>
    public void AdjustSpeed(float inSeconds) => _totalElapsedTime += inSeconds;

    // ---------------------------------------------------------------- the physics step

    protected override void FixedUpdate()
    {
        if (!_moving)
        {
            // Cleared so that readers of deltaPos see no movement while the track stands.
            deltaPos = 0f;
            return;
        }
        float dt = Time.fixedDeltaTime;
        _totalElapsedTime += dt;
        // The negative square term bends the curve down in the end: with the field defaults it
        // peaks near 747 seconds, so holding time at 600 stays on the rising side.
        float t = MathF.Min(_totalElapsedTime, _maxTimeForSpeed);

        // Read every step, so a vehicle gained mid-run counts from the next step on.
        if (FrolixGameManager.instance?.player?.Vehicle is { } vehicle)
        {
            _inVehicle = true;
            if (vehicle.VehicleDef is { } def) _extraStartSpeed = def.ExtraStartSpeed;
        }
        int extra = _inVehicle ? _extraStartSpeed : 0;

        _targetSpeed = TargetSpeedAt(t, _startSpeed + extra);
        // With an acceleration of 10 and a step of 0.02 seconds, the speed changes by at most 0.2
        // per step.
        _speed = MoveTowards(_speed, _targetSpeed, _speedAcceleration * dt);
        // Negative because the track moves toward the player's side. Speed 30, a step of 0.02 and
        // a boost of 1.5 give -(30 * 1 * 0.02 * 1.5) = -0.9.
        deltaPos = -(_speed * inclineSpeedModifier * dt * _speedBoostMultiplier);
        transform.Translate(new Vector3(0f, 0f, deltaPos), Space.Self);
    }

    /// <summary>The curve at t seconds, held between the lower bound and the end speed; a lower bound above the end speed wins.</summary>
    public float TargetSpeedAt(float inSeconds, float inLowerBound)
    {
        // With the field defaults, 100 seconds give 25 + 8.26 - 0.553 = 32.707; a lower bound of
        // 35 lifts that to 35. At 600 seconds the curve gives about 54.65 and is held at 45.
        float curve = _startSpeed + inSeconds * _speedCurveValueA + inSeconds * inSeconds * _speedCurveValueB;
        if (curve < inLowerBound) return inLowerBound;
        return curve > _endSpeed ? _endSpeed : curve;
    }

    private static float MoveTowards(float inCurrent, float inTarget, float inMaxDelta)
    {
        // Lands exactly on a target within reach, so the speed does not swing around it.
        if (MathF.Abs(inTarget - inCurrent) <= inMaxDelta) return inTarget;
        return inCurrent + MathF.Sign(inTarget - inCurrent) * inMaxDelta;
    }

    // ---------------------------------------------------------------- boosts

    private void OnSpeedBoostStarted(SpeedBoostStartedMessage inMessage)
    {
        // A run that has not started has no speed to scale.
        if (_targetSpeed == 0f)
        {
            Dbg.LogWarning("Speed boost ignored: the target speed is 0");
            return;
        }
        // Turns an added speed into a factor: a target of 40 and a boost of 20 give 60 / 40 = 1.5.
        float ratio = (_targetSpeed + inMessage.BoostAmount) / _targetSpeed;
        if (ratio > _targetBoostMultiplier) _targetBoostMultiplier = ratio;
        // The multiplier already stands at the highest ratio, so there is nothing to tween.
        if (_speedBoostMultiplier == _targetBoostMultiplier) return;
        // Stops the running tween first, or two tweens would write the multiplier at once.
        TweenManager.Kill(this);
        TweenMultiplier(ratio, BoostTweenSeconds);
    }

    private void OnSpeedBoostEnded(Message inMessage) => TweenMultiplier(1f, BoostTweenSeconds);

    /// <summary>
    /// Ends a boost early with the short tween, and sends the same end message and sound stop as
    /// RemovePowerUp.
    /// </summary>
    public void CancelSpeedBoost()
    {
        TweenManager.Kill(this);
        TweenMultiplier(1f, CancelTweenSeconds);
        CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostEnded, new SpeedBoostEndedMessage());
        FrolixAudioManager.PlaySpeedBoost(false);
    }

    /// <summary>
    /// Tagged with this component, the id by which Kill finds the tween.
    /// </summary>
    private void TweenMultiplier(float inTo, float inSeconds) =>
        TweenManager.To(_getMultiplier, _setMultiplier, inTo, inSeconds).SetId(this);

    // ---------------------------------------------------------------- bus

    private void OnPlayerDied(PlayerDeathMessage inMessage)
    {
        // The type pattern binds tighter than the and, so the multiplier test applies to both
        // kinds of death.
        if (inMessage.DeathType is DeathType.Fall or DeathType.CameraSplat && _speedBoostMultiplier > 1f) CancelSpeedBoost();
    }

    /// <summary>
    /// Only published through Damaged; the physics step does not slow down for it.
    /// </summary>
    private void OnPlayerDamaged(Message inMessage) => _damaged = true;

    private void OnPlayerDamageComplete(Message inMessage) => _damaged = false;

    private void OnResetGame(ResetGameMessage inMessage)
    {
        _speed = 0f;
        _moving = false;
        _inVehicle = false;
        _extraStartSpeed = 0;
        _damaged = false;
        // Back to 1, so a strong boost from the last run does not count as the highest in the
        // next.
        _targetBoostMultiplier = 1f;
        inclineSpeedModifier = 1f;
        _speedBoostMultiplier = 1f;
        deltaPos = 0f;
        _totalElapsedTime = 0f;
        transform.position = Vector3.Zero;
    }
}

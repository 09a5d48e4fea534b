// Small components the track templates carry to animate or vary their models. Pooled templates reuse
// them: the enable steps are the per-spawn reset.
namespace Critterfold;

/// <summary>Turns a model about its up axis and keeps its tilt; with no target set it turns its own object.</summary>
public abstract class SpinnerBase : Behaviour
{
    public Transform? _rotationTarget;
    public float _spinSpeed = 90f;
    public float _degreeOffsetPerZUnit;
    public float _xRotation, _zRotation;

    protected void RecordTilt()
    {
        if (!_rotationTarget.IsAlive()) _rotationTarget = transform;
        var e = _rotationTarget!.localEulerAngles;
        _xRotation = e.X;
        _zRotation = e.Z;
    }

    protected void Turn(float inAngle)
    {
        if (_rotationTarget.IsAlive()) _rotationTarget!.localRotation = Quaternion.Euler(_xRotation, inAngle, _zRotation);
    }
}

/// <summary>Turns a track model about its up axis, phase-shifted by how far along the track it stands.</summary>
public class FrolixTagObjectSpinner : SpinnerBase
{
    public bool _initialized;

    protected override void Start()
    {
        RecordTilt();
        _initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (_initialized && _rotationTarget.IsAlive()) Turn(SpinAngle(Time.time, _rotationTarget!.position.Z));
    }

    /// <summary>The up-axis angle at a time for a target at that world z; objects in a row turn out of step.</summary>
    public float SpinAngle(float inTime, float inWorldZ)
    {
        var game = FrolixGameManager.instance;
        float distance = game != null ? game.CurrentDistance : 0f;
        return inTime * _spinSpeed + _degreeOffsetPerZUnit * (inWorldZ + distance);
    }
}

/// <summary>Lifts each target above where it started by a looping curve; pauses while the player pounces.</summary>
public class FrolixTagObjectBobber : Behaviour
{
    public List<Transform?> _bobTargets = new();
    public float _bobSpeed = 2f;
    public AnimationCurve _bobCurve = new();
    public bool _initialized;
    public List<float> _heights = new();

    private readonly List<float> _baseY = new();

    protected override void Start()
    {
        _baseY.Clear();
        foreach (var t in _bobTargets) _baseY.Add(t.IsAlive() ? t!.localPosition.Y : 0f);
        _initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (!_initialized) return;
        var game = FrolixGameManager.instance;
        if (game != null && game.player.IsAlive() && game.player!.Pouncing) return;
        float phase = Time.time * _bobSpeed;
        float lift = _bobCurve.Evaluate(phase - MathF.Floor(phase));
        for (int i = 0; i < _bobTargets.Count && i < _baseY.Count; i++)
        {
            var t = _bobTargets[i];
            if (!t.IsAlive()) continue;
            var p = t!.localPosition;
            p.Y = _baseY[i] + lift;
            t.localPosition = p;
        }
    }
}

/// <summary>
/// Shows one of its children at random; a group of these (itself and <see cref="otherObjects"/>) shows
/// different children as long as there are enough to go round.
/// </summary>
public class FrolixRandomChild : Behaviour
{
    public GameObject?[] otherObjects = Array.Empty<GameObject?>();
    public bool _beenHandled;

    private readonly List<string> _taken = new();
    private readonly List<GameObject> _candidates = new();

    public bool BeenHandled { set => _beenHandled = value; }

    protected override void OnEnable()
    {
        if (_beenHandled)
        {
            // Another member of the group chose for this one already.
            _beenHandled = false;
            return;
        }
        _taken.Clear();
        Choose(gameObject);
        foreach (var other in otherObjects)
        {
            if (!other.IsAlive()) continue;
            Choose(other!);
            if (other!.GetComponent<FrolixRandomChild>() is { } r) r.BeenHandled = true;
        }
    }

    private void Choose(GameObject inObject)
    {
        _candidates.Clear();
        var t = inObject.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (_taken.Contains(child.name)) child.SetActive(false);
            else _candidates.Add(child);
        }
        if (_candidates.Count == 0) return;
        if (_candidates.Count == 1) _taken.Clear();
        int pick = Random.Range(0, _candidates.Count);
        for (int i = 0; i < _candidates.Count; i++) _candidates[i].SetActive(i == pick);
        _taken.Add(_candidates[pick].name);
    }
}

/// <summary>
/// Moves an obstacle part toward the player faster than the track: it starts with the root at the short
/// draw distance and meets the player when the root is <see cref="_parentPosAtCollision"/> ahead.
/// </summary>
public class FrolixTagObjectObstacleMover : Behaviour
{
    public Transform? _movingObject;
    public CoreAudioSource? _soundToAttach;
    [NonSerialized] public CoreAudioSource? _spawnedSoundSource;
    public float _parentPosAtCollision = 75f;
    public float _shortDrawDistance;
    public float _childDistanceMultiplier;

    protected override void OnEnable()
    {
        // The part's sound rides with it; one copy per instance serves every spawn.
        if (!_spawnedSoundSource.IsAlive() && _soundToAttach.IsAlive())
            _spawnedSoundSource = Instantiate(_soundToAttach!, _movingObject.IsAlive() ? _movingObject : transform);
        if (_shortDrawDistance == 0f)
        {
            // Templates shown outside a run (content previews) have no charts; they take the default.
            _shortDrawDistance = GlobalChartData.instance == null
                ? FrolixGameManager.DefaultDrawDistanceLQ
                : GlobalChartData.GetFloatWithDefID(GlobalDefDefines.DRAWDISTANCE_LQ, FrolixGameManager.DefaultDrawDistanceLQ);
            float span = _shortDrawDistance - _parentPosAtCollision;
            // With no span (or a draw distance short of the collision point) the part would need an
            // endless or backward speed; it stays with the root instead.
            _childDistanceMultiplier = span <= 0f ? 1f : _shortDrawDistance / span;
        }
        UpdatePosition();
    }

    protected override void Update()
    {
        UpdatePosition();
        if (_spawnedSoundSource.IsAlive() && !_spawnedSoundSource!.IsPlaying) FrolixAudioManager.PlaySFXSound(_spawnedSoundSource);
    }

    private void UpdatePosition()
    {
        if (!_movingObject.IsAlive()) return;
        var p = _movingObject!.position;
        p.Z = MovingZ(transform.position.Z);
        _movingObject.position = p;
    }

    /// <summary>The moving part's world z for the root at that world z.</summary>
    public float MovingZ(float inRootZ) => _shortDrawDistance - (_shortDrawDistance - inRootZ) * _childDistanceMultiplier;
}

/// <summary>How a <see cref="FrolixTagObjectAnimator"/> decides that its object is near enough to start.</summary>
public enum AnimationStartType { Distance = 0, AutoDistance = 1, Time = 2 }

/// <summary>
/// Starts a template's animations when it comes within a distance (its own, the draw distance or the fog's
/// end) or a number of seconds of the player, with a sound; one animation runs faster on long draw distances
/// and as the track speeds up. Each spawn shows the first frame until then.
/// </summary>
public class FrolixTagObjectAnimator : Behaviour
{
    public AnimationStartType _animationStartType;
    public float _animationStartValue;
    public bool _useAutoDistance;
    public Animation? _animation;
    public Animation? _speedControlledAnimation;
    public float _animationSpeed = 1f;
    public float _longDrawAnimationSpeed;
    public bool _adjustForTrackSpeed;
    public CoreAudioSource? _soundSource;
    [NonSerialized] public CoreAudioSource? _spawnedSoundSource;
    public Transform? _soundParent;
    [NonSerialized] public bool _animationPlayed;

    protected override void OnEnable()
    {
        if (!_spawnedSoundSource.IsAlive() && _soundSource.IsAlive())
            _spawnedSoundSource = Instantiate(_soundSource!, _soundParent.IsAlive() ? _soundParent : transform);
        if (_useAutoDistance || _animationStartType == AnimationStartType.AutoDistance) _animationStartValue = RenderSettings.fogEndDistance;
        ToFirstFrame(_animation);
        ToFirstFrame(_speedControlledAnimation);
    }

    protected override void OnDisable() => _animationPlayed = false;

    protected override void Update()
    {
        if (!_animationPlayed && ShouldStart(transform.position.Z))
        {
            _animationPlayed = true;
            if (_animation.IsAlive() && !_animation!.isPlaying && _animation.clip.IsAlive())
            {
                _animation.Play();
                PlaySound();
            }
            if (_speedControlledAnimation.IsAlive() && !_speedControlledAnimation!.isPlaying && _speedControlledAnimation.clip.IsAlive())
            {
                SetSpeed(_speedControlledAnimation, AnimationSpeed());
                _speedControlledAnimation.Play();
                PlaySound();
            }
        }
        if (_animation.IsAlive() && _animation!.isPlaying) SetSpeed(_animation, 1f);
        if (_speedControlledAnimation.IsAlive() && _speedControlledAnimation!.isPlaying) SetSpeed(_speedControlledAnimation, AnimationSpeed());
    }

    /// <summary>Whether an object at this world z has come near enough to start.</summary>
    public bool ShouldStart(float inWorldZ)
    {
        var game = FrolixGameManager.instance;
        switch (_animationStartType)
        {
            case AnimationStartType.Distance: return inWorldZ < _animationStartValue;
            case AnimationStartType.AutoDistance: return inWorldZ < (game != null ? game.DrawDistance : _animationStartValue);
            default:
                // Seconds until it reaches the player: on a standing track only what has passed starts.
                float speed = game != null && game.tileMover.IsAlive() ? game.tileMover!.Speed : 0f;
                return inWorldZ / speed <= _animationStartValue;
        }
    }

    /// <summary>The speed of the speed-controlled animation now.</summary>
    public float AnimationSpeed()
    {
        float speed = _animationSpeed;
        if (CorePlatformManager.DeviceQuality >= DeviceQualityLevel.High && _longDrawAnimationSpeed != 0f) speed = _longDrawAnimationSpeed;
        if (!_adjustForTrackSpeed) return speed;
        var mover = FrolixGameManager.instance?.tileMover;
        if (!mover.IsAlive()) return speed;
        float range = mover!.EndSpeed - mover.StartSpeed;
        // A track without a speed range has no speed-up to follow.
        return range == 0f ? speed : speed * (1f + (mover.Speed - mover.StartSpeed) / range);
    }

    private void PlaySound() => FrolixAudioManager.PlaySFXSound(_spawnedSoundSource);

    private static void ToFirstFrame(Animation? inAnimation) => LegacyAnimationPoses.ToFirstFrame(inAnimation);

    private static void SetSpeed(Animation inAnimation, float inSpeed)
    {
        if (inAnimation.clip.IsAlive() && inAnimation[inAnimation.clip!.name] is { } state) state.speed = inSpeed;
    }
}

/// <summary>Turns a model about its up axis every frame, with no phase along the track (menu and scene props).</summary>
public class ObjectSpinner : SpinnerBase
{
    protected override void Start() => RecordTilt();

    protected override void Update() => Turn(Time.time * _spinSpeed);
}

/// <summary>Shows a pickup's shadow only where the pickup sits on the ground.</summary>
public class FrolixTagObjectShadow : Behaviour
{
    /// <summary>Objects higher than this above the ground get no shadow.</summary>
    public const float GroundHeight = 0.1f;

    public Renderer? _shadow;

    protected override void OnEnable()
    {
        if (_shadow.IsAlive()) _shadow!.enabled = transform.position.Y <= GroundHeight;
    }

    /// <summary>The authoring step: the shadow is the object's own renderer.</summary>
    public void Reset() => _shadow = GetComponent<Renderer>();
}

/// <summary>A wall that bursts when pressed: its collider goes, its break effect shows and it plays its explosion.</summary>
public class FrolixWall : Behaviour
{
    /// <summary>The name of the wall's explosion clip in its animation.</summary>
    public const string ExplosionClip = "WallExplode";

    public GameObject? wallBreakFX;
    public Animation? anim;
    public float wallHeight = 1f;
    public bool wallBroken;

    protected override void OnEnable()
    {
        wallBroken = false;
        if (GetComponent<Collider>() is { } own) own.enabled = true;
        if (wallBreakFX.IsAlive()) wallBreakFX!.SetActive(false);
        if (anim.IsAlive()) anim!.Play();
    }

    public void OnWallPressed()
    {
        if (GetComponent<Collider>() is { } own) own.enabled = false;
        if (wallBreakFX.IsAlive()) wallBreakFX!.SetActive(true);
        if (anim.IsAlive()) anim!.Play(ExplosionClip);
        wallBroken = true;
    }

    public void HitByPlayer() => OnWallPressed();
}

// Small components the track templates carry to animate or vary their models. Pooled templates reuse
// them: the enable steps are the per-spawn reset.
namespace Critterfold;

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

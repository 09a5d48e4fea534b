namespace Critterfold;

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

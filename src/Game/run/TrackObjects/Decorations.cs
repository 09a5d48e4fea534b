// Small components the track templates carry to animate or vary their models. Pooled templates reuse
// them: the enable steps are the per-spawn reset.
namespace Critterfold;

/// <summary>Turns a model about its up axis, phase-shifted by how far along the track it stands.</summary>
public class FrolixTagObjectSpinner : Behaviour
{
    public Transform? _rotationTarget;
    public float _spinSpeed = 90f;
    public float _degreeOffsetPerZUnit;
    public bool _initialized;
    public float _xRotation, _zRotation;

    protected override void Start()
    {
        if (!_rotationTarget.IsAlive()) _rotationTarget = transform;
        var e = _rotationTarget!.localEulerAngles;
        _xRotation = e.X;
        _zRotation = e.Z;
        _initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (!_initialized || !_rotationTarget.IsAlive()) return;
        _rotationTarget!.localRotation = Quaternion.Euler(_xRotation, SpinAngle(Time.time, _rotationTarget.position.Z), _zRotation);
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
    public float _parentPosAtCollision = 75f;
    public float _shortDrawDistance;
    public float _childDistanceMultiplier;

    protected override void OnEnable()
    {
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

    protected override void Update() => UpdatePosition();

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

// Temporary: the track decorations until the decorations issue builds them; the track templates carry
// them already. They spin, bob and pick a child in the simplest way; the obstacle mover does nothing yet.
namespace Critterfold;

/// <summary>
/// Animates track decorations through engine callbacks, each component working alone. The spinner
/// turns its target every frame, the bobber offsets its targets from heights recorded in Start, and
/// the random child is drawn again on each enable.
/// </summary>
public class FrolixTagObjectSpinner : Behaviour
{
    public Transform? _rotationTarget;
    public float _spinSpeed = 90f;
    public float _degreeOffsetPerZUnit;

    protected override void Update() => (_rotationTarget.IsAlive() ? _rotationTarget! : transform).Rotate(0f, _spinSpeed * Time.deltaTime, 0f);
}

public class FrolixTagObjectBobber : Behaviour
{
    public List<Transform?> _bobTargets = new();
    public float _bobSpeed = 2f;
    public List<float> _heights = new();

    private readonly List<float> _baseY = new();

    protected override void Start()
    {
        // A missing target still adds an entry, so _baseY keeps the same indices as _bobTargets.
        foreach (var t in _bobTargets) _baseY.Add(t.IsAlive() ? t!.localPosition.Y : 0f);
    }

    protected override void Update()
    {
        for (int i = 0; i < _bobTargets.Count && i < _baseY.Count; i++)
        {
            if (!_bobTargets[i].IsAlive()) continue;
            var p = _bobTargets[i]!.localPosition;
            float h = i < _heights.Count ? _heights[i] : 0.25f;
            // The sine is mapped to 0..1, so a target moves between its base height and h above
            // it; at speed 2 a full cycle takes one second.
            p.Y = _baseY[i] + (MathF.Sin(Time.time * _bobSpeed * MathF.PI) * 0.5f + 0.5f) * h;
            _bobTargets[i]!.localPosition = p;
        }
    }
}

public class FrolixRandomChild : Behaviour
{
    public GameObject?[] otherObjects = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        int n = transform.childCount;
        if (n == 0) return;
        int pick = Random.Range(0, n);
        // Setting the others inactive as well undoes the pick of an earlier enable.
        for (int i = 0; i < n; i++) transform.GetChild(i).gameObject.SetActive(i == pick);
    }
}

public class FrolixTagObjectObstacleMover : Behaviour
{
    public Transform? _movingObject;
    public float _parentPosAtCollision = 75f;
    public float _shortDrawDistance;
    public float _childDistanceMultiplier;
}

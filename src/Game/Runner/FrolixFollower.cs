namespace Critterfold;

/// <summary>
/// Keeps an object on the ground near the camera's anchor: it rides the anchor's x and z at an offset whose
/// z eases toward a target (before the run, during it, at its end) and stands on the highest ground below it.
/// </summary>
public class FrolixFollower : Behaviour
{
    public const string GroundLayer = "MiniGame";
    public const float CastHeight = 10f;
    public const float CastLength = 50f;

    public GameObject? cameraAnchor;
    public Vector3 localOffset;
    public float preRunOffsetZ = -5f;
    public float runOffsetZ = -1f;
    public float endRunOffsetZ = 1f;
    public float offsetChangeSpeed = 1f;
    public GameObject? colliderObj;
    [NonSerialized] public FrolixGameManager? _game;
    [NonSerialized] public float _targetOffsetZ;
    public float _triggerSoundOffsetZ = -100f;
    [NonSerialized] public bool _playerDamaged;

    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private int _groundMask;

    protected override void Start()
    {
        _game = FrolixGameManager.instance;
        if (cameraAnchor.IsAlive()) transform.SetParent(cameraAnchor!.transform, true);
        _targetOffsetZ = localOffset.Z;
        _groundMask = LayerMask.GetMask(GroundLayer);
        // A project without the ground layer keeps its track on the default layers.
        if (_groundMask == 0) _groundMask = Physics.DefaultRaycastLayers;
    }

    protected override void Update() =>
        localOffset.Z = Mathf.MoveTowards(localOffset.Z, _targetOffsetZ, offsetChangeSpeed * Time.deltaTime);

    protected override void LateUpdate()
    {
        var game = _game;
        if (!game.IsAlive() || !game!.player.IsAlive()) return;
        if (_playerDamaged && TrackSpeed(game) >= 0f)
        {
            _playerDamaged = false;
            _targetOffsetZ = runOffsetZ;
        }
        var parent = transform.parent;
        var anchor = parent != null ? parent.position : Vector3.Zero;
        float ground = GroundHeight(transform.position);
        transform.position = new Vector3(anchor.X + localOffset.X, ground + localOffset.Y, anchor.Z + localOffset.Z);
    }

    // The highest solid ground below: colliders tagged as ground that are not triggers; 0 when there is none.
    private float GroundHeight(Vector3 inAt)
    {
        int n = Physics.RaycastNonAlloc(inAt + Vector3.UnitY * CastHeight, -Vector3.UnitY, _hits, CastLength, _groundMask, QueryTriggerInteraction.Collide);
        float best = 0f;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c == null || c.isTrigger || !c.gameObject.CompareTag(Runner.GroundTag)) continue;
            float y = _hits[i].point.Y;
            if (!found || y > best) best = y;
            found = true;
        }
        return best;
    }

    private static float TrackSpeed(FrolixGameManager inGame) => inGame.tileMover.IsAlive() ? inGame.tileMover!.Speed : 0f;

    public void SetPreRunPosition()
    {
        localOffset.Z = preRunOffsetZ;
        _targetOffsetZ = preRunOffsetZ;
    }

    public void SetRunPosition() => _targetOffsetZ = runOffsetZ;

    public void SetEndRunPosition()
    {
        _playerDamaged = true;
        if (colliderObj.IsAlive()) colliderObj!.SetActive(true);
        // With the track standing still the offset stays where it is heading.
        if (_game.IsAlive() && TrackSpeed(_game!) > 0f) _targetOffsetZ = endRunOffsetZ;
    }

    public void OnTutorialPause() { }

    public void OnTutorialUnPause() { }
}

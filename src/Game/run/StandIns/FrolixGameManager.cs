// Temporary: the run's game manager and level generator until the track issue replaces them; the
// generator sets its target (the track mover's object in the real run) after a few frames.
namespace Critterfold;

public class FrolixGameManager : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public FrolixGameManager? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static FrolixGameManager? _instance { get => HS._instance; set => HS._instance = value; }

    public static FrolixGameManager? instance => _instance.IsAlive() ? _instance : null;

    public FrolixLevelGenerator? levelGenerator;

    // Scene references and state the runners read.
    public FrolixTileMover? tileMover;
    public FrolixPowerUp? powerUps;
    public FrolixCamera? gameCamera;
    public Runner_Player? player;
    public bool paused;
    public int CurrentScoreDistance;
    public float[] lanePositions = { -4f, 0f, 4f };

    /// <summary>The x of a lane; the index is clamped into the table and written back.</summary>
    public float GetLanePosition(ref int lane)
    {
        lane = Math.Clamp(lane, 0, lanePositions.Length - 1);
        return lanePositions[lane];
    }

    protected override void Awake()
    {
        _instance = this;
        if (!levelGenerator.IsAlive()) levelGenerator = GetComponent<FrolixLevelGenerator>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

public class FrolixLevelGenerator : Behaviour
{
    /// <summary>Frames before the generator's set-up gives it a target; below 0 it never does.</summary>
    public int framesUntilTarget = 3;

    private Object? _target;

    /// <summary>Height a flying runner rises to.</summary>
    public float flyingYPos = 10f;

    /// <summary>How many times the spawn lists were restarted.</summary>
    public int restarts;

    public Object? target => _target.IsAlive() ? _target : null;

    public void SetTarget(Object? inTarget) => _target = inTarget;

    public void ResetToStartOfSpawnList(FrolixTagObject? tagObj) => restarts++;

    protected override void Update()
    {
        if (_target.IsAlive() || framesUntilTarget < 0) return;
        if (framesUntilTarget-- == 0) _target = gameObject;
    }
}

// Temporary: the run's game manager and level generator until the track issue replaces them; the
// generator sets its target (the track mover's object in the real run) after a few frames.
namespace Critterfold;

public partial class FrolixGameManager : Behaviour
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
    public PoolManager? poolManager;
    public Runner_Player? player;
    public FrolixPowerUp? powerUps;
    public FrolixTileMover? tileMover;
    public PickupWord? pickupWord;
    public SpecialPickupSpawner? _specialPickupSpawner;

    public SpecialPickupSpawner? SpecialPickupSpawner => _specialPickupSpawner;

    /// <summary>Hands a track object back to the generator.</summary>
    public void DespawnObject(FrolixTagObject? inObject)
    {
        if (inObject.IsAlive()) levelGenerator?.DespawnObject(inObject!);
    }

    /// <summary>Records the object the player ran into.</summary>
    public void SetCollisionObject(FrolixTagObject? inObject) => levelGenerator?.SetCollisionObject(inObject);

    // Scene references and state the runners read.
    public FrolixCamera? gameCamera;
    public bool paused;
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

    public Object? target => _target.IsAlive() ? _target : null;

    public void SetTarget(Object? inTarget) => _target = inTarget;

    public FrolixTagObject? collidedObject;
    public CurveShaderController? curveControl;

    public void SetCollisionObject(FrolixTagObject? inObject) => collidedObject = inObject;

    /// <summary>Rebuilds the track from its first segment; here only the restart is announced.</summary>
    public virtual void ResetToStartOfSpawnList(FrolixTagObject? tagObj) =>
        CoreMessageManager.SendMessage(FrolixEventID.OnSpawnListRestarted, new SpawnListRestartedMessage());

    public virtual void AddEnvironmentTrigger(FrolixTagObject_TriggerSender inTrigger) { }

    // Temporary: the art set the player is in and the background switch of the fog fade, until the
    // level generator issue builds them.
    public virtual int CurrentArtSetIndex => -1;

    public virtual void FogTransitionComplete() { }

    /// <summary>Returns the object to its pool (a pool-less one is destroyed).</summary>
    public virtual void DespawnObject(FrolixTagObject inObject)
    {
        var pools = FrolixGameManager.instance?.poolManager;
        if (pools.IsAlive()) pools!.Despawn(inObject.gameObject);
        else Destroy(inObject.gameObject);
    }

    protected override void Update()
    {
        if (_target.IsAlive() || framesUntilTarget < 0) return;
        if (framesUntilTarget-- == 0) _target = gameObject;
    }
}

// Temporary: the run's game manager until the run flow issue replaces it: its scene references, the
// device-quality listener and the generator's set-up; the draw-distance, fog and tunables half is real
// (FrolixGameManager.Settings.cs), and the run's scene sets the fog up when it is built.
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

    /// <summary>The player's runner is running.</summary>
    public bool PlayerIsRunning => player != null && player.Running;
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
        CoreMessageManager.AddListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
    }

    protected override void Start()
    {
        levelGenerator?.InitLevelGenerator();
        // The level scene (camera and player in it) shows the menu's track filled, as the set-up would.
        if (gameCamera != null && player != null) StartCoroutine(FillMenuTrack());
    }

    private System.Collections.IEnumerator FillMenuTrack()
    {
        SetFogAndPostProcessing();
        UpdateFrolixDataSetting(true, false);
        while (levelGenerator == null || levelGenerator.Target == null || levelGenerator.IsLoadingArtSets) yield return null;
        levelGenerator.ResetTrack(true);
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OnDeviceQualityChanged(Message inMessage) => SetFogAndPostProcessing();
}

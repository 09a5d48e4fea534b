// Temporary: the run's game manager until the run flow issue replaces it: its scene references and
// its creation step (fog and tunables); the draw-distance, fog and tunables half is real
// (FrolixGameManager.Settings.cs).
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
    public FrolixTileMover? tileMover;
    public AISpawner? _aiSpawner;

    public AISpawner? AISpawner => _aiSpawner;

    protected override void Awake()
    {
        _instance = this;
        if (!levelGenerator.IsAlive()) levelGenerator = GetComponent<FrolixLevelGenerator>();
        CoreMessageManager.AddListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
        SetFogAndPostProcessing();
        UpdateFrolixDataSetting(true, false);
    }

    protected override void Start() => levelGenerator?.InitLevelGenerator();

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(CoreEventID.OnDeviceQualityChanged, OnDeviceQualityChanged);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OnDeviceQualityChanged(Message inMessage) => SetFogAndPostProcessing();
}

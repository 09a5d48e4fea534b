using RunnerBase = Critterfold.Runner;
namespace Critterfold.Tests.Runner;

/// <summary>
/// A run's minimum around a player runner: game manager with lanes, track mover, power-ups and camera,
/// a flat floor tagged "Ground" with its top at y 0, and the runner (body, capsule, constant force) in
/// lane 1, started and running, over the shipped global settings (or the chart store of a core that runs). The host steps 0.02 s frames, one physics step each.
/// </summary>
public sealed class RunnerScene
{
    public const int PlayerLayer = 8;
    public readonly FrolixGameManager Game;
    public readonly FrolixTileMover Mover;
    public readonly FrolixPowerUp PowerUps;
    public readonly FrolixCamera Camera;
    public readonly FrolixLevelGenerator Generator;
    public readonly GameObject Floor;
    public readonly Runner_Player Player;
    public readonly ProbePlayer Probe;
    public readonly Rigidbody Body;
    public readonly CapsuleCollider Capsule;
    public readonly ConstantForce Force;
    private readonly HeadlessHost _host;

    public RunnerScene(HeadlessHost host, float trackSpeed = 20f, float[]? lanes = null, Action<Runner_Player>? author = null,
        Func<GameObject, ProbePlayer>? player = null)
    {
        _host = host;
        // A loaded core brings its own chart store; a host has one.
        if (!CoreChartDataManager.coreInstance.IsAlive()) ShippedSettings.Start(host);
        host.deltaTime = 0.02f;
        var gm = new GameObject("GameManager");
        Game = gm.AddComponent<FrolixGameManager>();
        if (lanes != null) Game.lanePositions = lanes;
        Generator = gm.AddComponent<FrolixLevelGenerator>();
        Game.levelGenerator = Generator;
        Mover = new GameObject("Track").AddComponent<FrolixTileMover>();
        Game.tileMover = Mover;
        PowerUps = gm.AddComponent<FrolixPowerUp>();
        Game.powerUps = PowerUps;
        Camera = new GameObject("Camera").AddComponent<FrolixCamera>();
        Camera.transform.position = new Vector3(1.5f, 6.6f, -9.3f);
        Game.gameCamera = Camera;

        Floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 400f));
        Floor.tag = RunnerBase.GroundTag;

        var go = new GameObject("Player") { layer = PlayerLayer };
        go.SetActive(false);
        Body = go.AddComponent<Rigidbody>();
        Body.useGravity = false;
        Capsule = go.AddComponent<CapsuleCollider>();
        Capsule.center = new Vector3(0f, 0.625f, 0f);
        Capsule.height = 1.25f;
        Capsule.radius = 0.5f;
        Force = go.AddComponent<ConstantForce>();
        Player = Probe = player != null ? player(go) : go.AddComponent<ProbePlayer>();
        Probe.trackSpeed = trackSpeed;
        author?.Invoke(Player);
        go.SetActive(true);
        host.Step();
        Player.SetRunning(true);
        host.Step();
    }

    /// <summary>A static box collider (no body) centred at <paramref name="center"/>.</summary>
    public static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A box on a kinematic body, as track objects are, with the body's object tagged.</summary>
    public static GameObject BodyBox(string name, Vector3 center, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var go = Box(name, center, size);
        go.GetComponent<BoxCollider>().isTrigger = trigger;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.tag = tag;
        return go;
    }

    public Vector3 Position => Body.position;

    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>Steps until the condition holds; the number of frames it took, or -1.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 500)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            _host.Step();
        }
        return -1;
    }

    public void Send(InputAction action) => CoreMessageManager.SendMessage(FrolixEventID.OnInputAction, new InputMessage(action));
}

/// <summary>The player runner with the track's speed and damaged state given by the test and its protected state open for arranging a case.</summary>
public class ProbePlayer : Runner_Player
{
    public float trackSpeed = 20f;
    public bool trackDamaged;
    public bool tutorialCompleted = true;
    protected override float TrackSpeed => trackSpeed;
    protected override bool TrackDamaged => trackDamaged;
    protected override bool TutorialCompleted => tutorialCompleted;
    public void SetCooldown(float inSeconds) => _shieldCooldownTimer = inSeconds;
    public void SetVehicle(Vehicle? inVehicle) => _vehicle = inVehicle;
    public List<FrolixTagObject_Obstacle> Jumped => _jumpedObstacles;
    public void Replace(RunnerMesh? inOld, RunnerMesh inNew) => ReplaceModel(inOld, inNew);

    // The tests hand over the model themselves (or run without one); a spawn needs a profile's character and its bundle.
    public override System.Collections.IEnumerator SetupAvatar(string inPimboDefID) { yield break; }
    public override System.Collections.IEnumerator ChangeAvatar(string inPimboDefID) { yield break; }
}

/// <summary>Records what the player hands to a track object.</summary>
public sealed class ContactRecorder : Behaviour, ICollideableObject
{
    public readonly List<(CollisionDirection direction, bool canDamage)> calls = new();
    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer) => calls.Add((inCollisionDirection, inCanDoDamage));
}

using Critterfold.Tests.Profile;

namespace Critterfold.Tests.Run;

/// <summary>
/// A loaded profile with the tutorial done, a game manager whose level generator, player, power-ups,
/// track mover, curve controller and word game are recording stand-ins, and one ordered log of what the
/// track objects caused: calls on the runner and the generator and the bus messages of the run and the profile.
/// </summary>
public sealed class TrackObjectFixture : IDisposable
{
    public readonly ProfileFixture P = new();
    public readonly List<string> Log = new();
    public readonly UserInfoManager Profile;
    public readonly FrolixGameManager Game;
    public readonly RecordingGenerator Generator;
    public readonly RecordingRunner Player;
    public readonly FrolixPowerUp PowerUps;
    public readonly FrolixTileMover Mover;
    public readonly RecordingCurve Curve;
    public readonly RecordingWord Word;

    private static readonly string[] LoggedIds =
    {
        FrolixEventID.OnCoinsCollected, FrolixEventID.OnEmeraldsCollected, FrolixEventID.OnKeysCollected, FrolixEventID.OnAttractorCollected,
        FrolixEventID.OnCollectibleCollected, FrolixEventID.OnTreasureCollected, FrolixEventID.OnSpeedBoostCollected, FrolixEventID.OnTunnelEnter,
        FrolixEventID.OnSunsUpdated, FrolixEventID.OnPizzaSlicesUpdated, FrolixEventID.OnKeysUpdated, FrolixEventID.OnChestsUpdated,
        FrolixEventID.OnInventoryUpdated, FrolixEventID.OnStateSignsUpdated,
    };

    public TrackObjectFixture()
    {
        Profile = P.Start();
        Profile.GameplayTutorialCompleted = true;
        foreach (var id in LoggedIds) CoreMessageManager.AddStaticListener(id, m => Log.Add(id));
        CoreMessageManager.AddStaticListener<PlayerSwimmingMessage>(m => Log.Add("Swimming " + m.isSwimming));

        var go = new GameObject("Game");
        Generator = go.AddComponent<RecordingGenerator>();
        Generator.Log = Log;
        Game = go.AddComponent<FrolixGameManager>();
        Game.levelGenerator = Generator;
        Curve = go.AddComponent<RecordingCurve>();
        Curve.Log = Log;
        Generator.curveControl = Curve;
        PowerUps = go.AddComponent<FrolixPowerUp>();
        Game.powerUps = PowerUps;
        // The mover never starts: its speed is set by hand, not by the tunables.
        var still = new GameObject("TileMover");
        still.SetActive(false);
        Mover = still.AddComponent<FrolixTileMover>();
        Game.tileMover = Mover;
        Word = go.AddComponent<RecordingWord>();
        Word.Log = Log;
        Game.pickupWord = Word;
        Player = new GameObject("Player").AddComponent<RecordingRunner>();
        Player.Log = Log;
        Game.player = Player;
        // The components start before any test touches them.
        Host.Step();
    }

    public HeadlessHost Host => P.Host;

    /// <summary>Sets the track's speed as the mover's curve would.</summary>
    public void SetTrackSpeed(float inSpeed) =>
        typeof(FrolixTileMover).GetField("_speed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(Mover, inSpeed);
    /// <summary>The error lines logged since the fixture was made.</summary>
    public IEnumerable<string> Errors => P.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>A track object of that kind on an object with a box collider, placed at the position.</summary>
    public static T Make<T>(string name, Vector3 position) where T : FrolixTagObject
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<T>();
    }

    public static T Make<T>(string name) where T : FrolixTagObject => Make<T>(name, Vector3.Zero);

    /// <summary>Despawn and spawn again, as a pool does.</summary>
    public static void Respawn(Component c)
    {
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
    }

    public void Dispose() => P.Dispose();
}

public sealed class RecordingRunner : Runner_Player
{
    public List<string>? Log;
    public float CooldownAfterHit;
    public Vehicle? Ride;
    public bool LoseRideOnHit;
    private float _cooldown;

    public override float ShieldCooldownTimer => _cooldown;
    public override Vehicle? Vehicle => Ride.IsAlive() ? Ride : null;

    // No character model: these tests need none, and without bundles a spawn only logs.
    public override System.Collections.IEnumerator SetupAvatar(string inPimboDefID) { yield break; }
    public override System.Collections.IEnumerator ChangeAvatar(string inPimboDefID) { yield break; }

    public override void PlayerHit(CollisionDirection inCollisionDirection, bool inFatalFrontCollision, bool inCameraSplat,
        FrolixTagObject.FrolixTagObjectMaterialType inMaterialType)
    {
        Log?.Add($"Hit {inCollisionDirection} fatal={inFatalFrontCollision} splat={inCameraSplat} {inMaterialType}");
        _cooldown = CooldownAfterHit;
        if (LoseRideOnHit) Ride = null;
    }

    public override void PlayerHitWater() => Log?.Add("HitWater");
    public override void PlayerHitAir() => Log?.Add("HitAir");
}

public sealed class RecordingGenerator : FrolixLevelGenerator
{
    public List<string>? Log;

    public override void ResetToStartOfSpawnList(FrolixTagObject? tagObj) => Log?.Add("Restart");
    public override void AddEnvironmentTrigger(FrolixTagObject_TriggerSender inTrigger) => Log?.Add("Trigger " + inTrigger.name);

    public override void DespawnObject(FrolixTagObject inObject)
    {
        Log?.Add("Despawn " + inObject.name);
        inObject.gameObject.SetActive(false);
    }
}

public sealed class RecordingCurve : CurveShaderController
{
    public List<string>? Log;

    public override void TransitionToNextCurve() => Log?.Add("Transition");
}

public sealed class RecordingWord : PickupWord
{
    public List<string>? Log;

    public override void CollectLetter(FrolixTagObject_Letter inLetter) => Log?.Add("Letter " + inLetter.name);
}

/// <summary>A power-up definition with its two values set, as the chart row would.</summary>
public sealed class TestPowerupDef : PowerupDef
{
    public TestPowerupDef(float inVar1, float inVar2, string inPrefab = "")
    {
        _duration = 100f;
        _var1 = inVar1;
        _var2 = inVar2;
        _trackObjectPrefabName = inPrefab;
    }
}

public sealed class TestVehicleDef : VehicleDef
{
    public TestVehicleDef(bool inCanSurviveWater) => _canSurviveWater = inCanSurviveWater;
}

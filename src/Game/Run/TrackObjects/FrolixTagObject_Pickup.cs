using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// A pickup on the track. It spawns with its collider off and is armed only while it lies within 5 units
/// of the player (who stays near z 0 while the world scrolls toward −z); it is collected at most once per spawn.
/// </summary>
public abstract class FrolixTagObject_Pickup : FrolixTagObject, ICollideableObject
{
    /// <summary>Half the length of the stretch around the player where pickups can be touched.</summary>
    public const float ArmingDistance = 5f;

    public Collider? _collider;
    public CoreAudioSource? _pickupSound;
    [NonSerialized] public bool _isCollected;

    public bool IsCollected => _isCollected;

    protected override void OnEnable()
    {
        base.OnEnable();
        _isCollected = false;
        if (!_collider.IsAlive()) _collider = GetComponent<Collider>();
        if (_collider.IsAlive()) _collider!.enabled = false;
    }

    protected override void Update()
    {
        float z = transform.position.Z;
        if (z > -ArmingDistance && z < ArmingDistance && _collider.IsAlive() && !_collider!.enabled) _collider.enabled = true;
    }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        // A pickup despawned by an earlier contact of the same step is off the track: its reset flag must not let it grant again.
        if (!_isCollected && isActiveAndEnabled) Collect();
    }

    public virtual void Collect()
    {
        _isCollected = true;
        if (_collider.IsAlive()) _collider!.enabled = false;
        if (_pickupSound.IsAlive()) FrolixAudioManager.PlayOneOffSound(_pickupSound);
    }

    // Every grant a track pickup makes: soft, from a pickup, no source, saved after the run.
    protected const AcquisitionType Acquisition = AcquisitionType.Soft;
    protected const TransactionContext Context = TransactionContext.Pickup;

    protected static UserInfoManager? Profile => UserInfoManager.instance;

    /// <summary>A definition ID resolved against its chart; "-1", empty, unknown or a chart not loaded gives none.</summary>
    protected static TDef? Resolve<TDef, TChart>(string? inDefID) where TDef : BaseDef, new() where TChart : ChartDataObject<TDef, TChart> =>
        string.IsNullOrEmpty(inDefID) || inDefID == "-1" || ChartDataObject<TDef, TChart>.instance == null
            ? null
            : ChartDataObject<TDef, TChart>.GetDefWithDefID(inDefID, false);
}

/// <summary>Suns, pizza slices and keys; they home in on the player while the magnet is on.</summary>
public class FrolixTagObject_Currency : FrolixTagObject_Pickup
{
    /// <summary>Declared for content; nothing reads it.</summary>
    public enum EnergyDenomination { Single = 0, Multiple = 1, Major = 2 }

    public CurrencyType _currencyType;
    [NonSerialized] public bool _isFirstFrame = true;
    [NonSerialized] public bool _magnetized;
    [NonSerialized] public float _magnetPullRange;
    [NonSerialized] public float _magnetPullSpeed;

    public bool Magnetized => _magnetized;

    protected override void OnDisable()
    {
        base.OnDisable();
        _isCollected = false;
        _magnetized = false;
        _isFirstFrame = true;
    }

    protected override void Update()
    {
        base.Update();
        if (_isCollected) return;
        if (_isFirstFrame)
        {
            _isFirstFrame = false;
            return;
        }
        var game = FrolixGameManager.instance;
        var player = game?.player;
        if (game == null || !player.IsAlive()) return;
        var target = player!.transform.position;

        if (!_magnetized && game.powerUps.IsAlive() && game.powerUps!.VerifyPowerup(PowerupType.MAGNET) &&
            game.powerUps.GetPowerByType(PowerupType.MAGNET)?.PowerupDef is { } magnet)
        {
            _magnetPullRange = magnet.Var1;
            _magnetPullSpeed = magnet.Var2;
            if (Vector3.Distance(transform.position, target) < _magnetPullRange)
            {
                _magnetized = true;
                FrolixAudioManager.PlayMagnetize();
            }
        }
        if (!_magnetized) return;

        // Once passed, the pickup must also outrun the track that carries it away.
        float trackSpeed = game.tileMover.IsAlive() ? game.tileMover!.Speed : 0f;
        float speed = trackSpeed + _magnetPullSpeed;
        var position = transform.position;
        if (position.Z < 0f) speed += trackSpeed;
        transform.position = MoveTowards(position, target, speed * Time.deltaTime);
    }

    public override void Collect()
    {
        base.Collect();
        var profile = Profile;
        string? id = null;
        switch (_currencyType)
        {
            case CurrencyType.Suns:
                profile?.GiveSuns(1, Acquisition, Context, "", false);
                id = FrolixEventID.OnCoinsCollected;
                break;
            case CurrencyType.PizzaSlices:
                profile?.GivePizzaSlices(1, Acquisition, Context, "", false);
                id = FrolixEventID.OnEmeraldsCollected;
                break;
            case CurrencyType.Keys:
                profile?.GiveKeys(1, Acquisition, Context, "", false);
                id = FrolixEventID.OnKeysCollected;
                break;
        }
        if (id != null) CoreMessageManager.SendMessage(id, CurrencyCollectedMessage.Shared);
        Despawn();
    }

    private static Vector3 MoveTowards(Vector3 inFrom, Vector3 inTo, float inStep)
    {
        var d = inTo - inFrom;
        float length = d.Length();
        return length <= inStep || length < 1e-6f ? inTo : inFrom + d / length * inStep;
    }
}

/// <summary>A power-up orb; the egg hatches in a short flight to the player instead of vanishing.</summary>
public class FrolixTagObject_Powerup : FrolixTagObject_Pickup
{
    public const string EggFlightState = "Pounce_Egg";
    public const string EggEmptyState = "Empty";
    public const float EggFlightTime = 1.3f;
    public const float EggDespawnTime = 4f;
    public const string PlayerLayer = "Player";

    public PowerupType _powerUpType;
    public string _powerupDefID = "";
    public Transform? _model;
    [NonSerialized] public PowerupDef? _powerupDef;

    // The model's place in the template: the egg flight moves it away, a later spawn puts it back.
    private Vector3 _modelPosition;
    private Quaternion _modelRotation = Quaternion.Identity;
    private int _modelLayer;
    private bool _modelPoseKept;

    public PowerupType PowerUpType => _powerUpType;
    public PowerupDef? PowerupDef => _powerupDef;

    protected override void Awake() => _powerupDef = Resolve<PowerupDef, PowerupChartData>(_powerupDefID);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_model.IsAlive()) return;
        if (!_modelPoseKept)
        {
            _modelPoseKept = true;
            _modelPosition = _model!.localPosition;
            _modelRotation = _model.localRotation;
            _modelLayer = _model.gameObject.layer;
        }
        _model!.localPosition = _modelPosition;
        _model.localRotation = _modelRotation;
        SetLayer(_model, _modelLayer);
        if (GetComponent<FrolixTagObjectSpinner>() is { } spinner) spinner.enabled = true;
    }

    public override void Collect()
    {
        base.Collect();
        var game = FrolixGameManager.instance;
        if (game?.powerUps.IsAlive() == true) game.powerUps!.ApplyPowerUp(this);
        if (_powerUpType == PowerupType.EGG)
        {
            StartEgg(game);
            return;
        }
        Despawn();
        if (_powerUpType == PowerupType.SPEED_BOOST)
            CoreMessageManager.SendMessage(FrolixEventID.OnSpeedBoostCollected, new SpeedBoostCollectedMessage());
    }

    private void StartEgg(FrolixGameManager? inGame)
    {
        if (GetComponent<FrolixTagObjectSpinner>() is { } spinner) spinner.enabled = false;
        Animator? animator = null;
        if (_model.IsAlive())
        {
            animator = _model!.GetComponent<Animator>();
            if (animator.IsAlive()) animator!.Play(EggFlightState);
            _model.rotation = Quaternion.Identity;
            if (inGame?.player is { } player && player.IsAlive()) _model.TweenMove(player.transform.position, EggFlightTime);
            int layer = LayerMask.NameToLayer(PlayerLayer);
            if (layer >= 0) SetLayer(_model, layer);
        }
        int spawn = SpawnCount;
        this.DoAfterWait(EggDespawnTime, () =>
        {
            // Handed back and out again meanwhile: this spawn is not the egg that hatched.
            if (!this.IsAlive() || SpawnCount != spawn || !isActiveAndEnabled) return;
            if (animator.IsAlive()) animator!.Play(EggEmptyState);
            Despawn();
        });
    }

    private static void SetLayer(Transform inRoot, int inLayer)
    {
        inRoot.gameObject.layer = inLayer;
        for (int i = 0; i < inRoot.childCount; i++) SetLayer(inRoot.GetChild(i), inLayer);
    }
}

/// <summary>A lure: it goes into the player's lure inventory.</summary>
public class FrolixTagObject_Attractor : FrolixTagObject_Pickup
{
    public const string MissingDefLog = "Attractor object was collected but has no lure def assigned!!!";

    public string _attractorDefID = "-1";
    public Transform? _cloneToPlayerTarget;
    [NonSerialized] public AttractorDef? _attractorDef;

    public Transform? CloneToPlayerTarget => _cloneToPlayerTarget;
    public AttractorDef? AttractorDef => _attractorDef;

    protected override void Awake() => _attractorDef = Resolve<AttractorDef, AttractorChartData>(_attractorDefID);

    public override void Collect()
    {
        base.Collect();
        if (_attractorDef == null) Dbg.LogError(MissingDefLog);
        else
        {
            CoreMessageManager.SendMessage(FrolixEventID.OnAttractorCollected, new AttractorCollectedMessage(_attractorDef));
            Profile?.AddAttractorToInventory(_attractorDef, 1, Acquisition, Context, "", false);
        }
        Despawn();
    }
}

/// <summary>The day's collectible: announced for the missions, granted nothing.</summary>
public class FrolixTagObject_Collectible : FrolixTagObject_Pickup
{
    public const string MissingDefLog = "Collectible object was collected but has no collectible def assigned!!!";

    public string _collectibleDefID = "";
    [NonSerialized] public CollectibleDef? _collectibleDef;

    public CollectibleDef? CollectibleDef => _collectibleDef;

    protected override void Awake() => _collectibleDef = Resolve<CollectibleDef, CollectibleChartData>(_collectibleDefID);

    public override void Collect()
    {
        base.Collect();
        if (_collectibleDef == null) Dbg.LogError(MissingDefLog);
        else CoreMessageManager.SendMessage(FrolixEventID.OnCollectibleCollected, new CollectibleCollectedMessage(_collectibleDef));
        Despawn();
    }
}

/// <summary>A treasure chest.</summary>
public class FrolixTagObject_Treasure : FrolixTagObject_Pickup
{
    public override void Collect()
    {
        base.Collect();
        CoreMessageManager.SendMessage(FrolixEventID.OnTreasureCollected, new TreasureCollectedMessage());
        Profile?.GiveChests(1, Acquisition, Context, "", false);
        Despawn();
    }
}

/// <summary>A letter of the word game, named by its character; the HUD flies it to its panel and despawns it.</summary>
public class FrolixTagObject_Letter : FrolixTagObject_Pickup
{
    public override void Collect()
    {
        base.Collect();
        if (FrolixGameManager.instance?.pickupWord is { } word && word.IsAlive()) word.CollectLetter(this);
    }
}

/// <summary>A journey sign: it shows the next journey location and advances the journey when collected.</summary>
public class FrolixTagObject_StateSign : FrolixTagObject_Pickup
{
    /// <summary>Sign models per template, one per journey location.</summary>
    public const int SignCount = 60;
    public const int LastSignIndex = SignCount - 1;

    private sealed class HostStatics { public int count; }

    /// <summary>One sign model per journey location.</summary>
    public GameObject?[] _stateSignObjects = Array.Empty<GameObject?>();
    [NonSerialized] public int _stateIndex;
    [NonSerialized] public GameObject? _stateSignObject;

    /// <summary>How many signs are enabled on the track right now; two at once show consecutive locations.</summary>
    public static int CurrentSpawnedSignCount => HostState.Get<HostStatics>().count;

    protected override void OnEnable()
    {
        base.OnEnable();
        var shared = HostState.Get<HostStatics>();
        _stateIndex = Math.Clamp((Profile?.JourneyProgress ?? 0) + shared.count, 0, LastSignIndex);
        _stateSignObject = _stateIndex < _stateSignObjects.Length ? _stateSignObjects[_stateIndex] : null;
        if (_stateSignObject.IsAlive()) _stateSignObject!.SetActive(true);
        shared.count++;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_stateSignObject.IsAlive()) _stateSignObject!.SetActive(false);
        HostState.Get<HostStatics>().count--;
    }

    public override void Collect()
    {
        base.Collect();
        Profile?.CollectJourneyLocation();
        Despawn();
    }
}

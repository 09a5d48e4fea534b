/*
 * Collecting applies the power-up through the game's manager, then takes one of two ways off the
 * track. Ordinary orbs despawn at once, while an egg stays active so its model can fly to the
 * player and is despawned by a delayed callback. The flight changes the model's pose, layer and
 * spinner, so OnEnable undoes all three on the next spawn.
 */
using Critterfold.Engine.Tweening;

namespace Critterfold;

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

    /// <summary>
    /// Resolved once here; if the chart is not loaded yet, the definition stays null, as nothing in
    /// this class resolves it again.
    /// </summary>
    protected override void Awake() => _powerupDef = Resolve<PowerupDef, PowerupChartData>(_powerupDefID);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_model.IsAlive()) return;
        // Recorded on the first enable only, before any flight; recording on a later spawn would
        // keep the pose the egg flew to.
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
            // Returns before the Despawn below, since the object must stay active for the flight.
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
            // The goal is the player's position at this moment; the tween is not given later
            // movement.
            if (inGame?.player is { } player && player.IsAlive()) _model.TweenMove(player.transform.position, EggFlightTime);
            int layer = LayerMask.NameToLayer(PlayerLayer);
            if (layer >= 0) SetLayer(_model, layer);
        }
        int spawn = SpawnCount;
        // With a 1.3 s flight and a 4 s wait, the object stays about 2.7 s after the model
        // arrives.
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

/*
 * Update pulls the pickup toward the player once the magnet power-up has caught it, and Collect
 * grants one unit of its currency, sends the matching event and hands the object back. The
 * collected and magnetized flags steer Update, and OnDisable resets them so that a reused instance
 * starts afresh.
 */
namespace Critterfold;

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
        // The first update that gets here after a spawn only clears the flag, so the magnet is
        // tested from the next one on.
        if (_isFirstFrame)
        {
            _isFirstFrame = false;
            return;
        }
        var game = FrolixGameManager.instance;
        var player = game?.player;
        if (game == null || !player.IsAlive()) return;
        var target = player!.transform.position;

        // Range and speed are read from the power-up until the pickup is caught, then stay fixed.
        // The power-up is not checked again after that, so the pull goes on even when it runs out.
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
        // With a track speed of 20 and a pull speed of 30 the pickup homes in at 50, or at 70 once
        // its z is below 0.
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
        // A currency type outside the three cases leaves the id null: nothing is granted or
        // announced. Without a profile the event is still sent.
        if (id != null) CoreMessageManager.SendMessage(id, CurrencyCollectedMessage.Shared);
        Despawn();
    }

    private static Vector3 MoveTowards(Vector3 inFrom, Vector3 inTo, float inStep)
    {
        var d = inTo - inFrom;
        float length = d.Length();
        // Returns the target itself when the step covers what is left, so 0.3 to go with a step of
        // 0.5 does not overshoot. The small limit also keeps a near-zero length out of the
        // division.
        return length <= inStep || length < 1e-6f ? inTo : inFrom + d / length * inStep;
    }
}

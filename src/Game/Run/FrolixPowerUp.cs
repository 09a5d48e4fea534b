/*
 * Holds the list of running power-ups that every method here works on. ApplyPowerUp plays the
 * kind's sound, then either restarts the state with the same definition or adds a new one and
 * announces it on the message bus. Update drains each state's time and passes an expired one to
 * RemovePowerUp, which also serves the shield message and RemoveAllPowerUps. Start subscribes to
 * the shield and pounce messages, and OnDestroy takes those subscriptions back.
 */
namespace Critterfold;

/// <summary>
/// The power-ups in effect during a run: applies and removes them, counts their time down (standing
/// still during a pounce), announces their start and end, and answers whether a kind is active.
/// </summary>
public class FrolixPowerUp : Behaviour
{
    /// <summary>One active power-up.</summary>
    public class PowerupState
    {
        private readonly PowerupType _powerupType;
        private readonly PowerupDef _powerupDef;
        private readonly float _duration;
        /// <summary>Seconds left; counts down.</summary>
        public float remainingTime;

        public PowerupState(PowerupType inType, PowerupDef inDef)
        {
            _powerupType = inType;
            _powerupDef = inDef;
            // Both values start equal, so NormalizedRemainingTime begins at 1 for a positive
            // length; a 12 second power-up with 3 seconds left gives 3 / 12 = 0.25.
            _duration = remainingTime = AdjustedDuration(inDef);
        }

        public PowerupType PowerupType => _powerupType;
        public PowerupDef PowerupDef => _powerupDef;
        /// <summary>The full length, fixed when the state was made.</summary>
        public float Duration => _duration;

        /// <summary>The share of time left, 0 for a power-up without length.</summary>
        public float NormalizedRemainingTime => _duration > 0f ? remainingTime / _duration : 0f;
    }

    // Made with the component, so a reader that took the live list before start keeps the same one.
    private readonly List<PowerupState> _activePowerups = new();
    /// <summary>
    /// Cached in Start and cleared in OnDestroy; Player reads it and turns to the current instance
    /// when this one is not alive.
    /// </summary>
    private FrolixGameManager? _game;
    /// <summary>
    /// True from a pounce's start message to its end message; Update then leaves remainingTime
    /// alone but still checks for expiry.
    /// </summary>
    private bool _powerUpPause;
    /// <summary>
    /// Set once Start has subscribed, so destroying a component that never started has nothing to
    /// unsubscribe.
    /// </summary>
    private bool _listening;

    /// <summary>The live list, in order of first application.</summary>
    public List<PowerupState> ActivePowerups => _activePowerups;

    /// <summary>The definition's length plus the player's power-up-duration stat that names it.</summary>
    public static float AdjustedDuration(PowerupDef inDef) =>
        PimboStatManager.instance is { } stats ? stats.GetAdjustedPowerupDuration(inDef) : inDef.Duration;

    protected override void Start()
    {
        _game = FrolixGameManager.instance;
        CoreMessageManager.AddListener(FrolixEventID.OnShieldUsed, OnShieldUsed);
        CoreMessageManager.AddListener(FrolixEventID.OnPounceStarted, OnPounceStarted);
        CoreMessageManager.AddListener(FrolixEventID.OnPounceEnded, OnPounceEnded);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        _game = null;
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener(FrolixEventID.OnShieldUsed, OnShieldUsed);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPounceStarted, OnPounceStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPounceEnded, OnPounceEnded);
    }

    /// <summary>
    /// A used shield ends the armor at once, whatever time it had left.
    /// </summary>
    private void OnShieldUsed(Message inMessage) => RemovePowerUp(PowerupType.ARMOR);

    private void OnPounceStarted(Message inMessage) => _powerUpPause = true;

    private void OnPounceEnded(Message inMessage) => _powerUpPause = false;

    /// <summary>
    /// Null when neither manager yields a player, which is why callers reach it with a null check;
    /// the list and the messages work without one.
    /// </summary>
    private Runner_Player? Player => (_game.IsAlive() ? _game : FrolixGameManager.instance)?.player;

    // ---------------------------------------------------------------- apply

    /// <summary>Applies the pickup's kind with its definition; a pickup without a definition applies nothing.</summary>
    public void ApplyPowerUp(FrolixTagObject_Powerup inPickup)
    {
        if (inPickup.PowerupDef is { } def) ApplyPowerUp(inPickup.PowerUpType, def);
        else Dbg.LogError("Power-up pickup " + inPickup.name + " has no definition; nothing applied");
    }

    /// <summary>
    /// The first switch runs for a renewal too, so the start sound is requested again; the player's
    /// visuals and OnPowerupUsed come only with a new state.
    /// </summary>
    public void ApplyPowerUp(PowerupType inType, PowerupDef inDef)
    {
        switch (inType)
        {
            case PowerupType.MAGNET: FrolixAudioManager.PlayMagnet(true); break;
            case PowerupType.ARMOR: FrolixAudioManager.PlayShield(true); break;
            case PowerupType.MULTIPLIER: FrolixAudioManager.PlayMultiplier(true); break;
            case PowerupType.SPRING_SHOES: FrolixAudioManager.PlaySpringShoes(true); break;
            case PowerupType.SPEED_BOOST: FrolixAudioManager.PlaySpeedBoost(true); break;
            case PowerupType.TRACTOR_BEAM: Send(FrolixEventID.OnTractorBeamEnabled, new TractorBeamEnabledMessage()); break;
        }

        for (int i = 0; i < _activePowerups.Count; i++)
        {
            // Matching goes by definition, not by kind: two MAGNET pickups with different
            // definitions give two states, each with its own time.
            if (_activePowerups[i].PowerupDef != inDef) continue;
            // The same definition again only starts its time afresh.
            _activePowerups[i].remainingTime = AdjustedDuration(inDef);
            return;
        }

        // The state joins the list before the player and the listeners are told, so anyone who
        // reacts by asking VerifyPowerup finds it active.
        _activePowerups.Add(new PowerupState(inType, inDef));
        Player?.ShowPowerUp(inType, true);
        Send(FrolixEventID.OnPowerupUsed, new PowerupUsedMessage(inDef));
        switch (inType)
        {
            case PowerupType.MULTIPLIER: Send(FrolixEventID.OnEnergyMultiplierEnabled, new MultiplierEnabledMessage()); break;
            case PowerupType.TRACTOR_BEAM: Send(FrolixEventID.OnTractorBeamEnabled, new TractorBeamEnabledMessage()); break;
            case PowerupType.SPRING_SHOES: Send(FrolixEventID.OnSpringShoesEnabled, new SpringShoesEnabledMessage()); break;
            case PowerupType.SPEED_BOOST: Send(FrolixEventID.OnSpeedBoostStarted, new SpeedBoostStartedMessage(inDef.Var1)); break;
            // An egg has no sound above and no case in RemovePowerUp: its effect is this one
            // message, and its state then just runs out of time.
            case PowerupType.EGG: SendEgg(); break;
        }
    }

    private static void SendEgg()
    {
        var available = PimboChartData.GetAvailablePimbos(false);
        // Checked first because the random index below needs at least one entry to point at.
        if (available.Count == 0)
        {
            Dbg.LogError("Egg collected but no characters are available to hatch; no egg sent");
            return;
        }
        Send(FrolixEventID.OnEggCollected, new EggCollectedMessage(available[Random.Range(0, available.Count)]));
    }

    // ---------------------------------------------------------------- remove

    /// <summary>Runs the kind's end (also when no such power-up is active), then removes its first state.</summary>
    public void RemovePowerUp(PowerupType inType)
    {
        var player = Player;
        switch (inType)
        {
            case PowerupType.MAGNET:
                FrolixAudioManager.PlayMagnet(false);
                player?.ShowPowerUp(PowerupType.MAGNET, false);
                break;
            case PowerupType.ARMOR:
                FrolixAudioManager.PlayShield(false);
                player?.ShowPowerUp(PowerupType.ARMOR, false);
                break;
            case PowerupType.MULTIPLIER:
                FrolixAudioManager.PlayMultiplier(false);
                Send(FrolixEventID.OnEnergyMultiplierDisabled, new MultiplierDisabledMessage());
                break;
            case PowerupType.TRACTOR_BEAM:
                player?.ShowPowerUp(PowerupType.TRACTOR_BEAM, false);
                Send(FrolixEventID.OnTractorBeamDisabled, new TractorBeamDisabledMessage());
                break;
            case PowerupType.SPRING_SHOES:
                FrolixAudioManager.PlaySpringShoes(false);
                Send(FrolixEventID.OnSpringShoesDisabled, new SpringShoesDisabledMessage());
                player?.ShowPowerUp(PowerupType.SPRING_SHOES, false);
                break;
            case PowerupType.SPEED_BOOST:
                Send(FrolixEventID.OnSpeedBoostEnded, new SpeedBoostEndedMessage());
                FrolixAudioManager.PlaySpeedBoost(false);
                break;
        }

        // Returns right after RemoveAt, so the shifted indexes cannot upset this loop; a second
        // state of the same kind stays.
        for (int i = 0; i < _activePowerups.Count; i++)
        {
            if (_activePowerups[i].PowerupType != inType) continue;
            _activePowerups.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Asking for the first entry's own kind takes at least that kind's first state out on each
    /// pass, so the loop ends, and every state gets its kind's full ending.
    /// </summary>
    public void RemoveAllPowerUps()
    {
        while (_activePowerups.Count > 0) RemovePowerUp(_activePowerups[0].PowerupType);
    }

    // ---------------------------------------------------------------- questions

    public bool VerifyPowerup(PowerupType inType)
    {
        for (int i = 0; i < _activePowerups.Count; i++)
            if (_activePowerups[i].PowerupType == inType) return true;
        return false;
    }

    /// <summary>
    /// Needs this very definition; another definition of the same kind answers false here but true
    /// in the overload by kind.
    /// </summary>
    public bool VerifyPowerup(PowerupDef inDef)
    {
        for (int i = 0; i < _activePowerups.Count; i++)
            if (_activePowerups[i].PowerupDef == inDef) return true;
        return false;
    }

    /// <summary>
    /// Hands out the live state applied earliest among those of the kind, not a copy, so writing
    /// its remainingTime changes the countdown; null when none is active.
    /// </summary>
    public PowerupState? GetPowerByType(PowerupType inType)
    {
        for (int i = 0; i < _activePowerups.Count; i++)
            if (_activePowerups[i].PowerupType == inType) return _activePowerups[i];
        return null;
    }

    // ---------------------------------------------------------------- timers

    protected override void Update()
    {
        float dt = Time.deltaTime;
        int i = 0;
        // A while loop, because RemovePowerUp shrinks the list during the walk and the index may
        // advance only past states that stay.
        while (i < _activePowerups.Count)
        {
            var state = _activePowerups[i];
            if (!_powerUpPause) state.remainingTime -= dt;
            // Tested during a pounce as well: a state made with length 0 goes on the next update
            // even while time stands still.
            if (state.remainingTime <= 0f)
            {
                RemovePowerUp(state.PowerupType);
                // The following state has moved into slot i, so i stays; stepping on would skip it
                // for this frame.
                continue;
            }
            i++;
        }
    }

    private static void Send<T>(string inEventID, T inMessage) where T : Message => CoreMessageManager.SendMessage(inEventID, inMessage);
}

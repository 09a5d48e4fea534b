/*
 * Handles the messages that Listen registers in Awake and removes in OnDestroy, turning them into
 * run state that Update, the results and BeginRun read. Currency and treasure pickups count only
 * while _running is set; lures, signs, stat levels and catches are counted without that check.
 * OnResetGame clears the counters and the active lure.
 */
using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The run manager's listeners: the damage, shield, lure and friend messages, and the per-run counters the
/// results show that the pickups, jumps and catches add to.
/// </summary>
public partial class FrolixGameManager
{
    private void OnDeviceQualityChanged(Message inMessage) => SetFogAndPostProcessing();

    private void OnPlayerDamaged(PlayerDamageMessage inMessage)
    {
        // Update counts this down and sends OnPlayerDamageComplete when it runs out, so another
        // hit restarts the full 3 seconds. A fatal hit is left to OnPlayerDied, which zeroes the
        // timer.
        if (!inMessage.IsFatal) _damageTimer = DamageTime;
    }

    private void OnShieldUsed(ShieldUsedMessage inMessage)
    {
        if (inMessage.FrontCollision && powerUps.IsAlive()) powerUps!.RemovePowerUp(PowerupType.ARMOR);
    }

    private void OnAttractorActivated(AttractorActivatedMessage inMessage) => _activeLure = inMessage.AttractorDef;

    private void OnAttractorDeactivated(Message inMessage) => _activeLure = null;

    private void OnBunzoFriendEnterRange(Message inMessage)
    {
        // Only raises the flag; Update opens the tutorial once a pounce target is within range.
        // Without a user info instance the pattern fails and nothing is raised.
        if (UserInfoManager.instance is { HasCaughtAPet: false }) _doPounceTutorial = true;
    }

    /// <summary>
    /// Spending has a negative change and other grants have another context, so neither counts as
    /// found on the track.
    /// </summary>
    private static bool IsRunPickup(CurrencyUpdatedMessage inMessage) =>
        inMessage.Change > 0 && inMessage.TransactionContext == TransactionContext.Pickup;

    private void OnSunsUpdated(CurrencyUpdatedMessage inMessage)
    {
        if (_running && IsRunPickup(inMessage)) _coinsCollectedDuringRun += inMessage.Change;
    }

    private void OnPizzaSlicesUpdated(CurrencyUpdatedMessage inMessage)
    {
        if (!_running || !IsRunPickup(inMessage)) return;
        _emeraldsCollectedDuringRun += inMessage.Change;
        FrolixAudioManager.PlayPizzaVO();
    }

    private void OnKeysCollected(CurrencyCollectedMessage inMessage)
    {
        if (!_running) return;
        _keysCollectedDuringRun += inMessage.Amount;
        FrolixAudioManager.PlayKeyVO();
    }

    private void OnTreasureCollected(Message inMessage)
    {
        if (!_running) return;
        _chestsCollectedDuringRun++;
        FrolixAudioManager.PlayChestVO();
    }

    private void OnAttractorCollected(AttractorCollectedMessage inMessage)
    {
        if (UserInfoManager.instance is { HasCollectedAttractor: false }) ShowAttractorTutorial();
        if (inMessage.AttractorDef?.defID is { } id) AddOne(_collectedLures, id);
    }

    // The pickup sends its message before it grants the attractor, so the first one ever still finds the flag unset.
    private void ShowAttractorTutorial() =>
        OpenRunWindow<UI_Window>(AttractorTutorialWindowID, window =>
        {
            // Time stays frozen until the window has fully closed; UnPause then runs the countdown
            // before the ramp.
            Pause(true);
            OnceOnCloseComplete(window, () => UnPause(PauseRampTime));
        });

    private void OnStateSignsUpdated(JourneyProgressUpdatedMessage inMessage)
    {
        // Subtracting the change gives the count before this update, used as a zero-based index: a
        // total of 5 after a change of 1 reads index 4.
        if (UserInfoManager.instance?.GetJourneyLocationAtIndex(inMessage.CurrentAmount - inMessage.Change) is { } location)
            _journeyLocationsCollectedDuringRun.Add(location);
    }

    private void OnPimboStatLeveled(PimboStatLeveledMessage inMessage)
    {
        if (inMessage.LeveledStat != null) AddOne(_statsIncreasedDuringRun, inMessage.LeveledStat);
    }

    private static void AddOne<TKey>(Dictionary<TKey, int> inCounts, TKey inKey) where TKey : notnull =>
        inCounts[inKey] = inCounts.TryGetValue(inKey, out int n) ? n + 1 : 1;

    /// <summary>Counts one catch of the character in this run.</summary>
    public void LogCaughtPet(PimboDef? inPimbo)
    {
        // DoEndPounce passes null when its target is gone; skipping it matters because
        // ResultsWindowID shows the capture results as soon as this dictionary has an entry.
        if (inPimbo != null) AddOne(_pimbosCaughtDuringRun, inPimbo);
    }
}

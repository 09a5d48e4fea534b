/*
 * Turns game messages into progress on the tracked objectives. AddListeners registers the handlers
 * and Dispose removes them. A handler walks the list, lets Counts drop complete and locked
 * objectives, then checks action, filter and, for many actions, scope before adding progress.
 * RoundExact jumps, slides, captures and pickup totals are skipped live and taken from the run's
 * totals in OnRunResults, which afterwards resets the round scopes and saves. The list has to be
 * filled before AddListeners, because the need for distance and coin messages is judged only
 * there.
 */
namespace Critterfold;

/// <summary>
/// Owns an ordered list of objectives and adds the run's events to every one whose action, filter and
/// scope match. Objectives are walked in order and a completion is announced at once, so an event that
/// completes one objective and unlocks the next also counts for the next within the same walk.
/// </summary>
public abstract class AbstractObjectiveTracker : IDisposable
{
    /// <summary>
    /// List order is the order in which an event reaches the objectives. Many handlers use foreach,
    /// which throws if the list is changed during the walk, so code that reacts to a completion
    /// must not add or remove entries at that moment.
    /// </summary>
    protected readonly List<Objective> _trackedObjectives = new();
    /// <summary>
    /// Both flags are set in AddListeners and read again on removal. Changing one while listening
    /// would leave its handler registered, or try to remove one that was never added.
    /// </summary>
    protected bool _trackingCurrentScoreDistance = true;
    protected bool _trackingCoinsCollected = true;
    /// <summary>
    /// True between AddListeners and Dispose; it keeps a second AddListeners from registering every
    /// handler twice and so doubling the progress.
    /// </summary>
    private bool _listening;

    // A catch carries one character; reused so a catch allocates nothing here.
    private readonly List<PimboDef> _oneCaught = new(1);
    /// <summary>
    /// Scratch list for run-end captures, with one entry per caught character; it is refilled for
    /// each objective that needs it.
    /// </summary>
    private readonly List<PimboDef> _caughtInRun = new();

    public IReadOnlyList<Objective> TrackedObjectives => _trackedObjectives;

    /// <summary>
    /// Compares IDs rather than references, so another definition object with the same ID in
    /// different case also counts as tracked. A null definition is never tracked.
    /// </summary>
    public bool TracksObjective(ObjectiveDef? inObjectiveDef)
    {
        if (inObjectiveDef == null) return false;
        foreach (var o in _trackedObjectives)
            if (o.SourceDef != null && SameID(o.SourceDef.defID, inObjectiveDef.defID)) return true;
        return false;
    }

    public bool RequiresCurrentScoreDistanceMessage() => NeedsLiveCount(ObjectiveAction.Distance);

    public bool RequiresCoinCollectedMessage() => NeedsLiveCount(ObjectiveAction.CollectCoins);

    /// <summary>
    /// Locked objectives count as needing the message, because they may unlock while the listeners
    /// are already chosen. RoundExact is left out because the live distance and coin handlers skip
    /// it anyway.
    /// </summary>
    private bool NeedsLiveCount(ObjectiveAction inAction)
    {
        foreach (var o in _trackedObjectives)
            if (!o.IsComplete && o.SourceDef is { } def && def.Action == inAction && def.Scope != ObjectiveScope.RoundExact) return true;
        return false;
    }

    // Skips complete and locked objectives; read as the walk reaches each one.
    private static bool Counts(Objective o, out ObjectiveDef def)
    {
        // The definition can be null here despite the null-forgiving mark; the method then returns
        // false, so callers may use def only after a true result.
        def = o.SourceDef!;
        return !o.IsComplete && o.CanEarnProgress && def != null;
    }

    /// <summary>
    /// RoundExact objectives are judged on the finished run, so handlers that would otherwise count
    /// the same jump, catch or coin twice test this first.
    /// </summary>
    private static bool LiveScope(ObjectiveDef def) => def.Scope != ObjectiveScope.RoundExact;

    // ---------------------------------------------------------------- live events

    public virtual void OnPetCaught(PimboCaughtMessage inMessage)
    {
        // Emptied first so that a message without a carried character does not count the previous
        // catch again. The list then stays empty and even an unfiltered objective gains nothing.
        _oneCaught.Clear();
        if (inMessage.AIRunner?.CarriedPimboDef is { } caught) _oneCaught.Add(caught);
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.Capture && LiveScope(def))
                DoPetsCaughtProgress(o, _oneCaught, inMessage.ActivePowerups);
    }

    /// <summary>
    /// One message is one step; the character in the message is not compared with a filter.
    /// </summary>
    public virtual void OnUniquePetCaught(PimboMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.CaptureUnique && LiveScope(def)) o.AddProgress(1);
    }

    /// <summary>
    /// Passes on the distance gained since the last message, not the run's total, so updates of 3
    /// and 4 add 7.
    /// </summary>
    public virtual void OnCurrentScoreDistanceUpdated(CurrentScoreDistanceMessage inMessage)
    {
        // Indexing reads Count afresh on each pass, so unlike foreach this walk does not throw if
        // the list changes under it.
        for (int i = 0; i < _trackedObjectives.Count; i++)
        {
            var o = _trackedObjectives[i];
            if (Counts(o, out var def) && def.Action == ObjectiveAction.Distance && LiveScope(def))
                DoScoreDistanceProgress(o, inMessage.PimboPlayedAs, inMessage.VehiclePlayedAs, inMessage.DeltaDistance, inMessage.ActivePowerups);
        }
    }

    public virtual void OnObstaclesJumped(ObstaclesJumpedMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.Jump && LiveScope(def))
                DoObstaclesJumpedProgress(o, inMessage.PimboJumpedAs, inMessage.ObstaclesJumped);
    }

    public virtual void OnObstaclesDucked(ObstaclesDuckedMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.Slide && LiveScope(def))
                DoObstaclesDuckedProgress(o, inMessage.PimboDuckedAs, inMessage.ObstaclesDucked);
    }

    /// <summary>
    /// There is no scope test here: run results have no lure case, so a RoundExact lure objective
    /// also has to count live. If still incomplete, it is reset at the end of the run.
    /// </summary>
    public virtual void OnLureActivated(AttractorActivatedMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.UseLure
                && MatchesSingleKind(def, inMessage.AttractorDef, AttractorChartData.HasDefWithDefID,
                    "Invalid Objective Filter!!! UseLure objective must have a LureDef as it's filter object!!!"))
                o.AddProgress(1);
    }

    public virtual void OnCoinsCollected(CurrencyCollectedMessage inMessage) => AddAmount(ObjectiveAction.CollectCoins, inMessage.Amount);

    /// <summary>
    /// Counts live in every scope, as lures do, since the run results switch has no case for single
    /// collectibles.
    /// </summary>
    public virtual void OnCollectibleCollected(CollectibleCollectedMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.CollectItem
                && MatchesSingleKind(def, inMessage.CollectibleDef, CollectibleChartData.HasDefWithDefID,
                    "Invalid Objective Filter!!! Collect Item objective must have a CollectibleDef as it's filter object!!!"))
                o.AddProgress(1);
    }

    public virtual void OnKeysCollected(CurrencyCollectedMessage inMessage) => AddAmount(ObjectiveAction.CollectKeys, inMessage.Amount);

    public virtual void OnEmeraldsCollected(CurrencyCollectedMessage inMessage) => AddAmount(ObjectiveAction.CollectEmeralds, inMessage.Amount);

    /// <summary>
    /// The message is taken as a plain signal without an amount, so each one is worth 1.
    /// </summary>
    public virtual void OnTreasureCollected(Message inMessage) => AddAmount(ObjectiveAction.CollectChests, 1);

    public virtual void OnSpeedBoostCollected(Message inMessage) => AddAmount(ObjectiveAction.CollectSpeedBoost, 1);

    public virtual void OnPowerupUsed(PowerupUsedMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == ObjectiveAction.UsePowerup && LiveScope(def)
                && MatchesSingleKind(def, inMessage.PowerupDef, PowerupChartData.HasDefWithDefID,
                    "Invalid Objective Filter!!! user Powerup objective must have a PowerupDef as it's filter object!!!"))
                o.AddProgress(1);
    }

    /// <summary>
    /// The two chest actions exclude each other: a premium chest advances only OpenChestPremium
    /// objectives, never OpenChest ones. Scope and filter are not looked at.
    /// </summary>
    public virtual void OnChestOpened(ChestOpenedMessage inMessage)
    {
        var action = inMessage.IsPremium ? ObjectiveAction.OpenChestPremium : ObjectiveAction.OpenChest;
        foreach (var o in _trackedObjectives)
            if (Counts(o, out var def) && def.Action == action) o.AddProgress(1);
    }

    // Unfiltered live counts that ignore the round-exact scope.
    private void AddAmount(ObjectiveAction inAction, int inAmount)
    {
        // RoundExact objectives are passed over because OnRunResults gives them the whole run's
        // total; adding here too would count 5 coins as 10.
        for (int i = 0; i < _trackedObjectives.Count; i++)
        {
            var o = _trackedObjectives[i];
            if (Counts(o, out var def) && def.Action == inAction && LiveScope(def)) o.AddProgress(inAmount);
        }
    }

    // A lure, collectible or power-up objective: no filter counts everything; a filter that names no row of its chart counts nothing.
    private static bool MatchesSingleKind(ObjectiveDef def, BaseDef? inEventDef, Func<string?, bool> inChartHas, string inError)
    {
        if (!def.HasFilter) return true;
        // The filter is checked against the chart before the event is compared, so a mistyped ID
        // is logged on each event that reaches it instead of silently never matching.
        if (!inChartHas(def.FilterObjectDefID))
        {
            Dbg.LogError(inError);
            return false;
        }
        // An event without a definition cannot satisfy a filter, though it does count for an
        // unfiltered objective.
        return inEventDef != null && SameID(inEventDef.defID, def.FilterObjectDefID);
    }

    // ---------------------------------------------------------------- run results

    public virtual void OnRunResults(RunResultsMessage inMessage)
    {
        foreach (var o in _trackedObjectives)
        {
            if (!Counts(o, out var def)) continue;
            // Other scopes have had their events live, so playing as a character is all that is
            // left to count for them, once per run. It needs a filter: a PlayAs objective without
            // one gains nothing.
            if (def.Scope != ObjectiveScope.RoundExact)
            {
                if (def.Action == ObjectiveAction.PlayAs && !string.IsNullOrEmpty(def.FilterObjectDefID)
                    && inMessage.PimboPlayedAs != null && SameID(def.FilterObjectDefID, inMessage.PimboPlayedAs.defID))
                    o.AddProgress(1);
                continue;
            }
            switch (def.Action)
            {
                // The totals are kept per character ID. With 3 jumps as A and 2 as B, an
                // unfiltered objective is offered 3 and then 2, while one filtered to A gets only
                // the 3.
                case ObjectiveAction.Jump:
                    foreach (var (id, count) in inMessage.ObstaclesJumpedOver)
                    {
                        // Leaves only the inner loop, so no further counts go to a finished
                        // objective; the walk then moves on to the next one.
                        if (o.IsComplete) break;
                        DoObstaclesJumpedProgress(o, PimboChartData.GetDefWithDefID(id, false), count);
                    }
                    break;
                case ObjectiveAction.Slide:
                    foreach (var (id, count) in inMessage.ObstaclesSlidUnder)
                    {
                        if (o.IsComplete) break;
                        DoObstaclesDuckedProgress(o, PimboChartData.GetDefWithDefID(id, false), count);
                    }
                    break;
                case ObjectiveAction.Capture:
                    // Cleared for each objective, since a second capture objective would otherwise
                    // see the run's catches twice.
                    _caughtInRun.Clear();
                    // Unrolls the counts so that each catch is filtered on its own: A caught twice
                    // and B once become A, A, B.
                    foreach (var (pimbo, count) in inMessage.PimbosCaught)
                        for (int n = 0; n < count; n++) _caughtInRun.Add(pimbo);
                    // Run totals carry no power-up states. Null tells the filter code so, and a
                    // capture objective filtered by a power-up then logs an error for each catch
                    // and gains nothing.
                    DoPetsCaughtProgress(o, _caughtInRun, null);
                    break;
                // The run results use other names for two currencies: suns feed the coin
                // objectives, and pizza slices feed the emerald objectives below.
                case ObjectiveAction.CollectCoins: o.AddProgress(inMessage.SunsCollected); break;
                case ObjectiveAction.CollectKeys: o.AddProgress(inMessage.KeysCollected); break;
                case ObjectiveAction.CollectEmeralds: o.AddProgress(inMessage.PizzaSlicesCollected); break;
                case ObjectiveAction.CollectChests: o.AddProgress(inMessage.ChestsCollected); break;
            }
        }
        // Has to follow the walk, or the totals just added would carry over into the next run.
        // Saving comes last, once progress and resets are both in place.
        ResetRoundScopeObjectives();
        UserInfoManager.instance?.SaveInfo();
    }

    /// <summary>Round counts start again: every incomplete round-scoped objective goes back to 0.</summary>
    public virtual void ResetRoundScopeObjectives()
    {
        // Locked objectives are reset too, while completed ones keep their progress. A round goal
        // of 10 that reached 7 starts again at 0, so 5 in the next run gives 5 and not 12.
        foreach (var o in _trackedObjectives)
            if (!o.IsComplete && o.SourceDef is { Scope: ObjectiveScope.Round or ObjectiveScope.RoundExact }) o.ResetProgress();
    }

    // ---------------------------------------------------------------- filters

    private const string CaptureFilterError =
        "Invalid Objective Filter!!! Capture objective must have a PetDef or PetTypeDef or PetRarityDef as it's filter object!!!";

    /// <summary>
    /// Adds 1 for each catch that passes the filter. The caller must have checked through Counts
    /// that the definition is not null. A null power-up list means the states are unknown, whereas
    /// an empty one means none were active.
    /// </summary>
    protected static void DoPetsCaughtProgress(Objective inObjective, IReadOnlyList<PimboDef> inCaught, List<FrolixPowerUp.PowerupState>? inActivePowerups)
    {
        var def = inObjective.SourceDef!;
        for (int i = 0; i < inCaught.Count; i++)
        {
            // Tested before each catch because the list can hold more than is needed: with one
            // step left and three catches, the other two are not offered.
            if (inObjective.IsComplete) return;
            var pimbo = inCaught[i];
            if (!def.HasFilter)
            {
                inObjective.AddProgress(1);
                continue;
            }
            var filter = def.FilterObjectDefID;
            // The filter is a bare ID that does not say its kind, so it is looked up in each
            // chart. An ID found in several charts has to match in all of them.
            var asPimbo = PimboChartData.GetDefWithDefID(filter, false);
            var asType = PimboTypeChartData.GetDefWithDefID(filter, false);
            var asRarity = RarityChartData.GetDefWithDefID(filter, false);
            var asPowerup = PowerupChartData.GetDefWithDefID(filter, false);
            // Rejects an ID found in none of the charts, and a power-up filter when the states are
            // unknown. The loop goes on, so the error is logged once per catch.
            if ((asPimbo == null && asType == null && asRarity == null && asPowerup == null) || (asPowerup != null && inActivePowerups == null))
            {
                Dbg.LogError(CaptureFilterError);
                continue;
            }
            if (asType != null && !SameID(pimbo.PimboTypeDefID, filter)) continue;
            if (asPimbo != null && !SameID(pimbo.defID, filter)) continue;
            if (asRarity != null && !SameID(pimbo.RarityDefID, filter)) continue;
            if (asPowerup != null && !HasActivePowerup(inActivePowerups!, filter)) continue;
            inObjective.AddProgress(1);
        }
    }

    /// <summary>
    /// Adds the whole delta or nothing. Beyond the kinds a capture filter allows, a distance filter
    /// may name a vehicle.
    /// </summary>
    protected static void DoScoreDistanceProgress(Objective inObjective, PimboDef? inPimbo, VehicleDef? inVehicle, int inDelta,
        List<FrolixPowerUp.PowerupState>? inActivePowerups)
    {
        var def = inObjective.SourceDef!;
        if (!def.HasFilter)
        {
            inObjective.AddProgress(inDelta);
            return;
        }
        var filter = def.FilterObjectDefID;
        var asPimbo = PimboChartData.GetDefWithDefID(filter, false);
        var asType = PimboTypeChartData.GetDefWithDefID(filter, false);
        var asRarity = RarityChartData.GetDefWithDefID(filter, false);
        var asPowerup = PowerupChartData.GetDefWithDefID(filter, false);
        var asVehicle = VehicleChartData.GetDefWithDefID(filter, false);
        if (asPimbo == null && asType == null && asRarity == null && asPowerup == null && asVehicle == null)
        {
            Dbg.LogError("Invalid Objective Filter!!! Distance objective must have a PetDef or petTypeDef or petRarityDef or powerupDef as it's filter object!!!");
            return;
        }
        // Passes when the filter names only a power-up or vehicle, since all three character kinds
        // are then null; the next two tests decide.
        if (!MatchesCharacter(inPimbo, asPimbo, asType, asRarity)) return;
        // Unlike captures, a missing power-up list is no error here; the distance simply does not
        // count.
        if (asPowerup != null && (inActivePowerups == null || !HasActivePowerup(inActivePowerups, filter))) return;
        // The vehicle is compared only when the ID is not also a power-up, so the power-up reading
        // wins if both charts hold the same ID.
        if (asPowerup == null && asVehicle != null && (inVehicle == null || !SameID(inVehicle.defID, asVehicle.defID))) return;
        inObjective.AddProgress(inDelta);
    }

    protected static void DoObstaclesJumpedProgress(Objective inObjective, PimboDef? inPimbo, int inCount) =>
        DoObstacleProgress(inObjective, inPimbo, inCount,
            "Invalid Objective Filter!!! Obstacles Jumped objective must have a PetDef or petTypeDef or petRarityDef as it's filter object!!!");

    protected static void DoObstaclesDuckedProgress(Objective inObjective, PimboDef? inPimbo, int inCount) =>
        DoObstacleProgress(inObjective, inPimbo, inCount,
            "Invalid Objective Filter!!! Obstacles Ducked objective must have a PetDef or petTypeDef or petRarityDef as it's filter object!!!");

    /// <summary>
    /// Shared by jumps and slides, which differ only in the error text. The filter concerns the
    /// character played, not the obstacle, so the whole count is added or none of it.
    /// </summary>
    private static void DoObstacleProgress(Objective inObjective, PimboDef? inPimbo, int inCount, string inError)
    {
        var def = inObjective.SourceDef!;
        if (!def.HasFilter)
        {
            inObjective.AddProgress(inCount);
            return;
        }
        var filter = def.FilterObjectDefID;
        var asPimbo = PimboChartData.GetDefWithDefID(filter, false);
        var asType = PimboTypeChartData.GetDefWithDefID(filter, false);
        var asRarity = RarityChartData.GetDefWithDefID(filter, false);
        if (asPimbo == null && asType == null && asRarity == null)
        {
            Dbg.LogError(inError);
            return;
        }
        if (MatchesCharacter(inPimbo, asPimbo, asType, asRarity)) inObjective.AddProgress(inCount);
    }

    // Every kind the filter was found as must match the character played.
    private static bool MatchesCharacter(PimboDef? inPimbo, PimboDef? asPimbo, PimboTypeDef? asType, RarityDef? asRarity)
    {
        // With no character kind to test there is nothing to fail, which lets the distance code
        // call this before its power-up and vehicle tests.
        if (asPimbo == null && asType == null && asRarity == null) return true;
        // A filter on a character cannot be met when the character is unknown, for example when a
        // run-end ID is not found in the chart.
        if (inPimbo == null) return false;
        if (asPimbo != null && !SameID(inPimbo.defID, asPimbo.defID)) return false;
        // Type and rarity are compared by the values on the definitions, not by ID strings as in
        // the capture filter.
        if (asType != null && inPimbo.PimboType != asType.PimboType) return false;
        if (asRarity != null && inPimbo.Rarity != asRarity.Rarity) return false;
        return true;
    }

    /// <summary>
    /// One matching entry is enough; entries without a definition are skipped, and an empty list
    /// gives false.
    /// </summary>
    private static bool HasActivePowerup(List<FrolixPowerUp.PowerupState> inActive, string? inPowerupID)
    {
        for (int i = 0; i < inActive.Count; i++)
            if (inActive[i].PowerupDef is { } d && SameID(d.defID, inPowerupID)) return true;
        return false;
    }

    // Definition IDs are read lower-cased from the charts; references in other cells keep their case.
    protected static bool SameID(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    // ---------------------------------------------------------------- listeners

    /// <summary>Registers the event listeners; the per-frame distance and the coin listeners only when an objective needs them.</summary>
    public virtual void AddListeners()
    {
        if (_listening) return;
        _listening = true;
        // Both needs are worked out before SetListeners reads them. They are not judged again
        // until Dispose and a new AddListeners, so an objective added meanwhile may miss its
        // distance or coin messages.
        _trackingCurrentScoreDistance = RequiresCurrentScoreDistanceMessage();
        _trackingCoinsCollected = RequiresCoinCollectedMessage();
        SetListeners(true);
    }

    /// <summary>Removes what <see cref="AddListeners"/> registered; a second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        // Uses the flags as they were at registration. Working them out again could drop the
        // distance handler from the removal once its last objective is complete, leaving it
        // registered.
        SetListeners(false);
    }

    // One list for both directions, so what is removed is always what was added.
    private void SetListeners(bool add)
    {
        // The handlers are virtual, so where a subclass overrides one, the override is what runs.
        // A new event belongs in this method, where it is covered in both directions.
        Listen<PimboCaughtMessage>(add, FrolixEventID.OnPimboCaught, OnPetCaught);
        Listen<PimboMessage>(add, FrolixEventID.OnUniquePimboCaught, OnUniquePetCaught);
        if (_trackingCurrentScoreDistance)
            Listen<CurrentScoreDistanceMessage>(add, FrolixEventID.OnCurrentScoreDistanceUpdated, OnCurrentScoreDistanceUpdated);
        Listen<ObstaclesJumpedMessage>(add, FrolixEventID.OnObstaclesJumped, OnObstaclesJumped);
        Listen<ObstaclesDuckedMessage>(add, FrolixEventID.OnObstaclesDucked, OnObstaclesDucked);
        Listen<AttractorActivatedMessage>(add, FrolixEventID.OnAttractorActivated, OnLureActivated);
        if (_trackingCoinsCollected)
            Listen<CurrencyCollectedMessage>(add, FrolixEventID.OnCoinsCollected, OnCoinsCollected);
        Listen<CurrencyCollectedMessage>(add, FrolixEventID.OnKeysCollected, OnKeysCollected);
        Listen<CurrencyCollectedMessage>(add, FrolixEventID.OnEmeraldsCollected, OnEmeraldsCollected);
        Listen<Message>(add, FrolixEventID.OnTreasureCollected, OnTreasureCollected);
        Listen<CollectibleCollectedMessage>(add, FrolixEventID.OnCollectibleCollected, OnCollectibleCollected);
        Listen<PowerupUsedMessage>(add, FrolixEventID.OnPowerupUsed, OnPowerupUsed);
        Listen<Message>(add, FrolixEventID.OnSpeedBoostCollected, OnSpeedBoostCollected);
        Listen<RunResultsMessage>(add, FrolixEventID.OnRunResults, OnRunResults);
        Listen<ChestOpenedMessage>(add, FrolixEventID.OnChestOpened, OnChestOpened);
    }

    /// <summary>
    /// The event ID and the message type are paired by hand at each call, so T has to be the type
    /// that is sent under that ID.
    /// </summary>
    protected static void Listen<T>(bool add, string inEventID, Action<T> inListener) where T : Message
    {
        if (add) CoreMessageManager.AddListener(inEventID, inListener);
        else CoreMessageManager.RemoveListener(inEventID, inListener);
    }
}

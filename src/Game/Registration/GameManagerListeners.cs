/*
 * Turns game messages into analytics events and advert calls. Two tables pair a framework event ID
 * with a handler, and GameRegistrar passes both to the framework when it registers the game. A
 * handler receives its manager and the message as arguments and keeps no state. It tests the
 * message's class first and ignores a mismatch silently, so an event ID and the class its handler
 * expects must change together.
 */
namespace Critterfold;

/// <summary>The game's messages that the framework's analytics and advert managers act on, read for them.</summary>
public static class GameManagerListeners
{
    public static readonly IReadOnlyList<ManagerListener<AnalyticsManager>> Analytics =
    [
        new(FrolixEventID.OnRunStarted, OnRunStarted),
        new(FrolixEventID.OnRunResults, OnRunResults),
        new(FrolixEventID.OnAchievementCompleted, OnAchievementCompleted),
        new(FrolixEventID.OnMissionObjectiveCompleted, OnMissionObjectiveCompleted),
        new(FrolixEventID.OnMissionCompleted, OnMissionCompleted),
        new(FrolixEventID.OnItemAcquired, OnItemAcquired),
    ];

    /// <summary>
    /// The save handler passes true only for SaveType.VideoAd; a save of another type still reaches
    /// the manager, with false.
    /// </summary>
    public static readonly IReadOnlyList<ManagerListener<AdsManager>> Ads =
    [
        new(FrolixEventID.OnPlayerDied, (ads, m) => { if (m is PlayerDeathMessage death) ads.OnPlayerDeath(death.CurrentScoreDistance); }),
        new(FrolixEventID.OnPlayerSaved, (ads, m) => { if (m is PlayerSavedMessage saved) ads.OnPlayerSaved(saved.SaveType == SaveType.VideoAd); }),
    ];

    private static void OnRunStarted(AnalyticsManager a, Message m)
    {
        if (m is not RunStartedMessage s) return;
        // The fallbacks differ: no selected character is sent as an empty string, no active lure
        // as "0".
        a.Standard("game_start", (AnalyticsKeys.PET_USED, s.SelectedPimbo?.defID ?? ""), (AnalyticsKeys.LURE_USED, s.ActiveAcctractor?.defID ?? "0"));
    }

    private static void OnRunResults(AnalyticsManager a, Message m)
    {
        if (m is not RunResultsMessage r) return;
        var caught = AnalyticsManager.CaughtList(r.PimbosCaught);
        // Elapsed time is cut to whole units, so 83.9 is sent as 83. Special pickups are one sum:
        // 2 slices, 1 key and 1 chest give 4.
        a.Standard("game_over",
            (AnalyticsKeys.DIED, r.PlayerDied),
            (AnalyticsKeys.DISTANCE, r.ScoreDistance),
            (AnalyticsKeys.ELAPSED_TIME, (int)r.TotalElapsedTime),
            (AnalyticsKeys.NUM_COINS, r.SunsCollected),
            (AnalyticsKeys.NUM_PICKUPS_SPECIAL, r.PizzaSlicesCollected + r.KeysCollected + r.ChestsCollected),
            (AnalyticsKeys.NUM_PETS_CAUGHT, r.PimbosCaught.Count),
            (AnalyticsKeys.PET_USED, r.PimboPlayedAs?.defID ?? ""),
            (AnalyticsKeys.PETS_CAUGHT, caught),
            (AnalyticsKeys.SPAWN_LIST, r.SpawnListName));
    }

    private static void OnAchievementCompleted(AnalyticsManager a, Message m)
    {
        if (m is AchievementCompletedMessage c) a.Standard("achievement_unlocked", ("achievement_id", c.AchievementDef.defID));
    }

    private static void OnMissionObjectiveCompleted(AnalyticsManager a, Message m)
    {
        // The mission's ID goes out under "achievement_id", the key achievements use too.
        if (m is MissionObjectiveCompletedMessage o)
            a.Standard("achievement_step", ("step_index", o.TotalObjectivesCompleted), ("achievement_id", o.MissionDef.defID));
    }

    private static void OnMissionCompleted(AnalyticsManager a, Message m)
    {
        // Shares its event name with completed achievements, so only the ID tells the two apart.
        if (m is MissionCompletedMessage c) a.Standard("achievement_unlocked", ("achievement_id", c.MissionDef.defID));
    }

    private static void OnItemAcquired(AnalyticsManager a, Message m)
    {
        // Every sun of a run is one; off the production tier nothing is sent, so nothing is built.
        if (m is not ItemAcquiredMessage i || !a.actuallySend) return;
        // Acquisition types other than Premium are sent as "soft", including one added later.
        a.Standard("item_acquired",
            ("currency_type", i.AcquisitionType == AcquisitionType.Premium ? "premium" : "soft"),
            ("transaction_context", i.TransactionContext),
            ("amount", i.Amount),
            ("item_id", i.ItemID),
            ("item_type", i.ItemType),
            (AnalyticsKeys.ITEM_SRC, i.SrcID));
    }
}

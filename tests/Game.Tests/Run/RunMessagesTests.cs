/*
 * Checks the messages of a run as plain objects and on their way through CoreMessageManager. A
 * table of factories feeds one test that builds each message, compares its event id with the
 * expected text and sends it to a listener. The other tests pin what a message holds: lists that
 * replace null, a list shared with the caller, the fallback order of the spawn list name, and two
 * message objects that are used again. The listeners run during SendMessage, so the asserts can
 * follow the send directly.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Run;

public sealed class RunMessagesTests : CoreFixture
{
    /// <summary>
    /// Each row holds a factory, so the message is built inside the test case that checks it. The
    /// ids are written out as text, which makes a changed id fail its row. Many arguments are null
    /// or zero, so the rows also require the constructors to accept them.
    /// </summary>
    public static TheoryData<Func<Message>, string> Ids => new()
    {
        { () => new RunStartedMessage(null, null), "OnRunStarted" },
        { () => new CurrentScoreDistanceMessage(0, 0, null, null, new()), "OnCurrentScoreDistanceUpdated" },
        { () => new RunResultsMessage(false, null, 0, null, 0, 0, 0, 0, null, null, null, 0, null), "OnRunResults" },
        { () => new PimboCaughtMessage(null, false, null, null), "OnPimboCaught" },
        { () => new ResetGameMessage(true), "ResetGame" },
        { () => new PounceStartedMessage(null), "OnPounceStarted" },
        { () => new PounceEndedMessage(), "OnPounceEnded" },
        { () => new EggCollectedMessage(null), "OnEggCollected" },
        { () => new EggSequenceEndedMessage(), "OnEggSequenceEnded" },
        { () => new PowerupUsedMessage(null), "OnPowerupUsed" },
        { () => new TreasureCollectedMessage(), "OnTreasureCollected" },
        { () => new MultiplierEnabledMessage(), "OnEnergyMultiplierEnabled" },
        { () => new MultiplierDisabledMessage(), "OnEnergyMultiplierDisabled" },
        { () => new SpringShoesEnabledMessage(), "OnSpringShoesEnabled" },
        { () => new SpringShoesDisabledMessage(), "OnSpringShoesDisabled" },
        { () => new TractorBeamEnabledMessage(), "OnTractorBeamEnabled" },
        { () => new TractorBeamDisabledMessage(), "OnTractorBeamDisabled" },
        { () => new SpeedBoostCollectedMessage(), "OnSpeedBoostCollected" },
        { () => new SpeedBoostStartedMessage(1.5f), "OnSpeedBoostStarted" },
        { () => new SpeedBoostEndedMessage(), "OnSpeedBoostEnded" },
        { () => new AttractorActivatedMessage(null, true), "OnAttractorActivated" },
        { () => new AttractorCollectedMessage(null), "OnAttractorCollected" },
        { () => new AttractorDeactivatedMessage(), "OnAttractorDeactivated" },
        { () => new ObstaclesJumpedMessage(2, null), "OnObstaclesJumped" },
        { () => new ObstaclesDuckedMessage(3, null), "OnObstaclesDucked" },
        { () => new CollectibleCollectedMessage(null), "OnCollectibleCollected" },
        { () => new SpawnListRestartedMessage(), "OnSpawnListRestarted" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_message_carries_its_event_id_and_reaches_a_listener_of_it(Func<Message> make, string id)
    {
        var message = make();
        // Checked before the send, so the id must come from the constructor and not from
        // SendMessage.
        Assert.Equal(id, message.EventId);
        Message? heard = null;
        CoreMessageManager.AddListener(id, m => heard = m);
        CoreMessageManager.SendMessage(id, message);
        // Same compares references: the listener has to receive the very object that was sent, not
        // a copy with equal contents.
        Assert.Same(message, heard);
    }

    [Fact]
    public void Missing_collections_become_empty_ones_and_given_ones_stay_live()
    {
        // Both list arguments are null here, and readers may still enumerate ActivePowerups
        // without a null check.
        var caught = new PimboCaughtMessage(null, true, null, null);
        Assert.NotNull(caught.ActivePowerups);
        Assert.Empty(caught.ActivePowerups);

        var results = new RunResultsMessage(true, null, 120, null, 4, 0, 1, 0, null, null, null, 33.5f, null);
        Assert.Empty(results.PimbosCaught);
        Assert.Empty(results.StateSignsCollected);
        // With no spawn list name given, the constructor falls back to the named constant instead
        // of leaving null.
        Assert.Equal(RunResultsMessage.NoSpawnListName, results.SpawnListName);

        var live = new List<FrolixPowerUp.PowerupState>();
        var pounce = new PimboCaughtMessage(null, true, live, null);
        // The list grows after the message was built. The message shows the new entry because it
        // holds the caller's list, so a listener that keeps the message sees later changes too.
        live.Add(new FrolixPowerUp.PowerupState(PowerupType.MAGNET, new PowerupDef()));
        Assert.Same(live, pounce.ActivePowerups);
        Assert.Single(pounce.ActivePowerups);
    }

    /// <summary>
    /// The list that was hit wins only if the player died and its name is not empty; otherwise the
    /// current list is used, and "start" stands in when that is null or empty. So "Zigzag" with
    /// "Fence Hops" gives "Zigzag" for a living player and "Fence Hops" for a dead one.
    /// </summary>
    [Theory]
    [InlineData(null, false, null, "start")]
    [InlineData("", true, null, "start")]
    [InlineData("Zigzag", false, "Fence Hops", "Zigzag")]
    [InlineData("Zigzag", true, "Fence Hops", "Fence Hops")]
    [InlineData("Zigzag", true, "", "Zigzag")]
    [InlineData(null, true, "Fence Hops", "Fence Hops")]
    public void Results_name_the_spawn_list_the_player_died_in_or_the_current_one_or_start(string? current, bool died, string? hit, string expected) =>
        Assert.Equal(expected, RunResultsMessage.SpawnListNameFor(current, died, hit));

    [Fact]
    public void The_score_message_is_one_object_filled_in_place_and_currency_pickups_share_one()
    {
        var powerups = new List<FrolixPowerUp.PowerupState>();
        var score = new CurrentScoreDistanceMessage(10, 10, null, null, powerups);
        CurrentScoreDistanceMessage? kept = null;
        // The ??= keeps the reference from the first send only, so whatever is read through it
        // later shows what happened to that first object.
        CoreMessageManager.AddListener(FrolixEventID.OnCurrentScoreDistanceUpdated, m => kept ??= (CurrentScoreDistanceMessage)m);
        CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, score);
        score.SetData(25, 15, null, null, powerups);
        CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, score);

        Assert.Same(score, kept);
        // The listener received 10 and 10 but now reads 25 and 15, because SetData overwrote the
        // object it kept. A listener that needs the old values must copy them while it is being
        // called.
        Assert.Equal((25, 15), (kept!.Distance, kept.DeltaDistance));
        Assert.Same(powerups, kept.ActivePowerups);

        var shared = CurrencyCollectedMessage.Shared;
        Assert.Same(shared, CurrencyCollectedMessage.Shared);
        Assert.Equal(1, shared.Amount);
        CoreMessageManager.SendMessage(FrolixEventID.OnKeysCollected, shared);
        // The id is read after the send, so this pins that the shared pickup object then reports
        // the id it was sent under.
        Assert.Equal(FrolixEventID.OnKeysCollected, shared.EventId);
    }
}

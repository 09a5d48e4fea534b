/*
 * Exercises GiveSuns on a loaded profile and reads back what the fixture's bus listeners recorded
 * in Sent. One test repeats pickups under an allocation measurement and expects a single currency
 * message and a single acquisition message behind all the sends. The other places larger grants
 * between two pickups and checks that their values survive the later one. Sent stores references
 * to messages, not copies, so a reused message shows its latest values in every entry that points
 * to it.
 */
namespace Critterfold.Tests.Profile;

/// <summary>A run's pickups: their currency and acquisition messages come from the bus's pool, so a steady stream of
/// suns allocates nothing, while every other grant still sends a message of its own that a listener may keep.</summary>
[Collection("Allocation measurements")]
public sealed class PickupMessageTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly UserInfoManager _p;

    public PickupMessageTests() => _p = _f.Start();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Steady_sun_pickups_reuse_their_messages_and_allocate_nothing()
    {
        // These first grants keep one-time costs out of the measurement below.
        for (int i = 0; i < 50; i++) _p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
        _f.Sent.Clear();
        // Reserved because growing the list would count as allocation. One pass of 200 pickups
        // records 400 entries, a currency and an acquisition message each, so 4096 holds ten
        // passes.
        _f.Sent.Capacity = 4096;
        int before = _p.Suns;

        long bytes = SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 200; i++) _p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
        });

        Assert.Equal(0, bytes);
        var currency = _f.Sent.Where(s => s.EventId == FrolixEventID.OnSunsUpdated).Select(s => s.Message).Distinct().ToList();
        var acquired = _f.Sent.Where(s => s.EventId == FrolixEventID.OnItemAcquired).Select(s => s.Message).Cast<ItemAcquiredMessage>().Distinct().ToList();
        Assert.Single(currency);
        Assert.Single(acquired);
        // The reused message carries the last pickup's values, so its amount must equal the
        // present balance while its change is still 1.
        Assert.Equal((_p.Suns, 1, TransactionContext.Pickup), (((CurrencyUpdatedMessage)currency[0]).CurrentAmount, ((CurrencyUpdatedMessage)currency[0]).Change, ((CurrencyUpdatedMessage)currency[0]).TransactionContext));
        Assert.Equal(("Pickup", 1f, "Sun"), (acquired[0].TransactionContext, acquired[0].Amount, acquired[0].ItemType));
        Assert.True(_p.Suns > before);
    }

    [Theory]
    [InlineData(TransactionContext.Reward)]
    [InlineData(TransactionContext.Bonus)]
    [InlineData(TransactionContext.None)]
    public void Other_grants_send_messages_of_their_own_that_keep_their_values(TransactionContext inContext)
    {
        // Pickups stand at positions 0 and 3, so Skip(1).Take(2) picks the two grants. Had the
        // last pickup reused one of their messages, its 5 or 7 would read 1.
        _p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
        _p.GiveSuns(5, AcquisitionType.Soft, inContext, "a", false);
        _p.GiveSuns(7, AcquisitionType.Soft, inContext, "b", false);
        _p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);

        var changes = _f.Sent.Where(s => s.EventId == FrolixEventID.OnSunsUpdated).Select(s => ((CurrencyUpdatedMessage)s.Message).Change).ToList();
        Assert.Equal(new[] { 5, 7 }, changes.Skip(1).Take(2));
        var sources = _f.Sent.Where(s => s.EventId == FrolixEventID.OnItemAcquired).Select(s => ((ItemAcquiredMessage)s.Message).SrcID).ToList();
        // A grant with context None reports no acquisition, which leaves just the sources of the
        // two pickups.
        if (inContext == TransactionContext.None) Assert.Equal(2, sources.Count);
        else Assert.Equal(new[] { "a", "b" }, sources.Skip(1).Take(2));
    }
}

namespace Critterfold.Tests.Run;

/// <summary>
/// The spawner's rarity weight strings are parsed, and each friend's characters grouped by rarity, while the level's run
/// assets are prepared, so a choice in the run reads numbers and lists made ahead.
/// </summary>
[Collection("Allocation measurements")]
public sealed class PetChoiceAllocationTests : IDisposable
{
    private readonly PetScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_first_choice_without_a_lure_after_the_choices_are_made_ahead_and_the_next_ones_allocate_nothing()
    {
        var weights = new List<Tuple<Rarity, float>>(4);
        _s.RunDistance(750);
        // The chart's rows themselves read once, as any setting the run reads is.
        foreach (var id in new[] { GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MIN, GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MAX, GlobalDefDefines.PETSPAWNING_RARITY_LURE_MIN,
                     GlobalDefDefines.PETSPAWNING_RARITY_LURE_MAX, GlobalDefDefines.PETSPAWNING_FIRSTSPAWNMINDIST, GlobalDefDefines.PETSPAWNING_MAXPROBABILITYDISTANCE })
            GlobalChartData.GetDefWithDefID(id);
        Action weigh = () => _s.Spawner.RarityWeights(weights), draw = () => _s.Spawner.ChoosePetRarity();
        // As the level's run assets are prepared.
        _s.Spawner.MakeChoicesAhead(Array.Empty<BunzoFriendDef>());
        // First choices, with a lure, pay what any first call pays.
        _s.Game._activeLure = PetScene.LureDef;
        weigh();
        draw();
        _s.Game._activeLure = null;

        long first = SteadyState.Bytes(weigh);
        Assert.Equal(new[] { 55f, 25f, 14f, 6f }, weights.Select(w => w.second));
        long drawn = SteadyState.Bytes(draw);
        _s.Game._activeLure = PetScene.LureDef;
        long lured = SteadyState.Bytes(weigh);
        Assert.Equal(new[] { 20f, 20f, 20f, 40f }, weights.Select(w => w.second));

        Assert.True(first == 0 && drawn == 0 && lured == 0, $"the choices allocated {first} B, {drawn} B and with a lure {lured} B");
    }

    [Fact]
    public void Weights_a_reload_brings_replace_the_parsed_ones()
    {
        var weights = new List<Tuple<Rarity, float>>();
        _s.RunDistance(100);                                  // before the ramp: the minimum weights
        Assert.True(_s.Spawner.RarityWeights(weights));
        Assert.Equal(new[] { 70f, 20f, 8f, 2f }, weights.Select(w => w.second));

        // A reload parses the rows again: new texts.
        GlobalChartData.GetDefWithDefID(GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MIN)!.stringValue = "10, 20,30 ,40";
        Assert.True(_s.Spawner.RarityWeights(weights));
        Assert.Equal(new[] { 10f, 20f, 30f, 40f }, weights.Select(w => w.second));

        _s.Log.Expect(AISpawner.MalformedRarityError);
        GlobalChartData.GetDefWithDefID(GlobalDefDefines.PETSPAWNING_RARITY_NOLURE_MIN)!.stringValue = "10,20,30";
        Assert.False(_s.Spawner.RarityWeights(weights));
        Assert.Empty(weights);
        Assert.Contains(AISpawner.MalformedRarityError, _s.Log.Messages);

        // The chart reloaded from its database: its own rows again.
        GlobalChartData.instance!.isReloaded = false;
        Assert.True(_s.Spawner.RarityWeights(weights));
        Assert.Equal(new[] { 70f, 20f, 8f, 2f }, weights.Select(w => w.second));
    }

    [Fact]
    public void A_choice_for_a_friend_first_met_in_the_run_allocates_nothing_once_its_characters_are_grouped_ahead()
    {
        _s.Own(PetScene.Starter);                             // a character caught: the selected one is a candidate too
        var tobbin = BunzoFriendChartData.GetDefWithDefID(BunzoFriendDefDefines.TOBBIN)!;
        var other = BunzoFriendChartData.GetDefWithDefID("f2")!;
        PimboDef? chosen = null;
        Action choose = () => chosen = _s.Spawner.ChoosePetToSpawn(Rarity.Standard, other, false, PimboType.Standard);
        // A first choice, for the default friend, pays what any first call pays.
        _s.Spawner.ChoosePetToSpawn(Rarity.Standard, tobbin, false, PimboType.Standard);
        _s.Spawner.MakeChoicesAhead(new[] { tobbin, other });

        long bytes = SteadyState.Bytes(choose);

        Assert.True(bytes == 0, $"the first choice for the friend allocated {bytes} B");
        Assert.Equal(PetScene.Starter, chosen!.defID);
        Assert.Equal(new[] { PetScene.Starter }, other.PimboDefsByRarity[Rarity.Standard].Select(p => p.defID));
    }
}

namespace Critterfold;

/// <summary>A chest: a weighted loot table of rewards and the draw that prefers what the player lacks.</summary>
[ChartRef("RewardLootTable", ChartReferenceKind.LootTable, "RewardChart")]
public class TreasureChestDef : BaseDef
{
    /// <summary>Draws before the choice falls back to the qualifying entries directly.</summary>
    internal const int MaxDraws = 100;

    protected List<Tuple<LazyDef<RewardDef>, float>> _lootTable = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        _lootTable = new List<Tuple<LazyDef<RewardDef>, float>>();
        foreach (var pair in LoadTupleListInt("RewardLootTable"))
            _lootTable.Add(new Tuple<LazyDef<RewardDef>, float>(new LazyDef<RewardDef>(pair.first, typeof(RewardChartData)), pair.second));
    }

    public List<Tuple<LazyDef<RewardDef>, float>> LootTable => _lootTable;

    private static bool IsOwned(RewardDef inReward) => GameRegistration.Current.OwnsReward(inReward);

    /// <summary>
    /// A reward drawn by weight, redrawn while it is missing or, when the table holds something the
    /// player lacks, while it is owned; nothing when no reward can come. Draws are bounded: after
    /// <see cref="MaxDraws"/> the choice is uniform among the qualifying entries of positive weight.
    /// </summary>
    public RewardDef? SelectReward(bool inAllowOwned)
    {
        if (_lootTable.Count == 0) return null;
        var shopVehicles = ListChartData.GetListWithDefID(ListDefDefines.VEHICLESHOPITEMS) ?? new List<string>();
        var pimbos = PimboChartData.GetAvailablePimbos(true);

        bool anyEligible = false, anyUnowned = false;
        foreach (var entry in _lootTable)
        {
            var reward = entry.first.Def;
            if (reward == null) continue;
            bool eligible = reward.RewardType switch
            {
                RewardType.Pimbo => pimbos.Exists(p => p.defID == reward.PimboDefID.ToLowerInvariant()),
                RewardType.Vehicle => shopVehicles.Contains(reward.VehicleDefID),
                _ => true,
            };
            anyEligible |= eligible;
            anyUnowned |= !IsOwned(reward);
        }
        if (!anyEligible) return null;
        if (!anyUnowned && !inAllowOwned) return null;

        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var reward = _lootTable.WeightedRandom()?.Def;
            if (reward == null) continue;
            if (anyUnowned && IsOwned(reward)) continue;
            return reward;
        }

        var qualifying = new List<RewardDef>();
        foreach (var entry in _lootTable)
            if (entry.second > 0f && entry.first.Def is { } reward && !(anyUnowned && IsOwned(reward)))
                qualifying.Add(reward);
        return qualifying.Count == 0 ? null : qualifying[Random.Range(0, qualifying.Count)];
    }

    /// <summary>A type chosen uniformly, then a reward of it; owned characters left out.</summary>
    public RewardDef? SelectRewardEqualOddsForType()
    {
        var byType = new List<(RewardType Type, List<RewardDef> Rewards)>();
        foreach (var entry in _lootTable)
        {
            var reward = entry.first.Def;
            if (reward == null) continue;
            if (reward.RewardType == RewardType.Pimbo && IsOwned(reward)) continue;
            int i = byType.FindIndex(g => g.Type == reward.RewardType);
            if (i < 0) byType.Add((reward.RewardType, new List<RewardDef> { reward }));
            else byType[i].Rewards.Add(reward);
        }
        if (byType.Count == 0) return null;
        var group = byType[Random.Range(0, byType.Count)].Rewards;
        return group[Random.Range(0, group.Count)];
    }
}

[ChartSlot("treasureChestChartData")]
public class TreasureChestChartData : ChartDataObject<TreasureChestDef, TreasureChestChartData> { }

public static class TreasureChestDefDefines
{
    public const string STANDARD = "2904";
    public const string PREMIUM = "2905";
    /// <summary>The chest behind the key advert.</summary>
    public const string FREEKEYSAD = "2907";
}

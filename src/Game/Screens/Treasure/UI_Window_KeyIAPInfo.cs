using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A chest's odds: every reward the player can still win from it, with its chance, rarest first within each kind.</summary>
public class UI_Window_KeyIAPInfo : UI_Window
{
    public const string WindowID = nameof(UI_Window_KeyIAPInfo);
    public const int ScrollToTopFrames = 3;

    [SerializeField] protected internal UI_TreasureOddsItem? _oddsItemPrefab;
    [SerializeField] protected internal Transform? _oddsItemParent;
    [SerializeField] protected internal ScrollRect? _scrollRect;

    protected readonly List<UI_TreasureOddsItem> _oddsItems = new();

    public IReadOnlyList<UI_TreasureOddsItem> OddsItems => _oddsItems;

    public void Setup(TreasureChestDef inDef)
    {
        foreach (var row in _oddsItems)
            if (row.IsAlive()) Object.Destroy(row.gameObject);
        _oddsItems.Clear();

        var candidates = Candidates(inDef, out float total);
        if (_oddsItemPrefab != null)
            foreach (var (reward, weight) in candidates)
            {
                var row = Object.Instantiate(_oddsItemPrefab, _oddsItemParent ?? transform);
                row.gameObject.SetActive(true);
                row.Setup(reward, weight / total);
                _oddsItems.Add(row);
            }
        this.DoAfterFrames(ScrollToTopFrames, ScrollToTop);
    }

    private void ScrollToTop()
    {
        if (_scrollRect.IsAlive()) _scrollRect!.verticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// The loot table's entries the player can still win, in the order they are listed, and their total
    /// weight: no owned character or vehicle and no weight of 0 or less.
    /// </summary>
    public static List<(RewardDef Reward, float Weight)> Candidates(TreasureChestDef inDef, out float outTotal)
    {
        var profile = UserInfoManager.instance;
        var list = new List<(RewardDef Reward, float Weight)>();
        outTotal = 0f;
        foreach (var entry in inDef.LootTable)
        {
            var reward = entry.first.Def;
            float weight = entry.second;
            if (reward == null) continue;
            if (reward.RewardType == RewardType.Pimbo && profile != null && profile.OwnsPimbo(reward.PimboDefID)) continue;
            if (!(weight > 0f)) continue;
            if (reward.RewardType == RewardType.Vehicle && profile != null
                && VehicleChartData.GetDefWithDefID(reward.VehicleDefID, false) is { } vehicle && profile.OwnsVehicle(vehicle)) continue;
            list.Add((reward, weight));
            outTotal += weight;
        }
        list.Sort(static (a, b) =>
        {
            int byType = RewardTypeToSortValue(a.Reward.RewardType).CompareTo(RewardTypeToSortValue(b.Reward.RewardType));
            return byType != 0 ? byType : a.Weight.CompareTo(b.Weight);
        });
        return list;
    }

    /// <summary>A reward kind's place in the list: vehicles, characters, pizza slices, suns, lures, then the rest by their own number.</summary>
    public static int RewardTypeToSortValue(RewardType inType) => inType switch
    {
        RewardType.Vehicle => 0,
        RewardType.Pimbo => 1,
        RewardType.PizzaSlices => 2,
        RewardType.Suns => 3,
        RewardType.Attractor => 4,
        _ => (int)inType,
    };
}

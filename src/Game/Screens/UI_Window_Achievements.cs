using System.Collections;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// Every achievement in a scrolling list, claimable ones first and finished ones last. The order is fixed
/// when the window opens; the rows live until its close has completed.
/// </summary>
public class UI_Window_Achievements : UI_Window
{
    public const string WindowID = nameof(UI_Window_Achievements);

    [SerializeField] protected internal UI_AchievementItem? _achievementItemPrefab;
    [SerializeField] protected internal ScrollRect? _scrollRect;
    [SerializeField] protected internal Transform? _achievementItemParent;
    protected readonly List<UI_AchievementItem> _achievementItems = new();

    public IReadOnlyList<UI_AchievementItem> Items => _achievementItems;

    public override void OnOpen()
    {
        base.OnOpen();
        if (_scrollRect.IsAlive()) _scrollRect!.gameObject.SetActive(false);
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        if (profile != null && _achievementItemPrefab.IsAlive() && _achievementItemParent.IsAlive())
        {
            var sorted = new List<Achievement>(profile.Achievements);
            sorted.Sort(Compare);
            foreach (var achievement in sorted)
            {
                var row = Instantiate(_achievementItemPrefab!, _achievementItemParent!);
                row.gameObject.SetActive(true);
                row.Setup(achievement);
                _achievementItems.Add(row);
            }
        }
        StartCoroutine(ShowListNextFrame());
    }

    // The list opens on its laid-out rows.
    private IEnumerator ShowListNextFrame()
    {
        yield return null;
        if (_scrollRect.IsAlive()) _scrollRect!.gameObject.SetActive(true);
    }

    public override void OnCloseComplete()
    {
        base.OnCloseComplete();
        foreach (var row in _achievementItems)
            if (row.IsAlive()) Destroy(row.gameObject);
        _achievementItems.Clear();
    }

    /// <summary>Claimable first; then finished ones last; then the higher tier, then more progress.</summary>
    public static int Compare(Achievement a, Achievement b)
    {
        bool aReward = a.AnyRewardAvailable, bReward = b.AnyRewardAvailable;
        if (aReward && !bReward) return -1;
        if (!aReward && bReward) return 1;
        int aTier = a.GetActiveTier(), bTier = b.GetActiveTier();
        if (aTier == 3 && bTier != 3) return 1;
        if (bTier == 3 && aTier != 3) return -1;
        if (aTier != bTier) return aTier > bTier ? -1 : 1;
        float aProgress = a.GetActiveTierProgress(), bProgress = b.GetActiveTierProgress();
        if (aProgress != bProgress) return aProgress > bProgress ? -1 : 1;
        return 0;
    }
}

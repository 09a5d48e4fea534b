using Critterfold.Engine.UI;
using System.Collections;
using System.Globalization;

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

/// <summary>One achievement's row: its title and current tier's text, progress, the tiers reached and the claim.</summary>
public class UI_AchievementItem : Behaviour
{
    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _descrText;
    [SerializeField] protected internal QFRichTextLabel? _progressText;
    [SerializeField] protected internal QFRichTextLabel? _rewardAmountText;
    [SerializeField] protected internal QFImage? _progressFillImage;
    [SerializeField] protected internal QFImage? _tierAIcon;
    [SerializeField] protected internal QFImage? _tierBIcon;
    [SerializeField] protected internal QFImage? _tierCIcon;
    [SerializeField] protected internal GameObject? _tierARewardAvailableGroup;
    [SerializeField] protected internal GameObject? _tierBRewardAvailableGroup;
    [SerializeField] protected internal GameObject? _tierCRewardAvailableGroup;
    [SerializeField] protected internal GameObject? _rewardGroup;
    [SerializeField] protected internal GameObject? _rewardAvailableGroup;
    protected Achievement? _achievement;

    public Achievement? Achievement => _achievement;

    public void Setup(Achievement inAchievement)
    {
        _achievement = inAchievement;
        if (_titleText.IsAlive()) _titleText!.text = inAchievement.GetTitleText();
        if (_descrText.IsAlive()) _descrText!.text = inAchievement.GetDescriptionText();
        int tier = inAchievement.GetActiveTier();
        Tint(_tierAIcon, tier >= 1);
        Tint(_tierBIcon, tier >= 2);
        Tint(_tierCIcon, tier == 3);
        float progress = inAchievement.GetActiveTierProgress();
        if (_progressFillImage.IsAlive()) _progressFillImage!.fillAmount = progress;
        if (_progressText.IsAlive()) _progressText!.text = ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (_rewardAmountText.IsAlive())
            _rewardAmountText!.text = (inAchievement.GetActiveTierReward()?.Quantity ?? 0).ToString(CultureInfo.InvariantCulture);
        RefreshRewardUI();
    }

    private static void Tint(QFImage? inIcon, bool inReached)
    {
        if (inIcon.IsAlive()) inIcon!.color = new Color(1f, 1f, 1f, inReached ? 1f : 0f);
    }

    public void RefreshRewardUI()
    {
        if (_achievement == null) return;
        bool a = _achievement.RewardAAvailable, b = _achievement.RewardBAvailable, c = _achievement.RewardCAvailable;
        CoreSharedUtils.SetActive(_tierARewardAvailableGroup, a);
        CoreSharedUtils.SetActive(_tierBRewardAvailableGroup, b);
        CoreSharedUtils.SetActive(_tierCRewardAvailableGroup, c);
        bool any = a || b || c;
        CoreSharedUtils.SetActive(_rewardAvailableGroup, any);
        CoreSharedUtils.SetActive(_rewardGroup, !any);
    }

    /// <summary>Gives one tier's reward per press, the earliest available first.</summary>
    [UiHandler]
    public void BtnClicked_ClaimReward()
    {
        if (_achievement == null) return;
        if (_achievement.RewardAAvailable) _achievement.GiveRewardA();
        else if (_achievement.RewardBAvailable) _achievement.GiveRewardB();
        else if (_achievement.RewardCAvailable) _achievement.GiveRewardC();
        RefreshRewardUI();
    }
}

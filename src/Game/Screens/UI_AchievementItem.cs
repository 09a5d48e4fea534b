/*
 * Shows one achievement and lets the player claim its rewards. Setup writes the texts, tier icons,
 * progress and reward amount, then calls RefreshRewardUI for the claim state. A claim calls only
 * RefreshRewardUI, so the rest of the row keeps what Setup wrote until Setup runs again.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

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
        // The icons add up: at tier 2 the first two are opaque and the third is transparent; at
        // tier 0 none shows.
        Tint(_tierAIcon, tier >= 1);
        Tint(_tierBIcon, tier >= 2);
        Tint(_tierCIcon, tier == 3);
        float progress = inAchievement.GetActiveTierProgress();
        if (_progressFillImage.IsAlive()) _progressFillImage!.fillAmount = progress;
        // The cast cuts the fraction off instead of rounding, so 0.999 shows "99%"; the fill bar
        // gets the exact value.
        if (_progressText.IsAlive()) _progressText!.text = ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        // With no active tier reward the amount shows as 0.
        if (_rewardAmountText.IsAlive())
            _rewardAmountText!.text = (inAchievement.GetActiveTierReward()?.Quantity ?? 0).ToString(CultureInfo.InvariantCulture);
        RefreshRewardUI();
    }

    private static void Tint(QFImage? inIcon, bool inReached)
    {
        // Hides through alpha, so the icon's object stays active.
        if (inIcon.IsAlive()) inIcon!.color = new Color(1f, 1f, 1f, inReached ? 1f : 0f);
    }

    public void RefreshRewardUI()
    {
        if (_achievement == null) return;
        // Read from the achievement on each call, so the row follows a claim without keeping a
        // copy of its own.
        bool a = _achievement.RewardAAvailable, b = _achievement.RewardBAvailable, c = _achievement.RewardCAvailable;
        CoreSharedUtils.SetActive(_tierARewardAvailableGroup, a);
        CoreSharedUtils.SetActive(_tierBRewardAvailableGroup, b);
        CoreSharedUtils.SetActive(_tierCRewardAvailableGroup, c);
        // One waiting tier is enough for the claim group; the plain reward group shows only when
        // none waits, so the two are never asked to show together.
        bool any = a || b || c;
        CoreSharedUtils.SetActive(_rewardAvailableGroup, any);
        CoreSharedUtils.SetActive(_rewardGroup, !any);
    }

    /// <summary>Gives one tier's reward per press, the earliest available first.</summary>
    [UiHandler]
    public void BtnClicked_ClaimReward()
    {
        if (_achievement == null) return;
        // The else-if chain limits a press to one tier: with A and C waiting, A is given and C is
        // left for a later press.
        if (_achievement.RewardAAvailable) _achievement.GiveRewardA();
        else if (_achievement.RewardBAvailable) _achievement.GiveRewardB();
        else if (_achievement.RewardCAvailable) _achievement.GiveRewardC();
        // Run even when nothing was available, which brings an outdated row back in line with the
        // achievement.
        RefreshRewardUI();
    }
}

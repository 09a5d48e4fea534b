namespace Critterfold;

/// <summary>Shows one reward the player has just been given; "-1" as the title keeps the template's own.</summary>
public class UI_Window_Gift : UI_Window
{
    public const string NoCustomTitle = "-1";

    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _rewardText;

    public RewardDef? Reward { get; private set; }
    public string Title => _titleText?.text ?? "";
    public string RewardText => _rewardText?.text ?? "";

    public void Setup(RewardDef inReward, string inCustomTitle)
    {
        Reward = inReward;
        if (_titleText != null && inCustomTitle != NoCustomTitle && !string.IsNullOrEmpty(inCustomTitle)) _titleText.text = inCustomTitle;
        if (_rewardText != null) _rewardText.text = Describe(inReward);
    }

    /// <summary>"x 250" for a quantity, the item ID for a single item.</summary>
    public static string Describe(RewardDef inReward) => inReward.RewardType switch
    {
        RewardType.Pimbo => inReward.PimboDefID,
        RewardType.Vehicle => inReward.VehicleDefID,
        _ => "x " + inReward.Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

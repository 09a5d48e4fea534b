using System.Globalization;

namespace Critterfold;

/// <summary>One row of a chest's odds list: the reward's icon, its name and its chance.</summary>
public class UI_TreasureOddsItem : Behaviour
{
    [SerializeField] protected internal QFImage? _iconImage;
    [SerializeField] protected internal QFRichTextLabel? _nameText;
    [SerializeField] protected internal QFRichTextLabel? _oddsText;

    public RewardDef? Reward { get; private set; }
    public string NameText => _nameText?.text ?? "";
    public string OddsText => _oddsText?.text ?? "";

    /// <summary>Fills the row; <paramref name="inOdds"/> is a share of 1.</summary>
    public void Setup(RewardDef inDef, float inOdds)
    {
        Reward = inDef;
        // The load runs on the global host: it finishes even when the row goes first.
        UI_Window_Gift.LoadIcon(inDef.RewardType == RewardType.Pimbo
            ? SharedUtils.DownloadIconUsingPath(inDef.IconDefID, _iconImage, UI_Window_Gift.Shown(_iconImage), true)
            : CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(inDef.IconDefID, true), _iconImage,
                CoreSharedUtils.EImageQuality.HQ, UI_Window_Gift.Shown(_iconImage), true), _iconImage);
        if (_nameText != null) _nameText.text = inDef.LocalizedName;
        if (_oddsText != null) _oddsText.text = FormatOdds(inOdds);
    }

    /// <summary>
    /// The chance as a percentage with one decimal: the share times 1000 in single precision, rounded half
    /// to even, over 10 (0.0125 shows "1.2%", 0.0135 "1.4%").
    /// </summary>
    public static string FormatOdds(float inOdds)
    {
        float tenths = MathF.Round(inOdds * 1000f, MidpointRounding.ToEven);
        return (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }
}

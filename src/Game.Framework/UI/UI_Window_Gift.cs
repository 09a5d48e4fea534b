using System.Globalization;

namespace Critterfold;

/// <summary>
/// Shows one reward the player has just been given: its picture, what it is and how many. A new character
/// or vehicle gets a title of its own and no count; "-1" as the title keeps the template's (or that one).
/// </summary>
public class UI_Window_Gift : UI_Window
{
    public const string NoCustomTitle = "-1";
    public const string UI_LABEL_NEWPET = "2537";
    public const string UI_LABEL_NEWVEHICLE = "3002";
    /// <summary>Where the message sits when the large picture of a character or vehicle takes the middle.</summary>
    public const float ItemMessageY = -220f;

    [SerializeField] protected internal QFImage? _giftIconLarge;
    [SerializeField] protected internal QFImage? _giftIconSmall;
    [SerializeField] protected internal QFRichTextLabel? _titleText;
    [SerializeField] protected internal QFRichTextLabel? _giftMessageText;
    [SerializeField] protected internal QFRichTextLabel? _giftQuantityText;
    [SerializeField] protected internal GameObject? _quantityGroup;

    public RewardDef? Reward { get; private set; }
    public string Title => _titleText?.text ?? "";
    public string MessageText => _giftMessageText?.text ?? "";
    /// <summary>The quantity label ("x 250").</summary>
    public string RewardText => _giftQuantityText?.text ?? "";
    public bool QuantityShown => _quantityGroup == null || _quantityGroup.activeSelf;

    public void Setup(RewardDef inRewardDef, string inCustomTitle)
    {
        Reward = inRewardDef;
        switch (inRewardDef.RewardType)
        {
            case RewardType.Pimbo:
                // A character's portrait is a bundle path of its own, not an image definition.
                LoadIcon(SharedUtils.DownloadIconUsingPath(inRewardDef.IconDefID, _giftIconLarge, Shown(_giftIconLarge), true), _giftIconLarge);
                ItemLayout(UI_LABEL_NEWPET);
                break;
            case RewardType.Vehicle:
                LoadImage(inRewardDef.IconDefID, _giftIconLarge);
                ItemLayout(UI_LABEL_NEWVEHICLE);
                break;
            default:
                LoadImage(inRewardDef.IconDefID, _giftIconLarge);
                LoadImage(inRewardDef.SmallIconDefID, _giftIconSmall);
                break;
        }
        if (_giftMessageText != null) _giftMessageText.text = inRewardDef.LocalizedMessage;
        if (_giftQuantityText != null) _giftQuantityText.text = string.Format(CultureInfo.InvariantCulture, "x {0}", inRewardDef.Quantity);
        if (_titleText != null && inCustomTitle != NoCustomTitle && inCustomTitle != null) _titleText.text = inCustomTitle;
    }

    private void ItemLayout(string inTitleID)
    {
        _quantityGroup?.SetActive(false);
        if (_titleText != null) _titleText.text = LocalizationChartData.GetString(inTitleID);
        if (_giftMessageText != null)
        {
            var t = _giftMessageText.transform;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, ItemMessageY, p.Z);
        }
    }

    private static void LoadImage(string inImageDefID, QFImage? inImage)
    {
        if (inImage == null) return;
        LoadIcon(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(inImageDefID, true), inImage,
            CoreSharedUtils.EImageQuality.HQ, Shown(inImage), true), inImage);
    }

    // On the global host, so a load finishes even if the window goes first; no picture shows until it has come.
    internal static void LoadIcon(System.Collections.IEnumerator inLoad, QFImage? inImage)
    {
        if (inImage == null) return;
        inImage.enabled = false;
        GCR.instance?.StartCoroutine(inLoad);
    }

    internal static Action<Sprite?> Shown(QFImage? inImage) => s =>
    {
        if (inImage.IsAlive() && s != null) inImage!.enabled = true;
    };
}

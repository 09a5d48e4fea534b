namespace Critterfold;

/// <summary>A results row for a journey sign reached in the run: its name and its reward's small icon.</summary>
public class UI_StateSignResultsItem : Behaviour
{
    public const string MissingName = "Name Missing";

    [SerializeField] protected internal QFImage? _iconImage;
    [SerializeField] protected internal QFRichTextLabel? _nameText;

    public void Setup(StateSignDef inDef)
    {
        if (_nameText.IsAlive()) _nameText!.text = LocalizedOr(inDef.localizedNameID, MissingName);
        if (!_iconImage.IsAlive() || inDef.RewardDef is not { } reward) return;
        StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(reward.SmallIconDefID, true), _iconImage,
            CoreSharedUtils.EImageQuality.HQ, null, true));
    }

    /// <summary>The localized text, or the fallback when its row or its text is missing.</summary>
    public static string LocalizedOr(string? inDefID, string inFallback)
    {
        var text = LocalizationChartData.Get(inDefID, inFallback);
        return string.IsNullOrEmpty(text) ? inFallback : text;
    }
}

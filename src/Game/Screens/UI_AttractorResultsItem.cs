using System.Globalization;

namespace Critterfold;

/// <summary>A results row for a lure collected in the run: its icon and how many.</summary>
public class UI_AttractorResultsItem : Behaviour
{
    [SerializeField] protected internal QFImage? _iconImage;
    [SerializeField] protected internal QFRichTextLabel? _countText;

    public void Setup(AttractorDef inAttractorDef, int inNumberCollected, int itemIndex)
    {
        if (_countText.IsAlive()) _countText!.text = "+ " + inNumberCollected.ToString(CultureInfo.InvariantCulture);
        if (!_iconImage.IsAlive()) return;
        StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(inAttractorDef.IconDefID, true), _iconImage,
            CoreSharedUtils.EImageQuality.HQ, null, true));
    }
}

/*
 * Copies a stored image style from the themer onto an image, and can go the other way by handing
 * the image to the themer as a new or updated style. ApplyTheme looks the style up by _dataId and
 * writes its values one by one. With no themer, no style or no image, nothing is changed.
 */
namespace Critterfold;

/// <summary>Styles an image: sprite, colour, pixel density and fill (its fill amount only when asked, so bars keep their progress).</summary>
public class UI_ImageThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFImage? _imageTarget;
    [SerializeField] protected internal bool _ignoreFillAmount = true;

    /// <summary>
    /// Looked up on first use and again if the remembered image has been destroyed; null when the
    /// object has no such image.
    /// </summary>
    public QFImage? ImageTarget => _imageTarget.IsAlive() ? _imageTarget : _imageTarget = GetComponent<QFImage>();
    public bool IgnoreFillAmount { get => _ignoreFillAmount; set => _ignoreFillAmount = value; }

    public override List<StringTuple> GetDataOptions() => UI_Themer.instance?.GetImageDataOptions() ?? new List<StringTuple>();

    /// <summary>
    /// False when the image or the themer is missing; otherwise the themer's own answer.
    /// </summary>
    public override bool AddThemeDataFromTarget(string inName) =>
        ImageTarget is { } t && UI_Themer.instance is { } themer && themer.AddImageThemeDataFromSrc(inName, t);

    public override bool UpdateThemeDataFromTarget(string inId, string inName) =>
        ImageTarget is { } t && UI_Themer.instance is { } themer && themer.UpdateImageThemeDataFromSrc(inId, inName, t);

    public override void ApplyTheme()
    {
        if (!ShouldApply) return;
        var data = UI_Themer.instance?.GetImageThemeData(_dataId);
        var image = ImageTarget;
        if (data == null || image == null) return;
        image.sprite = data.Sprite;
        image.color = data.Color;
        image.useOverridePixelsPerUnit = data.UseOverridePixelsPerUnit;
        image.overridePixelsPerUnit = data.OverridePixelsPerUnit;
        image.type = data.Type;
        image.fillCenter = data.FillCenter;
        image.fillMethod = data.FillMethod;
        if (!_ignoreFillAmount) image.fillAmount = data.FillAmount;
        image.fillClockwise = data.FillClockwise;
        image.fillOrigin = data.FillOrigin;
        image.preserveAspect = data.PreserveAspect;
    }

    public override void DereferenceAssets()
    {
        // Only the sprite reference is let go; colour and fill stay as they are.
        if (ImageTarget is { } image) image.sprite = null;
    }
}

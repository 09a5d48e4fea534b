/*
 * Copies one text style between the theme store and a label. The inherited enable and theme-change
 * hooks call ApplyTheme, which looks the style up by _dataId and writes it to the label. The two
 * FromTarget methods go the other way and hand the label to UI_Themer to be stored. Without a
 * themer the options list is empty, storing returns false and applying does nothing.
 */
namespace Critterfold;

/// <summary>Styles a rich-text label: colour, font, gradient and, unless told to keep them, its size settings.</summary>
public class UI_TextThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFRichTextLabel? _textTarget;
    [SerializeField] protected internal bool _ignoreSizeSettings = true;

    /// <summary>
    /// The lookup runs again when the cached label is unset or no longer alive, so a label assigned
    /// in the serialized field wins while it lives.
    /// </summary>
    public QFRichTextLabel? TextTarget => _textTarget.IsAlive() ? _textTarget : _textTarget = GetComponent<QFRichTextLabel>();
    public bool ignoreSizeSettings { get => _ignoreSizeSettings; set => _ignoreSizeSettings = value; }

    public override List<StringTuple> GetDataOptions() => UI_Themer.instance?.GetTextDataOptions() ?? new List<StringTuple>();

    public override bool AddThemeDataFromTarget(string inName) =>
        TextTarget is { } t && UI_Themer.instance is { } themer && themer.AddTextThemeDataFromSrc(inName, t);

    public override bool UpdateThemeDataFromTarget(string inId, string inName) =>
        TextTarget is { } t && UI_Themer.instance is { } themer && themer.UpdateTextThemeDataFromSrc(inId, inName, t, _ignoreSizeSettings);

    public override void ApplyTheme()
    {
        if (!ShouldApply) return;
        var data = UI_Themer.instance?.GetTextThemeData(_dataId);
        var label = TextTarget;
        // Checked before the first write, so an unknown style leaves the label as it was.
        if (data == null || label == null) return;
        label.color = data.Color;
        if (!data.FontAsset.IsAlive())
        {
            // No font in the style: the default font, and the label's materials stay its own.
            label.font = Font.systemDefault;
        }
        else
        {
            label.font = data.FontAsset;
            label.fontMaterial = data.FontMaterial;
            label.fontSharedMaterial = data.FontMaterial;
        }
        label.fontStyle = data.FontStyle;
        label.enableVertexGradient = data.UseGradient;
        label.colorGradient = data.VertexGradient;
        label.colorGradientPreset = data.GradientPreset;
        // The size writes stay below this line because the flag must skip all four together.
        if (_ignoreSizeSettings) return;
        label.fontSize = data.FontSize;
        label.enableAutoSizing = data.AutoSize;
        label.fontSizeMin = data.MinFontSize;
        label.fontSizeMax = data.MaxFontSize;
    }

    public override void DereferenceAssets() => TextTarget?.ClearAssetReferences();
}

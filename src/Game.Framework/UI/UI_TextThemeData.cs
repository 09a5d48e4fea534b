/*
 * Holds one text style as serialized values that travel both ways. SetDataFromSrc captures them
 * from a label, and UI_TextThemeApplier reads them back through the properties to style another.
 * UI_Theme keeps the records in a list and finds one by Id first, then by Name.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The look of a rich-text label in one style: colour, font, gradient and size settings.</summary>
[Serializable]
public class UI_TextThemeData
{
    [SerializeField] protected internal string _id = "";
    [SerializeField] protected internal string _name = "";
    [SerializeField] protected internal Color _color = Color.white;
    [SerializeField] protected internal Font? _fontAsset;
    [SerializeField] protected internal Material? _fontMaterial;
    [SerializeField] protected internal float _fontSize = 12f;
    [SerializeField] protected internal bool _autoSize;
    [SerializeField] protected internal float _minFontSize = 8f;
    [SerializeField] protected internal float _maxFontSize = 30f;
    /// <summary>
    /// Kept as a plain int; the FontStyle property casts it to and from FontStyles without checking
    /// the value.
    /// </summary>
    [SerializeField] protected internal int _fontStyle;
    [SerializeField] protected internal bool _useGradient;
    [SerializeField] protected internal VertexGradient _vertexGradient = new(Color.white);
    [SerializeField] protected internal ColorGradientPreset? _gradientPreset;

    /// <summary>
    /// A null becomes an empty string here, and likewise in Name.
    /// </summary>
    public string Id { get => _id; set => _id = value ?? ""; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public Color Color { get => _color; set => _color = value; }
    public Font? FontAsset { get => _fontAsset; set => _fontAsset = value; }
    public Material? FontMaterial { get => _fontMaterial; set => _fontMaterial = value; }
    public float FontSize { get => _fontSize; set => _fontSize = value; }
    public bool AutoSize { get => _autoSize; set => _autoSize = value; }
    public float MinFontSize { get => _minFontSize; set => _minFontSize = value; }
    public float MaxFontSize { get => _maxFontSize; set => _maxFontSize = value; }
    public FontStyles FontStyle { get => (FontStyles)_fontStyle; set => _fontStyle = (int)value; }
    public bool UseGradient { get => _useGradient; set => _useGradient = value; }
    public VertexGradient VertexGradient { get => _vertexGradient; set => _vertexGradient = value; }
    public ColorGradientPreset? GradientPreset { get => _gradientPreset; set => _gradientPreset = value; }

    public UI_TextThemeData() { }

    public UI_TextThemeData(string inId, string inName)
    {
        _id = inId;
        _name = inName;
    }

    /// <summary>
    /// Passing false captures the sizes too, so a record made from a label of size 54 starts at 54
    /// and not at the initial 12.
    /// </summary>
    public UI_TextThemeData(string inId, string inName, QFRichTextLabel inSrc) : this(inId, inName) => SetDataFromSrc(inSrc, false);

    /// <summary>
    /// Resets the look but leaves _id and _name, so lookups still find the record. The values
    /// repeat the field initialisers, so a changed default has to be changed in both places.
    /// </summary>
    public void SetDefaults()
    {
        _color = Color.white;
        _fontAsset = null;
        _fontMaterial = null;
        _fontSize = 12f;
        _autoSize = false;
        _minFontSize = 8f;
        _maxFontSize = 30f;
        _fontStyle = 0;
        _useGradient = false;
        _vertexGradient = new VertexGradient(Color.white);
        _gradientPreset = null;
    }

    /// <summary>
    /// Overwrites the look from the label's current values and leaves the identity alone. The label
    /// must not be null, as its members are read straight away.
    /// </summary>
    public void SetDataFromSrc(QFRichTextLabel inSrc, bool inIgnoreSizeSettings)
    {
        _color = inSrc.color;
        _fontAsset = inSrc.font;
        _fontMaterial = inSrc.material;
        _fontStyle = (int)inSrc.fontStyle;
        _useGradient = inSrc.enableVertexGradient;
        _vertexGradient = inSrc.colorGradient;
        _gradientPreset = inSrc.colorGradientPreset;
        // With true, the four size fields keep what they held: a record at 20 captured from a
        // label at 54 stays at 20, while its colour and font still change.
        if (inIgnoreSizeSettings) return;
        _fontSize = inSrc.fontSize;
        _autoSize = inSrc.enableAutoSizing;
        _minFontSize = inSrc.fontSizeMin;
        _maxFontSize = inSrc.fontSizeMax;
    }
}

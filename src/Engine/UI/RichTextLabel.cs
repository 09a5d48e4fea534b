namespace Critterfold.Engine.UI;

/// <summary>
/// A UI label with markup (see <see cref="RichText"/>), style flags, a four-corner gradient on every
/// character, auto-size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/>, alignment,
/// word wrapping and a preferred size for layout.
/// </summary>
public class RichTextLabel : Graphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private float _fontSize = 36f;
    [SerializeField] private FontStyles _fontStyle;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _enableWordWrapping = true;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _enableAutoSizing;
    [SerializeField] private float _fontSizeMin = 18f;
    [SerializeField] private float _fontSizeMax = 72f;
    [SerializeField] private bool _enableVertexGradient;
    [SerializeField] private VertexGradient _colorGradient = new(Color.white);
    [SerializeField] private ColorGradientPreset? _colorGradientPreset;

    private readonly TextGenerator _generator = new();

    private readonly LabelNumber _number = new();

    public string text
    {
        get => _number.Read(ref _text);
        set { if (_number.Write(ref _text, value)) SetAllDirty(); }
    }

    /// <summary>Shows the number in invariant digits without making a string.</summary>
    public void SetNumber(long value)
    {
        if (_number.Set(value, _text)) SetAllDirty();
    }
    /// <summary>The font asset; null is the system UI font.</summary>
    public Font? font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } } }
    public float fontSize { get => _fontSize; set { if (!float.IsFinite(value)) return; value = Math.Max(0f, value); if (_fontSize != value) { _fontSize = value; SetAllDirty(); } } }
    public FontStyles fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public bool enableWordWrapping { get => _enableWordWrapping; set { if (_enableWordWrapping != value) { _enableWordWrapping = value; SetAllDirty(); } } }
    /// <summary>Whether markup is read (off: tags show as written).</summary>
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; SetAllDirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } } }
    public bool enableAutoSizing { get => _enableAutoSizing; set { if (_enableAutoSizing != value) { _enableAutoSizing = value; SetAllDirty(); } } }
    public float fontSizeMin { get => _fontSizeMin; set { if (_fontSizeMin != value) { _fontSizeMin = value; SetAllDirty(); } } }
    public float fontSizeMax { get => _fontSizeMax; set { if (_fontSizeMax != value) { _fontSizeMax = value; SetAllDirty(); } } }
    public bool enableVertexGradient { get => _enableVertexGradient; set { if (_enableVertexGradient != value) { _enableVertexGradient = value; SetVerticesDirty(); } } }
    public VertexGradient colorGradient { get => _colorGradient; set { _colorGradient = value; SetVerticesDirty(); } }

    /// <summary>A shared gradient that, while set, is drawn instead of <see cref="colorGradient"/>.</summary>
    public ColorGradientPreset? colorGradientPreset
    {
        get => _colorGradientPreset;
        set { if (!ReferenceEquals(_colorGradientPreset, value)) { _colorGradientPreset = value; SetVerticesDirty(); } }
    }

    /// <summary>The layout of the last rebuild (characters, lines, glyphs).</summary>
    public TextGenerator textInfo => _generator;

    /// <summary>The size the text was drawn at (the fitted size when auto-sizing).</summary>
    public float fontSizeUsed => _generator.fontSizeUsed;

    /// <summary>The width of the text with no wrapping, at <see cref="fontSize"/>.</summary>
    public float preferredWidth => _number.Preferred(_generator, _text, Settings(), float.PositiveInfinity).X;

    /// <summary>The height of the text wrapped at the current width, at <see cref="fontSize"/>.</summary>
    public float preferredHeight => _number.Preferred(_generator, _text, Settings(), rectTransform.rect.width).Y;

    /// <summary>The unwrapped width and the height when wrapped at <paramref name="width"/>, of any text in this label's style.</summary>
    public Vector2 GetPreferredValues(string text, float width, float height) => _generator.GetPreferredValues(text ?? "", Settings(), width);

    internal override GlyphBuffer? glyphBuffer => _generator.buffer;

    /// <summary>Lays the text out now instead of in the UI pass.</summary>
    public void ForceMeshUpdate() => UpdateGeometry();

    /// <summary>
    /// Lays the label out once with a text it will show later, then gives it back its own text, so that text's first
    /// layout finds its glyph and vertex room made.
    /// </summary>
    public void LayOutAhead(string? inText)
    {
        if (string.IsNullOrEmpty(inText)) return;
        var shown = text;
        text = inText;
        ForceMeshUpdate();
        text = shown;
    }

    private TextSettings Settings() => new()
    {
        font = _font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        alignment = _alignment,
        wrap = _enableWordWrapping,
        richText = _richText,
        lineSpacing = _lineSpacing,
        autoSize = _enableAutoSizing,
        minSize = _fontSizeMin,
        maxSize = _fontSizeMax,
        useGradient = _enableVertexGradient,
        gradient = _colorGradientPreset.IsAlive() ? _colorGradientPreset!.colorGradient : _colorGradient,
    };

    protected override void OnPopulateMesh(UIMesh mesh) => _number.Populate(_generator, _text, Settings(), rectTransform.rect);
}

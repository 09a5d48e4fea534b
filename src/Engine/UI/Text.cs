namespace Critterfold.Engine.UI;

/// <summary>
/// A plain UI text label: the string is shown as written (no markup), in the graphic's colour, wrapped
/// or not, optionally shrunk or grown to the largest whole size between the best-fit bounds that fits.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyles _fontStyle;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;

    private readonly TextGenerator _generator = new();

    private readonly LabelNumber _number = new();

    public string text
    {
        get
        {
            if (_number.Active) _text = _number.Take();
            return _text;
        }
        set
        {
            value ??= "";
            if (!_number.Active && _text == value) return;
            _number.Clear();
            _text = value;
            SetAllDirty();
        }
    }

    /// <summary>Shows the number in invariant digits without making a string.</summary>
    public void SetNumber(long value)
    {
        if (_number.Set(value, _text)) SetAllDirty();
    }
    /// <summary>The font; null is the system UI font.</summary>
    public Font? font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } } }
    public int fontSize { get => _fontSize; set { value = Math.Max(0, value); if (_fontSize != value) { _fontSize = value; SetAllDirty(); } } }
    public FontStyles fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetAllDirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } } }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { if (_resizeTextForBestFit != value) { _resizeTextForBestFit = value; SetAllDirty(); } } }
    public int resizeTextMinSize { get => _resizeTextMinSize; set { if (_resizeTextMinSize != value) { _resizeTextMinSize = value; SetAllDirty(); } } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { if (_resizeTextMaxSize != value) { _resizeTextMaxSize = value; SetAllDirty(); } } }

    /// <summary>The layout of the last rebuild.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>The size the text was drawn at (the fitted whole size with best fit).</summary>
    public int fontSizeUsed => (int)_generator.fontSizeUsed;

    /// <summary>The width of the text on one line per explicit break.</summary>
    public float preferredWidth => _number.Preferred(_generator, _text, Settings(), float.PositiveInfinity).X;

    /// <summary>The size <paramref name="text"/> would take in this label's settings, wrapped at <paramref name="width"/>.</summary>
    public Vector2 GetPreferredValues(string text, float width) => _generator.GetPreferredValues(text ?? "", Settings(), width);

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float preferredHeight => _number.Preferred(_generator, _text, Settings(), rectTransform.rect.width).Y;

    internal override GlyphBuffer? glyphBuffer => _generator.buffer;

    private TextSettings Settings() => new()
    {
        font = _font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        alignment = _alignment,
        wrap = _horizontalOverflow == HorizontalWrapMode.Wrap,
        richText = false,
        lineSpacing = _lineSpacing,
    };

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var s = Settings();
        var rect = rectTransform.rect;
        if (_resizeTextForBestFit && _fontSize > 0)
        {
            // Whole sizes only: find the fit, then lay out again at its floor.
            s.autoSize = true;
            s.minSize = _resizeTextMinSize;
            s.maxSize = _resizeTextMaxSize;
            _number.Populate(_generator, _text, s, rect);
            s.autoSize = false;
            s.fontSize = MathF.Floor(_generator.fontSizeUsed + 0.001f);
        }
        _number.Populate(_generator, _text, s, rect);
    }
}

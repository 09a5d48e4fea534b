/*
 * Holds the saved looks that UI_Themer gives out: one serialisable record type each for text,
 * images and buttons. A record pairs an id and a name with a copy of a control's visual settings.
 * Data flows in one direction here: SetDataFromSrc reads a live control into the fields, and
 * nothing in these types writes back to a control. UI_Themer creates the records, matches them to
 * its manifests by id and overwrites their names from there, so the id has to survive resets and
 * recopies of the look.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The look of a rich-text label in one style: colour, font, gradient and size settings.</summary>
[Serializable]
public class UI_TextThemeData
{
    /// <summary>
    /// UI_Themer removes a record whose id is missing from the text manifest, so changing this
    /// value cuts the record off from its style at the next synchronisation.
    /// </summary>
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
    /// Stored as a plain int and cast to and from FontStyles by the FontStyle property, so the
    /// numeric values of that enum are what ends up in saved data.
    /// </summary>
    [SerializeField] protected internal int _fontStyle;
    [SerializeField] protected internal bool _useGradient;
    [SerializeField] protected internal VertexGradient _vertexGradient = new(Color.white);
    /// <summary>
    /// Kept beside _vertexGradient and _useGradient. Copying takes all three as they are and does
    /// not work out which of them decides the final look.
    /// </summary>
    [SerializeField] protected internal ColorGradientPreset? _gradientPreset;

    /// <summary>
    /// Null is turned into an empty string, so code that compares ids after using this setter need
    /// not handle null.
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
    /// Sets the id and name first, then copies the whole look. Passing false means the size
    /// settings come from the label too, instead of staying at 12, 8 and 30.
    /// </summary>
    public UI_TextThemeData(string inId, string inName, QFRichTextLabel inSrc) : this(inId, inName) => SetDataFromSrc(inSrc, false);

    /// <summary>
    /// Resets the look only; the id and name stay, so the record still belongs to its manifest
    /// entry. The values repeat the field initialisers above, so a changed default must be changed
    /// in both places or new and reset records will differ.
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
    /// Overwrites the look from the label and leaves the id and name alone. The label must not be
    /// null, since its members are read straight away.
    /// </summary>
    public void SetDataFromSrc(QFRichTextLabel inSrc, bool inIgnoreSizeSettings)
    {
        _color = inSrc.color;
        _fontAsset = inSrc.font;
        _fontMaterial = inSrc.material;
        // The enum is cast to int to fit the serialised field; the FontStyle getter reverses the
        // cast.
        _fontStyle = (int)inSrc.fontStyle;
        _useGradient = inSrc.enableVertexGradient;
        _vertexGradient = inSrc.colorGradient;
        _gradientPreset = inSrc.colorGradientPreset;
        // The four size fields must stay below this return. With a stored size of 12 and a label
        // at 20, a true flag leaves 12 in place while colour, font and gradient are still
        // replaced; a false flag stores 20.
        if (inIgnoreSizeSettings) return;
        _fontSize = inSrc.fontSize;
        _autoSize = inSrc.enableAutoSizing;
        _minFontSize = inSrc.fontSizeMin;
        _maxFontSize = inSrc.fontSizeMax;
    }
}

/// <summary>The look of an image in one style: sprite, colour, pixel density and fill.</summary>
[Serializable]
public class UI_ImageThemeData
{
    [SerializeField] protected internal string _id = "";
    [SerializeField] protected internal string _name = "";
    [SerializeField] protected internal Sprite? _sprite;
    [SerializeField] protected internal Color _color = Color.white;
    /// <summary>
    /// The switch and the density value are saved separately, so turning the override off does not
    /// lose the number in _overridePixelsPerUnit.
    /// </summary>
    [SerializeField] protected internal bool _useOverridePixelsPerUnit;
    [SerializeField] protected internal float _overridePixelsPerUnit = 100f;
    [SerializeField] protected internal Image.Type _type = Image.Type.Simple;
    [SerializeField] protected internal bool _fillCenter = true;
    [SerializeField] protected internal Image.FillMethod _fillMethod = Image.FillMethod.Horizontal;
    [SerializeField] protected internal float _fillAmount = 1f;
    [SerializeField] protected internal bool _fillClockwise = true;
    [SerializeField] protected internal int _fillOrigin;
    [SerializeField] protected internal bool _preserveAspect;

    public string Id { get => _id; set => _id = value ?? ""; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public Color Color { get => _color; set => _color = value; }
    public bool UseOverridePixelsPerUnit { get => _useOverridePixelsPerUnit; set => _useOverridePixelsPerUnit = value; }
    public float OverridePixelsPerUnit { get => _overridePixelsPerUnit; set => _overridePixelsPerUnit = value; }
    public Image.Type Type { get => _type; set => _type = value; }
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }
    public Image.FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = value; }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public UI_ImageThemeData() { }

    /// <summary>The form the store's synchronisation makes: its name comes with the naming pass.</summary>
    public UI_ImageThemeData(string inId, Sprite? inSprite, Color inColor)
    {
        // The name stays empty here. UI_Themer.SyncThemeContentsWithManifests fills it from the
        // manifest entry in its second pass, after the record has been added to the theme.
        _id = inId;
        _sprite = inSprite;
        _color = inColor;
    }

    public UI_ImageThemeData(string inId, string inName, QFImage inSrc)
    {
        _id = inId;
        _name = inName;
        SetDataFromSrc(inSrc);
    }

    /// <summary>
    /// Restores the same values as the field initialisers and keeps the id and name. A field added
    /// to this class needs a line here and another in SetDataFromSrc, or it will keep its old value
    /// through a reset or a recopy.
    /// </summary>
    public void SetDefaults()
    {
        _sprite = null;
        _color = Color.white;
        _useOverridePixelsPerUnit = false;
        _overridePixelsPerUnit = 100f;
        _type = Image.Type.Simple;
        _fillCenter = true;
        _fillMethod = Image.FillMethod.Horizontal;
        _fillAmount = 1f;
        _fillClockwise = true;
        _fillOrigin = 0;
        _preserveAspect = false;
    }

    /// <summary>
    /// Replaces every look field, with no option to keep some of them, unlike the text record. The
    /// id and name are untouched, so an existing style can be refreshed in place.
    /// </summary>
    public void SetDataFromSrc(QFImage inSrc)
    {
        _sprite = inSrc.sprite;
        _color = inSrc.color;
        _useOverridePixelsPerUnit = inSrc.useOverridePixelsPerUnit;
        _overridePixelsPerUnit = inSrc.overridePixelsPerUnit;
        _type = inSrc.type;
        _fillCenter = inSrc.fillCenter;
        _fillMethod = inSrc.fillMethod;
        _fillAmount = inSrc.fillAmount;
        _fillClockwise = inSrc.fillClockwise;
        _fillOrigin = inSrc.fillOrigin;
        _preserveAspect = inSrc.preserveAspect;
    }
}

/// <summary>The look of a button in one style: transition, state colours and sprites, and its click sound.</summary>
[Serializable]
public class UI_ButtonThemeData
{
    [SerializeField] protected internal string _id = "";
    [SerializeField] protected internal string _name = "";
    [SerializeField] protected internal Selectable.Transition _transition = Selectable.Transition.ColorTint;
    /// <summary>
    /// Has no initialiser, so a new record starts with the default ColorBlock, which is also what
    /// SetDefaults assigns. Real state colours arrive only through SetDataFromSrc or the property.
    /// </summary>
    [SerializeField] protected internal ColorBlock _colorBlock;
    [SerializeField] protected internal SpriteState _spriteState;
    [SerializeField] protected internal CoreAudioSource? _clickSound;

    public string Id { get => _id; set => _id = value ?? ""; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public Selectable.Transition Transition { get => _transition; set => _transition = value; }
    public ColorBlock ColorBlock { get => _colorBlock; set => _colorBlock = value; }
    public SpriteState SpriteState { get => _spriteState; set => _spriteState = value; }
    public CoreAudioSource? ClickSound { get => _clickSound; set => _clickSound = value; }

    public UI_ButtonThemeData() { }

    public UI_ButtonThemeData(string inId, string inName)
    {
        _id = inId;
        _name = inName;
    }

    /// <summary>
    /// The false passed on has no effect, because the button version of SetDataFromSrc does not
    /// read its flag.
    /// </summary>
    public UI_ButtonThemeData(string inId, string inName, QFButton inSrc) : this(inId, inName) => SetDataFromSrc(inSrc, false);

    /// <summary>
    /// Clears the click sound along with the visual settings, but not the id or name.
    /// </summary>
    public void SetDefaults()
    {
        _transition = Selectable.Transition.ColorTint;
        _colorBlock = default;
        _spriteState = default;
        _clickSound = null;
    }

    /// <summary>Copies everything; the size flag only keeps the three records' shape alike.</summary>
    public void SetDataFromSrc(QFButton inSrc, bool inIgnoreSizeSettings)
    {
        _colorBlock = inSrc.colors;
        _transition = inSrc.transition;
        _spriteState = inSrc.spriteState;
        // Stores a reference to the button's own audio source rather than a new one, so the record
        // and the button share the same object.
        _clickSound = inSrc.ClickSound;
    }
}

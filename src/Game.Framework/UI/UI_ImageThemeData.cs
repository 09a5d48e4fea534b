/*
 * Holds one image style as plain serialised values under an id and a name. SetDataFromSrc reads
 * the look off an image, and UI_ImageThemeApplier.ApplyTheme writes the same values back to one. A
 * further look property therefore needs a field here, a line in SetDefaults, a line in
 * SetDataFromSrc and one in ApplyTheme.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The look of an image in one style: sprite, colour, pixel density and fill.</summary>
[Serializable]
public class UI_ImageThemeData
{
    [SerializeField] protected internal string _id = "";
    [SerializeField] protected internal string _name = "";
    [SerializeField] protected internal Sprite? _sprite;
    [SerializeField] protected internal Color _color = Color.white;
    [SerializeField] protected internal bool _useOverridePixelsPerUnit;
    [SerializeField] protected internal float _overridePixelsPerUnit = 100f;
    [SerializeField] protected internal Image.Type _type = Image.Type.Simple;
    [SerializeField] protected internal bool _fillCenter = true;
    [SerializeField] protected internal Image.FillMethod _fillMethod = Image.FillMethod.Horizontal;
    [SerializeField] protected internal float _fillAmount = 1f;
    [SerializeField] protected internal bool _fillClockwise = true;
    /// <summary>
    /// Read together with the fill method, which decides what edge or corner the number means.
    /// </summary>
    [SerializeField] protected internal int _fillOrigin;
    [SerializeField] protected internal bool _preserveAspect;

    /// <summary>
    /// Null becomes the empty string here; the constructors write the field directly and rely on
    /// non-null arguments.
    /// </summary>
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
        // The values not passed in keep their field initialisers, and the name stays empty until
        // it is set.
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
    /// Repeats the field initialisers, so the two must be kept in step. Id and name are left alone,
    /// so the style keeps its identity.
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

    public void SetDataFromSrc(QFImage inSrc)
    {
        // The sprite is shared by reference with the source image, not duplicated.
        _sprite = inSrc.sprite;
        _color = inSrc.color;
        _useOverridePixelsPerUnit = inSrc.useOverridePixelsPerUnit;
        _overridePixelsPerUnit = inSrc.overridePixelsPerUnit;
        _type = inSrc.type;
        _fillCenter = inSrc.fillCenter;
        _fillMethod = inSrc.fillMethod;
        // Taken every time, though an applier writes it back only when its IgnoreFillAmount is
        // off.
        _fillAmount = inSrc.fillAmount;
        _fillClockwise = inSrc.fillClockwise;
        _fillOrigin = inSrc.fillOrigin;
        _preserveAspect = inSrc.preserveAspect;
    }
}

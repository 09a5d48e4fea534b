namespace Critterfold;

/// <summary>
/// Sits next to a control and writes one style of the theme store into it: when enabled, and again
/// whenever the theme changes while it is enabled. "none" means no style.
/// </summary>
public abstract class UI_ThemeApplier : Behaviour
{
    public const string NoStyle = "none";

    [SerializeField] protected internal string _dataId = NoStyle;
    [SerializeField] protected internal bool _editMode;

    public string dataId { get => _dataId; set => _dataId = value ?? NoStyle; }
    public bool editMode { get => _editMode; set => _editMode = value; }

    public virtual void OnBeforeSerialize() { }
    public virtual void OnAfterDeserialize() { }

    public abstract List<StringTuple> GetDataOptions();
    public abstract bool AddThemeDataFromTarget(string inName);
    public abstract bool UpdateThemeDataFromTarget(string inId, string inName);
    public abstract void ApplyTheme();
    public abstract void DereferenceAssets();

    /// <summary>True when a style is named and the applier is not being authored.</summary>
    protected bool ShouldApply => _dataId != NoStyle && !_editMode;

    protected override void OnEnable()
    {
        ApplyTheme();
        if (Application.isPlaying) CoreMessageManager.AddListener<ThemeChangedMessage>(OnThemeChanged);
    }

    protected override void OnDisable()
    {
        if (Application.isPlaying) CoreMessageManager.RemoveListener<ThemeChangedMessage>(OnThemeChanged);
    }

    private void OnThemeChanged(ThemeChangedMessage inMessage) => ApplyTheme();
}

/// <summary>Styles a rich-text label: colour, font, gradient and, unless told to keep them, its size settings.</summary>
public class UI_TextThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFRichTextLabel? _textTarget;
    [SerializeField] protected internal bool _ignoreSizeSettings = true;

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
        if (_ignoreSizeSettings) return;
        label.fontSize = data.FontSize;
        label.enableAutoSizing = data.AutoSize;
        label.fontSizeMin = data.MinFontSize;
        label.fontSizeMax = data.MaxFontSize;
    }

    public override void DereferenceAssets() => TextTarget?.ClearAssetReferences();
}

/// <summary>Styles an image: sprite, colour, pixel density and fill (its fill amount only when asked, so bars keep their progress).</summary>
public class UI_ImageThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFImage? _imageTarget;
    [SerializeField] protected internal bool _ignoreFillAmount = true;

    public QFImage? ImageTarget => _imageTarget.IsAlive() ? _imageTarget : _imageTarget = GetComponent<QFImage>();
    public bool IgnoreFillAmount { get => _ignoreFillAmount; set => _ignoreFillAmount = value; }

    public override List<StringTuple> GetDataOptions() => UI_Themer.instance?.GetImageDataOptions() ?? new List<StringTuple>();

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
        if (ImageTarget is { } image) image.sprite = null;
    }
}

/// <summary>Styles a button: click sound, transition, state colours and state sprites.</summary>
public class UI_ButtonThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFButton? _buttonTarget;

    public QFButton? ButtonTarget => _buttonTarget.IsAlive() ? _buttonTarget : _buttonTarget = GetComponent<QFButton>();

    public override List<StringTuple> GetDataOptions() => UI_Themer.instance?.GetButtonDataOptions() ?? new List<StringTuple>();

    public override bool AddThemeDataFromTarget(string inName) =>
        ButtonTarget is { } t && UI_Themer.instance is { } themer && themer.AddButtonThemeDataFromSrc(inName, t);

    public override bool UpdateThemeDataFromTarget(string inId, string inName) =>
        ButtonTarget is { } t && UI_Themer.instance is { } themer && themer.UpdateButtonThemeDataFromSrc(inId, inName, t);

    public override void ApplyTheme()
    {
        if (!ShouldApply) return;
        var data = UI_Themer.instance?.GetButtonThemeData(_dataId);
        var button = ButtonTarget;
        if (data == null || button == null) return;
        button.ClickSound = data.ClickSound;
        button.transition = data.Transition;
        button.colors = data.ColorBlock;
        button.spriteState = data.SpriteState;
    }

    public override void DereferenceAssets() => ButtonTarget?.ClearAssetReferences();
}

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

using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The game's rich-text label: fills itself from the localized texts once the core has loaded.</summary>
public class QFRichTextLabel : RichTextLabel, ILocalizedLabel
{
    [SerializeField] public bool showUnlocalized = true;
    [SerializeField] public string localizationDefID = "";
    [SerializeField] public string systemLocalizationDefID = "";
    [SerializeField] public bool useSystemLocalization;
    protected internal bool _hasBeenLocalized;

    bool ILocalizedLabel.showUnlocalized => showUnlocalized;
    string ILocalizedLabel.localizationDefID => localizationDefID;
    string ILocalizedLabel.systemLocalizationDefID => systemLocalizationDefID;
    bool ILocalizedLabel.useSystemLocalization => useSystemLocalization;
    bool ILocalizedLabel.hasBeenLocalized { get => _hasBeenLocalized; set => _hasBeenLocalized = value; }
    public bool hasBeenLocalized => _hasBeenLocalized;

    protected override void Awake()
    {
        base.Awake();
        if (LabelLocalizer.HasID(localizationDefID, systemLocalizationDefID)) StartCoroutine(LabelLocalizer.Localize(this));
    }

    protected override void Start()
    {
        base.Start();
        LabelLocalizer.MarkUnlocalized(this);
    }

    // The label draws with one material: its own one and the shared one are the same here.
    public Material? fontMaterial { get => material; set => material = value!; }
    public Material? fontSharedMaterial { get => material; set => material = value!; }

    public void ClearAssetReferences()
    {
        font = null;
        material = null!;
        colorGradientPreset = null;
    }
}

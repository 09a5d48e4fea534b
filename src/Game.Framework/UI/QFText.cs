/*
 * Hands itself to LabelLocalizer: Awake starts the Localize coroutine without first checking for
 * an ID, and Start calls MarkUnlocalized. The localizer works through ILocalizedLabel, whose
 * members forward to the serialized fields.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The game's plain text: localizes itself like the rich-text label, starting at once.</summary>
public class QFText : Text, ILocalizedLabel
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
    /// <summary>
    /// The setter is reachable through the interface, while the public property of the same name is
    /// read-only.
    /// </summary>
    bool ILocalizedLabel.hasBeenLocalized { get => _hasBeenLocalized; set => _hasBeenLocalized = value; }
    public bool hasBeenLocalized => _hasBeenLocalized;

    protected override void Awake()
    {
        base.Awake();
        StartCoroutine(LabelLocalizer.Localize(this));
    }

    protected override void Start()
    {
        base.Start();
        LabelLocalizer.MarkUnlocalized(this);
    }
}

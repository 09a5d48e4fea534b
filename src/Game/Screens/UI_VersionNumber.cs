/*
 * Shows the build's version on a label found among its children, keeping that label hidden until
 * the text is ready. Awake finds and hides it, then Start fills it if the settings manager is
 * alive; SetVersionNumber is public, so it can also be called later.
 */
namespace Critterfold;

/// <summary>A label showing the build's version; other tiers than production show their name in front.</summary>
public class UI_VersionNumber : Behaviour
{
    public QFRichTextLabel? textVersionNumber;

    protected override void Awake()
    {
        textVersionNumber = GetComponentInChildren<QFRichTextLabel>(true);
        if (textVersionNumber != null) textVersionNumber.enabled = false;
    }

    protected override void Start()
    {
        if (CoreManagerBase<CoreGlobalSettingsManager>.coreInstance.IsAlive()) SetVersionNumber();
    }

    public void SetVersionNumber()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        // Without settings the label stays hidden and the component enabled, so another call can
        // still fill it in.
        if (!settings.IsAlive()) return;
        if (textVersionNumber != null)
        {
            textVersionNumber.text = VersionText(settings!.serverTier, settings.version, settings.currentBuildNumber);
            textVersionNumber.enabled = true;
        }
        enabled = false;
    }

    /// <summary>"1.2(45)" on production, "STAGE - 1.2(45)" elsewhere.</summary>
    public static string VersionText(ServerTier inTier, string inVersion, string inBuildNumber)
    {
        var text = inVersion + "(" + inBuildNumber + ")";
        return inTier == ServerTier.PROD ? text : inTier + " - " + text;
    }
}

using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The gameplay debug flags that the game reads in every build, and the switch of the gameplay debug
/// window, which shows only off the production server tier.
/// </summary>
public class DebugManager : Behaviour
{
    public const string ForceTutorialKey = "Force_Tutorial";
    public const string MissingInstanceLine = "Something is asking for DebugManager instance before it is assigned!!! Please Fix";

    // The running host's instance and flags; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public DebugManager? instance;
        public bool resetHighScore;
        public bool resetTutorial;
        public bool skipTutorial;
        public bool showHud = true;
        public bool blackoutHudBackground;
        public bool showPoolErrors;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The run manager sets the profile's high score to 0 when it starts.</summary>
    public static bool resetHighScore { get => HS.resetHighScore; set => HS.resetHighScore = value; }
    /// <summary>Marks the gameplay tutorial not completed when this component starts.</summary>
    public static bool resetTutorial { get => HS.resetTutorial; set => HS.resetTutorial = value; }
    /// <summary>The gameplay tutorial counts as completed whatever the profile holds.</summary>
    public static bool skipTutorial { get => HS.skipTutorial; set => HS.skipTutorial = value; }
    /// <summary>False makes the HUD transparent and not interactable.</summary>
    public static bool showHud { get => HS.showHud; set => HS.showHud = value; }
    public static bool blackoutHudBackground { get => HS.blackoutHudBackground; set => HS.blackoutHudBackground = value; }
    /// <summary>Log when a pool grows because it ran empty.</summary>
    public static bool showPoolErrors { get => HS.showPoolErrors; set => HS.showPoolErrors = value; }

    /// <summary>The gameplay debug window's object.</summary>
    public GameObject? debugUI;
    public Toggle? forceTutorial;
    public bool inited;
    public FrolixGameManager? game;
    public int settingsCount;

    public static DebugManager? instance
    {
        get
        {
            var hs = HS;
            if (hs.instance.IsAlive()) return hs.instance;
            Dbg.LogError(MissingInstanceLine);
            hs.instance = FindObjectOfType<DebugManager>();
            return hs.instance;
        }
    }

    protected override void Awake() => HS.instance = this;

    protected override void Start()
    {
        game = FrolixGameManager.instance;
        // The debug window is a privileged tool: a missing settings manager keeps it hidden.
        var tier = GlobalSettingsManager.instance?.serverTier ?? ServerTier.PROD;
        // A run scene made without its debug window gets the built-in one (never on production).
        if (!debugUI.IsAlive() && tier != ServerTier.PROD) debugUI = DebugUIKit.BuildWindow();
        if (debugUI.IsAlive()) debugUI!.SetActive(tier != ServerTier.PROD);
        if (resetTutorial)
        {
            if (UserInfoManager.instance is { } profile) profile.GameplayTutorialCompleted = false;
        }
        else if (forceTutorial.IsAlive())
        {
            forceTutorial!.isOn = CoreLocalSaveManager.instance.GetBool(ForceTutorialKey, false, false);
        }
        inited = true;
    }

    protected override void OnDestroy()
    {
        var hs = HS;
        if (ReferenceEquals(hs.instance, this)) hs.instance = null;
        game = null;
    }

    /// <summary>Bound to the force-tutorial toggle: stores its state once start-up is done.</summary>
    public void OnForceTutorialToggle()
    {
        if (!inited || !forceTutorial.IsAlive()) return;
        CoreLocalSaveManager.instance.SetBool(ForceTutorialKey, forceTutorial!.isOn, false, true);
    }

    public int GetSettingsCount()
    {
        if (!game.IsAlive()) game = FrolixGameManager.instance;
        settingsCount = TrackDataManager.instance?.GlobalSettings?.settings.Count ?? 0;
        return settingsCount;
    }

    public FrolixData.cSetting? GetSettingByIndex(int inIndex)
    {
        if (!game.IsAlive()) game = FrolixGameManager.instance;
        return TrackDataManager.instance?.GlobalSettings?.GetSettingByIndex(inIndex);
    }

    public string GetLevelGeneratorListName() => "";

    public string GetLevelGeneratorSpawnListName() => "";

    public string GetLevelGeneratorDistances() => "";
}

/*
 * Connects the debug window's controls to the game's shared managers. Start has to run before the
 * first Show, because it fetches the DebugManager whose settings become the rows. Show builds
 * those rows once, fills in the date and pauses the run; Close pushes the edited settings and
 * resumes it. The debug date is kept as text in Core, and both the input field and the step
 * buttons go through that one string. When a manager's instance is missing, the step that needs it
 * is skipped.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The gameplay debug window: it pauses the run and edits the global track tunables row by row,
/// applying them on closing; it also grants currencies and characters, steps a debug date, freezes
/// time and starts runs with the screens hidden or alone. Shown only off the production tier.
/// </summary>
public class DebugUI : Behaviour
{
    public const string MainWindowID = "UI_Window_Main";

    public GameObject? debugObjectPrefab;
    public GameObject? debugWindowMinimized;
    public GameObject? debugUI;
    public GameObject? debugUIProgressionManager;
    public GameObject? debugInfo;
    public InputField? _debugDateInputField;
    /// <summary>
    /// Running value of the row build: the name of the last header met, handed to each row created
    /// after it.
    /// </summary>
    public string? currentSettingGroup;
    public List<DebugObject> debugObjects = new();
    public VerticalLayoutGroup? layoutGroup;
    public DebugManager? debugManager;
    /// <summary>
    /// Turns true only after a build that had a DebugManager, so a Show that comes too early tries
    /// again on the next opening.
    /// </summary>
    public bool initilized;
    public Text? timeScaleValue;
    public Slider? timeScaleSlider;

    protected override void Start()
    {
        debugObjects = new List<DebugObject>();
        debugManager = DebugManager.instance;
        OpenInfo();
    }

    protected override void OnDestroy() => debugManager = null;

    public void Show()
    {
        if (!initilized)
        {
            // The panel is still switched off at this point, so the search has to include inactive
            // objects.
            if (debugUI.IsAlive()) layoutGroup = debugUI!.GetComponentInChildren<VerticalLayoutGroup>(true);
            CreateDebugObjects();
        }
        if (Core.instance is { } core)
        {
            if (string.IsNullOrEmpty(core.debugDateString)) core.debugDateString = TodayDebugDate();
            if (_debugDateInputField != null)
            {
                _debugDateInputField.text = core.debugDateString;
                // Removing before adding keeps one subscription however often the window is
                // opened.
                _debugDateInputField.onValueChanged.RemoveListener(InputValueChanged_DebugDate);
                _debugDateInputField.onValueChanged.AddListener(InputValueChanged_DebugDate);
            }
        }
        FrolixGameManager.instance?.Pause(true);
        debugUI?.SetActive(true);
    }

    public void Close()
    {
        debugUI?.SetActive(false);
        var game = FrolixGameManager.instance;
        // The settings go in before the run is resumed, so it does not continue on the old values.
        game?.UpdateFrolixDataSetting(true, true);
        game?.UnPause(0.5f);
        UserInfoManager.instance?.VerifyLoadedMissions();
    }

    public void OpenInfo() => debugInfo?.SetActive(true);

    public void CloseInfo() => debugInfo?.SetActive(false);

    /// <summary>
    /// Only a scale of exactly 1 freezes time; any other value, such as 0 or 0.5, becomes 1.
    /// </summary>
    public void BtnClicked_TogglePause() => Time.timeScale = Time.timeScale == 1f ? 0f : 1f;

    public void GrantPets()
    {
        var profile = UserInfoManager.instance;
        if (profile == null) return;
        foreach (var pimbo in PimboChartData.GetAvailablePimbos(true))
            profile.AddPetToInventory(pimbo, AcquisitionType.Soft, TransactionContext.None, "");
    }

    /// <summary>
    /// Stores the text as typed, even half a date; SteppedDebugDate later answers unreadable text
    /// with null.
    /// </summary>
    public void InputValueChanged_DebugDate(string inDebugDate)
    {
        if (Core.instance is { } core) core.debugDateString = inDebugDate;
    }

    /// <summary>
    /// AddMonths clamps to the length of the month, so a step back need not undo a step forward:
    /// 01/31/2025 goes to 02/28/2025 and then to 01/28/2025.
    /// </summary>
    public static readonly Func<DateTime, DateTime> NextMonth = d => d.AddMonths(1), PrevMonth = d => d.AddMonths(-1),
        NextDay = d => d.AddDays(1), PrevDay = d => d.AddDays(-1);

    public void BtnClicked_NextMonth() => StepDate(NextMonth);
    public void BtnClicked_PrevMonth() => StepDate(PrevMonth);
    public void BtnClicked_NextDay() => StepDate(NextDay);
    public void BtnClicked_PrevDay() => StepDate(PrevDay);

    /// <summary>
    /// The debug date as the window writes it (invariant month/day/year), else as the player's culture
    /// reads dates; false when neither reads it.
    /// </summary>
    public static bool TryReadDebugDate(string? inText, out DateTime outDate) =>
        DateTime.TryParse(inText, CultureInfo.InvariantCulture, DateTimeStyles.None, out outDate)
        || DateTime.TryParse(inText, CultureInfo.CurrentCulture, DateTimeStyles.None, out outDate);

    /// <summary>Today's UTC date as the debug date (month/day/year).</summary>
    public static string TodayDebugDate() => CoreDateUtils.Now.ToString("d", CultureInfo.InvariantCulture);

    /// <summary>The debug date moved by the step, or null when the text is no date.</summary>
    public static string? SteppedDebugDate(string? inText, Func<DateTime, DateTime> inStep)
    {
        // Month first wins: 03/04/2025 is 4 March in every culture. 25/12/2025 fails that reading
        // and passes only where the player's culture puts the day first; a day's step then writes
        // it back as 12/26/2025.
        if (!TryReadDebugDate(inText, out var date)) return null;
        try
        {
            return inStep(date).ToString("d", CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A step past the calendar's first or last day goes nowhere.
            return null;
        }
    }

    private void StepDate(Func<DateTime, DateTime> inStep)
    {
        var core = Core.instance;
        // With unreadable text or a step out of range nothing is written, so the field keeps what
        // was typed.
        if (core == null || SteppedDebugDate(core.debugDateString, inStep) is not { } next) return;
        core.debugDateString = next;
        if (_debugDateInputField != null) _debugDateInputField.text = next;
    }

    public void BtnClicked_PlayWithoutUI() => Play(false);

    public void BtnClicked_PlayWithUIOnly() => Play(true);

    private void Play(bool inScreensOnly)
    {
        // Closing comes first so that the edited settings are applied before the intro starts.
        Close();
        DebugManager.showHud = inScreensOnly;
        DebugManager.blackoutHudBackground = inScreensOnly;
        var game = FrolixGameManager.instance;
        // With the screens alone, the player's capsule collider is switched off, so nothing can
        // collide with it during that run.
        if (inScreensOnly && game?.player?.GetComponent<CapsuleCollider>() is { } capsule) capsule.enabled = false;
        CoreWindowManager.CloseWindow(MainWindowID, true);
        game?.StartIntro();
        // This component sits on a holder below the window's root, so switching off the parent
        // hides the launcher along with the panel.
        transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Runs the grant on the loaded profile, or does nothing when there is none, which spares each
    /// button its own null check.
    /// </summary>
    private static void Grant(Action<UserInfoManager> inGrant)
    {
        if (UserInfoManager.instance is { } profile) inGrant(profile);
    }

    public void BtnClicked_AddCoins() => Grant(p => p.GiveSuns(25000, AcquisitionType.Soft, TransactionContext.None, "", false));
    public void BtnClicked_AddEmeralds() => Grant(p => p.GivePizzaSlices(100, AcquisitionType.Soft, TransactionContext.None, "", false));
    public void BtnClicked_AddKeys() => Grant(p => p.GiveKeys(3, AcquisitionType.Soft, TransactionContext.None, "", false));
    public void BtnClicked_AddChest() => Grant(p => p.GiveChests(1, AcquisitionType.Soft, TransactionContext.None, "", false));

    public void ShowProgressionManagerUI()
    {
        if (!debugUIProgressionManager.IsAlive()) return;
        debugUIProgressionManager!.SetActive(!debugUIProgressionManager.activeInHierarchy);
    }

    /// <summary>Shows or hides the rows of one header's group (the headers themselves stay).</summary>
    public void SetCurrentSettingList(string headerName, bool on)
    {
        // A header is created with its own name as its group, so the type test is what keeps it
        // from hiding itself when its group is folded.
        foreach (var row in debugObjects)
            if (row.group == headerName && row.setting?.type != FrolixData.eSettingType.HEADER) row.gameObject.SetActive(on);
    }

    internal void CreateDebugObjects()
    {
        // Returning here leaves the built flag false, which is what allows a later retry.
        if (debugManager == null) return;
        int count = debugManager.GetSettingsCount();
        for (int i = 0; i < count; i++)
            if (debugManager.GetSettingByIndex(i) is { } setting) CreateDebugObject(setting);
        initilized = true;
    }

    internal void CreateDebugObject(FrolixData.cSetting inSetting)
    {
        // Settings must arrive in display order, since a row belongs to the header before it.
        // POPUP and SPACE settings get no row.
        if (inSetting.type is FrolixData.eSettingType.POPUP or FrolixData.eSettingType.SPACE || debugObjectPrefab == null) return;
        var go = Instantiate(debugObjectPrefab);
        // Headers start visible and the other rows hidden, so the list opens folded until
        // SetCurrentSettingList shows a group.
        if (inSetting.type == FrolixData.eSettingType.HEADER)
        {
            currentSettingGroup = inSetting.settingName;
            go.SetActive(true);
        }
        else go.SetActive(false);
        if (layoutGroup != null) go.transform.SetParent(layoutGroup.transform, false);
        go.name = inSetting.settingName;
        // Reset after parenting, so that each row starts unscaled at the origin and the layout
        // group alone places it.
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        var row = go.GetComponent<DebugObject>();
        if (row == null) return;
        row.Init(this, inSetting, currentSettingGroup);
        debugObjects.Add(row);
    }

    internal void DeleteDebugObjects()
    {
        if (layoutGroup == null) return;
        var t = layoutGroup.transform;
        // Runs from the last child to the first, so the remaining indices stay valid even if a
        // child leaves its parent at once.
        for (int i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).gameObject);
    }
}

/*
 * Builds a sorted list of owned and uncaught characters and hands it to listeners through an
 * event. A sort button carries its mode in its icon: the sprite's place in the icon list is the
 * mode's number, so pressing one looks up the mode, swaps the icon for the partner mode's, sorts,
 * and slides the panel away. DoDefaultSort sets the chronological button's icon and runs a first
 * sort, newest first. Listeners have to subscribe before a sort to receive its result, as the list
 * is not kept.
 */
using System.Globalization;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The collection's sorter: the owned characters in one of ten orders, then the ones still to catch, and a
/// sliding panel of five buttons; each button's own icon tells which order it applies, and it flips to the
/// other direction of its pair once pressed.
/// </summary>
public class UI_PimboSorter : Behaviour
{
    public const string SortButtonError = "Sort Button requires a QFImage set as its taret graphic!!!";
    public const float PanelShownY = 0f, PanelHiddenY = 900f, PanelSlideTime = 0.25f;

    /// <summary>
    /// The numbers carry meaning: they index the icon list, and each even value is paired with the
    /// odd one after it. Renumbering or inserting a mode has to keep both in step.
    /// </summary>
    public enum SortMode
    {
        MostRecentFirst = 0,
        MostRecentLast = 1,
        Alphabetical = 2,
        AlphabeticalReversed = 3,
        PimboTypeAlphabetical = 4,
        PimboTypeAlphabeticalReversed = 5,
        RarestFirst = 6,
        RarestLast = 7,
        MostUpgradedFirst = 8,
        MostUpgradedLast = 9,
    }

    /// <summary>
    /// Ordered by SortMode value. The sprites need to be distinct, since a pressed button finds its
    /// mode by the first match in this list.
    /// </summary>
    [SerializeField] protected internal List<Sprite?> _sortingIcons = new();
    [SerializeField] protected internal QFButton? _sortButtonAlphabetical;
    [SerializeField] protected internal QFButton? _sortButtonChronological;
    [SerializeField] protected internal QFButton? _sortButtonType;
    [SerializeField] protected internal QFButton? _sortButtonRarity;
    [SerializeField] protected internal QFButton? _sortButtonStats;
    [SerializeField] protected internal QFImage? _currentSortMethodImage;
    [SerializeField] protected internal RectTransform? _sortPanel;

    public event Action<List<UserInfoManager.InventoryItem<PimboDef>>>? OnPimboInventorySorted;

    protected SortMode _currentSortMode = SortMode.MostRecentLast;
    protected bool _sortPanelOn;

    public SortMode CurrentSortMode => _currentSortMode;
    public bool SortPanelOn => _sortPanelOn;

    public void DoDefaultSort()
    {
        // Without a usable image on the button nothing is sorted and no event is raised.
        if (_sortButtonChronological?.targetGraphic is not QFImage chronological)
        {
            Dbg.LogError(SortButtonError);
            return;
        }
        // The button offers the opposite of the order applied below, so its first press switches
        // to oldest first.
        chronological.sprite = IconOf(SortMode.MostRecentLast);
        if (_currentSortMethodImage.IsAlive()) _currentSortMethodImage!.sprite = IconOf(SortMode.MostRecentFirst);
        SortPimboInventory(SortMode.MostRecentFirst);
        HideSortPanel();
    }

    /// <summary>The owned characters in the mode's order together with the ones not caught yet; handed to the listeners.</summary>
    public void SortPimboInventory(SortMode inSortMode)
    {
        var profile = UserInfoManager.instance;
        // A copy, so that reversing and sorting leave the profile's own inventory order alone; the
        // chronological modes depend on that order.
        var sorted = profile != null ? new List<UserInfoManager.InventoryItem<PimboDef>>(profile.PimboInventory) : new List<UserInfoManager.InventoryItem<PimboDef>>();
        var unowned = UnownedPimbos(profile);
        _currentSortMode = inSortMode;
        switch (inSortMode)
        {
            case SortMode.MostRecentFirst:
                // Reversed before the uncaught ones are added, which keeps those at the end in
                // chart order: owned A, B, C with uncaught X, Y gives C, B, A, X, Y.
                sorted.Reverse();
                sorted.AddRange(unowned);
                break;
            case SortMode.MostRecentLast:
                sorted.AddRange(unowned);
                break;
            default:
                // Added before sorting, so uncaught characters mix with owned ones by name, type
                // or rarity; the stats comparisons put the owned first themselves.
                sorted.AddRange(unowned);
                sorted.Sort(ComparisonOf(inSortMode));
                break;
        }
        OnPimboInventorySorted?.Invoke(sorted);
    }

    // Every available character the player lacks, reward-only ones left out, in the chart's order.
    private static List<UserInfoManager.InventoryItem<PimboDef>> UnownedPimbos(UserInfoManager? inProfile)
    {
        var rewards = PimboChartData.GetRewardPimbos();
        var result = new List<UserInfoManager.InventoryItem<PimboDef>>();
        foreach (var def in PimboChartData.GetAvailablePimbos(true))
        {
            // With no profile nothing counts as owned, so the list holds the available characters
            // except the reward ones.
            if (inProfile != null && inProfile.OwnsPimbo(def.defID)) continue;
            if (rewards.Contains(def)) continue;
            result.Add(new UserInfoManager.InventoryItem<PimboDef>(def, 0, false));
        }
        return result;
    }

    private Comparison<UserInfoManager.InventoryItem<PimboDef>> ComparisonOf(SortMode inSortMode) => inSortMode switch
    {
        SortMode.Alphabetical => SortByNameAscending,
        SortMode.AlphabeticalReversed => SortByNameDescending,
        SortMode.PimboTypeAlphabetical => SortByTypeAscending,
        SortMode.PimboTypeAlphabeticalReversed => SortByTypeDescending,
        SortMode.RarestFirst => SortByRarityDescending,
        SortMode.RarestLast => SortByRarityAscending,
        SortMode.MostUpgradedFirst => SortByStatsDescending,
        SortMode.MostUpgradedLast => SortByStatsAscending,
        _ => SortByNameAscending,
    };

    /// <summary>The name a character is shown and sorted by.</summary>
    public static string NameOf(PimboDef inDef) => LocalizationChartData.Get(inDef.localizedNameID, UIItem_Pimbo.NameNotFound);

    /// <summary>
    /// Compares localized names by the current culture's rules, so the order can differ between
    /// languages. The other sorts also use this to settle ties.
    /// </summary>
    public static int SortByNameAscending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        string.Compare(NameOf(a.Def), NameOf(b.Def), CultureInfo.CurrentCulture, CompareOptions.None);

    public static int SortByNameDescending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        -SortByNameAscending(a, b);

    /// <summary>
    /// Orders by the type's enum number, not by its displayed name.
    /// </summary>
    public static int SortByTypeAscending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ThenByName(((int)a.Def.PimboType).CompareTo((int)b.Def.PimboType), a, b);

    /// <summary>
    /// The minus negates the comparison's result, not the type's number. Names within a type still
    /// run ascending, so this is not an exact reversal of the ascending sort.
    /// </summary>
    public static int SortByTypeDescending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ThenByName(-((int)a.Def.PimboType).CompareTo((int)b.Def.PimboType), a, b);

    public static int SortByRarityAscending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ThenByName(((int)a.Def.Rarity).CompareTo((int)b.Def.Rarity), a, b);

    public static int SortByRarityDescending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ThenByName(-((int)a.Def.Rarity).CompareTo((int)b.Def.Rarity), a, b);

    public static int SortByStatsAscending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ByStats(a, b, 1);

    public static int SortByStatsDescending(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        ByStats(a, b, -1);

    /// <summary>Owned before not owned.</summary>
    public static int SortByOwned(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        a.AmountOwned > 0 && b.AmountOwned <= 0 ? -1 : a.AmountOwned <= 0 && b.AmountOwned > 0 ? 1 : 0;

    /// <summary>
    /// Ownership is settled before the direction is applied, so owned characters lead in both stats
    /// modes. With direction -1, levels 12 and 7 compare as 1, become -1, and the 12 comes first.
    /// </summary>
    private static int ByStats(UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b, int inDirection)
    {
        int owned = SortByOwned(a, b);
        if (owned != 0) return owned;
        int levels = inDirection * CombinedLevel(a.Def).CompareTo(CombinedLevel(b.Def));
        return ThenByName(levels, a, b);
    }

    /// <summary>
    /// Without a profile every level is 0, which leaves the order to the names.
    /// </summary>
    private static int CombinedLevel(PimboDef inDef) =>
        UserInfoManager.instance is { } profile ? PimboStat.GetCombinedStatLevel(profile.GetStatsForPimbo(inDef)) : 0;

    private static int ThenByName(int inResult, UserInfoManager.InventoryItem<PimboDef> a, UserInfoManager.InventoryItem<PimboDef> b) =>
        inResult != 0 ? inResult : SortByNameAscending(a, b);

    // ---------------------------------------------------------------- buttons

    [UiHandler]
    public void BtnClicked_SortAlphabetical() => SortWithButton(_sortButtonAlphabetical);

    [UiHandler]
    public void BtnClicked_SortChronological() => SortWithButton(_sortButtonChronological);

    [UiHandler]
    public void BtnClicked_SortByType() => SortWithButton(_sortButtonType);

    [UiHandler]
    public void BtnClicked_SortByRarity() => SortWithButton(_sortButtonRarity);

    [UiHandler]
    public void BtnClicked_SortByStats() => SortWithButton(_sortButtonStats);

    /// <summary>
    /// Goes by the flag, not the panel's position, so a press in mid-slide turns the panel back.
    /// </summary>
    [UiHandler]
    public void BtnClicked_ToggleSortPanel()
    {
        if (_sortPanelOn) HideSortPanel();
        else ShowSortPanel();
    }

    // The button's icon names the order it applies; afterwards it shows the other direction of its pair.
    private void SortWithButton(QFButton? inButton)
    {
        if (inButton?.targetGraphic is not QFImage image)
        {
            Dbg.LogError(SortButtonError);
            return;
        }
        // Has to be read before the sprite is replaced below. A missing or unlisted icon gives -1,
        // which falls back to Alphabetical whichever button was pressed; icon 6 gives RarestFirst
        // and leaves icon 7 on the button.
        int place = image.sprite.IsAlive() ? _sortingIcons.IndexOf(image.sprite) : -1;
        var mode = place >= 0 && Enum.IsDefined((SortMode)place) ? (SortMode)place : SortMode.Alphabetical;
        image.sprite = IconOf(PartnerOf(mode));
        if (_currentSortMethodImage.IsAlive()) _currentSortMethodImage!.sprite = IconOf(mode);
        SortPimboInventory(mode);
        HideSortPanel();
    }

    /// <summary>The other direction of a mode's pair: 0 and 1, 2 and 3, 4 and 5, 6 and 7, 8 and 9.</summary>
    public static SortMode PartnerOf(SortMode inMode) => (int)inMode % 2 == 0 ? inMode + 1 : inMode - 1;

    /// <summary>
    /// Null when the list is too short for the mode; a button given that null sorts alphabetically
    /// on its next press.
    /// </summary>
    private Sprite? IconOf(SortMode inMode) => (int)inMode < _sortingIcons.Count ? _sortingIcons[(int)inMode] : null;

    public void ShowSortPanel() => SlidePanel(PanelShownY, true);

    public void HideSortPanel() => SlidePanel(PanelHiddenY, false);

    private void SlidePanel(float inY, bool inOn)
    {
        // Set before the slide starts, and even when there is no panel to move, so the flag tells
        // the intended state.
        _sortPanelOn = inOn;
        if (!_sortPanel.IsAlive()) return;
        var panel = _sortPanel!;
        // Stops a slide still under way, which would otherwise pull the same position towards the
        // old target.
        TweenManager.Kill(panel);
        var to = new Vector2(panel.anchoredPosition.X, inY);
        panel.TweenAnchorPos(to, PanelSlideTime);
    }

    protected override void OnDestroy()
    {
        // A slide may still be running, so it is stopped before this component goes.
        if (_sortPanel.IsAlive()) TweenManager.Kill(_sortPanel!);
        base.OnDestroy();
    }
}

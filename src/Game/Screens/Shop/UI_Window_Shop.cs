namespace Critterfold;

/// <summary>
/// The shop: one tab per kind of offer (lures, characters, vehicles), each page a shop panel that is
/// built when its tab shows. The active tab's button sits apart from the others. Keeps the currency
/// strip open while it is open.
/// </summary>
public class UI_Window_Shop : UI_Window
{
    public const string WindowID = nameof(UI_Window_Shop);
    public const int VehicleTabIndex = 2;

    [SerializeField] protected internal List<UI_TabGroup> _shopGroups = new();
    [SerializeField] protected internal Transform? _activeTabParent;
    [SerializeField] protected internal Transform? _unactiveTabParent;

    private bool _tabsWired;

    public IReadOnlyList<UI_TabGroup> ShopGroups => _shopGroups;

    /// <summary>
    /// Opens the shop with animation and shows the tab at that place once it is open. Over the main menu it
    /// goes the menu's way, so the menu hides while the shop is up.
    /// </summary>
    public static void OpenWindow(int inTabIndex)
    {
        void ShowTab(UI_Window inWindow)
        {
            if (inWindow is UI_Window_Shop shop) shop.Setup(inTabIndex);
        }
        if (FrolixGameManager.instance is { } game) game.GoToWindow(WindowID, true, ShowTab);
        else CoreWindowManager.OpenWindow<UI_Window_Shop>(WindowID, ShowTab, true);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // A kept window opens again: each tab button calls back once.
        if (!_tabsWired)
        {
            _tabsWired = true;
            foreach (var group in _shopGroups) group.Setup(GoToGroup);
        }
        if (_shopGroups.Count > 0) GoToGroup(_shopGroups[0]);
        OpenCurrencyPanel();
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        CloseCurrencyPanel();
    }

    public void Setup(int inTabIndex)
    {
        if (inTabIndex < 0 || inTabIndex >= _shopGroups.Count)
        {
            Dbg.LogError("The shop has no tab " + inTabIndex);
            return;
        }
        GoToGroup(_shopGroups[inTabIndex]);
    }

    public void GoToGroup(UI_TabGroup inGroup)
    {
        foreach (var group in _shopGroups)
        {
            bool active = ReferenceEquals(group, inGroup);
            group.SetAsActive(active);
            if (group.TabButton is not { } button) continue;
            var parent = active ? _activeTabParent : _unactiveTabParent;
            if (parent == null) continue;
            button.transform.SetParent(parent, true);
            button.transform.SetAsFirstSibling();
        }
    }

    /// <summary>The strip of currencies that screens which sell things keep open, unless it is up or on its way.</summary>
    public static void OpenCurrencyPanel()
    {
        if (!CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID))
            CoreWindowManager.OpenWindow<UI_Window_CurrencyPanel>(UI_Window_CurrencyPanel.WindowID, null);
    }

    public static void CloseCurrencyPanel() => CoreWindowManager.CloseWindow(UI_Window_CurrencyPanel.WindowID, true);
}

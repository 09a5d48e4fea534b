using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The character collection, a station of the menu hub: every collectible character in a pooled grid
/// (owned ones to pick, the rest as silhouettes), the owned/available count, the picked character's three
/// stat rows with their upgrades, the sorter, and the picked character's certificate.
/// </summary>
public class UI_Window_PimboSelection : UI_WindowAbstract_DaycareWindow
{
    public const string WindowID = nameof(UI_Window_PimboSelection);
    public const string CertificateWindowID = UI_Window_PimboCertificate.WindowID;
    public const int MinimumCells = 12;

    [SerializeField] protected internal PooledGridLayoutGroup? _pooledGridLayoutGroup;
    [SerializeField] protected internal LayoutGroup? _pimboStatItemParent;
    [SerializeField] protected internal UI_PimboStatItem? _pimboStatItemPrefab;
    [SerializeField] protected internal QFRichTextLabel? _pimboCountText;
    [SerializeField] protected internal GameObject? _loadingObject;
    [SerializeField] protected internal CoreAudioSource? _pimboFullyUpgradedSound;
    [SerializeField] protected internal UI_PimboSorter? _pimboSorter;

    protected UI_PimboStatItem? _statItemA, _statItemB, _statItemC;
    protected List<UserInfoManager.InventoryItem<PimboDef>> _sortedPimboInventory = new();

    private Action<List<UserInfoManager.InventoryItem<PimboDef>>>? _onSorted;
    private Action<Message>? _onBackgroundClicked;
    private Action<ItemAcquiredMessage>? _onItemAcquired;

    public IReadOnlyList<UserInfoManager.InventoryItem<PimboDef>> SortedPimboInventory => _sortedPimboInventory;
    public string CountText => _pimboCountText?.text ?? "";
    public UI_PimboStatItem?[] StatItems => new[] { _statItemA, _statItemB, _statItemC };

    public override void OnOpen()
    {
        base.OnOpen();
        _onSorted ??= OnPimboInventorySorted;
        if (_pimboSorter.IsAlive()) _pimboSorter!.OnPimboInventorySorted += _onSorted;
        RefreshContents();
        if (!CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID)) CoreWindowManager.OpenWindow(UI_Window_CurrencyPanel.WindowID, null);
        _onBackgroundClicked ??= OnBackgroundClicked;
        _onItemAcquired ??= OnItemAcquired;
        CoreMessageManager.AddListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        CoreMessageManager.AddListener(FrolixEventID.OnItemAcquired, _onItemAcquired);
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        CoreWindowManager.CloseWindow(UI_Window_CurrencyPanel.WindowID, true);
        RemoveListeners();
    }

    public override void MOnDestroy()
    {
        RemoveListeners();
        base.MOnDestroy();
    }

    private void RemoveListeners()
    {
        if (_onSorted != null && _pimboSorter.IsAlive()) _pimboSorter!.OnPimboInventorySorted -= _onSorted;
        if (_onBackgroundClicked != null) CoreMessageManager.RemoveListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        if (_onItemAcquired != null) CoreMessageManager.RemoveListener(FrolixEventID.OnItemAcquired, _onItemAcquired);
    }

    /// <summary>Sorts afresh (most recent first), fills the grid, and shows the count and the picked character's stats.</summary>
    public void RefreshContents()
    {
        if (_pimboSorter.IsAlive()) _pimboSorter!.DoDefaultSort();
        if (_pooledGridLayoutGroup.IsAlive())
        {
            _pooledGridLayoutGroup!.ItemCount = Math.Max(_sortedPimboInventory.Count, MinimumCells);
            _pooledGridLayoutGroup.enabled = true;
        }
        if (_pimboCountText.IsAlive()) _pimboCountText!.text = CountOwnedAndAvailable();
        RefreshPimboStatItems();
    }

    /// <summary>"owned/available": reward-only characters count as available once the player owns them.</summary>
    public static string CountOwnedAndAvailable()
    {
        var profile = UserInfoManager.instance;
        int owned = profile?.PimboInventory.Count ?? 0;
        var rewards = PimboChartData.GetRewardPimbos();
        int available = 0;
        foreach (var def in PimboChartData.GetAvailablePimbos(false))
            if (!rewards.Contains(def)) available++;
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var reward in rewards)
            if (profile != null && profile.OwnsPimbo(reward.defID) && counted.Add(reward.defID)) available++;
        return owned.ToString(CultureInfo.InvariantCulture) + "/" + available.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The picked character's three stats in the rows, each with its upgrade; the rows are made on the first call.</summary>
    public void RefreshPimboStatItems()
    {
        if (_statItemA == null && _pimboStatItemPrefab.IsAlive() && _pimboStatItemParent.IsAlive())
            (_statItemA, _statItemB, _statItemC) = UI_PimboStatItem.MakeRows(_pimboStatItemPrefab!, _pimboStatItemParent!, new Vector2(0f, 0.5f));
        var profile = UserInfoManager.instance;
        if (profile?.SelectedPimbo is not { } pimbo) return;
        var stats = profile.GetStatsForPimbo(pimbo);
        var rows = StatItems;
        // A row without a stat keeps what it showed.
        for (int i = 0; i < rows.Length && i < stats.Count; i++)
            if (rows[i].IsAlive()) rows[i]!.Setup(stats[i], true, 0);
    }

    /// <summary>The character at a place of the sorted list; none past its end.</summary>
    public PimboDef? GetPimboDef(int inIndex) =>
        inIndex >= 0 && inIndex < _sortedPimboInventory.Count ? _sortedPimboInventory[inIndex].Def : null;

    /// <summary>Picks the character to run with, unless the hub is still replacing the one it shows.</summary>
    public void SelectPimbo(PimboDef inPimboDef)
    {
        if (_daycareController.IsAlive() && _daycareController!.UpdatingSpawnedRunner) return;
        var profile = UserInfoManager.instance;
        // Only a character the player has can be run with.
        if (profile == null || !profile.OwnsPimbo(inPimboDef.defID)) return;
        profile.SelectedPimbo = inPimboDef;
        profile.MarkPetAsNew(inPimboDef, false);
        RefreshPimboStatItems();
    }

    public void ShowLoading(bool inShow)
    {
        if (_loadingObject.IsAlive()) _loadingObject!.SetActive(inShow);
    }

    public override void ShowLoadingObject(bool inShow) => ShowLoading(inShow);

    public void ReportPimboFullyUpgraded()
    {
        if (_pimboFullyUpgradedSound.IsAlive()) CoreAudioManager.PlayUISound(_pimboFullyUpgradedSound);
    }

    [UiHandler]
    public void BtnClicked_PimboCertificate() => CoreWindowManager.OpenWindow<UI_Window_PimboCertificate>(CertificateWindowID, null, true);

    [UiHandler]
    public void BtnClicked_SharePimboSelfie() { }

    public void OnBackgroundClicked(Message inMessage)
    {
        if (CurrentState is WindowState.Closed or WindowState.Closing) return;
        Close(false, true);
    }

    public void OnItemAcquired(ItemAcquiredMessage inMessage)
    {
        if (inMessage.ItemType == ItemType.Pimbo) RefreshContents();
    }

    public void OnPimboInventorySorted(List<UserInfoManager.InventoryItem<PimboDef>> inSorted)
    {
        _sortedPimboInventory = inSorted;
        if (_pooledGridLayoutGroup.IsAlive() && _pooledGridLayoutGroup!.isActiveAndEnabled) _pooledGridLayoutGroup.CreateElements();
    }
}

/*
 * Fills a page with offer tiles made from one prefab. MOnEnable picks a set-up method by
 * _shopType, which reads the profile and a chart list and calls AddItem for each offer; MOnDisable
 * destroys the tiles. _items tracks them between those two calls, and since enabling does not
 * clear it, each showing relies on the hide before it. Without a loaded profile no tiles are made.
 */
namespace Critterfold;

/// <summary>
/// These values are not tab indexes: Vehicles is 1 here, while the shop window's VehicleTabIndex is
/// 2.
/// </summary>
public enum ShopType
{
    Lures = 0,
    Vehicles = 1,
    Pimbos = 2,
}

/// <summary>
/// The offers of one kind, built afresh each time the panel shows and taken down when it hides, so prices
/// and ownership are always current. In inventory mode the player's own items come first.
/// </summary>
public class UI_ShopPanel : ManagedBehaviour
{
    [SerializeField] protected internal ShopType _shopType;
    [SerializeField] protected internal bool _isInventory;
    [SerializeField] protected internal Transform? _itemParent;
    [SerializeField] protected internal UI_PurchasableItem? _itemPrefab;
    [SerializeField] protected internal List<GameObject> _fillerItems = new();
    [SerializeField] protected internal GameObject? _noItemsMessageContainer;

    protected readonly List<UI_PurchasableItem> _items = new();

    public ShopType ShopType => _shopType;
    public bool IsInventory => _isInventory;

    /// <summary>The items made at the last showing; a bought character's item is gone from it.</summary>
    public IReadOnlyList<UI_PurchasableItem> Items
    {
        get
        {
            // Tiles can destroy themselves, as a bought character's does, so dead entries are
            // dropped before the list is handed out.
            _items.RemoveAll(i => !i.IsAlive());
            return _items;
        }
    }

    public override void MOnEnable()
    {
        base.MOnEnable();
        switch (_shopType)
        {
            case ShopType.Lures: SetupLureShop(); break;
            case ShopType.Vehicles: SetupVehicleShop(); break;
            case ShopType.Pimbos: SetupPimboShop(); break;
        }
        // New tiles are added behind existing siblings, so fillers under the same parent are moved
        // to the end once all tiles exist.
        foreach (var filler in _fillerItems)
            if (filler.IsAlive()) filler.transform.SetAsLastSibling();
    }

    public override void MOnDisable()
    {
        base.MOnDisable();
        DestroyItems();
    }

    public void SetupLureShop()
    {
        var profile = Profile;
        if (profile == null) return;
        // ToArray takes a copy, so a change to the inventory while tiles are being made cannot
        // break the loop.
        if (_isInventory)
            foreach (var owned in profile.LureInventory.ToArray()) AddItem(owned.Def, false);
        foreach (var id in ShopList(ListDefDefines.ATTRACTORSHOPITEMS))
        {
            if (AttractorChartData.GetDefWithDefID(id, false) is not { } lure)
            {
                Dbg.LogError("The lure shop lists a lure that is not in the chart: " + id);
                continue;
            }
            // Owned lures already have a tile from the loop above. With lure A owned and B not, B
            // allowing a pack, inventory mode gives A, B, B's pack; otherwise both lures are
            // listed.
            if (_isInventory && profile.GetNumOwned(lure) > 0) continue;
            AddItem(lure, false);
            if (lure.AllowBundle) AddItem(lure, true);
        }
    }

    public void SetupVehicleShop()
    {
        var profile = Profile;
        if (profile == null) return;
        if (_isInventory)
            foreach (var owned in profile.VehicleInventory.ToArray()) AddItem(owned, false);
        foreach (var id in ShopList(ListDefDefines.VEHICLESHOPITEMS))
        {
            if (VehicleChartData.GetDefWithDefID(id, false) is not { } vehicle)
            {
                Dbg.LogError("The vehicle shop lists a vehicle that is not in the chart: " + id);
                continue;
            }
            // Owned vehicles are skipped in both modes; in inventory mode the loop above has
            // already added them.
            if (!profile.OwnsVehicle(vehicle)) AddItem(vehicle, false);
        }
    }

    public void SetupPimboShop()
    {
        var profile = Profile;
        if (profile == null) return;
        foreach (var id in ShopList(ListDefDefines.PIMBOSHOPITEMS))
        {
            if (PimboChartData.GetDefWithDefID(id, false) is not { } pimbo)
            {
                Dbg.LogError("The character shop lists a character that is not in the chart: " + id);
                continue;
            }
            if (!profile.OwnsPimbo(pimbo.defID)) AddItem(pimbo, false);
        }
        // Reached only with a loaded profile, so the message means nothing is left to buy, not
        // that data is missing.
        _noItemsMessageContainer?.SetActive(_items.Count == 0);
    }

    private static UserInfoManager? Profile
    {
        get
        {
            var profile = UserInfoManager.instance;
            return profile.IsAlive() && profile!.IsLoaded ? profile : null;
        }
    }

    /// <summary>
    /// A missing list counts as an empty one, giving a page without shop offers.
    /// </summary>
    private static IEnumerable<string> ShopList(string inListID) => ListChartData.GetListWithDefID(inListID) ?? new List<string>();

    private void AddItem(PurchasableDef inDef, bool inIsBundle)
    {
        if (_itemPrefab == null) return;
        var item = Instantiate(_itemPrefab, _itemParent != null ? _itemParent : transform);
        // Activated before Setup, because StartIconLoad runs the load on the tile only when it is
        // active and enabled.
        item.gameObject.SetActive(true);
        item.Setup(inDef, inIsBundle, _isInventory);
        _items.Add(item);
    }

    private void DestroyItems()
    {
        foreach (var item in _items)
            if (item.IsAlive()) Destroy(item.gameObject);
        _items.Clear();
    }
}

/*
 * Holds the shop side of a chart row and answers what it costs now, whether it can be bought and
 * which labels it gets. LoadEntry fills the fields; the properties then combine them with the
 * current clock and the sale calendar on each read, so answers can change without a reload.
 * IsOnSale drives both GetStoreStatus and GetCost, which keeps the shown status and the price in
 * step. Pack fields are filled only when the row allows bundles. Subclasses load their own columns
 * after calling the base LoadEntry.
 */
namespace Critterfold;

/// <summary>
/// LoadEntry casts the chart's integer straight to this enum, so the numbers are part of the data
/// format. The gaps leave room for new members without renumbering.
/// </summary>
public enum CurrencyType
{
    Suns = 0,
    PizzaSlices = 10,
    Keys = 20,
}

public enum PurchasableDefStatus
{
    None = 0,
    Normal = 10,
    New = 20,
    OnSale = 30,
    Clearance = 40,
    Dev = 50,
    Endangered = 60,
}

public enum SpecificOS
{
    None = 0,
    iOS = 1,
    Android = 2,
}

/// <summary>
/// A shop item: price and currency, an optional sale under a calendar, an optional pack of several,
/// a shop window on the local clock and localized name and description.
/// </summary>
[ChartColumn("StoreStatus", ChartColumnType.Int)]
[ChartColumn("SpecificOS", ChartColumnType.Int)]
[ChartColumn("StoreCost", ChartColumnType.Int)]
[ChartColumn("StoreCurrencyType", ChartColumnType.Int)]
[ChartColumn("DateAdd", ChartColumnType.Date)]
[ChartColumn("DateRemove", ChartColumnType.Date)]
[ChartColumn("SaleStoreCost", ChartColumnType.Int)]
[ChartColumn("AllowBundle", ChartColumnType.Bool)]
[ChartColumn("BundleQuantity", ChartColumnType.Int)]
[ChartColumn("BundleCost", ChartColumnType.Int)]
[ChartRef("LocalizedName", ChartReferenceKind.Text)]
[ChartRef("ImageRef", ChartReferenceKind.Row, "ImageChart")]
[ChartRef("LocalizedDescription", ChartReferenceKind.Text)]
[ChartRef("SaleCalendarRef", ChartReferenceKind.Row, "CalendarChart")]
[ChartRef("BundleImageRef", ChartReferenceKind.Row, "ImageChart")]
[ChartRef("BundleLocalizedName", ChartReferenceKind.Text)]
public abstract class PurchasableDef : LocalizedNameBundledDef
{
    protected PurchasableDefStatus _storeStatus;
    public SpecificOS specificOS;
    protected int _cost;
    protected CurrencyType _currencyType;
    protected string _iconDefID = "Missing";
    protected string _localizedDescriptionID = "Missing";
    /// <summary>
    /// Dates are held as ticks, comparable with Clock.Now.Ticks; zero or less means that no date is
    /// set.
    /// </summary>
    protected long _dateAdd;
    protected long _dateRemove;
    protected int _saleCost;
    public string saleCalendarRef = "Missing";
    protected bool _allowBundle;
    protected int _bundleQuantity;
    protected int _bundleCost;
    /// <summary>
    /// Null unless the item is sold in packs, whereas the other text IDs use "Missing" for an
    /// absent value.
    /// </summary>
    protected string? _bundleIconDefID;
    protected string? _bundleLocalizedNameID;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _storeStatus = (PurchasableDefStatus)LoadInt("StoreStatus");
        int os = LoadInt("SpecificOS");
        // -1 in the column is treated as no restriction; without this test the cast would produce
        // a value that is not a member of the enum.
        specificOS = os == -1 ? SpecificOS.None : (SpecificOS)os;
        _cost = LoadInt("StoreCost");
        _currencyType = (CurrencyType)LoadInt("StoreCurrencyType");
        _iconDefID = LoadString("ImageRef", "Missing");
        _localizedDescriptionID = LoadString("LocalizedDescription", "Missing");
        _dateAdd = LoadDate("DateAdd");
        // The date checks below compare with the adjusted end of the day, not with the raw chart
        // date.
        _dateRemove = DateWindow.EndOfDay(LoadDate("DateRemove"));
        _saleCost = LoadInt("SaleStoreCost");
        saleCalendarRef = LoadString("SaleCalendarRef", "Missing");
        _allowBundle = LoadBool("AllowBundle");
        if (_allowBundle)
        {
            _bundleQuantity = LoadInt("BundleQuantity");
            _bundleCost = LoadInt("BundleCost");
            _bundleIconDefID = LoadString("BundleImageRef", "Missing");
            _bundleLocalizedNameID = LoadString("BundleLocalizedName", "Missing");
        }
        else
        {
            // Clears the pack values so that a definition loaded again does not keep those of an
            // earlier load.
            _bundleQuantity = 0;
            _bundleCost = 0;
            _bundleIconDefID = null;
            _bundleLocalizedNameID = null;
        }
    }

    /// <summary>While the sale calendar exists and applies.</summary>
    public bool IsOnSale => isValidDefID(saleCalendarRef) && CalendarChartData.GetDefWithDefID(saleCalendarRef, false) is { IsAvailable: true };

    /// <summary>
    /// A running sale hides the status from the chart: an item stored as New reports OnSale until
    /// the calendar stops applying.
    /// </summary>
    public PurchasableDefStatus GetStoreStatus() => IsOnSale ? PurchasableDefStatus.OnSale : _storeStatus;

    /// <summary>
    /// Takes the sale price as loaded, without comparing it with the normal one. With a cost of 500
    /// and a sale cost of 300 the result is 300 during the sale and 500 outside it.
    /// </summary>
    public int GetCost() => IsOnSale ? _saleCost : _cost;

    /// <summary>
    /// Premium is decided by the currency alone, not by the price or the status.
    /// </summary>
    public bool IsPremium => _currencyType == CurrencyType.PizzaSlices;

    /// <summary>Never for an iOS-only item; otherwise within the add and remove dates (local clock).</summary>
    public bool IsAvailableToBuy => specificOS != SpecificOS.iOS && DateWindow.IsOpen(_dateAdd, _dateRemove, Clock.Now.Ticks);

    public bool WasReleased
    {
        get
        {
            if (specificOS == SpecificOS.iOS) return false;
            // An item with neither date counts as released from the start.
            if (_dateAdd <= 0 && _dateRemove <= 0) return true;
            return _dateRemove <= 0 && Clock.Now.Ticks >= _dateAdd;
        }
    }

    public bool IsNew
    {
        get
        {
            if (_dateAdd <= 0) return false;
            // The cast cuts the fraction off, so an item added 7.9 days ago gives 7 and is still
            // new, while one added 8 days ago is not.
            int days = (int)TimeSpan.FromTicks(Clock.Now.Ticks - _dateAdd).TotalDays;
            return days >= 0 && days <= 7;
        }
    }

    /// <summary>
    /// Whole days with the fraction cut off: 2.5 days left gives 2. The -999 stands for no remove
    /// date and lies far outside the 0 to 7 range that IsLeavingSoon tests.
    /// </summary>
    public int DaysUntilLeavesStore => _dateRemove <= 0 ? -999 : (int)TimeSpan.FromTicks(_dateRemove - Clock.Now.Ticks).TotalDays;

    public bool IsLeavingSoon
    {
        get
        {
            if (_dateRemove <= 0) return false;
            int days = DaysUntilLeavesStore;
            return days >= 0 && days <= 7;
        }
    }

    /// <summary>The item's name, or the pack's when asked for and the item is sold in packs.</summary>
    public virtual string GetLocalizedName(bool inBundle)
    {
        // Tested before the pack choice, so an item name ID of "-1" gives the fallback text for
        // the pack name too.
        if (localizedNameID == "-1") return "Missing Name String";
        var id = inBundle && _allowBundle ? _bundleLocalizedNameID : localizedNameID;
        return LocalizationChartData.Get(id, "Missing Name String");
    }

    public virtual string GetLocalizedDescription()
    {
        // Both markers for an absent description skip the localization lookup.
        if (_localizedDescriptionID == "-1" || _localizedDescriptionID == "Missing") return "Missing Description String";
        return LocalizationChartData.Get(_localizedDescriptionID, "Missing Description String");
    }

    public string IconDefID => _iconDefID;

    public string LocalizedDescriptionID => _localizedDescriptionID;

    public CurrencyType CurrencyType => _currencyType;

    public long DateAdd => _dateAdd;

    public long DateRemove => _dateRemove;

    public bool AllowBundle => _allowBundle;

    public int BundleQuantity => _bundleQuantity;

    public int BundleCost => _bundleCost;

    public string? BundleIconDefID => _bundleIconDefID;

    public string? BundleLocalizedNameID => _bundleLocalizedNameID;
}

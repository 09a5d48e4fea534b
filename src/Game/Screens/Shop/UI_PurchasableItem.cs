using Critterfold.Engine.UI;
using System.Globalization;

namespace Critterfold;

/// <summary>
/// One offer of a shop panel: name, description, price with its currency's icon and the item's picture.
/// A press buys it when the player can pay and opens the cannot-afford popup otherwise.
/// </summary>
public class UI_PurchasableItem : Behaviour
{
    [SerializeField] protected internal QFImage? _iconImage;
    [SerializeField] protected internal QFImage? _currencyImage;
    [SerializeField] protected internal QFRichTextLabel? _nameText;
    [SerializeField] protected internal QFRichTextLabel? _priceText;
    [SerializeField] protected internal QFRichTextLabel? _descrText;

    protected PurchasableDef? _def;
    protected int _cost;
    protected int _numOwned;
    protected bool _isBundle;
    protected bool _isInventory;
    protected Coroutine? _setupRoutine;
    private Behaviour? _setupRoutineHost;

    private Action<InventoryUpdatedMessage>? _onInventoryUpdated;
    private Action<Sprite?>? _onCurrencyIconLoaded;

    public PurchasableDef? Def => _def;
    public int Cost => _cost;
    public int NumOwned => _numOwned;
    public bool IsBundle => _isBundle;
    public bool IsInventory => _isInventory;

    /// <summary>The currency's icon in the image chart; none for a currency the shop does not sell for.</summary>
    public static string? CurrencyIconID(CurrencyType inCurrency) => inCurrency switch
    {
        CurrencyType.Suns => ImageDefDefines.ICON_CURRENCY_COIN,
        CurrencyType.PizzaSlices => ImageDefDefines.ICON_CURRENCY_EMERALD,
        CurrencyType.Keys => ImageDefDefines.ICON_CURRENCY_KEY,
        _ => null,
    };

    public virtual void Setup(PurchasableDef inDef, bool inIsBundle, bool inIsInventory)
    {
        _def = inDef;
        _isInventory = inIsInventory;
        if (_nameText != null) _nameText.text = inDef.GetLocalizedName(inIsBundle);
        if (_descrText != null && !string.IsNullOrEmpty(inDef.LocalizedDescriptionID)) _descrText.text = inDef.GetLocalizedDescription();

        _cost = inIsBundle ? inDef.BundleCost : inDef.GetCost();
        if (_priceText != null) _priceText.text = _cost.ToString("N0", CultureInfo.InvariantCulture);
        _numOwned = Owned();
        _isBundle = inIsBundle;

        StopIconLoad();
        SetupIcon();
        SetupCurrencyIcon();

        _onInventoryUpdated ??= OnInventoryUpdated;
        // An item set up twice still listens once.
        CoreMessageManager.RemoveListener(FrolixEventID.OnInventoryUpdated, _onInventoryUpdated);
        CoreMessageManager.AddListener(FrolixEventID.OnInventoryUpdated, _onInventoryUpdated);
    }

    public virtual void SetupIcon()
    {
        if (_iconImage == null || _def == null) return;
        var imageID = _isBundle ? _def.BundleIconDefID : _def.IconDefID;
        HideUntilLoaded(_iconImage);
        if (!BaseDef.isValidDefID(imageID)) return;
        StartIconLoad(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(imageID, true), _iconImage,
            CoreSharedUtils.EImageQuality.HQ, OnIconLoaded, true));
    }

    /// <summary>An image without its picture shows nothing rather than an empty square until the picture has loaded.</summary>
    protected static void HideUntilLoaded(QFImage inImage) => inImage.enabled = false;

    protected void OnIconLoaded(Sprite? inSprite)
    {
        if (_iconImage.IsAlive() && inSprite != null) _iconImage!.enabled = true;
    }

    public void SetupCurrencyIcon()
    {
        if (_currencyImage == null) return;
        _currencyImage.sprite = null;
        HideUntilLoaded(_currencyImage);
        if (_def == null || CurrencyIconID(_def.CurrencyType) is not { } iconID) return;
        _onCurrencyIconLoaded ??= OnCurrencyIconLoaded;
        CoreSharedUtils.SetIconUsingImageDef(ImageChartData.GetDefWithDefID(iconID, true), _currencyImage, CoreSharedUtils.EImageQuality.HQ,
            _onCurrencyIconLoaded, true);
    }

    private void OnCurrencyIconLoaded(Sprite? inSprite)
    {
        if (_currencyImage.IsAlive() && inSprite != null) _currencyImage!.enabled = true;
    }

    /// <summary>Whether the player holds at least the price in the item's currency.</summary>
    public bool IsAffordable
    {
        get
        {
            var profile = UserInfoManager.instance;
            if (_def == null || !profile.IsAlive() || !profile!.IsLoaded) return false;
            int held = _def.CurrencyType switch
            {
                CurrencyType.Suns => profile.Suns,
                CurrencyType.PizzaSlices => profile.PizzaSlices,
                CurrencyType.Keys => profile.Keys,
                _ => -1,
            };
            return held >= 0 && held >= _cost;
        }
    }

    [UiHandler]
    public virtual void BtnClicked_Item()
    {
        if (_def == null) return;
        if (IsAffordable) OnPurchased();
        else OpenCantAffordWindow();
    }

    public void OpenCantAffordWindow()
    {
        if (_def == null) return;
        var currency = _def.CurrencyType;
        int cost = _cost;
        CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w => w.Setup(currency, cost));
    }

    /// <summary>
    /// Spends the price and grants the item; answers whether it was bought. Nothing is spent for an offer
    /// that cannot be granted: an unknown row, a price below zero, an empty pack, or a vehicle or
    /// character the player already owns.
    /// </summary>
    public virtual bool OnPurchased()
    {
        var profile = UserInfoManager.instance;
        if (_def == null || !profile.IsAlive() || !profile!.IsLoaded) return false;
        if (RefusalOf(profile, _def, _isBundle, _cost) is { } why)
        {
            Dbg.LogError("Refused to sell " + _def.defID + ": " + why);
            return false;
        }
        switch (_def.CurrencyType)
        {
            case CurrencyType.Keys: profile.RemoveKeys(_cost, true, TransactionContext.Purchase); break;
            case CurrencyType.PizzaSlices: profile.RemovePizzaSlices(_cost, true, TransactionContext.Purchase); break;
            case CurrencyType.Suns: profile.RemoveCoins(_cost, true, TransactionContext.Purchase); break;
            default: return false;
        }
        profile.AddPurchaseableItemToInventory(_def, _isBundle ? _def.BundleQuantity : 1, true);
        _numOwned = Owned();
        return true;
    }

    /// <summary>Why an offer cannot be sold to this profile; none when it can.</summary>
    public static string? RefusalOf(UserInfoManager inProfile, PurchasableDef inDef, bool inIsBundle, int inCost)
    {
        if (inCost < 0) return "a price below zero";
        if (CurrencyIconID(inDef.CurrencyType) == null) return "an unknown currency";
        if (inIsBundle && (!inDef.AllowBundle || inDef.BundleQuantity <= 0)) return "no pack on offer";
        switch (inDef)
        {
            case AttractorDef lure:
                return AttractorChartData.GetDefWithDefID(lure.defID, false) == null ? "not in the lure chart" : null;
            case VehicleDef vehicle:
                if (VehicleChartData.GetDefWithDefID(vehicle.defID, false) == null) return "not in the vehicle chart";
                return inProfile.OwnsVehicle(vehicle) ? "already owned" : null;
            case PimboDef pimbo:
                if (PimboChartData.GetDefWithDefID(pimbo.defID, false) == null) return "not in the character chart";
                return inProfile.OwnsPimbo(pimbo.defID) ? "already owned" : null;
            default:
                return "not something the shop sells";
        }
    }

    public virtual void OnInventoryUpdated(InventoryUpdatedMessage inMessage) => _numOwned = Owned();

    /// <summary>An equip button's face: the "off" sprite and colour while its offer is the one in use, else the "on" ones.</summary>
    protected static void ShowEquipState(QFImage? inImage, Sprite? inSpriteOn, Sprite? inSpriteOff, QFRichTextLabel? inText, Color inColorOn,
        Color inColorOff, bool inSelected, string inLabel)
    {
        if (inImage != null) inImage.sprite = inSelected ? inSpriteOff : inSpriteOn;
        if (inText == null) return;
        inText.text = inLabel;
        inText.color = inSelected ? inColorOff : inColorOn;
    }

    private int Owned()
    {
        var profile = UserInfoManager.instance;
        return _def != null && profile.IsAlive() && profile!.IsLoaded ? profile.GetNumOwned(_def) : 0;
    }

    /// <summary>
    /// Runs the icon load on the item; an item made while its page is still hidden runs it on the global
    /// routine host instead, since a hidden object cannot run routines.
    /// </summary>
    protected void StartIconLoad(System.Collections.IEnumerator inLoad)
    {
        _setupRoutineHost = isActiveAndEnabled ? this : GCR.instance;
        _setupRoutine = _setupRoutineHost?.StartCoroutine(inLoad);
    }

    private void StopIconLoad()
    {
        if (_setupRoutine == null) return;
        if (_setupRoutineHost.IsAlive()) _setupRoutineHost!.StopCoroutine(_setupRoutine);
        _setupRoutine = null;
        _setupRoutineHost = null;
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnInventoryUpdated, _onInventoryUpdated);
        StopIconLoad();
        base.OnDestroy();
    }
}

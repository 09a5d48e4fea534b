/*
 * Runs a vehicle's shop entry, where owning at least one swaps the buy group for an equip button.
 * Setup draws the entry and subscribes to selection messages, so each entry redraws its own button
 * when the selection changes elsewhere. Both a purchase and a click write the selection to the
 * user profile, and OnDestroy drops the subscription.
 */
using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>A vehicle offer: bought, it becomes the selected vehicle; owned, its equip button selects it or none.</summary>
public class UI_PurchasableItem_Vehicle : UI_PurchasableItem
{
    public const string ActiveText = "Active";
    public const string EquipText = "Equip";

    [SerializeField] protected internal QFButton? _equipBtn;
    [SerializeField] protected internal QFImage? _equipBtnImage;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOn;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOff;
    [SerializeField] protected internal QFRichTextLabel? _equipBtnText;
    [SerializeField] protected internal Color _equipBtnColorOn = Color.white;
    [SerializeField] protected internal Color _equipBtnColorOff = Color.white;
    [SerializeField] protected internal GameObject? _groupNotOwned;

    protected VehicleDef? _vehicleDef;

    private Action<VehicleSelectedMessage>? _onVehicleSelected;

    public VehicleDef? VehicleDef => _vehicleDef;
    /// <summary>
    /// Matches by defID, so a different object with the same id still counts as selected; false
    /// while no vehicle is bound.
    /// </summary>
    public bool IsSelected => _vehicleDef != null && UserInfoManager.instance?.SelectedVehicle?.defID == _vehicleDef.defID;

    public override void Setup(PurchasableDef inDef, bool inIsBundle, bool inIsInventory)
    {
        base.Setup(inDef, inIsBundle, inIsInventory);
        _vehicleDef = inDef as VehicleDef;
        UpdateIsOwned();
        UpdateIsSelected();
        // The delegate is kept in a field so that Setup and OnDestroy remove the same one they
        // added.
        _onVehicleSelected ??= OnVehicleSelected;
        CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleSelected, _onVehicleSelected);
        CoreMessageManager.AddListener(FrolixEventID.OnVehicleSelected, _onVehicleSelected);
    }

    /// <summary>
    /// Ownership alone decides here, whether or not the entry is in the inventory: _numOwned of 0
    /// shows the buy group, 1 or more the equip button.
    /// </summary>
    public void UpdateIsOwned()
    {
        bool owned = _numOwned > 0;
        _equipBtn?.gameObject.SetActive(owned);
        _groupNotOwned?.SetActive(!owned);
    }

    public void UpdateIsSelected()
    {
        bool selected = IsSelected;
        ShowEquipState(_equipBtnImage, _equipBtnSpriteOn, _equipBtnSpriteOff, _equipBtnText, _equipBtnColorOn, _equipBtnColorOff, selected,
            selected ? ActiveText : EquipText);
    }

    [UiHandler]
    public void BtnClicked_Select()
    {
        var profile = UserInfoManager.instance;
        if (_vehicleDef == null || !profile.IsAlive()) return;
        // A second click on the selected vehicle passes null, leaving none selected.
        profile!.SetSelectedVehicle(IsSelected ? null : _vehicleDef);
    }

    public override bool OnPurchased()
    {
        // When the base step reports false, the current selection stays untouched.
        if (!base.OnPurchased()) return false;
        // A bought vehicle is the one the next run uses.
        if (_vehicleDef != null) UserInfoManager.instance?.SetSelectedVehicle(_vehicleDef);
        return true;
    }

    public void OnVehicleSelected(VehicleSelectedMessage inMessage) => UpdateIsSelected();

    public override void OnInventoryUpdated(InventoryUpdatedMessage inMessage)
    {
        // The base call comes first because UpdateIsOwned reads the inherited _numOwned.
        base.OnInventoryUpdated(inMessage);
        UpdateIsOwned();
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleSelected, _onVehicleSelected);
        base.OnDestroy();
    }
}

/*
 * Adapts the equippable offer to vehicles, which are either owned or not. The inherited Setup and
 * inventory messages drive UpdateIsOwned, while the equip button reaches Select through
 * BtnClicked_Select. A purchase runs the base sale first and changes the selection only
 * afterwards.
 */
using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>A vehicle offer: bought, it becomes the selected vehicle; owned, its equip button selects it or none.</summary>
public class UI_PurchasableItem_Vehicle : UI_PurchasableItem_Equippable<VehicleSelectedMessage>
{
    public const string ActiveText = "Active";
    public const string EquipText = "Equip";

    protected VehicleDef? _vehicleDef;

    public VehicleDef? VehicleDef => _vehicleDef;
    public override bool IsSelected => _vehicleDef != null && UserInfoManager.instance?.SelectedVehicle?.defID == _vehicleDef.defID;

    protected override string SelectedEventID => FrolixEventID.OnVehicleSelected;

    protected override void TakeDef(PurchasableDef inDef) => _vehicleDef = inDef as VehicleDef;

    public override void UpdateIsOwned()
    {
        // Inventory mode plays no part here, unlike for lures: an owned vehicle shows its equip
        // button in either mode.
        bool owned = _numOwned > 0;
        _equipBtn?.gameObject.SetActive(owned);
        _groupNotOwned?.SetActive(!owned);
    }

    protected override string EquipLabel(bool inSelected) => inSelected ? ActiveText : EquipText;

    protected override void Select(UserInfoManager inProfile, bool inClear)
    {
        if (_vehicleDef != null) inProfile.SetSelectedVehicle(inClear ? null : _vehicleDef);
    }

    public override bool OnPurchased()
    {
        // A refused sale returns false, which leaves the current selection as it was.
        if (!base.OnPurchased()) return false;
        // A bought vehicle is the one the next run uses.
        if (_vehicleDef != null) UserInfoManager.instance?.SetSelectedVehicle(_vehicleDef);
        return true;
    }

    public void OnVehicleSelected(VehicleSelectedMessage inMessage) => UpdateIsSelected();
}

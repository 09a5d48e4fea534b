/*
 * Adapts the equippable offer to lures, which can be owned in numbers. The base Setup calls
 * TakeDef, then UpdateIsOwned, then UpdateIsSelected; later inventory messages refresh _numOwned
 * and run UpdateIsOwned again. Selection is read from the profile on demand, so no selected flag
 * is stored here.
 */
using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>
/// A lure offer. In the lure selection an owned lure shows its equip button and how many the player
/// holds; its pack offer is then left out, because the single item stands for the lure.
/// </summary>
public class UI_PurchasableItem_Attractor : UI_PurchasableItem_Equippable<AttractorSelectedMessage>
{
    public const string UI_LABEL_OWNEDATTRACTORS = "2844";
    public const string UI_LABEL_ACTIVE = "2842";
    public const string UI_LABEL_EQUIP = "2843";

    [SerializeField] protected internal GameObject? _groupCount;
    [SerializeField] protected internal QFRichTextLabel? _countText;

    protected AttractorDef? _attractorDef;
    protected float _iconStartY;

    public AttractorDef? AttractorDef => _attractorDef;
    public override bool IsSelected => _attractorDef != null && UserInfoManager.instance?.SelectedAttractor?.defID == _attractorDef.defID;

    protected override string SelectedEventID => FrolixEventID.OnAttractorSelected;

    protected override void TakeDef(PurchasableDef inDef)
    {
        _attractorDef = inDef as AttractorDef;
        // Read before UpdateIsOwned first moves the icon; an owned lure's icon sits at this
        // height, an unowned one's at 0.
        if (_iconImage != null) _iconStartY = _iconImage.transform.localPosition.Y;
    }

    public override void UpdateIsOwned()
    {
        bool owned = _numOwned > 0;
        if (_isInventory && _isBundle && owned)
        {
            // Buying a pack of a lure not held before ends here: the inventory message raises the
            // count above zero and the pack tile removes itself, while the single tile switches to
            // its equip button.
            Destroy(gameObject);
            return;
        }
        bool equip = _isInventory && !_isBundle && owned;
        _equipBtn?.gameObject.SetActive(equip);
        _groupNotOwned?.SetActive(!equip);
        _groupCount?.SetActive(owned);
        if (_countText != null) _countText.text = LocalizationChartData.Format(UI_LABEL_OWNEDATTRACTORS, _numOwned);
        if (_iconImage != null)
        {
            var p = _iconImage.transform.localPosition;
            _iconImage.transform.localPosition = new Vector3(p.X, owned ? _iconStartY : 0f, p.Z);
        }
    }

    protected override string EquipLabel(bool inSelected) => LocalizationChartData.GetString(inSelected ? UI_LABEL_ACTIVE : UI_LABEL_EQUIP);

    protected override void Select(UserInfoManager inProfile, bool inClear)
    {
        // BtnClicked_Select passes IsSelected as inClear, so pressing the active lure deselects
        // it.
        if (_attractorDef != null) inProfile.SetSelectedAttractor(inClear ? null : _attractorDef);
    }

    public void OnAttractorSelected(AttractorSelectedMessage inMessage) => UpdateIsSelected();
}

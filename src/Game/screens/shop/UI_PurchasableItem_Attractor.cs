/*
 * Runs a lure's shop entry, which switches between a buy view and an equip view. Setup binds the
 * definition, draws both states and subscribes to selection messages; after that, inventory
 * updates redraw ownership and selection messages redraw the equip button. A click only changes
 * the selection in the user profile, and OnDestroy ends the subscription.
 */
using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>
/// A lure offer. In the lure selection an owned lure shows its equip button and how many the player
/// holds; its pack offer is then left out, because the single item stands for the lure.
/// </summary>
public class UI_PurchasableItem_Attractor : UI_PurchasableItem
{
    public const string UI_LABEL_OWNEDATTRACTORS = "2844";
    public const string UI_LABEL_ACTIVE = "2842";
    public const string UI_LABEL_EQUIP = "2843";

    [SerializeField] protected internal QFButton? _equipBtn;
    [SerializeField] protected internal QFImage? _equipBtnImage;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOn;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOff;
    [SerializeField] protected internal QFRichTextLabel? _equipBtnText;
    [SerializeField] protected internal Color _equipBtnColorOn = Color.white;
    [SerializeField] protected internal Color _equipBtnColorOff = Color.white;
    [SerializeField] protected internal GameObject? _groupNotOwned;
    [SerializeField] protected internal GameObject? _groupCount;
    [SerializeField] protected internal QFRichTextLabel? _countText;

    protected AttractorDef? _attractorDef;
    /// <summary>
    /// Height the icon had when Setup ran, read before UpdateIsOwned can move the icon to 0.
    /// </summary>
    protected float _iconStartY;

    private Action<AttractorSelectedMessage>? _onAttractorSelected;

    public AttractorDef? AttractorDef => _attractorDef;
    /// <summary>
    /// Compares defID values rather than object references; with no lure definition bound it is
    /// false.
    /// </summary>
    public bool IsSelected => _attractorDef != null && UserInfoManager.instance?.SelectedAttractor?.defID == _attractorDef.defID;

    public override void Setup(PurchasableDef inDef, bool inIsBundle, bool inIsInventory)
    {
        base.Setup(inDef, inIsBundle, inIsInventory);
        // Becomes null when the offer is not a lure; IsSelected is then false and clicks do
        // nothing.
        _attractorDef = inDef as AttractorDef;
        if (_iconImage != null) _iconStartY = _iconImage.transform.localPosition.Y;
        UpdateIsOwned();
        UpdateIsSelected();
        _onAttractorSelected ??= OnAttractorSelected;
        // Removing the cached delegate before adding it keeps one registration when Setup runs
        // again on the same entry.
        CoreMessageManager.RemoveListener(FrolixEventID.OnAttractorSelected, _onAttractorSelected);
        CoreMessageManager.AddListener(FrolixEventID.OnAttractorSelected, _onAttractorSelected);
    }

    /// <summary>
    /// Relies on _numOwned being current, so callers run the base step first. With 3 owned, a
    /// single item in the inventory shows equip and count; outside the inventory the same 3 show
    /// the count beside the buy group. With 0 owned the buy group shows alone and the icon sits at
    /// height 0.
    /// </summary>
    public void UpdateIsOwned()
    {
        bool owned = _numOwned > 0;
        if (_isInventory && _isBundle && owned)
        {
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

    public void UpdateIsSelected()
    {
        bool selected = IsSelected;
        ShowEquipState(_equipBtnImage, _equipBtnSpriteOn, _equipBtnSpriteOff, _equipBtnText, _equipBtnColorOn, _equipBtnColorOff, selected,
            LocalizationChartData.GetString(selected ? UI_LABEL_ACTIVE : UI_LABEL_EQUIP));
    }

    [UiHandler]
    public void BtnClicked_Select()
    {
        var profile = UserInfoManager.instance;
        if (_attractorDef == null || !profile.IsAlive()) return;
        // Clicking the selected lure passes null, which clears the selection.
        profile!.SetSelectedAttractor(IsSelected ? null : _attractorDef);
    }

    public void OnAttractorSelected(AttractorSelectedMessage inMessage) => UpdateIsSelected();

    public override void OnInventoryUpdated(InventoryUpdatedMessage inMessage)
    {
        base.OnInventoryUpdated(inMessage);
        UpdateIsOwned();
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnAttractorSelected, _onAttractorSelected);
        base.OnDestroy();
    }
}

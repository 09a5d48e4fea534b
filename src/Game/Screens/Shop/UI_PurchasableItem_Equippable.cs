using Critterfold.Engine.UI;
namespace Critterfold;

/// <summary>
/// An offer that can be equipped once owned: the equip button with its two faces, the group shown while it is not
/// owned, and the selection it follows through its selection message.
/// </summary>
public abstract class UI_PurchasableItem_Equippable<TSelected> : UI_PurchasableItem where TSelected : Message
{
    [SerializeField] protected internal QFButton? _equipBtn;
    [SerializeField] protected internal QFImage? _equipBtnImage;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOn;
    [SerializeField] protected internal Sprite? _equipBtnSpriteOff;
    [SerializeField] protected internal QFRichTextLabel? _equipBtnText;
    [SerializeField] protected internal Color _equipBtnColorOn = Color.white;
    [SerializeField] protected internal Color _equipBtnColorOff = Color.white;
    [SerializeField] protected internal GameObject? _groupNotOwned;

    private Action<TSelected>? _onSelected;

    /// <summary>The bus event that reports a change of this kind of selection.</summary>
    protected abstract string SelectedEventID { get; }

    /// <summary>Whether this offer's item is the selected one.</summary>
    public abstract bool IsSelected { get; }

    /// <summary>Keeps the offer's own definition from the one it is set up with.</summary>
    protected abstract void TakeDef(PurchasableDef inDef);

    /// <summary>Selects this offer's item, or none when <paramref name="inClear"/>; nothing without an item.</summary>
    protected abstract void Select(UserInfoManager inProfile, bool inClear);

    /// <summary>The equip button's label, selected or not.</summary>
    protected abstract string EquipLabel(bool inSelected);

    public abstract void UpdateIsOwned();

    public override void Setup(PurchasableDef inDef, bool inIsBundle, bool inIsInventory)
    {
        base.Setup(inDef, inIsBundle, inIsInventory);
        TakeDef(inDef);
        UpdateIsOwned();
        UpdateIsSelected();
        _onSelected ??= OnSelectionChanged;
        CoreMessageManager.RemoveListener(SelectedEventID, _onSelected);
        CoreMessageManager.AddListener(SelectedEventID, _onSelected);
    }

    public void UpdateIsSelected()
    {
        bool selected = IsSelected;
        ShowEquipState(_equipBtnImage, _equipBtnSpriteOn, _equipBtnSpriteOff, _equipBtnText, _equipBtnColorOn, _equipBtnColorOff, selected,
            EquipLabel(selected));
    }

    [UiHandler]
    public void BtnClicked_Select()
    {
        var profile = UserInfoManager.instance;
        if (!profile.IsAlive()) return;
        Select(profile!, IsSelected);
    }

    private void OnSelectionChanged(TSelected inMessage) => UpdateIsSelected();

    public override void OnInventoryUpdated(InventoryUpdatedMessage inMessage)
    {
        base.OnInventoryUpdated(inMessage);
        UpdateIsOwned();
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(SelectedEventID, _onSelected);
        base.OnDestroy();
    }
}

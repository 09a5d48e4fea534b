namespace Critterfold;

/// <summary>A character offer: its portrait comes from the character's own bundle; bought, it is selected and leaves the list.</summary>
public class UI_PurchasableItem_Pimbo : UI_PurchasableItem
{
    protected PimboDef? _pimboDef;

    public PimboDef? PimboDef => _pimboDef;

    public override void Setup(PurchasableDef inDef, bool inIsBundle, bool inIsInventory)
    {
        // Known before the base set-up loads the portrait.
        _pimboDef = inDef as PimboDef;
        base.Setup(inDef, inIsBundle, inIsInventory);
    }

    public override void SetupIcon()
    {
        if (_iconImage == null || _pimboDef == null) return;
        HideUntilLoaded(_iconImage);
        StartIconLoad(SharedUtils.DownloadIconUsingPath(_pimboDef.IconPath, _iconImage, OnIconLoaded, true));
    }

    public override bool OnPurchased()
    {
        if (!base.OnPurchased()) return false;
        if (_pimboDef != null) UserInfoManager.instance?.SetSelectedPimbo(_pimboDef);
        Destroy(gameObject);
        return true;
    }
}

/*
 * Draws a priced tile and charges the loaded profile for it in pizza slices. Enabling the tile
 * sets the price text and the not-owned group from the serialized fields; a press then either runs
 * OnPurchased or queues a popup. Ownership is held in _isOwned alone, which this code does not
 * write to the profile.
 */
using Critterfold.Engine.UI;
using System.Globalization;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// A vehicle tile with a fixed price in pizza slices. Paying only unlocks the tile (its not-owned group
/// shrinks away); it grants no vehicle.
/// </summary>
public class UIItem_Vehicle : Behaviour
{
    public const string UI_LABEL_CANTAFFORDPIZZASLICES = "803";
    public const string UI_BUTTON_OK = "806";
    public const float HideDelay = 0.25f, HideDuration = 0.25f;

    [SerializeField] protected internal GameObject? _notOwnedGroup;
    [SerializeField] protected internal QFRichTextLabel? _priceText;
    [SerializeField] protected internal bool _isOwned;
    [SerializeField] protected internal int _price = 5;

    private Tween? _hide;

    public bool IsOwned => _isOwned;

    protected override void OnEnable()
    {
        _notOwnedGroup?.SetActive(!_isOwned);
        if (_priceText != null) _priceText.text = _price.ToString(CultureInfo.InvariantCulture);
    }

    [UiHandler]
    public void BtnClicked_VehicleItem()
    {
        var profile = UserInfoManager.instance;
        if (_isOwned || !profile.IsAlive() || !profile!.IsLoaded) return;
        // A balance equal to the price is enough: 5 slices pay the default price of 5.
        if (profile.PizzaSlices >= _price)
        {
            OnPurchased();
            return;
        }
        CoreWindowManager.QueueOkWindow("", LocalizationChartData.GetString(UI_LABEL_CANTAFFORDPIZZASLICES), LocalizationChartData.GetString(UI_BUTTON_OK),
            CoreWindowManager.QueuePriority.Low);
    }

    public void OnPurchased()
    {
        // Balance and ownership are not checked here; BtnClicked_VehicleItem does that first, and
        // so must any other caller.
        UserInfoManager.instance?.RemovePizzaSlices(_price, true, TransactionContext.Purchase);
        _isOwned = true;
        if (_notOwnedGroup == null) return;
        var group = _notOwnedGroup;
        // Ends an earlier shrink before starting another; the group turns inactive about 0.5
        // seconds after purchase, 0.25 of delay plus 0.25 of shrinking.
        _hide?.Kill();
        _hide = group.transform.TweenScale(Vector3.Zero, HideDuration).SetDelay(HideDelay).SetEase(Ease.InBack)
            .OnComplete(() => { if (group.IsAlive()) group.SetActive(false); });
    }

    protected override void OnDestroy()
    {
        _hide?.Kill();
        base.OnDestroy();
    }
}

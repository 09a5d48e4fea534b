using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A small button that slides in from the screen's edge and opens the pirate-ship promotion; it stays
/// hidden once the player owns a pirate ship.
/// </summary>
public class UI_PirateUpsellButton : Behaviour
{
    public const float HiddenX = 385f, SlideDuration = 1f, SlideDelay = 2.5f;

    [SerializeField] protected internal RectTransform? _rectTransform;

    private Action<InventoryUpdatedMessage>? _onInventoryUpdated;
    private Tween? _slide;

    protected override void Start()
    {
        _onInventoryUpdated ??= OnInventoryUpdated;
        CoreMessageManager.AddListener(FrolixEventID.OnInventoryUpdated, _onInventoryUpdated);
        if (RefreshOwnsPirateShip() || _rectTransform == null) return;
        float y = _rectTransform.anchoredPosition.Y;
        _rectTransform.anchoredPosition = new Vector2(HiddenX, y);
        _slide = _rectTransform.TweenAnchorPos(new Vector2(0f, y), SlideDuration).SetEase(Ease.OutBounce).SetDelay(SlideDelay);
    }

    /// <summary>Hides the button when any owned vehicle is a pirate ship, and answers whether it did.</summary>
    public bool RefreshOwnsPirateShip()
    {
        var profile = UserInfoManager.instance;
        if (!profile.IsAlive() || !profile!.IsLoaded || !profile.VehicleInventory.Exists(v => v.IsPirateShip)) return false;
        gameObject.SetActive(false);
        return true;
    }

    [UiHandler]
    public void BtnClicked_PirateUpsell() => UI_Window_PirateShipUpsell.OpenWindow();

    public void OnInventoryUpdated(InventoryUpdatedMessage inMessage) => RefreshOwnsPirateShip();

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnInventoryUpdated, _onInventoryUpdated);
        _slide?.Kill();
        base.OnDestroy();
    }
}

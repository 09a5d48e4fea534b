namespace Critterfold;

/// <summary>
/// The hub's vehicle station: the player's vehicles first with their equip buttons, then those still to
/// buy. A tap on the hub's background closes it.
/// </summary>
public class UI_Window_VehicleSelection : UI_WindowAbstract_DaycareWindow
{
    public const string WindowID = nameof(UI_Window_VehicleSelection);

    [SerializeField] protected internal GameObject? _loadingObject;

    private Action<Message>? _onBackgroundClicked;

    public GameObject? LoadingObject => _loadingObject;

    public override void OnOpen()
    {
        base.OnOpen();
        _onBackgroundClicked ??= OnBackgroundClicked;
        CoreMessageManager.RemoveListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        CoreMessageManager.AddListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        UI_Window_Shop.OpenCurrencyPanel();
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        CoreMessageManager.RemoveListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        UI_Window_Shop.CloseCurrencyPanel();
    }

    public override void MOnDestroy()
    {
        // Destroyed while open, the window never closes: the bus must not keep it.
        CoreMessageManager.RemoveListener(FrolixEventID.OnDaycareBackgroundClicked, _onBackgroundClicked);
        base.MOnDestroy();
    }

    public void ShowLoading(bool inShow) => _loadingObject?.SetActive(inShow);

    public void OnBackgroundClicked(Message inMessage)
    {
        if (IsOpenOrOpening) Close(false, true);
    }
}

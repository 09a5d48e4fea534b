namespace Critterfold;

/// <summary>
/// Tells the player that a price cannot be paid, naming the missing currency, and closes by itself as
/// soon as the player holds the amount needed.
/// </summary>
public class UI_Window_CantAfford : UI_Window
{
    public const string WindowID = nameof(UI_Window_CantAfford);

    public const string UI_LABEL_CANTAFFORDSUNS = "1737";
    public const string UI_LABEL_CANTAFFORDPIZZASLICES = "803";
    public const string UI_LABEL_CANTAFFORDKEYS = "1736";
    public const string ICON_CURRENCY_NOTENOUGHCOINS = "2111";
    public const string ICON_CURRENCY_NOTENOUGHEMERALDS = "2110";
    public const string ICON_CURRENCY_NOTENOUGHKEYS = "2109";

    [SerializeField] protected internal QFImage? _icon;
    [SerializeField] protected internal QFRichTextLabel? _messageText;
    [SerializeField] protected internal GameObject? _OkGroup;

    protected CurrencyType _currencyType;
    protected int _amountNeeded;
    protected string? _eventID;

    private Action<CurrencyUpdatedMessage>? _onCurrencyUpdated;

    public CurrencyType Currency => _currencyType;
    public int AmountNeeded => _amountNeeded;
    public string? EventID => _eventID;
    public string MessageText => _messageText?.text ?? "";

    /// <summary>The message, icon and bus event of a currency; a currency without a row keeps the message, shows no icon and follows keys.</summary>
    public static (string? MessageID, string? IconID, string EventID) Row(CurrencyType inCurrencyType) => inCurrencyType switch
    {
        CurrencyType.Suns => (UI_LABEL_CANTAFFORDSUNS, ICON_CURRENCY_NOTENOUGHCOINS, FrolixEventID.OnSunsUpdated),
        CurrencyType.PizzaSlices => (UI_LABEL_CANTAFFORDPIZZASLICES, ICON_CURRENCY_NOTENOUGHEMERALDS, FrolixEventID.OnPizzaSlicesUpdated),
        CurrencyType.Keys => (UI_LABEL_CANTAFFORDKEYS, ICON_CURRENCY_NOTENOUGHKEYS, FrolixEventID.OnKeysUpdated),
        _ => (null, null, FrolixEventID.OnKeysUpdated),
    };

    public void Setup(CurrencyType inCurrencyType, int inAmountNeeded)
    {
        _currencyType = inCurrencyType;
        _amountNeeded = inAmountNeeded;
        _OkGroup?.SetActive(true);

        var (messageID, iconID, eventID) = Row(inCurrencyType);
        if (messageID != null && _messageText != null) _messageText.text = LocalizationChartData.GetString(messageID);
        // No picture shows rather than the last currency's while the new one loads.
        if (_icon != null) _icon.enabled = false;
        if (iconID != null)
            CoreSharedUtils.SetIconUsingImageDef(ImageChartData.GetDefWithDefID(iconID, true), _icon, CoreSharedUtils.EImageQuality.HQ, OnIconLoaded, true);

        // A second set-up without a close in between follows the new currency only.
        StopListening();
        _eventID = eventID;
        _onCurrencyUpdated ??= OnCurrencyUpdated;
        CoreMessageManager.AddListener(_eventID, _onCurrencyUpdated);
    }

    private void OnIconLoaded(Sprite? inSprite)
    {
        if (_icon.IsAlive() && inSprite != null) _icon!.enabled = true;
    }

    public void OnCurrencyUpdated(CurrencyUpdatedMessage inMessage)
    {
        if (inMessage.CurrentAmount >= _amountNeeded && IsOpenOrOpening) Close(false, true);
    }

    public override void OnCloseComplete()
    {
        base.OnCloseComplete();
        StopListening();
    }

    // Destroyed open or mid-close, the window never completes its close: the bus must not keep it.
    public override void MOnDestroy()
    {
        StopListening();
        base.MOnDestroy();
    }

    private void StopListening()
    {
        if (_eventID != null && _onCurrencyUpdated != null) CoreMessageManager.RemoveListener(_eventID, _onCurrencyUpdated);
        _eventID = null;
    }
}

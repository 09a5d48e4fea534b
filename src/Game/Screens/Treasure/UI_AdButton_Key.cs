using System.Collections;

namespace Critterfold;

/// <summary>
/// A button that offers a chest roll for a rewarded video: it asks first, plays the advert and grants what
/// the chest gives. Hidden for players the adverts may not be served to.
/// </summary>
public class UI_AdButton_Key : Behaviour
{
    public const string ADS_SERVEADSUNDERAGE = "2903";
    public const AdPlacementType Placement = AdPlacementType.Keys;
    public const float ScrimWaitLimit = 10f;

    [SerializeField] protected internal QFButton? _button;
    [SerializeField] protected internal string _treasureChestDefId = "";

    protected bool _isBusy;
    protected bool _isAllowed;

    private Action<InternetConnectionChangeMessage>? _onConnectionChange;
    private bool _listening;

    public bool IsBusy => _isBusy;
    public bool IsAllowed => _isAllowed;

    protected override void Start()
    {
        // The age check first: a player who passed it needs no chart.
        _isAllowed = SharedUtils.PassedAgeCheck() || GlobalChartData.GetBoolWithDefID(ADS_SERVEADSUNDERAGE, false);
        if (!_isAllowed)
        {
            gameObject.SetActive(false);
            return;
        }
        _button?.onClick.AddListener(BtnClicked_ViewAd);
        _onConnectionChange ??= OnInternetConnectionChange;
        CoreMessageManager.AddListener(_onConnectionChange);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening && _onConnectionChange != null) CoreMessageManager.RemoveListener(_onConnectionChange);
        _listening = false;
        base.OnDestroy();
    }

    public void OnInternetConnectionChange(InternetConnectionChangeMessage inMessage) { }

    public void BtnClicked_ViewAd()
    {
        if (_isBusy) return;
        _isBusy = true;
        // On the global host: the flow ends (and frees the button) even if the screen is hidden meanwhile.
        if (GCR.instance is { } host) host.StartCoroutine(ViewAd());
        else _isBusy = false;
    }

    /// <summary>The offer: ask, show the advert, roll the chest; every wait is stepped with the frames.</summary>
    public IEnumerator ViewAd()
    {
        var ads = AdsManager.instance;
        var net = InternetConnectionManager.instance;
        bool connected = net != null && net.IsConnected;
        if (!connected && !(ads != null && ads.IsAdAvailable(Placement)))
        {
            AdsManager.ShowNoInternetError(null);
            Finish();
            yield break;
        }

        bool? answer = null;
        CoreWindowManager.OpenWindow<UI_Window_YesNoPopup>(UI_Window.KeyVideoInfoWindowID,
            w =>
            {
                w.Setup("", "", "", "", inYes => answer ??= inYes);
                // Closed without an answer (the back key): a no, or the button would stay busy.
                w.OnCloseEvent.AddListener(_ => answer ??= false);
            }, true, () => answer ??= false);
        CoreMessageManager.SendMessage(FrolixEventID.OnAdOffered, new AdOfferedMessage(Placement));
        while (answer == null) yield return null;
        if (answer == false)
        {
            Finish();
            yield break;
        }

        CoreWindowManager.OpenWindow(UI_Window_LoadingScrim.WindowID, null);
        ads = AdsManager.instance;
        if (ads != null && ads.IsAdAvailable(Placement))
        {
            bool? watched = null;
            ads.ShowAd(Placement, (inWatched, _) => watched ??= inWatched);
            while (watched == null) yield return null;
            if (watched == true)
            {
                var reward = TreasureChestChartData.GetDefWithDefID(_treasureChestDefId, true)?.SelectReward(false);
                RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.None);
            }
            else
            {
                var check = CheckInternet();
                while (!check.IsCompleted) yield return null;
                if (!check.Result) AdsManager.ShowNoInternetError(null);
            }
        }
        else
        {
            var check = CheckInternet();
            while (!check.IsCompleted) yield return null;
            if (check.Result) AdsManager.ShowNoAdAvailableError(null);
            else AdsManager.ShowNoInternetError(null);
        }

        float waited = 0f;
        while (CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID) == null && waited < ScrimWaitLimit)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        CoreWindowManager.CloseWindow(UI_Window_LoadingScrim.WindowID, true);
        Finish();
    }

    private void Finish()
    {
        if (this.IsAlive()) _isBusy = false;
    }

    private static Task<bool> CheckInternet() =>
        InternetConnectionManager.instance is { } net ? net.CheckInternet() : Task.FromResult(false);
}

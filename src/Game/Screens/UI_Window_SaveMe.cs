/*
 * Counts down a continue offer and carries out the player's choice. _saveType holds that choice:
 * None means undecided while the window is open and declined once it has closed. The countdown,
 * the buttons and the advert coroutine set it and then call Close; OnCloseComplete reads it and
 * either ends the run or starts SaveContinue. _checkWaitTimer halts the countdown while the
 * can't-afford window or the advert flow is up.
 */
using System.Collections;
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The continue offer after a fatal hit: a few seconds to continue the run, paid with pizza slices or by
/// watching a rewarded video; when time runs out or the player declines, the run ends and the results follow.
/// </summary>
public class UI_Window_SaveMe : UI_Window
{
    public const string WindowID = nameof(UI_Window_SaveMe);
    public const AdPlacementType Placement = AdPlacementType.SaveMe;
    public const float ScrimWaitLimit = 10f;

    [SerializeField] protected internal Slider? _progressBar;
    [SerializeField] protected internal float _waitTime = 5f;
    [SerializeField] protected internal Selectable? _saveAdButton;
    [SerializeField] protected internal QFRichTextLabel? _priceText;

    private float _waitTimer;
    private SaveType _saveType = SaveType.None;
    private bool _checkWaitTimer = true;
    private int _saveCost;
    private bool _adFlowRunning;
    private Action<UI_Window>? _onCantAffordClosed;

    public SaveType saveType => _saveType;
    public int SaveCost => _saveCost;
    public float WaitTimer => _waitTimer;
    public bool CountdownRunning => _checkWaitTimer;
    public bool AdFlowRunning => _adFlowRunning;

    public override void OnOpen()
    {
        base.OnOpen();
        // A window kept between offers starts each one undecided and counting down.
        _saveType = SaveType.None;
        _checkWaitTimer = true;
        _waitTimer = _waitTime;
        SetBar(1f);
        // Fixed for this offer, so the price shown is the price charged.
        _saveCost = GetSaveCost();
        if (_priceText != null) _priceText.text = _saveCost.ToString(CultureInfo.InvariantCulture);
        FrolixAudioManager.GoToPauseSnapshot();
        if (!CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID))
            CoreWindowManager.OpenWindow(UI_Window_CurrencyPanel.WindowID, null);
        // The HUD is shown again in OnCloseComplete, on the path where the run continues.
        CoreWindowManager.GetWindow(FrolixGameManager.HudWindowID)?.gameObject.SetActive(false);
        RefreshAdButton();
    }

    public override void MUpdate()
    {
        base.MUpdate();
        if (!IsOpen || !_checkWaitTimer) return;
        // With 5 seconds to wait, 2 seconds elapsed give a bar of 3 / 5 = 0.6. At zero or below,
        // the flag is cleared before closing, so the timeout fires once.
        _waitTimer -= Time.deltaTime;
        if (_waitTimer > 0f)
        {
            SetBar(_waitTimer / _waitTime);
            return;
        }
        _checkWaitTimer = false;
        _saveType = SaveType.None;
        Close(false, true);
    }

    public int GetSaveCost()
    {
        // 0 continues used gives the first price, 1 or more the second; a missing game manager
        // counts as 0.
        bool first = (FrolixGameManager.instance?.ContinuesUsedDuringRun ?? 0) == 0;
        return GlobalChartData.GetIntWithDefID(first ? GlobalDefDefines.CONTINUECOST_FIRST : GlobalDefDefines.CONTINUECOST_SECOND, 0);
    }

    public void RefreshAdButton()
    {
        // Hidden first, so the early return below leaves no button for an advert that can't be
        // shown.
        ShowAdButton(false);
        if (AdsManager.instance is not { } ads || !ads.IsAdAvailable(Placement)) return;
        CoreMessageManager.SendMessage(FrolixEventID.OnAdOffered, new AdOfferedMessage(Placement));
        ShowAdButton(true);
    }

    [UiHandler]
    public void BtnClicked_SaveCurrency()
    {
        // Save sets _saveType at once, so a second press during the closing animation can't pay
        // twice.
        if (IsClosing || _saveType != SaveType.None) return;
        var profile = UserInfoManager.instance;
        if (profile == null) return;
        // Holding exactly the cost is enough; one slice less opens the can't-afford window with
        // the countdown halted.
        if (profile.PizzaSlices < _saveCost)
        {
            _checkWaitTimer = false;
            int cost = _saveCost;
            CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w =>
            {
                w.Setup(CurrencyType.PizzaSlices, cost);
                _onCantAffordClosed ??= OnCantAffordClosed;
                w.OnCloseCompleteEvent.AddListener(_onCantAffordClosed);
            });
            return;
        }
        int price = _saveCost;
        // Records the choice before the charge and its message go out, so code reacting to them
        // finds the offer already decided.
        Save(SaveType.Emeralds);
        profile.RemovePizzaSlices(price, true, TransactionContext.Purchase);
        CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired, new ItemAcquiredMessage(AcquisitionType.Soft, "Purchase", 1f,
            "SAVEME_" + price.ToString(CultureInfo.InvariantCulture), "SaveMe", ""));
    }

    private void OnCantAffordClosed(UI_Window inWindow)
    {
        // Removed on its first call, so a can't-afford window that is kept and opened again
        // doesn't call back twice.
        if (_onCantAffordClosed != null) inWindow.OnCloseCompleteEvent.RemoveListener(_onCantAffordClosed);
        if (!IsOpenOrOpening || _saveType != SaveType.None) return;
        // The countdown starts over from the full time rather than from where it stopped.
        _checkWaitTimer = true;
        _waitTimer = _waitTime;
        SetBar(1f);
    }

    [UiHandler]
    public void BtnPressed_SaveAd()
    {
        // A second press while the advert flow runs would start a second video.
        if (IsClosing || _adFlowRunning || _saveType != SaveType.None) return;
        StartCoroutine(WatchSaveMeAd());
    }

    [UiHandler]
    public void BtnPressed_Quit()
    {
        if (_saveType != SaveType.None) return;
        Retry();
    }

    public void Retry()
    {
        // Declines the offer: with None left as the choice, OnCloseComplete calls OnGameOver.
        _checkWaitTimer = false;
        _saveType = SaveType.None;
        Close(false, true);
    }

    public override void OnBackButton() => BtnPressed_Quit();

    public void Save(SaveType inSaveType)
    {
        // Must be set before Close, because OnCloseComplete decides by it.
        _saveType = inSaveType;
        Close(false, true);
        FrolixAudioManager.GoToDefaultSnapshot();
    }

    // Every wait of the advert flow is stepped frame by frame on the main thread.
    private IEnumerator WatchSaveMeAd()
    {
        _adFlowRunning = true;
        // Halted so that the offer can't run out while the video plays.
        _checkWaitTimer = false;
        CoreWindowManager.OpenWindow(UI_Window_LoadingScrim.WindowID, null);
        var ads = AdsManager.instance;
        if (ads != null && ads.IsAdAvailable(Placement))
        {
            // Null means the advert has not reported yet; the callback turns it into true or
            // false, which ends the polling loop.
            bool? watched = null;
            ads.ShowAd(Placement, (inWatched, _) => watched = inWatched);
            while (watched == null) yield return null;
            if (watched == true) Save(SaveType.VideoAd);
            else
            {
                // An unfinished video gives no continue. The countdown goes on with the time that
                // was left, and the advert button goes away, leaving payment or quitting.
                var check = CheckInternet();
                while (!check.IsCompleted) yield return null;
                if (!check.Result) AdsManager.ShowNoInternetError(null);
                _checkWaitTimer = true;
                ShowAdButton(false);
            }
        }
        else
        {
            // No advert to show: the connection check picks which error appears, and the countdown
            // stays halted until the player dismisses it.
            var check = CheckInternet();
            while (!check.IsCompleted) yield return null;
            bool dismissed = false;
            if (check.Result) AdsManager.ShowNoAdAvailableError(() => dismissed = true);
            else AdsManager.ShowNoInternetError(() => dismissed = true);
            while (!dismissed) yield return null;
            _checkWaitTimer = true;
            ShowAdButton(false);
        }

        float waited = 0f;
        // The scrim may still be loading, and closing it before it exists could leave it to appear
        // afterwards. The wait gives up after 10 seconds, measured unscaled so that it also ends
        // while time is stopped.
        while (CoreWindowManager.GetWindow(UI_Window_LoadingScrim.WindowID) == null && waited < ScrimWaitLimit)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        CoreWindowManager.CloseWindow(UI_Window_LoadingScrim.WindowID, true);
        if (_saveType == SaveType.None) _checkWaitTimer = true;
        _adFlowRunning = false;
    }

    /// <summary>
    /// Without a connection manager the answer is an already completed false, so callers treat the
    /// player as offline.
    /// </summary>
    private static Task<bool> CheckInternet() =>
        InternetConnectionManager.instance is { } net ? net.CheckInternet() : Task.FromResult(false);

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        CoreWindowManager.CloseWindow(UI_Window_CurrencyPanel.WindowID, true);
    }

    public override void OnCloseComplete()
    {
        // Read before the base call, so the branches below don't depend on what closing does to
        // the window's state.
        var chosen = _saveType;
        var game = FrolixGameManager.instance;
        base.OnCloseComplete();
        if (game == null) return;
        if (chosen == SaveType.None)
        {
            game.OnGameOver();
            return;
        }
        // Started on the host object, so the continue doesn't depend on this closed window staying
        // active.
        if (GCR.instance is { } host) host.StartCoroutine(game.SaveContinue(chosen));
        CoreWindowManager.GetWindow(FrolixGameManager.HudWindowID)?.gameObject.SetActive(true);
    }

    private void SetBar(float inValue)
    {
        if (_progressBar != null) _progressBar.SetValueWithoutNotify(inValue);
    }

    private void ShowAdButton(bool inShow)
    {
        if (_saveAdButton != null) _saveAdButton.gameObject.SetActive(inShow);
    }
}

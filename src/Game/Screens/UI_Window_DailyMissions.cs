/*
 * Runs the daily mission window from the profile's current mission. Refresh is the single place
 * that redraws it: it rereads the mission, chooses which groups show, opens or closes the currency
 * strip and fills the three objective rows. It runs on opening, on each objective-completed event
 * and after a claim. Buying an objective only changes the profile and mission and leaves the
 * redraw to that event. Claiming runs as a coroutine that plays the opening, waits, grants the
 * reward and then refreshes.
 */
using Critterfold.Engine.UI;
using System.Collections;
using System.Globalization;
using Critterfold.Engine.Animation;

namespace Critterfold;

/// <summary>
/// The day's mission: its three objectives with their progress, a pizza-slice price to finish any open one at
/// once, and the present to open once all three are done. The currency strip comes along while objectives remain.
/// </summary>
public class UI_Window_DailyMissions : UI_Window
{
    public const string WindowID = nameof(UI_Window_DailyMissions);
    public const string BounceClip = "P_Bounce";
    public const string OpenClip = "P_Open";
    public const float ClaimDelay = 1.25f;
    public const string PurchaseContext = "Purchase";
    public const string MissionItemType = "Mission";

    [SerializeField] protected internal GameObject? _groupCompleted;
    [SerializeField] protected internal GameObject? _groupRewardClaimed;
    [SerializeField] protected internal GameObject? _groupPresent;
    [SerializeField] protected internal GameObject? _openFX;
    [SerializeField] protected internal Animation? _giftAnimation;

    [SerializeField] protected internal QFRichTextLabel? _objectiveAText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveAPriceText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveAProgressText;
    [SerializeField] protected internal GameObject? _objectiveACheckmark;
    [SerializeField] protected internal GameObject? _objectiveABuyBtn;
    [SerializeField] protected internal GameObject? _objectiveACompletePaw;
    [SerializeField] protected internal QFImage? _objectiveAProgressFill;

    [SerializeField] protected internal QFRichTextLabel? _objectiveBText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveBPriceText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveBProgressText;
    [SerializeField] protected internal GameObject? _objectiveBCheckmark;
    [SerializeField] protected internal GameObject? _objectiveBBuyBtn;
    [SerializeField] protected internal GameObject? _objectiveBCompletePaw;
    [SerializeField] protected internal QFImage? _objectiveBProgressFill;

    [SerializeField] protected internal QFRichTextLabel? _objectiveCText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveCPriceText;
    [SerializeField] protected internal QFRichTextLabel? _objectiveCProgressText;
    [SerializeField] protected internal GameObject? _objectiveCCheckmark;
    [SerializeField] protected internal GameObject? _objectiveCBuyBtn;
    [SerializeField] protected internal GameObject? _objectiveCCompletePaw;
    [SerializeField] protected internal QFImage? _objectiveCProgressFill;

    protected Mission? _currentMission;
    private Action<MissionObjectiveCompletedMessage>? _onObjectiveCompleted;
    /// <summary>
    /// True exactly while the bus holds this window's listener; OnOpen sets it and StopListening
    /// clears it.
    /// </summary>
    private bool _listening;
    private bool _claiming;

    public Mission? CurrentMission => _currentMission;

    /// <summary>Whether the present is being opened (the grant follows after <see cref="ClaimDelay"/>).</summary>
    public bool IsClaiming => _claiming;

    public override void OnOpen()
    {
        base.OnOpen();
        // The delegate is created once and kept, so that the removal passes the same instance that
        // was added.
        _onObjectiveCompleted ??= OnMissionObjectiveCompleted;
        // The flag keeps a second OnOpen without a close from adding the listener twice, which
        // would refresh twice per event.
        if (!_listening) CoreMessageManager.AddListener(FrolixEventID.OnMissionObjectiveCompleted, _onObjectiveCompleted);
        _listening = true;
        Profile?.VerifyLoadedMissions();
        Refresh();
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        StopListening();
        // Covers leaving while objectives are still open; with all three done, Refresh has already
        // closed an open strip.
        CoreWindowManager.CloseWindow(UI_Window_CurrencyPanel.WindowID, true);
    }

    public override void MOnDestroy()
    {
        StopListening();
        base.MOnDestroy();
    }

    /// <summary>
    /// Called on both close and destroy, because a window may be destroyed without closing; the
    /// flag turns the second call into a no-op.
    /// </summary>
    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener(FrolixEventID.OnMissionObjectiveCompleted, _onObjectiveCompleted);
    }

    /// <summary>
    /// Null until the profile exists and has loaded, so callers skip their work rather than read
    /// unloaded data.
    /// </summary>
    private static UserInfoManager? Profile => UserInfoManager.instance is { IsLoaded: true } p ? p : null;

    public void OnMissionObjectiveCompleted(MissionObjectiveCompletedMessage inMessage) => Refresh();

    /// <summary>
    /// Safe to repeat at any time, since everything shown is derived again from the mission and no
    /// earlier state is needed.
    /// </summary>
    public void Refresh()
    {
        _currentMission = Profile?.Mission;
        // With no mission the groups and rows keep their last look, and the buy buttons do nothing
        // because they read the same field.
        if (_currentMission == null) return;
        int completed = _currentMission.GetNumberOfCompletedMissions();
        if (completed < 3)
        {
            // Refresh runs again after each completed objective, so the check prevents a second
            // strip from being requested while one exists or is loading.
            if (!CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID)) CoreWindowManager.OpenWindow(UI_Window_CurrencyPanel.WindowID, null);
            CoreSharedUtils.SetActive(_groupCompleted, false);
            CoreSharedUtils.SetActive(_groupRewardClaimed, false);
            CoreSharedUtils.SetActive(_groupPresent, true);
            // Resets the pose in case a bounce or opening played for a mission shown before this
            // one.
            RestGift();
        }
        else
        {
            if (CoreWindowManager.GetWindow(UI_Window_CurrencyPanel.WindowID) is { IsOpen: true } panel) panel.Close(false, true);
            bool claimed = _currentMission.RewardClaimed;
            // Unclaimed shows the present with the completed group; claimed hides both and shows
            // only the claimed group.
            CoreSharedUtils.SetActive(_groupPresent, !claimed);
            CoreSharedUtils.SetActive(_groupCompleted, !claimed);
            CoreSharedUtils.SetActive(_groupRewardClaimed, claimed);
            if (!claimed && _giftAnimation.IsAlive()) _giftAnimation!.Play(BounceClip);
        }
        ShowObjective(_currentMission.ObjectiveA, _objectiveAText, _objectiveAPriceText, _objectiveAProgressText, _objectiveACheckmark,
            _objectiveABuyBtn, _objectiveACompletePaw, _objectiveAProgressFill);
        ShowObjective(_currentMission.ObjectiveB, _objectiveBText, _objectiveBPriceText, _objectiveBProgressText, _objectiveBCheckmark,
            _objectiveBBuyBtn, _objectiveBCompletePaw, _objectiveBProgressFill);
        ShowObjective(_currentMission.ObjectiveC, _objectiveCText, _objectiveCPriceText, _objectiveCProgressText, _objectiveCCheckmark,
            _objectiveCBuyBtn, _objectiveCCompletePaw, _objectiveCProgressFill);
    }

    // The present's first pose: the bounce played, rewound, sampled and stopped at once.
    private void RestGift()
    {
        if (!_giftAnimation.IsAlive()) return;
        _giftAnimation!.Play(BounceClip);
        _giftAnimation.Rewind(BounceClip);
        _giftAnimation.Sample();
        _giftAnimation.Stop();
    }

    /// <summary>
    /// Fills one row from its objective; a null objective leaves the row as it was, and missing
    /// widgets are skipped one by one.
    /// </summary>
    private static void ShowObjective(Objective? inObjective, QFRichTextLabel? inText, QFRichTextLabel? inPrice, QFRichTextLabel? inProgress,
        GameObject? inCheckmark, GameObject? inBuyButton, GameObject? inPaw, QFImage? inFill)
    {
        if (inObjective == null) return;
        float progress = inObjective.NormalizedProgress;
        bool complete = inObjective.IsComplete;
        if (inText.IsAlive()) inText!.text = inObjective.GetDescriptionText();
        CoreSharedUtils.SetActive(inCheckmark, complete);
        CoreSharedUtils.SetActive(inPaw, complete);
        CoreSharedUtils.SetActive(inBuyButton, !complete);
        // The cast cuts the fraction off instead of rounding, so progress of 0.996 gives 99.6 and
        // shows "99%"; "100%" needs the full amount.
        if (inProgress.IsAlive()) inProgress!.text = ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (inFill.IsAlive()) inFill!.fillAmount = progress;
        if (inPrice.IsAlive()) inPrice!.text = inObjective.GetCompletionCost().ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- buttons

    [UiHandler]
    public void BtnClicked_BuyObjectiveA() => BuyObjective(_currentMission?.ObjectiveA);

    [UiHandler]
    public void BtnClicked_BuyObjectiveB() => BuyObjective(_currentMission?.ObjectiveB);

    [UiHandler]
    public void BtnClicked_BuyObjectiveC() => BuyObjective(_currentMission?.ObjectiveC);

    private void BuyObjective(Objective? inObjective)
    {
        // A complete objective's button is hidden; a stray press must not spend for nothing.
        if (inObjective == null || inObjective.IsComplete || Profile is not { } profile) return;
        int cost = inObjective.GetCompletionCost();
        // A balance equal to the cost is enough. When short, nothing is bought: the other window
        // closes once the amount is held, and the player has to press buy again.
        if (profile.PizzaSlices < cost)
        {
            CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w => w.Setup(CurrencyType.PizzaSlices, cost));
            return;
        }
        inObjective.AddRemainingProgress();
        // Uses the cost read before AddRemainingProgress, since the objective is already filled up
        // by now and its price may no longer be the one shown.
        profile.RemovePizzaSlices(cost, true, TransactionContext.Purchase);
        CoreMessageManager.SendMessage(FrolixEventID.OnItemAcquired, new ItemAcquiredMessage(AcquisitionType.Soft, PurchaseContext, 1f,
            inObjective.SourceDef?.defID ?? "", MissionItemType, ""));
    }

    [UiHandler]
    public void BtnClicked_ClaimReward()
    {
        // One opening at a time: the grant itself pays once, but the present should not restart mid-way.
        if (_claiming) return;
        StartCoroutine(ClaimReward());
    }

    /// <summary>
    /// Sets the guard before the first wait, so a second press during the delay is ignored, and
    /// releases it only after the grant.
    /// </summary>
    private IEnumerator ClaimReward()
    {
        _claiming = true;
        CoreSharedUtils.SetActive(_groupPresent, true);
        if (_giftAnimation.IsAlive()) _giftAnimation!.Play(OpenClip);
        CoreSharedUtils.SetActive(_openFX, true);
        yield return new WaitForSeconds(ClaimDelay);
        CoreSharedUtils.SetActive(_openFX, false);
        // The mission is read after the wait, so a Refresh during the delay determines which one
        // is granted.
        _currentMission?.GiveReward();
        Profile?.VerifyLoadedMissions();
        _claiming = false;
        // Rereads the mission from the profile, so the window shows either the claimed state or
        // whatever mission the check above put in place.
        Refresh();
    }
}

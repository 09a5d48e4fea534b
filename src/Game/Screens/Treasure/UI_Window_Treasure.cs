/*
 * Runs the treasure window's two chests. Each unlock button starts ChestRoutine with a Chest
 * record for its chest; the routine picks the reward, plays the reveal, waits, then grants the
 * reward, takes the cost and announces the opening. The buttons and the routine share
 * _givingChest, so a press during a reveal is ignored. The chest display is drawn by Refresh from
 * the profile, when the window opens, when a chest or key message arrives, and after an advert.
 * OnOpen adds those listeners and both OnClose and MOnDestroy drop them.
 */
using System.Collections;
using Critterfold.Engine.Animation;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// Turns keys into rewards: the standard chest, shown while the player holds one, costs a key and the
/// chest; the premium chest is always there and costs three keys. Each chest has its odds window.
/// </summary>
public class UI_Window_Treasure : UI_Window
{
    public const string WindowID = nameof(UI_Window_Treasure);
    public const int StandardKeyCost = 1, PremiumKeyCost = 3;
    /// <summary>
    /// A successful opening keeps the buttons locked for both waits, 1 + 0.5 = 1.5 seconds; a
    /// refused one waits only the 0.5.
    /// </summary>
    public const float RevealSeconds = 1f, SettleSeconds = 0.5f;
    public const AdPlacementType Placement = AdPlacementType.Keys;
    public const string StandardNullReward = "Standard Treasure Chest : Selected reward is null!!!";
    public const string PremiumNullReward = "Premium Treasure Chest : Selected reward is null!!!";

    [SerializeField] protected internal string _standardChestDefId = "";
    [SerializeField] protected internal string _premiumChestDefId = "";

    [SerializeField] protected internal GameObject? _standardChest;
    [SerializeField] protected internal RectTransform? _standardChestKeyBtn;
    [SerializeField] protected internal GameObject? _standardChestAdBtn;
    [SerializeField] protected internal GameObject? _noStandardChestGroup;
    [SerializeField] protected internal GameObject? _standardChestCountIcon;
    [SerializeField] protected internal QFRichTextLabel? _standardChestCountText;
    [SerializeField] protected internal Animation? _standardChestAnimation;
    [SerializeField] protected internal GameObject? _standardChestFX;
    [SerializeField] protected internal CoreAudioSource? _standardChestSound;

    [SerializeField] protected internal Animation? _premiumChestAnimation;
    [SerializeField] protected internal GameObject? _premiumChestFX;
    [SerializeField] protected internal CoreAudioSource? _premiumChestSound;

    /// <summary>
    /// Raised as the routine's first step and lowered after its settle wait; the button handlers
    /// only read it.
    /// </summary>
    protected bool _givingChest;

    /// <summary>
    /// Kept in fields so that StopListening removes the same delegates OnOpen added, however often
    /// the window is reopened.
    /// </summary>
    private Action<Message>? _onChestsUpdated, _onKeysUpdated;
    private AdsManager.AdCompleteCallback? _onAdComplete;

    /// <summary>A chest is being opened; every unlock button waits.</summary>
    public bool GivingChest => _givingChest;

    /// <summary>
    /// Holds what differs between the two chests, so that one routine can serve both.
    /// </summary>
    private sealed class Chest
    {
        /// <summary>
        /// Decides whether a held chest is used up: the standard chest takes one from the profile,
        /// the premium chest takes none.
        /// </summary>
        public bool premium;
        public string defId = "";
        /// <summary>
        /// Both the number of keys the player must hold and the number removed after the reveal.
        /// </summary>
        public int keys;
        public Animation? animation;
        public GameObject? fx;
        public CoreAudioSource? sound;
        public string nullReward = "";
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // A kept window hidden mid-reveal lost its routine with the guard still up.
        _givingChest = false;
        _onChestsUpdated ??= OnChestsUpdated;
        _onKeysUpdated ??= OnKeysUpdated;
        CoreMessageManager.AddListener(FrolixEventID.OnChestsUpdated, _onChestsUpdated);
        CoreMessageManager.AddListener(FrolixEventID.OnKeysUpdated, _onKeysUpdated);
        // The messages only tell of later changes, so the current counts are read once here.
        Refresh();
        // Skipped while the panel is open or still loading, so that reopening this window does not
        // ask for it twice.
        if (!CoreWindowManager.ExistsOrIsLoading(UI_Window_CurrencyPanel.WindowID))
            CoreWindowManager.OpenWindow(UI_Window_CurrencyPanel.WindowID, null);
    }

    public override void OnClose(bool inAnimate)
    {
        base.OnClose(inAnimate);
        StopListening();
        CoreWindowManager.CloseWindow(UI_Window_CurrencyPanel.WindowID, true);
    }

    /// <summary>
    /// Covers a window destroyed without being closed first, which would otherwise stay registered
    /// as a listener.
    /// </summary>
    public override void MOnDestroy()
    {
        StopListening();
        base.MOnDestroy();
    }

    /// <summary>
    /// The null checks cover a window destroyed before its first opening, when no delegate exists
    /// yet.
    /// </summary>
    private void StopListening()
    {
        if (_onChestsUpdated != null) CoreMessageManager.RemoveListener(FrolixEventID.OnChestsUpdated, _onChestsUpdated);
        if (_onKeysUpdated != null) CoreMessageManager.RemoveListener(FrolixEventID.OnKeysUpdated, _onKeysUpdated);
    }

    public void OnChestsUpdated(Message inMessage) => Refresh();

    public void OnKeysUpdated(Message inMessage) => Refresh();

    /// <summary>Shows the standard chest and its count while one is held, the no-chest group otherwise.</summary>
    public void Refresh()
    {
        // A profile that is missing or not loaded yet counts as 0 chests, so the no-chest group
        // shows until a later refresh.
        int chests = UserInfoManager.instance is { IsLoaded: true } profile ? profile.Chests : 0;
        bool held = chests > 0;
        _standardChest?.SetActive(held);
        _standardChestKeyBtn?.gameObject.SetActive(held);
        _noStandardChestGroup?.SetActive(!held);
        _standardChestCountIcon?.SetActive(held);
        _standardChestCountText?.gameObject.SetActive(held);
        _standardChestAdBtn?.SetActive(false);
        if (!held) return;
        if (_standardChestCountText != null) _standardChestCountText.text = chests.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_standardChestKeyBtn != null)
        {
            // Centres the button horizontally by setting only x to 0; its height and depth stay as
            // laid out.
            var p = _standardChestKeyBtn.localPosition;
            _standardChestKeyBtn.localPosition = new Vector3(0f, p.Y, p.Z);
        }
    }

    // ---------------------------------------------------------------- buttons

    [UiHandler]
    public void BtnClicked_StandardChestUnlock()
    {
        if (_givingChest) return;
        StartCoroutine(StandardChestRoutine(false));
    }

    [UiHandler]
    public void BtnClicked_PremiumChestUnlock()
    {
        if (_givingChest) return;
        StartCoroutine(PremiumChestRoutine());
    }

    [UiHandler]
    public void BtnClicked_StandardChestAdUnlock()
    {
        if (IsClosing || _givingChest) return;
        _onAdComplete ??= OnAdCompleteCallback;
        // Without an ads manager the callback is called directly as an unfinished advert, so the
        // press ends in a plain Refresh and opens nothing.
        if (AdsManager.instance is { } ads) ads.ShowAd(Placement, _onAdComplete);
        else OnAdCompleteCallback(false, Placement);
    }

    /// <summary>
    /// The advert may end after the window is gone, hence the check that it is alive before a
    /// routine is started on it. Only a finished advert opens the chest.
    /// </summary>
    public void OnAdCompleteCallback(bool finishedAd, AdPlacementType placementType)
    {
        if (!this.IsAlive()) return;
        if (finishedAd) StartCoroutine(StandardChestRoutine(true));
        else Refresh();
    }

    [UiHandler]
    public void BtnClicked_ChestInfo_Standard() => OpenOdds(_standardChestDefId);

    [UiHandler]
    public void BtnClicked_ChestInfo_Premium() => OpenOdds(_premiumChestDefId);

    private static void OpenOdds(string inChestDefId)
    {
        CoreWindowManager.OpenWindow<UI_Window_KeyIAPInfo>(UI_Window_KeyIAPInfo.WindowID, w =>
        {
            // Drawn above the treasure window, whatever their layers' order.
            if (w.canvas.IsAlive()) w.canvas!.overrideSorting = true;
            // An id with no chest definition leaves the window open but without a Setup call.
            if (TreasureChestChartData.GetDefWithDefID(inChestDefId, true) is { } chest) w.Setup(chest);
        }, true);
    }

    // ---------------------------------------------------------------- opening

    public IEnumerator StandardChestRoutine(bool inUsedAd) => ChestRoutine(new Chest
    {
        premium = false, defId = _standardChestDefId, keys = StandardKeyCost, animation = _standardChestAnimation, fx = _standardChestFX,
        sound = _standardChestSound, nullReward = StandardNullReward,
    }, inUsedAd);

    public IEnumerator PremiumChestRoutine() => ChestRoutine(new Chest
    {
        premium = true, defId = _premiumChestDefId, keys = PremiumKeyCost, animation = _premiumChestAnimation, fx = _premiumChestFX,
        sound = _premiumChestSound, nullReward = PremiumNullReward,
    }, false);

    // The routine runs on the window: a window that goes away mid-reveal grants and spends nothing.
    private IEnumerator ChestRoutine(Chest inChest, bool inUsedAd)
    {
        _givingChest = true;
        var profile = UserInfoManager.instance;
        // An unloaded profile counts as 0 keys, which leaves the advert as the only way past the
        // next check.
        int keys = profile is { IsLoaded: true } ? profile.Keys : 0;
        // With 2 keys the standard chest (1) opens, while the premium chest (3) goes to the
        // can't-afford window. An advert passes whatever the key count.
        if (keys >= inChest.keys || inUsedAd)
        {
            // Rolled before the sound, animation and wait, so a roll that gives nothing costs
            // nothing: it is logged and the routine goes straight to the settle wait.
            var reward = TreasureChestChartData.GetDefWithDefID(inChest.defId, true)?.SelectReward(false);
            if (reward != null)
            {
                if (inChest.sound != null) CoreAudioManager.PlayUISound(inChest.sound);
                if (inChest.animation.IsAlive())
                {
                    // Rewound first, so that the reveal starts from the first frame.
                    inChest.animation!.Rewind();
                    inChest.animation.Play();
                }
                inChest.fx?.SetActive(true);
                yield return new WaitForSeconds(RevealSeconds);
                // Grant and cost come after the wait and with no yield between them, so the
                // routine cannot be stopped with the reward given and the keys still unspent.
                RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.Chest);
                if (profile != null)
                {
                    if (!inUsedAd) profile.RemoveKeys(inChest.keys, true, TransactionContext.Purchase);
                    // An advert pays for the key, never for a chest the player does not hold.
                    if (!inChest.premium && profile.Chests > 0) profile.RemoveChests(1, true);
                }
                // Sent after the grant and the removals, so a listener that reads the profile does
                // so once the opening has been settled.
                CoreMessageManager.SendMessage(FrolixEventID.OnChestOpened, new ChestOpenedMessage(inChest.premium, reward));
            }
            else Dbg.LogError(inChest.nullReward);
        }
        else
        {
            int needed = inChest.keys;
            CoreWindowManager.OpenWindow<UI_Window_CantAfford>(UI_Window_CantAfford.WindowID, w => w.Setup(CurrencyType.Keys, needed));
        }

        // Reached on every path, refusal and empty roll included, so quick repeated presses cannot
        // stack can't-afford windows.
        yield return new WaitForSeconds(SettleSeconds);
        _givingChest = false;
        if (inChest.animation.IsAlive())
        {
            // Returns the chest to its closed look. Sampling only applies a playing animation, so
            // it is started, set back to time 0, sampled to write that first pose, and then
            // stopped.
            var a = inChest.animation!;
            a.Play();
            a.Rewind();
            a.Sample();
            a.Stop();
        }
        inChest.fx?.SetActive(false);
        // An advert opening takes no keys and may take no chest, so the window is refreshed here
        // instead of relying on an update message.
        if (inUsedAd) Refresh();
    }
}

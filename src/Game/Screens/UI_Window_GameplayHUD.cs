/*
 * Keeps the in-run display current by two routes: MUpdate polls the game's distance, while suns,
 * letters, shields, lures and pounces arrive as messages. OnOpen fills the panels from the game's
 * present state and subscribes through Listen(true); OnClose calls Listen(false), so the two must
 * stay paired. Once opening completes, CheckForSelectedLure sends the lure message that this
 * window itself listens for, so the icon appears by the same path as for a lure activated
 * elsewhere. View references are tested with IsAlive before use, so a layout may leave some out.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// The heads-up display over the track: score distance, suns, the word's letters, the vehicle's shield,
/// the active lure, the pounce target's name and rarity, the white flash, and the pause button. It also
/// announces the selected lure when a run begins and after a resume.
/// </summary>
public class UI_Window_GameplayHUD : UI_Window
{
    /// <summary>
    /// Stands in the letter panel from opening until a word message replaces it.
    /// </summary>
    public const string StartingWord = "FROLIX";
    public const float PanelFadeTime = 0.25f;
    public const float LetterRevealTime = 0.25f;
    public const float LetterFlyTime = 0.5f;
    /// <summary>
    /// Distance in front of the camera at which a label's screen position is turned into a world
    /// point for the flying pickup.
    /// </summary>
    public const float LetterDepth = 25f;
    /// <summary>
    /// World units taken off the height of that point.
    /// </summary>
    public const float LetterDrop = 1.3f;
    public const float FlashAlpha = 0.75f;
    public const float FlashTime = 0.1f;
    public const float PulseScale = 1.1f;
    public const float ScaleTime = 0.25f;
    public const float LureShrinkTime = 0.5f;
    /// <summary>
    /// The icon settles at half size; the announcement first grows it to full size.
    /// </summary>
    public const float LureRestScale = 0.5f;
    public const float StarburstFadeIn = 0.15f;
    public const float StarburstHold = 0.5f;
    /// <summary>A lure counts as chosen at the start while the run is short of the head start plus this.</summary>
    public const int BeginningOfRunMargin = 100;

    public CanvasGroup? _normalCanvasGroup;
    public QFRichTextLabel? _distanceText;
    public QFRichTextLabel? _coinsText;
    public Image? _whiteFlash;
    public GameObject? _blackout;
    public QFImage? _lureIcon;
    public QFImage? _lureStarburst;
    public Transform? _lureParent;
    public QFRichTextLabel? _pounceTargetNameText;
    public QFImage? _rareTag;
    public CanvasGroup? _vehicleShieldGroup;
    public QFRichTextLabel? _vehicleShieldText;
    public QFRichTextLabel? _letterPrefab;
    public Transform? _letterParent;

    /// <summary>
    /// Rebuilt as a whole for each word. A label at zero scale counts as not yet collected, so the
    /// scale is state as well as looks.
    /// </summary>
    private readonly List<QFRichTextLabel> _letters = new();
    private int _currentDistance;

    /// <summary>
    /// The handlers are kept in fields so that Listen removes the very delegates it added.
    /// </summary>
    private Action<CollectibleWordSelectedMessage>? _onWord;
    private Action<LetterCollectedMessage>? _onLetter;
    private Action<ShieldUsedMessage>? _onVehicleShield, _onShield;
    private Action<Message>? _onSuns, _onSaved, _onLureOff, _onPounceEnded;
    private Action<AttractorActivatedMessage>? _onLure;
    private Action<PounceStartedMessage>? _onPounce;

    protected static FrolixGameManager? Game => FrolixGameManager.instance;

    /// <summary>The letter labels of the current word, in order.</summary>
    public IReadOnlyList<QFRichTextLabel> Letters => _letters;

    public override void OnOpen()
    {
        var game = Game;
        UpdateCurrentScore(game?.CurrentDistance ?? 0);
        // The panel is filled before the window subscribes, so a word message arriving later
        // replaces these labels.
        InitializeLetterPanel(new CollectibleWordSelectedMessage(StartingWord));
        Listen(true);
        if (!DebugManager.showHud && _normalCanvasGroup.IsAlive())
        {
            // Hidden by alpha with its object left active, and closed to input so that unseen
            // buttons take no taps.
            _normalCanvasGroup!.alpha = 0f;
            _normalCanvasGroup.interactable = false;
        }
        if (_blackout.IsAlive()) _blackout!.SetActive(DebugManager.blackoutHudBackground);
        if (_coinsText.IsAlive()) _coinsText!.text = "0";
        // The name label laid out with the longest name a pounce can show, so the run's first pounce makes no glyph room.
        if (_pounceTargetNameText.IsAlive()) _pounceTargetNameText!.LayOutAhead(game?.LongestPounceName);
        var vehicle = game?.player?.Vehicle;
        if (_vehicleShieldGroup.IsAlive())
        {
            // The shield panel is only for runs with a vehicle. Alpha and scale are set again
            // because an earlier shield loss leaves the group faded out and inactive, and a pulse
            // may have changed its scale.
            _vehicleShieldGroup!.gameObject.SetActive(vehicle != null);
            if (vehicle != null)
            {
                _vehicleShieldGroup.alpha = 1f;
                _vehicleShieldGroup.transform.localScale = Vector3.One;
                ShowHits(vehicle.RemainingHits);
            }
        }
        base.OnOpen();
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        // Has to come after OnOpen has subscribed, since this window's own listener is what shows
        // the icon.
        CheckForSelectedLure();
    }

    public override void OnClose(bool inAnimate)
    {
        Listen(false);
        base.OnClose(inAnimate);
    }

    public override void MUpdate()
    {
        base.MUpdate();
        var game = Game;
        // Polled on each update; the label is left alone while the distance equals the stored
        // value.
        if (game != null && game.CurrentDistance != _currentDistance) UpdateCurrentScore(game.CurrentScoreDistance);
    }

    /// <summary>Writes the score distance; the value also stands for the distance last seen.</summary>
    public void UpdateCurrentScore(int inCurrentScore)
    {
        _currentDistance = inCurrentScore;
        if (_distanceText.IsAlive()) _distanceText!.SetNumber(inCurrentScore);
    }

    private void Listen(bool inAdd)
    {
        // Created on the first call and reused, whether that call adds or removes.
        _onWord ??= InitializeLetterPanel;
        _onLetter ??= OnLetterCollected;
        _onVehicleShield ??= OnVehicleShieldUsed;
        _onShield ??= OnShieldUsed;
        _onSuns ??= OnCoinsUpdated;
        _onSaved ??= OnPlayerSaved;
        _onLure ??= OnLureActivated;
        _onLureOff ??= OnLureDeactivated;
        _onPounce ??= OnPounceStarted;
        _onPounceEnded ??= OnPounceEnded;
        if (inAdd)
        {
            // Every listener added here needs its match in the branch below, or a closed window
            // would go on receiving that message.
            CoreMessageManager.AddListener(FrolixEventID.OnCollectibleWordSelected, _onWord);
            CoreMessageManager.AddListener(FrolixEventID.OnLetterCollected, _onLetter);
            CoreMessageManager.AddListener(FrolixEventID.OnVehicleShieldUsed, _onVehicleShield);
            CoreMessageManager.AddListener(FrolixEventID.OnShieldUsed, _onShield);
            CoreMessageManager.AddListener(FrolixEventID.OnSunsUpdated, _onSuns);
            CoreMessageManager.AddListener(FrolixEventID.OnPlayerSaved, _onSaved);
            CoreMessageManager.AddListener(FrolixEventID.OnAttractorActivated, _onLure);
            CoreMessageManager.AddListener(FrolixEventID.OnAttractorDeactivated, _onLureOff);
            CoreMessageManager.AddListener(FrolixEventID.OnPounceStarted, _onPounce);
            CoreMessageManager.AddListener(FrolixEventID.OnPounceEnded, _onPounceEnded);
        }
        else
        {
            CoreMessageManager.RemoveListener(FrolixEventID.OnCollectibleWordSelected, _onWord);
            CoreMessageManager.RemoveListener(FrolixEventID.OnLetterCollected, _onLetter);
            CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleShieldUsed, _onVehicleShield);
            CoreMessageManager.RemoveListener(FrolixEventID.OnShieldUsed, _onShield);
            CoreMessageManager.RemoveListener(FrolixEventID.OnSunsUpdated, _onSuns);
            CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerSaved, _onSaved);
            CoreMessageManager.RemoveListener(FrolixEventID.OnAttractorActivated, _onLure);
            CoreMessageManager.RemoveListener(FrolixEventID.OnAttractorDeactivated, _onLureOff);
            CoreMessageManager.RemoveListener(FrolixEventID.OnPounceStarted, _onPounce);
            CoreMessageManager.RemoveListener(FrolixEventID.OnPounceEnded, _onPounceEnded);
        }
    }

    // ---------------------------------------------------------------- letters

    /// <summary>One hidden label per character of the word, replacing the labels of the word before.</summary>
    public void InitializeLetterPanel(CollectibleWordSelectedMessage inMessage)
    {
        // The old labels go even when the prefab or parent is missing, and a null word leaves the
        // panel empty.
        foreach (var label in _letters)
            if (label.IsAlive()) Destroy(label.gameObject);
        _letters.Clear();
        if (!_letterPrefab.IsAlive() || !_letterParent.IsAlive()) return;
        foreach (var c in inMessage.Word ?? "")
        {
            var copy = Instantiate(_letterPrefab!.gameObject, _letterParent!);
            // The copy takes over the prefab's active state, so it is switched on in case the
            // prefab is kept inactive.
            copy.SetActive(true);
            var label = copy.GetComponent<QFRichTextLabel>()!;
            label.text = c.ToString();
            // Zero scale marks the letter as missing; OnLetterCollected looks for exactly this
            // value.
            label.transform.localScale = Vector3.Zero;
            _letters.Add(label);
        }
    }

    private void OnLetterCollected(LetterCollectedMessage inMessage)
    {
        // Every hidden copy of the letter shows at once; a shown one is left as it is.
        foreach (var label in _letters)
        {
            // The message's letter must equal the label's one-character text, case included. In a
            // word such as "ABBA", one B reveals both middle labels.
            if (!label.IsAlive() || label.text != inMessage.Letter || label.transform.localScale != Vector3.Zero) continue;
            label.transform.TweenScale(Vector3.One, LetterRevealTime).SetEase(Ease.OutBack);
            var pickup = inMessage.LetterObject;
            // Without a live pickup or a main camera the label still appears; just the flight is
            // skipped.
            if (!pickup.IsAlive() || Camera.main is not { } camera) continue;
            var screen = label.transform.position;
            // The label's position is used as screen coordinates, so the world pickup flies to
            // where the label appears on screen.
            var target = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, LetterDepth));
            target.Y -= LetterDrop;
            // The pickup goes back through the level generator on landing instead of being
            // destroyed here.
            pickup!.transform.TweenMove(target, LetterFlyTime).OnComplete(() => Game?.levelGenerator?.DespawnPickup(pickup));
        }
    }

    // ---------------------------------------------------------------- suns, shields, flash

    private void OnCoinsUpdated(Message inMessage)
    {
        // The total is read from the game, not from the message; without a game it shows 0.
        if (_coinsText.IsAlive()) _coinsText!.SetNumber(Game?.CoinsCollectedDuringRun ?? 0);
    }

    private void OnShieldUsed(ShieldUsedMessage inMessage)
    {
        // A hit that isn't frontal gives no flash.
        if (inMessage.FrontCollision) DoFlash();
    }

    private void OnVehicleShieldUsed(ShieldUsedMessage inMessage)
    {
        // Runs before the panel check, so a frontal hit flashes even in a layout without the
        // shield panel.
        OnShieldUsed(inMessage);
        if (!_vehicleShieldGroup.IsAlive()) return;
        var group = _vehicleShieldGroup!;
        if (Game?.player?.Vehicle is { RemainingHits: > 0 } vehicle)
        {
            ShowHits(vehicle.RemainingHits);
            // Two yoyo loops grow the panel to 1.1 and bring it back, 0.25 s each way, 0.5 s in
            // all.
            group.transform.TweenScale(new Vector3(PulseScale, PulseScale, PulseScale), ScaleTime).SetLoops(2, LoopType.Yoyo);
        }
        else
            group.TweenFade(0f, ScaleTime).OnComplete(() => group.gameObject.SetActive(false));
    }

    private void ShowHits(int inHits)
    {
        if (_vehicleShieldText.IsAlive()) _vehicleShieldText!.SetNumber(inHits);
    }

    private void OnPlayerSaved(Message inMessage) => DoFlash();

    /// <summary>A short white flash over everything; it plays even while time stands still.</summary>
    public void DoFlash()
    {
        if (!_whiteFlash.IsAlive()) return;
        var flash = _whiteFlash!;
        flash.gameObject.SetActive(true);
        // Alpha rises to 0.75 in 0.1 s and returns in another 0.1 s; the image is switched off
        // after both loops.
        flash.TweenFade(FlashAlpha, FlashTime).SetLoops(2, LoopType.Yoyo).SetUpdate(true)
            .OnComplete(() => flash.gameObject.SetActive(false));
    }

    // ---------------------------------------------------------------- lure

    /// <summary>Announces the selected lure, marking whether the run is still at its start.</summary>
    public void CheckForSelectedLure()
    {
        // An unloaded profile counts as having no lure, and then no message is sent.
        var lure = UserInfoManager.instance is { IsLoaded: true } profile ? profile.SelectedAttractor : null;
        if (lure == null) return;
        int headStart = GlobalChartData.GetRequiredInt(GlobalDefDefines.HEADSTART_STARTDISTANCE, FrolixGameManager.DefaultHeadStartDistance);
        // The limit itself is excluded: with a head start of 500, a distance of 599 is still the
        // beginning and 600 is not. A missing game counts as distance 0.
        bool beginning = (Game?.CurrentDistance ?? 0) < headStart + BeginningOfRunMargin;
        CoreMessageManager.SendMessage(FrolixEventID.OnAttractorActivated, new AttractorActivatedMessage(lure, beginning));
    }

    private void OnLureActivated(AttractorActivatedMessage inMessage)
    {
        if (!_lureIcon.IsAlive() || inMessage.AttractorDef is not { } lure) return;
        // Copied to a local because the callback runs when the icon has loaded, which can be later
        // than this message.
        bool beginning = inMessage.BeginningOfRun;
        var def = ImageChartData.GetDefWithDefID(lure.IconDefID, true);
        StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(def, _lureIcon, CoreSharedUtils.EImageQuality.HQ, _ => ShowLure(beginning), true));
    }

    private void ShowLure(bool inBeginningOfRun)
    {
        // Checked again, as the icon may have been destroyed while its image was loading.
        if (!_lureIcon.IsAlive()) return;
        var icon = _lureIcon!.transform;
        var rest = new Vector3(LureRestScale, LureRestScale, LureRestScale);
        if (!inBeginningOfRun)
        {
            // The parent is changed first, because keeping the world placement rewrites the local
            // scale and position that the next lines set.
            if (_lureParent.IsAlive()) icon.SetParent(_lureParent, true);
            icon.localScale = Vector3.Zero;
            icon.localPosition = Vector3.Zero;
            icon.TweenScale(rest, LureShrinkTime);
            return;
        }
        icon.localScale = Vector3.Zero;
        // Keeping the world position leaves the icon where it was, so the announcement plays there
        // and the last step moves it to its resting place.
        if (_lureParent.IsAlive()) icon.SetParent(_lureParent, true);
        var sequence = TweenManager.Sequence();
        // With a starburst the icon grows until 0.25 s, holds until 0.75 s, the burst fades until
        // 1 s, and the icon shrinks and moves until 1.5 s. Without one there is no fade, so it
        // ends at 1.25 s.
        sequence.Append(icon.TweenScale(Vector3.One, ScaleTime).SetEase(Ease.OutBack));
        if (_lureStarburst.IsAlive())
        {
            var burst = _lureStarburst!;
            // Joined to the growth, so both start together; the burst is switched on only when its
            // fade starts.
            sequence.Join(burst.TweenFade(1f, StarburstFadeIn).OnStart(() => burst.gameObject.SetActive(true)));
            sequence.AppendInterval(StarburstHold);
            sequence.Append(burst.TweenFade(0f, ScaleTime).OnComplete(() => burst.gameObject.SetActive(false)));
        }
        else sequence.AppendInterval(StarburstHold);
        sequence.Append(icon.TweenScale(rest, LureShrinkTime));
        sequence.Join(icon.TweenLocalMove(Vector3.Zero, LureShrinkTime));
    }

    private void OnLureDeactivated(Message inMessage)
    {
        // The icon shrinks away but stays active; ShowLure sets its scale afresh next time.
        if (_lureIcon.IsAlive()) _lureIcon!.transform.TweenScale(Vector3.Zero, ScaleTime).SetEase(Ease.InBack);
    }

    // ---------------------------------------------------------------- pounce

    private void OnPounceStarted(PounceStartedMessage inMessage)
    {
        ShowNormalPanel(false);
        var pet = inMessage.PounceTarget?.CarriedPimboDef;
        if (_pounceTargetNameText.IsAlive())
        {
            _pounceTargetNameText!.text = pet?.PimboName ?? "";
            _pounceTargetNameText.transform.TweenScale(Vector3.One, ScaleTime).SetRecyclable();
        }
        // Other rarities, or a target without a pet, give an empty tag and the method stops before
        // loading an image.
        string tag = pet?.Rarity switch
        {
            Rarity.SuperRare => ImageDefDefines.ICON_RARITY_SUPERRARE,
            Rarity.Rare => ImageDefDefines.ICON_RARITY_RARE,
            _ => "",
        };
        if (tag.Length == 0 || !_rareTag.IsAlive()) return;
        var path = CoreSharedUtils.GetImagePath(ImageChartData.GetDefWithDefID(tag, true), CoreSharedUtils.EImageQuality.HQ);
        var rare = _rareTag!;
        StartCoroutine(SharedUtils.DownloadIconUsingPath(path, rare, sprite =>
        {
            // The tag grows only once its sprite has arrived, so no blank image is shown.
            if (sprite != null && rare.IsAlive()) rare.transform.TweenScale(Vector3.One, ScaleTime).SetRecyclable();
        }, true));
    }

    private void OnPounceEnded(Message inMessage)
    {
        ShowNormalPanel(true);
        if (_pounceTargetNameText.IsAlive()) _pounceTargetNameText!.transform.TweenScale(Vector3.Zero, ScaleTime).SetRecyclable();
        if (!_rareTag.IsAlive()) return;
        // The sprite is dropped at once, so the next pounce can't start with this one's rarity.
        _rareTag!.sprite = null;
        _rareTag.transform.TweenScale(Vector3.Zero, ScaleTime).SetRecyclable();
    }

    /// <summary>Fades the regular panel in (and lets it take taps) or out.</summary>
    public void ShowNormalPanel(bool inShow)
    {
        if (!_normalCanvasGroup.IsAlive()) return;
        // Input changes at once, before the fade, so a panel on its way out takes no more taps.
        _normalCanvasGroup!.interactable = inShow;
        _normalCanvasGroup.TweenFade(inShow ? 1f : 0f, PanelFadeTime).SetRecyclable();
    }

    // ---------------------------------------------------------------- pause

    [UiHandler]
    public void BtnClicked_Pause()
    {
        var game = Game;
        // Ignored when already paused or when time stands still, so a second press can't stack
        // another pause window.
        if (game == null || game.IsPaused() || Time.timeScale <= 0f) return;
        // A dead or pouncing player can't pause; with no player at all the pause goes ahead.
        if (game.player is { } player && (player.Died || player.Pouncing)) return;
        game.Pause(true);
        CoreWindowManager.OpenWindow<UI_Window>(nameof(UI_Window_Pause), null);
    }

    /// <summary>The back button pauses a run, as the pause button does.</summary>
    public override void OnBackButton() => BtnClicked_Pause();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        // Acts on leaving the app, not on returning. It goes through the button's handler, so the
        // same refusals for death and pounces apply.
        if (pauseStatus && IsOpenOrOpening && Game is { } game && !game.IsPaused()) BtnClicked_Pause();
    }
}

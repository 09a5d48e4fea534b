using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using QF.Waiters;

namespace Critterfold;

/// <summary>
/// The base of every screen, popup and overlay window: a four-state machine (Closed, Opening, Open,
/// Closing) that plays its open and close tween groups, plays its sounds, fires its events, sends the
/// window messages, keeps a back action on the back-button stack while it is open, takes the focus when
/// it has opened, and is destroyed or deactivated when it has closed. Ticked by the window manager.
/// </summary>
public class UI_Window : UI_Panel
{
    public enum WindowState
    {
        Open = 0,
        Opening = 1,
        Closed = 2,
        Closing = 3,
    }

    public enum BackButtonBehavior
    {
        None = 0,
        Close = 1,
        Custom = 2,
    }

    /// <summary>The window object that gets its own sorting while it is open, above the other popups.</summary>
    public const string KeyVideoInfoWindowID = "UI_Window_KeyVideoInfo";

    [SerializeField] protected internal Canvas? _canvas;
    [SerializeField] protected internal GraphicRaycaster? _raycaster;
    [SerializeField] protected internal bool _focusOnOpen = true;
    [SerializeField] protected internal string _openTweenID = "0";
    [SerializeField] protected internal string _closeTweenID = "0";
    [SerializeField] protected internal bool _delayOpenAnimation;
    protected bool _openAnimationIsDelaying;
    [SerializeField] protected internal CoreAudioSource? _openSoundSource;
    [SerializeField] protected internal CoreAudioSource? _closeSoundSource;
    public UIWindowEvent OnOpenEvent = new();
    public UIWindowEvent OnOpenAnimationDelayCompleteEvent = new();
    public UIWindowEvent OnOpenCompleteEvent = new();
    public UIWindowEvent OnCloseEvent = new();
    public UIWindowEvent OnCloseCompleteEvent = new();
    [SerializeField] protected internal BackButtonBehavior _backButtonBehavior = BackButtonBehavior.Close;
    [SerializeField] protected internal UIWindowEvent _onBackButtonEvent = new();
    protected bool _assetsCleared;
    protected WindowState _currentState = WindowState.Closed;
    [SerializeField] protected internal bool _clearAssetsOnClose = true;
    [SerializeField] protected internal bool _destroyOnClose = true;
    [SerializeField] protected internal CoreWindowManager.UILayer _uiLayer = CoreWindowManager.UILayer.Window;
    protected Tween? _longestOpenTween;
    protected Tween? _longestCloseTween;
    protected Waiter? _openWaiter;
    protected Waiter? _closeWaiter;
    protected bool _useOpenAnimation = true;

    private Action? _backButtonAction;
    private readonly List<Tween> _tweenScratch = new();

    // ---------------------------------------------------------------- properties

    public Canvas? canvas => _canvas;
    public GraphicRaycaster? Raycaster => _raycaster;
    public string OpenTweenID => _openTweenID;
    public string CloseTweenID => _closeTweenID;
    public bool DelayOpenAnimation => _delayOpenAnimation;
    public bool OpenAnimationIsDelaying => _openAnimationIsDelaying;
    public WindowState CurrentState => _currentState;
    public CoreWindowManager.UILayer UILayer => _uiLayer;
    public bool IsOpen => _currentState == WindowState.Open;
    public bool IsOpening => _currentState == WindowState.Opening;
    public bool IsClosing => _currentState == WindowState.Closing;
    public bool IsOpenOrOpening => _currentState is WindowState.Open or WindowState.Opening;
    public bool CanClose => IsOpenOrOpening;
    public bool CanOpen => _currentState is WindowState.Closed or WindowState.Closing;

    /// <summary>The back action this window puts on the back-button stack; the same delegate every time, so pushes and pops match.</summary>
    private Action BackAction => _backButtonAction ??= BackButtonPressed;

    // ---------------------------------------------------------------- managed steps

    public override void MAwake()
    {
        base.MAwake();
        _assetsCleared = false;
        BindEventOwners();
        SetUpTweens();
    }

    public override void MUpdate()
    {
        base.MUpdate();
        if (_currentState != WindowState.Closing || _longestCloseTween == null || _longestCloseTween.IsPlaying()) return;
        // Logged only for a tween shorter than a frame: anything longer that stopped early is not worth a line.
        if (CoreWindowManager.coreInstance.IsAlive() && _longestCloseTween.Duration(false) < Time.deltaTime)
            Dbg.LogError("Window has not closed properly. State is set to Closing but the longest close tween is not playing! " + name);
        OnCloseComplete();
    }

    public override void MOnDisable()
    {
        base.MOnDisable();
        ReleaseAssets();
    }

    public override void MOnDestroy()
    {
        if (IsOpenOrOpening) OnClose(false);
        UnsetInstanceInternal();
        base.MOnDestroy();
        CoreWindowManager.RemoveWindow(this);
        ReleaseAssets();
    }

    private void ReleaseAssets()
    {
        if (!_clearAssetsOnClose || _assetsCleared) return;
        _assetsCleared = true;
        CoreSharedUtils.ClearAssets(false, true);
    }

    // The template's events name this window as their owner, so their bindings may call handlers of the same template.
    private void BindEventOwners()
    {
        OnOpenEvent.owner = this;
        OnOpenAnimationDelayCompleteEvent.owner = this;
        OnOpenCompleteEvent.owner = this;
        OnCloseEvent.owner = this;
        OnCloseCompleteEvent.owner = this;
        _onBackButtonEvent.owner = this;
    }

    // ---------------------------------------------------------------- tweens

    /// <summary>Chooses the reference tweens of the open and close groups.</summary>
    protected void SetUpTweens()
    {
        // The template's tween presets are made now rather than when they are next switched on, so they can be measured.
        foreach (var preset in GetComponentsInChildren<TweenAnimator>(true))
            if (preset.Tweener == null || !preset.Tweener.IsActive()) preset.CreateTween();

        if (string.IsNullOrEmpty(_closeTweenID)) _closeTweenID = _openTweenID;
        _longestOpenTween = null;
        _longestCloseTween = null;
        if (HasGroup(_openTweenID)) _longestOpenTween = Longest(_openTweenID, plusDelay: true);
        if (_closeTweenID == _openTweenID && _longestOpenTween != null)
        {
            _longestCloseTween = _longestOpenTween.Delay() == 0f ? _longestOpenTween : Longest(_openTweenID, plusDelay: false);
            return;
        }
        if (HasGroup(_closeTweenID)) _longestCloseTween = Longest(_closeTweenID, plusDelay: true);
    }

    private static bool HasGroup(string id) => !string.IsNullOrEmpty(id) && id != "0";

    // Of equal sums the first in the library's order wins.
    private Tween? Longest(string id, bool plusDelay)
    {
        Tween? best = null;
        float bestValue = 0f;
        foreach (var t in TweenManager.TweensById(id, false, _tweenScratch))
        {
            float value = plusDelay ? t.Duration(false) + t.Delay() : t.Duration(false) - t.Delay();
            if (best == null || value > bestValue)
            {
                best = t;
                bestValue = value;
            }
        }
        _tweenScratch.Clear();
        return best;
    }

    // ---------------------------------------------------------------- open

    /// <summary>Opens a Closed or Closing window (any window when forced).</summary>
    public void Open(bool force = false, bool inAnimate = true)
    {
        if (!force && !CanOpen) return;
        try
        {
            OnOpen(inAnimate);
        }
        catch (Exception e)
        {
            Dbg.LogError("Error during window OnOpen: " + e);
        }
    }

    public virtual void OnOpen(bool inAnimate)
    {
        _useOpenAnimation = inAnimate;
        OnOpen();
    }

    public virtual void OnOpen()
    {
        _assetsCleared = false;
        gameObject.SetActive(true);
        if (gameObject.name == KeyVideoInfoWindowID && _canvas.IsAlive()) _canvas!.overrideSorting = true;
        if (_openSoundSource != null) CoreAudioManager.PlayUISound(_openSoundSource);
        _longestCloseTween?.Pause();
        if (_backButtonBehavior != BackButtonBehavior.None) BackButtonHandler.Push(BackAction);
        _currentState = WindowState.Opening;
        if (_delayOpenAnimation) _openAnimationIsDelaying = true;
        OnOpenEvent.Invoke(this);
        Send(WindowOpenedMessage.Create);
        if (_delayOpenAnimation) DoDelayedOpenAnimation();
        else PlayOpenAnimation();
    }

    public virtual void DoDelayedOpenAnimation() => this.DoAfterFrames(2, PlayOpenAnimation);

    public virtual void PlayOpenAnimation()
    {
        if (_delayOpenAnimation)
        {
            _openAnimationIsDelaying = false;
            OnOpenAnimationDelayCompleteEvent.Invoke(this);
        }
        _openWaiter?.Cancel();
        _closeWaiter?.Cancel();
        if (_longestOpenTween != null && _longestOpenTween.Duration(false) > 0f)
        {
            CoreUIUtils.PlayTweenGroup(_openTweenID, forward: true, startOver: true, instant: !_useOpenAnimation);
            // A non-animated opening waits as long as an animated one.
            _openWaiter = this.DoAfterWait(_longestOpenTween.Duration(false), OnOpenAnimComplete).SetUpdateType(QF.Waiters.UpdateType.TimescaleIndependent);
        }
        else
        {
            OnOpenComplete();
        }
    }

    private void OnOpenAnimComplete()
    {
        if (IsOpening) OnOpenComplete();
    }

    public virtual void OnOpenComplete()
    {
        _currentState = WindowState.Open;
        if (_focusOnOpen) CoreWindowManager.FocusPanel(this, false);
        OnOpenCompleteEvent.Invoke(this);
        Send(WindowOpenCompleteMessage.Create);
    }

    // ---------------------------------------------------------------- close

    /// <summary>Closes an Open or Opening window (any window when forced), animated unless told otherwise.</summary>
    public void Close(bool inForceClose, bool inAnimate)
    {
        if (inForceClose || CanClose) OnClose(inAnimate);
    }

    public void Close(bool inForceClose = false) => Close(inForceClose, true);

    public void CloseInstant(bool inForceClose = false) => Close(inForceClose, false);

    /// <summary>Opens a Closed or Closing window; closes any other.</summary>
    public void Toggle(bool inAnimate = true)
    {
        if (CanOpen) Open(false, inAnimate);
        else OnClose(inAnimate);
    }

    public virtual void OnClose(bool inAnimate)
    {
        if (_closeSoundSource != null) CoreAudioManager.PlayUISound(_closeSoundSource);
        _currentState = WindowState.Closing;
        OnCloseEvent.Invoke(this);
        Send(WindowClosedMessage.Create);
        if (inAnimate) PlayCloseAnimation();
        else OnCloseComplete();
    }

    public virtual void PlayCloseAnimation()
    {
        _openWaiter?.Cancel();
        _closeWaiter?.Cancel();
        float openElapsed = _longestOpenTween?.Elapsed(true) ?? 0f;
        if (_longestCloseTween == null || _longestCloseTween.Duration(false) <= 0f || openElapsed == 0f)
        {
            OnCloseComplete();
            return;
        }
        if (_closeTweenID != _openTweenID) CoreUIUtils.PlayTweenGroup(_closeTweenID, forward: true, startOver: true, instant: false);
        else CoreUIUtils.PlayTweenGroup(_closeTweenID, forward: false, startOver: false, instant: false);
        _closeWaiter = this.DoAfterWait(_longestCloseTween.Duration(false), OnCloseAnimComplete).SetUpdateType(QF.Waiters.UpdateType.TimescaleIndependent);
    }

    private void OnCloseAnimComplete()
    {
        if (IsClosing) OnCloseComplete();
    }

    public virtual void OnCloseComplete()
    {
        if (!this.IsAlive() || !gameObject.IsAlive())
        {
            if (CoreWindowManager.coreInstance.IsAlive()) Dbg.LogError("OnCloseComplete called on null object");
            return;
        }
        if (_backButtonBehavior != BackButtonBehavior.None) BackButtonHandler.Pop(BackAction);
        _currentState = WindowState.Closed;
        OnCloseCompleteEvent.Invoke(this);
        CoreWindowManager.DefocusPanel(this);
        Send(WindowCloseCompleteMessage.Create);
        if (_destroyOnClose) Destroy(gameObject);
        else gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- show, hide, back

    /// <summary>Makes the window visible over its parent without changing its state.</summary>
    public void Show()
    {
        if (_canvas.IsAlive()) _canvas!.enabled = true;
        else Dbg.LogError("No Canvas assigned to " + name + "! Cannot show properly");
        if (_raycaster.IsAlive()) _raycaster!.enabled = true;
        else Dbg.LogError("No Graphic Raycaster assigned to " + name + "! Cannot show properly");
        if (transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
        }
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        OnShow();
    }

    public void Hide()
    {
        if (_canvas.IsAlive()) _canvas!.enabled = false;
        else Dbg.LogError("No Canvas assigned to " + name + "! Cannot hide properly");
        if (_raycaster.IsAlive()) _raycaster!.enabled = false;
        else Dbg.LogError("No Graphic Raycaster assigned to " + name + "! Cannot hide properly");
        OnHide();
    }

    public virtual void OnShow() => Send(WindowShownMessage.Create);

    public virtual void OnHide() => Send(WindowHiddenMessage.Create);

    public virtual void OnBackButton() { }

    /// <summary>The back action: ignored while the window is moving; otherwise the hook, the event, and a close with behaviour Close.</summary>
    public void BackButtonPressed()
    {
        if (IsOpening || IsClosing) return;
        OnBackButton();
        _onBackButtonEvent.Invoke(this);
        if (_backButtonBehavior == BackButtonBehavior.Close && IsOpen) Close(false, true);
    }

    // ---------------------------------------------------------------- messages

    private void Send<T>(Func<string, UI_Window, T> create) where T : WindowMessage
    {
        if (!CoreMessageManager.coreInstance.IsAlive()) return;
        CoreMessageManager.SendTaggedMessage(create(MessageNames.TypeName(GetType()), this));
    }
}

/*
 * Turns pointer events into clicks and long presses. OnPointerDown arms a long press, Update times
 * it and raises its events, and EndLongPress closes it when the pointer goes up or leaves. A
 * finished long press sets _wasLongPressed, which makes OnPointerClick swallow a click. Other
 * clicks reach DoClick only if the cooldown allows; its time stamp is shared through HS, so a
 * click on one button also holds back the others.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The game's button: a click cooldown shared by every button, long presses, and a click sound.</summary>
public class QFButton : Button
{
    public const float GLOBAL_BUTTON_LONGPRESS_DURATION = 0.5f;
    public const float GLOBAL_BUTTON_COOLDOWN = 0.25f;

    // One last-press time per host, so a fresh session never inherits another's cooldown.
    private sealed class HostStatics { public double timeOfLastButtonPress; }
    private static HostStatics HS => HostState.Get<HostStatics>();

    [SerializeField] protected internal CoreAudioSource? _clickSound;
    [SerializeField] protected internal UiEvent<float> _onLongPressProgress = new();
    [SerializeField] protected internal UiEvent _onLongPressCancel = new();
    [SerializeField] protected internal UiEvent _onLongPress = new();
    [SerializeField] protected internal UiEvent _onLongPressStay = new();
    [SerializeField] protected internal UiEvent _onLongPressEnd = new();
    [SerializeField] protected internal float _customLongPressDuration = -1f;
    [SerializeField] protected internal bool _ignorePressCooldown;

    protected internal bool _wasLongPressed;
    protected internal bool _isStartingLongPress;
    protected internal bool _isBeingLongPressed;
    protected internal float _longPressCurrentDuration;

    public CoreAudioSource? ClickSound { get => _clickSound; set => _clickSound = value; }
    public UiEvent<float> onLongPressProgress => _onLongPressProgress;
    public UiEvent onLongPressCancel => _onLongPressCancel;
    public UiEvent onLongPress => _onLongPress;
    public UiEvent onLongPressStay => _onLongPressStay;
    public UiEvent onLongPressEnd => _onLongPressEnd;
    public bool ignorePressCooldown { get => _ignorePressCooldown; set => _ignorePressCooldown = value; }
    public float customLongPressDuration { get => _customLongPressDuration; set => _customLongPressDuration = value; }

    /// <summary>
    /// Zero or a negative custom value, such as the initial -1, selects the global duration. The
    /// result is thus above zero, which the division in Update relies on.
    /// </summary>
    public float LongPressDuration => _customLongPressDuration > 0f ? _customLongPressDuration : GLOBAL_BUTTON_LONGPRESS_DURATION;

    /// <summary>
    /// Zero stands for no press yet, and OnPointerClick lets a click through on it.
    /// </summary>
    public static void FastPlayModeReset() => HS.timeOfLastButtonPress = 0;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // The click that follows a completed long press is used up here, so one press does not
        // trigger both actions.
        if (_wasLongPressed)
        {
            _wasLongPressed = false;
            return;
        }
        double now = Time.realtimeSinceStartupAsDouble;
        // With the last press at 10.0, a click at 10.2 is dropped and one at 10.3 passes. A
        // dropped click does not restart the cooldown, since DoClick alone stamps the time.
        double since = now - HS.timeOfLastButtonPress;
        // A clock behind the last press means a new session started; never lock buttons then.
        if (_ignorePressCooldown || since >= GLOBAL_BUTTON_COOLDOWN || since < 0 || HS.timeOfLastButtonPress == 0) DoClick();
    }

    protected virtual void DoClick()
    {
        // Stamped before the listeners run, so a click they cause on another button already meets
        // the cooldown. Buttons that ignore the cooldown still start it for the rest. An override
        // that skips the base method leaves the time unstamped.
        HS.timeOfLastButtonPress = Time.realtimeSinceStartupAsDouble;
        onClick.Invoke();
        if (_clickSound != null) CoreAudioManager.PlayUISound(_clickSound);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        _longPressCurrentDuration = 0f;
        _isBeingLongPressed = false;
        _isStartingLongPress = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        EndLongPress();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        EndLongPress();
    }

    private void EndLongPress()
    {
        // A press ends with one event: End if the long press was reached, Cancel if it was not.
        // The flags are cleared after it, so a pointer exit following a pointer up raises nothing
        // more.
        if (_isBeingLongPressed) _onLongPressEnd.Invoke();
        else if (_isStartingLongPress) _onLongPressCancel.Invoke();
        _isBeingLongPressed = false;
        _isStartingLongPress = false;
    }

    protected override void Update()
    {
        base.Update();
        if (_isStartingLongPress)
        {
            float duration = LongPressDuration;
            // Capped so that progress finishes at exactly 1: 0.4 plus a frame of 0.2 against 0.5
            // counts as 0.5. That frame also raises onLongPress, with the flags already set for
            // its listeners; onLongPressStay starts on the next Update.
            _longPressCurrentDuration = Math.Min(duration, _longPressCurrentDuration + Time.deltaTime);
            _onLongPressProgress.Invoke(_longPressCurrentDuration / duration);
            if (_longPressCurrentDuration >= duration)
            {
                _isStartingLongPress = false;
                _wasLongPressed = true;
                _isBeingLongPressed = true;
                _onLongPress.Invoke();
            }
        }
        else if (_isBeingLongPressed)
        {
            _onLongPressStay.Invoke();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Drops a press in progress without raising End or Cancel.
        _isStartingLongPress = false;
        _isBeingLongPressed = false;
    }

    public void ClearAssetReferences()
    {
        _clickSound = null;
        var s = spriteState;
        s.highlightedSprite = null;
        s.pressedSprite = null;
        s.selectedSprite = null;
        s.disabledSprite = null;
        spriteState = s;
    }
}

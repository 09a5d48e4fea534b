using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>
/// The base of the console's tab panels: it keeps its list scrolled to the newest line unless the
/// user scrolls away, and shows a button that snaps back.
/// </summary>
public class DebugPanel : Behaviour
{
    public DebugConsoleWindow? _console;
    public InputField? _inputField;
    public GameObject? snapToBottomButton;
    public ScrollRect? logItemsScrollRect;
    public bool snapToBottom = true;
    protected PointerEventData? nullPointerEventData;

    /// <summary>True while the console window is open.</summary>
    protected bool _isVisible => _console.IsAlive() && !_console!.IsInPopupMode;

    protected override void OnEnable()
    {
        nullPointerEventData = EventSystem.current is { } events ? new PointerEventData(events) : null;
        if (_console.IsAlive()) _console!.OnShown += OnConsoleShown;
    }

    protected override void OnDisable()
    {
        if (_console.IsAlive()) _console!.OnShown -= OnConsoleShown;
    }

    public virtual void OnConsoleShown() => ValidateScrollPosition();

    protected override void LateUpdate()
    {
        if (!logItemsScrollRect.IsAlive()) return;
        if (snapToBottom)
        {
            logItemsScrollRect!.verticalNormalizedPosition = 0f;
            if (snapToBottomButton.IsAlive() && snapToBottomButton!.activeSelf) snapToBottomButton.SetActive(false);
        }
        else if (snapToBottomButton.IsAlive())
        {
            float p = logItemsScrollRect!.verticalNormalizedPosition;
            bool show = p > 0.000001f && p < 0.9999f;
            if (snapToBottomButton!.activeSelf != show) snapToBottomButton.SetActive(show);
        }
    }

    public virtual void BtnClicked_Clear() => snapToBottom = true;

    public void SetSnapToBottom(bool value) => snapToBottom = value;

    /// <summary>Lets the scroll view clamp its position again after its content changed.</summary>
    public void ValidateScrollPosition()
    {
        if (!logItemsScrollRect.IsAlive()) return;
        if (nullPointerEventData != null) logItemsScrollRect!.OnScroll(nullPointerEventData);
        else logItemsScrollRect!.verticalNormalizedPosition = Math.Clamp(logItemsScrollRect.verticalNormalizedPosition, 0f, 1f);
    }
}

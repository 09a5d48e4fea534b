using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// A managed component that can hold the input focus of the window manager's focus stack; it remembers
/// the selected control when it loses the focus and selects it again when it gets the focus back.
/// </summary>
[ManagedBehaviourManager("WindowManager")]
public abstract class UI_Panel : ManagedBehaviour
{
    /// <summary>Selected when the panel receives the focus and nothing was remembered.</summary>
    [SerializeField] protected internal GameObject? _selectOnFocus;
    protected GameObject? _previouslySelectedObject;

    public bool IsFocused => CoreWindowManager.GetFocusedWindow() is { } focused && ReferenceEquals(focused, this);

    public virtual void OnReceiveFocus()
    {
        var events = EventSystem.current;
        if ((events != null && events.alreadySelecting) || Application.isMobilePlatform) return;
        if (events == null) return;
        if (_previouslySelectedObject.IsAlive()) events.SetSelectedGameObject(_previouslySelectedObject);
        else if (_selectOnFocus.IsAlive()) events.SetSelectedGameObject(_selectOnFocus);
    }

    public virtual void OnLoseFocus()
    {
        var events = EventSystem.current;
        if (events == null) return;
        _previouslySelectedObject = events.currentSelectedGameObject;
        if (!events.alreadySelecting) events.SetSelectedGameObject(null);
    }

    public override void MOnDestroy()
    {
        base.MOnDestroy();
        CoreWindowManager.DefocusPanel(this);
    }
}

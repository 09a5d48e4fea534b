/*
 * Turns a left click or a submit into onClick, both through Press, which first checks that the
 * button is active and interactable. The event's owner is set in Awake and again whenever another
 * event is assigned.
 */
namespace Critterfold.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked or submitted (Enter) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private UiEvent _onClick = new();

    public UiEvent onClick
    {
        get => _onClick;
        set { _onClick = value ?? new UiEvent(); _onClick.owner = this; }
    }

    protected override void Awake()
    {
        base.Awake();
        _onClick.owner = this;
    }

    protected virtual void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Checked again because a listener run by Press may have disabled the button.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
    }
}

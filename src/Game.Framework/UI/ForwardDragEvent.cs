using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Hands its drags to the drag handler of another object (an item passing drags to its scroll area).</summary>
public class ForwardDragEvent : Behaviour, IDragHandler
{
    [SerializeField] protected internal GameObject? _forwardTargetObject;
    protected internal IDragHandler? _forwardTarget;

    public GameObject? forwardTargetObject { get => _forwardTargetObject; set => _forwardTargetObject = value; }

    protected override void OnEnable()
    {
        if (_forwardTargetObject.IsAlive()) _forwardTarget = _forwardTargetObject!.GetComponent<IDragHandler>();
    }

    public void OnDrag(PointerEventData eventData) => _forwardTarget?.OnDrag(eventData);
}

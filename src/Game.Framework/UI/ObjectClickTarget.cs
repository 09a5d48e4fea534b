using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A 3D object that can be tapped (the camera needs a physics raycaster): a tap on its collider raises <see cref="onClick"/>.</summary>
public class ObjectClickTarget : Behaviour, IPointerClickHandler
{
    [SerializeField] private UiEvent _onClick = new();

    public UiEvent onClick => _onClick;

    protected override void Awake() => _onClick.owner = this;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled) return;
        _onClick.Invoke();
    }
}

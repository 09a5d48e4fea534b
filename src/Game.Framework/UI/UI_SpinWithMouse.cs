using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A turntable: sideways drags spin the target, which keeps turning and slows down a little every frame.</summary>
public class UI_SpinWithMouse : Behaviour, IBeginDragHandler, IDragHandler
{
    public enum EAxis { Y = 0, Z = 1 }

    [SerializeField] public Transform? target;
    [SerializeField] public float speed = 1f;
    [SerializeField] public float friction = 0.1f;
    [SerializeField] public EAxis axis = EAxis.Y;
    protected internal float _velocity;
    protected internal Vector2 _lastTouchPos;

    public float velocity => _velocity;

    public void OnBeginDrag(PointerEventData eventData) => _lastTouchPos = eventData.position;

    public void OnDrag(PointerEventData eventData)
    {
        if (!eventData.IsPointerMoving()) return;
        _velocity += (eventData.position.X - _lastTouchPos.X) * speed * Time.deltaTime;
        _lastTouchPos = eventData.position;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        var turn = axis == EAxis.Y ? new Vector3(0f, -_velocity, 0f) : new Vector3(0f, 0f, -_velocity);
        target!.Rotate(turn, Space.Self);
        // The slow-down is per frame, not per second.
        _velocity *= Math.Clamp(1f - friction, 0f, 1f);
        if (Math.Abs(_velocity) < 0.01f) _velocity = 0f;
    }
}

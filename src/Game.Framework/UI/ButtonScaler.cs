/*
 * Pointer events and frame updates drive a uniform scale tween on one transform. A press or
 * release only records start, goal and a zeroed clock through ScaleTo; MUpdate then advances the
 * clock by unscaled time until Step reaches the goal. MAwake must run first, since it picks the
 * target and captures the rest scale that release, enabling and focus changes return to.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Shrinks its target while the button is pressed and grows it back on release, on real time.</summary>
public class ButtonScaler : ManagedBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] protected internal float _targetScale = 0.6f;
    [SerializeField] protected internal float _tweenTime = 0.1f;
    [SerializeField] protected internal Transform? _target;
    [SerializeField] protected internal Selectable? _selectable;

    /// <summary>
    /// Read from the x axis alone, yet written to all three axes.
    /// </summary>
    protected internal float _defaultScale = 1f;
    private float _from;
    private float _to;
    /// <summary>
    /// Negative means idle; zero or more is the running tween's time.
    /// </summary>
    private float _elapsed = -1f;

    public float defaultScale => _defaultScale;
    public bool IsScaling => _elapsed >= 0f;

    public override void MAwake()
    {
        if (!_target.IsAlive()) _target = transform;
        _selectable ??= GetComponent<Selectable>();
        float x = _target!.localScale.X;
        // A zero scale would leave nothing to grow back to, so 1 replaces it.
        _defaultScale = x == 0f ? 1f : x;
    }

    public override void MOnEnable() => ResetScale();

    protected override void OnApplicationFocus(bool hasFocus) => ResetScale();

    private void ResetScale()
    {
        _elapsed = -1f;
        if (_target.IsAlive()) _target!.localScale = new Vector3(_defaultScale, _defaultScale, _defaultScale);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_selectable != null && !_selectable.IsInteractable()) return;
        ScaleTo(_targetScale);
    }

    // Always back on release, even when the button went non-interactable while held.
    public void OnPointerUp(PointerEventData eventData) => ScaleTo(_defaultScale);

    private void ScaleTo(float target)
    {
        if (!_target.IsAlive()) return;
        // Starting from the current scale avoids a jump when a press is released halfway: from 0.8
        // it grows to 1 over the full tween time.
        _from = _target!.localScale.X;
        _to = target;
        _elapsed = 0f;
        if (_tweenTime <= 0f) Step(0f);
    }

    public override void MUpdate()
    {
        if (_elapsed >= 0f) Step(Time.unscaledDeltaTime);
    }

    private void Step(float dt)
    {
        if (!_target.IsAlive()) { _elapsed = -1f; return; }
        _elapsed += dt;
        float t = _tweenTime <= 0f ? 1f : Math.Clamp(_elapsed / _tweenTime, 0f, 1f);
        float s = _from + (_to - _from) * t;
        _target!.localScale = new Vector3(s, s, s);
        if (t >= 1f) _elapsed = -1f;
    }
}

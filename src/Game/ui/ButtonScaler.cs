/*
 * Eases a button's scale down to 0.6 of its resting size on press and back on release. The pointer
 * handlers only set a start, a target and a zeroed clock through ScaleTo; Update does the moving.
 * A negative _elapsed means idle. Enabling, or a focus change either way, drops a running move and
 * snaps to the resting scale that Awake read.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Shrinks its button while pressed and grows it back on release, on real time.</summary>
public class ButtonScaler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.6f;
    public const float ScaleTime = 0.1f;

    [SerializeField] protected internal Selectable? _selectable;

    private float _defaultScale = 1f;
    private float _from;
    private float _to;
    private float _elapsed = -1f;

    public float defaultScale => _defaultScale;
    public bool IsScaling => _elapsed >= 0f;

    protected override void Awake()
    {
        _selectable ??= GetComponent<Selectable>();
        ReadDefaultScale();
    }

    protected override void OnEnable() => ResetScale();

    protected override void OnApplicationFocus(bool hasFocus) => ResetScale();

    private void ReadDefaultScale()
    {
        float x = transform.localScale.X;
        // A resting scale of 0 would make both targets 0 and keep the button invisible, so 1
        // stands in.
        _defaultScale = x == 0f ? 1f : x;
    }

    private void ResetScale()
    {
        _elapsed = -1f;
        transform.localScale = new Vector3(_defaultScale, _defaultScale, _defaultScale);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_selectable != null && !_selectable.IsInteractable()) return;
        ScaleTo(_defaultScale * PressedScale);
    }

    // Always back on release, even when the button went non-interactable while held.
    public void OnPointerUp(PointerEventData eventData) => ScaleTo(_defaultScale);

    private void ScaleTo(float target)
    {
        // Starting from the current scale keeps a release in mid-shrink from jumping.
        _from = transform.localScale.X;
        _to = target;
        _elapsed = 0f;
    }

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.unscaledDeltaTime;
        // Pressed at scale 1, after 0.05 s t is 0.5 and s is 0.8; the clamp stops a long frame
        // from overshooting.
        float t = Math.Clamp(_elapsed / ScaleTime, 0f, 1f);
        float s = _from + (_to - _from) * t;
        transform.localScale = new Vector3(s, s, s);
        if (t >= 1f) _elapsed = -1f;
    }
}

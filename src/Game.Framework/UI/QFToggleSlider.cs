/*
 * Holds an on/off state and shows it by moving the anchors of the handle and the track, blending
 * the track's colour and fading the check graphic. Player input goes through InternalToggle, code
 * goes through isOn, Set or SetInstant, and both meet in the private Set, which stores the state,
 * calls PlayEffect and then notifies. The slide and colour tweens carry this component as their
 * target, so one Kill call stops them together.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// An on/off switch whose handle and coloured track slide to the right when on and to the left when off,
/// with a check graphic that fades in and out and a sound when the player flips it.
/// </summary>
public class QFToggleSlider : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// None affects more than the check graphic: through Set it also makes the handle, the track
    /// and its colour change at once.
    /// </summary>
    public enum ToggleTransition { None = 0, Fade = 1 }

    public const float CheckFadeDuration = 0.1f;

    [SerializeField] public ToggleTransition toggleTransition = ToggleTransition.Fade;
    [SerializeField] public Graphic? graphic;
    [SerializeField] protected internal UiEvent<bool> _onValueChanged = new();
    [SerializeField] protected internal bool m_IsOn;
    [SerializeField] protected internal RectTransform? m_ContentRect;
    [SerializeField] protected internal Graphic? m_ContentGraphic;
    [SerializeField] protected internal Color m_ContentColorOff = Color.white;
    [SerializeField] protected internal Color m_ContentColorOn = Color.white;
    [SerializeField] protected internal RectTransform? m_HandleRect;
    /// <summary>
    /// At 0 or below, the slide and the colour are applied at once; the check graphic keeps its own
    /// fade time.
    /// </summary>
    [SerializeField] protected internal float m_TweenDuration = 0.25f;
    [SerializeField] protected internal CoreAudioSource? m_ToggleSound;

    public UiEvent<bool> onValueChanged => _onValueChanged;
    public RectTransform? ContentRect { get => m_ContentRect; set => m_ContentRect = value; }
    public Graphic? ContentGrpahic { get => m_ContentGraphic; set => m_ContentGraphic = value; }
    public Color ContentColorOff { get => m_ContentColorOff; set => m_ContentColorOff = value; }
    public Color ContentColorOn { get => m_ContentColorOn; set => m_ContentColorOn = value; }
    public RectTransform? handleRect { get => m_HandleRect; set => m_HandleRect = value; }
    public float TweenDuration { get => m_TweenDuration; set => m_TweenDuration = value; }
    public CoreAudioSource? ToggleSound { get => m_ToggleSound; set => m_ToggleSound = value; }

    /// <summary>Setting it notifies the listeners.</summary>
    public bool isOn { get => m_IsOn; set => Set(value); }

    /// <summary>Flips to the value, at once when the transition is None; tells the listeners when asked.</summary>
    public void Set(bool value, bool sendCallback = true) => Set(value, sendCallback, toggleTransition == ToggleTransition.None);

    /// <summary>Flips to the value with the sliding effect; tells the listeners only when asked.</summary>
    public void SetInstant(bool value, bool sendCallback) => Set(value, sendCallback, false);

    private void Set(bool value, bool sendCallback, bool instant)
    {
        // Setting the current value again plays nothing and notifies nobody, so a listener that
        // writes the same value back does not start a loop.
        if (m_IsOn == value) return;
        m_IsOn = value;
        PlayEffect(instant);
        // Comes after the state is stored, so listeners that read isOn see the new value.
        if (sendCallback) _onValueChanged.Invoke(m_IsOn);
    }

    protected override void Awake()
    {
        base.Awake();
        _onValueChanged.owner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the visuals in line with m_IsOn without sliding, which also completes a slide
        // that OnDisable cut short.
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        TweenManager.Kill(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        TweenManager.Kill(this);
        base.OnDestroy();
    }

    private void PlayEffect(bool instant)
    {
        // A new flip takes over from a slide still running.
        TweenManager.Kill(this);
        if (graphic.IsAlive()) graphic!.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : CheckFadeDuration, true);

        // Used for both the minimum and the maximum anchor, so the rectangle hangs on a vertical
        // line at its parent's left edge (0) or right edge (1), while its anchors span the full
        // height.
        float x = m_IsOn ? 1f : 0f;
        Slide(m_HandleRect, x, instant);
        Slide(m_ContentRect, x, instant);

        if (m_ContentGraphic.IsAlive())
        {
            var target = m_IsOn ? m_ContentColorOn : m_ContentColorOff;
            var g = m_ContentGraphic!;
            if (instant || m_TweenDuration <= 0f) g.color = target;
            else TweenManager.To(() => g.color, c => g.color = c, target, m_TweenDuration).SetTarget(this).SetUpdate(true);
        }
    }

    private void Slide(RectTransform? rect, float x, bool instant)
    {
        if (!rect.IsAlive()) return;
        var r = rect!;
        var min = new Vector2(x, 0f);
        var max = new Vector2(x, 1f);
        if (instant || m_TweenDuration <= 0f)
        {
            r.anchorMin = min;
            r.anchorMax = max;
            return;
        }
        TweenManager.To(() => r.anchorMin, v => r.anchorMin = v, min, m_TweenDuration).SetTarget(this).SetUpdate(true);
        TweenManager.To(() => r.anchorMax, v => r.anchorMax = v, max, m_TweenDuration).SetTarget(this).SetUpdate(true);
    }

    private void InternalToggle()
    {
        // This check holds for clicks and submits; setting the value from code works on a disabled
        // switch too.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        Set(!m_IsOn, true);
        // Played here rather than in Set, so changes made from code stay silent.
        CoreAudioManager.PlayUISound(m_ToggleSound);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

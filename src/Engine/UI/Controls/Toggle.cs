/*
 * Holds an on/off state per toggle and lets a group keep its toggles exclusive. Clicks, submits
 * and property writes all reach Toggle.Set, which stores the state, consults the group, then fades
 * the graphic and notifies. Turning one on makes the group call Set(false) on the others, so the
 * two classes call back into each other and rely on the new state being stored first. Toggles
 * belong to the group's list only while enabled.
 */
namespace Critterfold.Engine.UI;

/// <summary>An on/off control: a click or Enter flips it, its graphic (the check mark) shows when on; in a group only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private bool _isOn;
    [SerializeField] private UiEvent<bool> _onValueChanged = new();

    /// <summary>Shown while on.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }
    public UiEvent<bool> onValueChanged { get => _onValueChanged; set { _onValueChanged = value ?? new(); _onValueChanged.owner = this; } }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            if (_group.IsAlive()) _group!.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only stores the group; OnEnable registers it later.
            if (isActiveAndEnabled && _group.IsAlive())
            {
                _group!.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn { get => _isOn; set => Set(value); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected virtual void Set(bool value, bool sendCallback = true)
    {
        if (_isOn == value) return;
        bool old = _isOn;
        // Stored before the group is asked, because AnyTogglesOn reads it. When B is turned on
        // while A is on, the group turns A off, and A's own Set finds B on and so accepts being
        // off. A's event therefore fires before B's.
        _isOn = value;
        if (_group.IsAlive() && _group!.isActiveAndEnabled && isActiveAndEnabled)
        {
            // The last one on in a group that needs one stays on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        // When the last toggle on was refused switching off, the state is back where it began, so
        // there is neither fade nor event.
        if (_isOn == old) return;
        PlayEffect(false);
        if (sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || _graphic._destroyed) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void Awake()
    {
        base.Awake();
        _onValueChanged.owner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group.IsAlive())
        {
            // Registration must precede the notification: the others, on being turned off, look
            // for another toggle on in the list and would otherwise turn themselves back on.
            _group!.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // The on state is kept, so enabling the toggle again can turn the others off.
        if (_group.IsAlive()) _group!.UnregisterToggle(this);
        base.OnDisable();
    }

    protected virtual void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    [SerializeField] private bool _allowSwitchOff;

    /// <summary>
    /// In order of registration, which decides what GetFirstActiveToggle and EnsureValidState pick.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (ReferenceEquals(_toggles[i], toggle)) continue;
            if (sendCallback) _toggles[i].isOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (one, in a group that needs one).</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        // Runs lazily over the live list, so enabling or disabling a toggle of the group during
        // the enumeration makes it throw; copy the result first if the loop may do that.
        foreach (var t in _toggles) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = _allowSwitchOff;
        // Without this, Toggle.Set would turn the last toggle back on. Listeners called in the
        // loop see the temporary value too.
        _allowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback) _toggles[i].isOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        _allowSwitchOff = old;
    }

    /// <summary>A group that needs one on turns the first on when none is.</summary>
    public void EnsureValidState()
    {
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
    }

    /// <summary>
    /// Considers only the toggles registered by this point.
    /// </summary>
    protected override void Start() => EnsureValidState();
}

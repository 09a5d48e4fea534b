using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// Moves the selection to the next control on Tab (Shift+Tab: the previous one), by the layout's
/// neighbours or by a hand-made list. Only one tab stop moves the selection in a frame.
/// </summary>
public class UI_TabStop : ManagedBehaviour, ITabNavigationHandler
{
    public enum NavigationMode { Vertical = 0, Horizontal = 1, Manual = 2 }

    [SerializeField] public NavigationMode navigation = NavigationMode.Vertical;
    [SerializeField] public Selectable? manualPrevious;
    [SerializeField] public Selectable? manualNext;
    [SerializeField] public List<Selectable> manualPreviousCandidates = new();
    [SerializeField] public List<Selectable> manualNextCandidates = new();
    protected internal Selectable? _selectable;

    private sealed class HostStatics { public bool hasTabbed; }

    // One move per frame across every tab stop of the host.
    protected internal static bool _hasTabbed { get => HostState.Get<HostStatics>().hasTabbed; set => HostState.Get<HostStatics>().hasTabbed = value; }

    public override void MOnEnable() => _selectable = GetComponent<Selectable>();

    public override void MUpdate()
    {
        var es = EventSystem.current;
        if (es == null || !ReferenceEquals(es.currentSelectedGameObject, gameObject) || !Input.GetKeyDown(KeyCode.Tab) || _hasTabbed) return;
        _hasTabbed = true;
        bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var target = navigation switch
        {
            NavigationMode.Vertical => back ? _selectable?.FindSelectableOnUp() : _selectable?.FindSelectableOnDown(),
            NavigationMode.Horizontal => back ? _selectable?.FindSelectableOnLeft() : _selectable?.FindSelectableOnRight(),
            _ => back ? (manualPrevious.IsAlive() ? manualPrevious : PickFromCandidates(manualPreviousCandidates))
                      : (manualNext.IsAlive() ? manualNext : PickFromCandidates(manualNextCandidates)),
        };
        if (target.IsAlive()) es.SetSelectedGameObject(target!.gameObject);
    }

    protected override void LateUpdate() => _hasTabbed = false;

    /// <summary>The first control of the list that can be used, or none.</summary>
    public Selectable? PickFromCandidates(List<Selectable>? inCandidates)
    {
        if (inCandidates == null) return null;
        foreach (var s in inCandidates)
            if (s.IsAlive() && s.IsInteractable()) return s;
        return null;
    }
}

/*
 * Start reads the chosen type once and adds one matching click listener to the button, so changing
 * the type afterwards has no effect. A click then closes the parent window directly, or goes
 * through CoreWindowManager for listed IDs or whole layers.
 */
namespace Critterfold;

/// <summary>A button that closes its parent window, a list of windows by ID, or every window of the chosen layers.</summary>
public class UI_CloseButton : Behaviour
{
    public enum CloseButtonType
    {
        ParentWindow = 0,
        SpecificWindows = 1,
        AllWindows = 2,
    }

    [SerializeField] protected internal CloseButtonType _closeButtonType = CloseButtonType.ParentWindow;
    [SerializeField] protected internal QFButton? _button;
    [SerializeField] protected internal UI_Window? _window;
    [SerializeField] protected internal List<string> _windowIDs = new();
    [SerializeField] protected internal bool _includeWindowLayer = true;
    [SerializeField] protected internal bool _includeOverlayLayer = true;
    [SerializeField] protected internal bool _includePopupLayer = true;

    protected override void Start()
    {
        switch (_closeButtonType)
        {
            case CloseButtonType.ParentWindow:
                // A window set in the inspector wins. Otherwise the nearest one up the hierarchy
                // is used, with true so that inactive objects are searched too.
                if (!_window.IsAlive()) _window = GetComponentInParent<UI_Window>(true);
                if (_button.IsAlive() && _window.IsAlive()) _button!.onClick.AddListener(CloseParent);
                break;
            case CloseButtonType.SpecificWindows:
                _button?.onClick.AddListener(CloseSpecific);
                break;
            case CloseButtonType.AllWindows:
                _button?.onClick.AddListener(CloseAll);
                break;
        }
    }

    private void CloseParent()
    {
        // The state is checked at click time, so a second click while the window is already
        // closing does nothing.
        if (_window.IsAlive() && _window!.IsOpenOrOpening) _window.Close(false, true);
    }

    private void CloseSpecific()
    {
        foreach (var id in _windowIDs) CoreWindowManager.CloseWindow(id, true);
    }

    /// <summary>
    /// The include flags are negated because the call takes the layers to leave out: with all three
    /// true it passes false three times and no layer is spared by them.
    /// </summary>
    private void CloseAll() =>
        CoreWindowManager.CloseAllWindows(null, !_includeWindowLayer, !_includeOverlayLayer, !_includePopupLayer);
}

namespace Critterfold;

/// <summary>A window of the menu hub: the hub hands it its controller once it is open.</summary>
public class UI_WindowAbstract_DaycareWindow : UI_Window
{
    protected internal DaycareController? _daycareController;

    public DaycareController? DaycareController => _daycareController.IsAlive() ? _daycareController : null;

    public virtual void Initialize(DaycareController inController) => _daycareController = inController;

    /// <summary>Shows or hides the window's sign that the hub is bringing in a new model; windows without one ignore it.</summary>
    public virtual void ShowLoadingObject(bool inShow) { }
}

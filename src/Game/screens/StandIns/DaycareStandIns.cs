// Temporary: the hub's window base and controller, only as much as the collection window reads, until
// the hub level's own classes replace them in place.
namespace Critterfold;

/// <summary>A window of the hub: it is handed the hub's controller once it has opened.</summary>
public class UI_WindowAbstract_DaycareWindow : UI_Window
{
    protected internal DaycareController? _daycareController;

    public DaycareController? DaycareController => _daycareController;

    public virtual void Initialize(DaycareController inController) => _daycareController = inController;

    /// <summary>Shows or hides the window's loading object while the hub swaps what it shows.</summary>
    public virtual void ShowLoadingObject(bool inShow) { }
}

/// <summary>The hub's controller: whether it is still replacing the character it shows.</summary>
public class DaycareController : ManagedBehaviour
{
    protected internal bool _updatingSpawnedRunner;

    public bool UpdatingSpawnedRunner => _updatingSpawnedRunner;
}

// Temporary: loading manager until the scene loading issue replaces it; no routines, and nothing sets the loading flag yet.
namespace Critterfold;

public class CoreLoadingManager : CoreManagerBase<CoreLoadingManager>
{
    protected internal bool _isLoading;

    /// <summary>True while no loading manager exists, or while a load runs.</summary>
    public static bool IsLoading => !coreInstance.IsAlive() || coreInstance._isLoading;
}

public class LoadingManager : CoreLoadingManager
{
    [SetInstance] public static LoadingManager? instance;
}

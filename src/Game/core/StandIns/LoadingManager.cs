// Temporary: loading manager until the scene loading issue replaces it; no routines.
namespace Critterfold;

public class CoreLoadingManager : CoreManagerBase<CoreLoadingManager>
{
}

public class LoadingManager : CoreLoadingManager
{
    [SetInstance] public static LoadingManager? instance;
}

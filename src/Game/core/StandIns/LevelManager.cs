// Temporary: level manager until the levels issue replaces it; no routines.
namespace Critterfold;

public class CoreLevelManager : CoreManagerBase<CoreLevelManager>
{
}

public class LevelManager : CoreLevelManager
{
    [SetInstance] public static LevelManager? instance;
}

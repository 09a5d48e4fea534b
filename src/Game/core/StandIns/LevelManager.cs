// Temporary: level manager until the levels issue replaces it; no routines, and the current level is only held.
namespace Critterfold;

public class CoreLevelManager : CoreManagerBase<CoreLevelManager>
{
    protected LevelDef? _currentLevelDef;

    public LevelDef? CurrentLevelDef
    {
        get => _currentLevelDef;
        set => _currentLevelDef = value;
    }
}

public class LevelManager : CoreLevelManager
{
    [SetInstance] public static LevelManager? instance;
}

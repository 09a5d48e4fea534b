// Temporary: the level definition until the level chart lands: the level type, its bundle and scene,
// and the additive bundles and scenes, all set in code.
namespace Critterfold;

public enum ELevelType
{
    WORLD = 0,
    MINIGAME = 1,
    DEN = 2,
    LOBBY = 3,
    TUTORIAL = 4,
    PARTY = 5,
    WORLDGAME = 6,
    QUEST = 7,
    QUEST_STAGING = 8,
    HIDEOUT = 9,
    PETPARTY = 10,
    SOCIAL_EXPANSE = 11,
    MAIN_MENU = 20,
    EDITOR = 50,
}

public class LevelDef : BaseDef
{
    public ELevelType levelType;
    private string _bundleID = "-1";
    private string _sceneName = "-1";

    public string BundleID
    {
        get => _bundleID;
        set => _bundleID = value;
    }

    public string SceneName
    {
        get => _sceneName;
        set => _sceneName = value;
    }

    public List<string> AdditiveBundleIDs { get; } = new();
    public List<string> AdditiveSceneNames { get; } = new();
}

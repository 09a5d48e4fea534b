// Temporary: the level definition until the level chart lands; only the level type is known.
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
}

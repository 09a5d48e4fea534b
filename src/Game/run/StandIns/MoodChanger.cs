// Temporary: the mood changer until the fog issue builds it; the level data names it already.
namespace Critterfold;

public class MoodChanger : Behaviour
{
    [Serializable]
    public class MoodSet
    {
        public Color fogColor;
    }
}

// Temporary: the template definition IDs by name until the game data issue lists them.
public static class PrefabsDefDefines
{
}

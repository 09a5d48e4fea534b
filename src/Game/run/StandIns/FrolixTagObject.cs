// Temporary: the track object base, its group kind and the mood changer until the track objects issue
// builds them; the level data and the template lists name them already.
namespace Critterfold;

public class FrolixTagObject : Behaviour
{
    /// <summary>How many instances the pool makes of this template at first.</summary>
    public int _poolCount = 1;
    /// <summary>Only templates the spawn lists use get a pool.</summary>
    public bool usedInSpawnList = true;
    /// <summary>Length in rows; the generator removes an object this much later.</summary>
    public int _length;
    public int artSetIndex;
    public int dLOrderIndex;
    public int dLOrderIndexCount;
    public int dListIndexCount;

    public int PoolCount => _poolCount;
    public int Length => _length;
}

public class FrolixTagObject_Group : FrolixTagObject
{
    public enum eGroupType { SINGLE = 0, RANDOM = 1, SEQUENTIAL = 2, END = 3 }
}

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

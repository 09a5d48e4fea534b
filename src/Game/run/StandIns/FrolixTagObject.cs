// Temporary: the track object base, its group kind and the mood changer until the track objects issue
// builds them; the level data and the template lists name them already.
namespace Critterfold;

public class FrolixTagObject : Behaviour
{
    public enum FrolixTagObjectMaterialType { Rock = 0, Earth = 5, Snow = 10, Ice = 15, Wood = 20, Sand = 25, Water = 30, Mud = 35, Bounce = 40, Plants = 45 }

    public FrolixTagObjectMaterialType _materialType = FrolixTagObjectMaterialType.Earth;
    public FrolixTagObjectMaterialType MaterialType => _materialType;

    /// <summary>How many instances the pool makes of this template at first.</summary>
    public int _poolCount = 1;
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

namespace Critterfold;

/// <summary>The template definition IDs of the track objects, one constant per row of the prefab chart, named as the row.</summary>
public static class PrefabsDefDefines
{
    public const string VERUNDA_GROUND_STRAIGHT = "5101";
    public const string VERUNDA_ARCH = "5102";
    public const string MOSSGROVE_BRIDGE = "5103";
    public const string MOSSGROVE_BEND_LEFT = "5104";
    public const string FROSTMERE_TRANSITION = "5105";
    public const string FROSTMERE_OBSTACLE_SNOWMAN = "5106";
}

/*
 * Holds fog start and end distances for high and low device quality, used only while
 * UseFogOverride is set.
 */
namespace Critterfold;

/// <summary>The fog override, a built-in resource.</summary>
public class FrolixData_Override : ScriptableObject
{
    public const string ResourceName = "FrolixDataOverride";

    public bool UseFogOverride;
    public float FogHQStart;
    public float FogHQEnd;
    public float FogLQStart;
    public float FogLQEnd;
}

namespace Critterfold;

/// <summary>
/// A chart of debug values. Nothing reads it: each lookup returns the value a release build uses,
/// without looking the ID up.
/// </summary>
[ChartSlot("debugChartData")]
public class DebugChartData : ChartDataObject<DebugDef, DebugChartData>
{
    public static int GetIntWithDefID(string defID, int valueInReleaseMode) => valueInReleaseMode;

    public static float GetFloatWithDefID(string defID, float valueInReleaseMode) => valueInReleaseMode;

    public static string GetStringWithDefID(string defID, string valueInReleaseMode) => valueInReleaseMode;

    public static bool GetBoolWithDefID(string defID, bool valueInReleaseMode) => valueInReleaseMode;
}

/// <summary>One debug value row: the same int, float, text and flag columns as a global setting.</summary>
public class DebugDef : GlobalDef
{
}

/// <summary>The debug chart's IDs: none.</summary>
public static class DebugDefDefines
{
}

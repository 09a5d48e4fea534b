namespace Critterfold;

/// <summary>The bundle manager's tunables: a missing row (or no settings chart yet) gives the default without a log line.</summary>
internal static class BundleSettings
{
    private static GlobalDef? Row(string inDefID) =>
        GlobalChartData.instance == null ? null : GlobalChartData.GetDefWithDefID(inDefID, false);

    public static int Int(string inDefID, int inDefault) => Row(inDefID)?.intValue ?? inDefault;

    public static float Float(string inDefID, float inDefault) => Row(inDefID)?.floatValue ?? inDefault;

    public static bool Bool(string inDefID, bool inDefault) => Row(inDefID)?.boolValue ?? inDefault;
}

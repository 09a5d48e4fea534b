// Temporary: the global settings chart until the chart issues replace it: rows set in code by tests and
// the built-in start-up, read with the typed getters and their defaults. It starts with the loading
// time-out row "26" at 60 s.
using System.Globalization;

namespace Critterfold;

public class GlobalDef : BaseDef
{
    public int intValue = -1;
    public float floatValue = -1f;
    public string stringValue = "Missing";
    public bool boolValue;
}

public static class GlobalChartData
{
    public const string TableName = "GlobalChart";

    private static readonly Dictionary<string, GlobalDef> s_rows = new(StringComparer.Ordinal);

    static GlobalChartData()
    {
        AddDefaultRows();
        EngineLoop.hostStarted += () =>
        {
            s_rows.Clear();
            AddDefaultRows();
        };
    }

    private static void AddDefaultRows() => SetRow("26", "60");

    /// <summary>Sets a row from one text: parsed as the int, float, string and bool cells alike.</summary>
    public static GlobalDef SetRow(string inDefID, string inValue)
    {
        var row = new GlobalDef { defID = inDefID, defName = inDefID, lowerDefName = inDefID, stringValue = inValue };
        if (int.TryParse(inValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            row.intValue = i;
            row.boolValue = i == 1;
        }
        if (float.TryParse(inValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) row.floatValue = f;
        s_rows[inDefID] = row;
        return row;
    }

    public static void RemoveRow(string inDefID) => s_rows.Remove(inDefID);

    public static GlobalDef? GetDefWithDefID(string? inDefID, bool inShowErrors = true)
    {
        if (string.IsNullOrEmpty(inDefID))
        {
            if (inShowErrors) Dbg.LogError("GetDefWithDefID: Undefined DefID NULL");
            return null;
        }
        if (inDefID == "-1")
        {
            if (inShowErrors) Dbg.LogError("GetDefWithDefID: Undefined DefID (-1)");
            return null;
        }
        if (s_rows.TryGetValue(inDefID, out var row)) return row;
        if (inShowErrors) Dbg.LogError("Unable to find DefID: " + inDefID + " on " + TableName);
        return null;
    }

    public static int GetIntWithDefID(string inDefID, int inDefault) => GetDefWithDefID(inDefID)?.intValue ?? inDefault;
    public static float GetFloatWithDefID(string inDefID, float inDefault) => GetDefWithDefID(inDefID)?.floatValue ?? inDefault;
    public static string GetStringWithDefID(string inDefID, string inDefault) => GetDefWithDefID(inDefID)?.stringValue ?? inDefault;
    public static bool GetBoolWithDefID(string inDefID, bool inDefault) => GetDefWithDefID(inDefID)?.boolValue ?? inDefault;
}

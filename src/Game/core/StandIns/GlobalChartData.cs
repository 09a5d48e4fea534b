// Temporary: the global settings chart until the chart tables land. No rows: every lookup answers its
// default, unless a test has put a value in.
namespace Critterfold;

public class GlobalChartData
{
    internal static readonly Dictionary<string, string> s_values = new(StringComparer.Ordinal);

    public static string GetStringWithDefID(string inDefID, string inDefault) =>
        s_values.TryGetValue(inDefID, out var v) ? v : inDefault;
}

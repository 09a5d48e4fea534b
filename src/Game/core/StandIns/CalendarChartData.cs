// Temporary: the calendar chart until the chart tables land; it holds the rows put in by tests.
namespace Critterfold;

public class CalendarChartData
{
    internal static readonly Dictionary<string, CalendarDef> s_defs = new(StringComparer.Ordinal);

    public static CalendarDef? GetDefWithDefID(string inDefID, bool inShowErrors = true) =>
        s_defs.GetValueOrDefault(inDefID);
}

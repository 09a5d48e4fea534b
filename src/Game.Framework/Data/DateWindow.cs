namespace Critterfold;

/// <summary>Add and remove dates in ticks; 0 or less means no bound.</summary>
internal static class DateWindow
{
    /// <summary>A remove date names the last day included: it is moved one day later.</summary>
    public static long EndOfDay(long inRemoveDate) => inRemoveDate > 0 ? inRemoveDate + TimeSpan.TicksPerDay : inRemoveDate;

    public static bool IsOpen(long inAdd, long inRemove, long inNow)
    {
        if (inAdd <= 0 && inRemove <= 0) return true;
        if (inAdd <= 0) return inNow < inRemove;
        if (inRemove <= 0) return inNow >= inAdd;
        return inAdd <= inNow && inNow < inRemove;
    }
}

// Temporary: the image definition until the presentation definitions land: the fields the image
// paths read, filled by hand instead of from a chart row.
namespace Critterfold;

public class ImageDef : BaseDef
{
    public string bundleID = "Missing";
    public bool localize;
    public bool highQualityAndLowQuality;
    public List<string> bundleIDArray = new();
    public List<string> calendarRefArray = new();

    /// <summary>With calendars, while one of them applies; otherwise, or when none applies, while it has a bundle ID.</summary>
    public bool isAvailable
    {
        get
        {
            if (calendarRefArray.Count == 0) return true;
            foreach (var id in calendarRefArray)
                if (CalendarChartData.GetDefWithDefID(id, false) is { IsAvailable: true }) return true;
            return !string.IsNullOrEmpty(bundleID);
        }
    }
}

/*
 * Holds one reminder's chart values, which LoadEntry copies from named columns into public fields
 * after the base class has loaded its own part.
 */
namespace Critterfold;

/// <summary>A reminder: its text, how much it matters against others of the same day, its calendar and hour.</summary>
[ChartColumn("Importance", ChartColumnType.Int)]
[ChartColumn("HourOfDay", ChartColumnType.Int)]
public class NotificationDef : BaseDef
{
    public string localizedMessageRefID = "Missing";
    public string localizedButtonRefID = "Missing";
    public int importance = -1;
    public string calendarRefID = "Missing";
    public int hourOfDay = -1;
    public string soundName = "Missing";

    /// <summary>
    /// Text columns fall back to "Missing", the same marker the fields start with. The two LoadInt
    /// calls pass no fallback, so the initial -1 is overwritten by whatever LoadInt returns.
    /// </summary>
    public override void LoadEntry()
    {
        base.LoadEntry();
        localizedMessageRefID = LoadString("LocalizedMessageRef", "Missing");
        localizedButtonRefID = LoadString("LocalizedButtonRef", "Missing");
        importance = LoadInt("Importance");
        calendarRefID = LoadString("CalendarRef", "Missing");
        hourOfDay = LoadInt("HourOfDay");
        soundName = LoadString("SoundName", "Missing");
    }
}

[ChartSlot("notificationChartData")]
public class NotificationChartData : ChartDataObject<NotificationDef, NotificationChartData> { }

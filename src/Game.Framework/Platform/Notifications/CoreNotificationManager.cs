using System.Globalization;

namespace Critterfold;

public enum NotificationExecuteMode
{
    Inexact = 0,
    Exact = 1,
    ExactAndAllowWhileIdle = 2,
}

/// <summary>One candidate reminder: its row and when it would fire (local time).</summary>
public readonly record struct CFNotification(NotificationDef notificationDef, DateTime fireDate);

/// <summary>
/// Schedules the reminders of the notification chart with the device whenever the player leaves the app
/// (pause, focus loss, quit): at most one a day, the most important, kept out of the night, a few random
/// minutes late. Every reschedule first cancels all it scheduled before.
/// </summary>
public class CoreNotificationManager : CoreManagerBase<CoreNotificationManager>
{
    public const string NotificationTitle = "Critterfold - Romp!";
    public const string SmallIcon = "notify_icon_small";

    private sealed class HostStatics
    {
        public byte[] notificationColor = new byte[4];
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>r, g, b, a; all 0 until a valid setting is read.</summary>
    public static byte[] notificationColor { get => S.notificationColor; set => S.notificationColor = value; }

    public static readonly string fullClassName = "com.critterfold.notifications.LocalNotification";
    public static readonly string activityClass = "com.critterfold.romp.MainActivity";

    public int START_HOUR;
    public int END_HOUR;

    /// <summary>How many times the reminders were rescheduled.</summary>
    public int rescheduleCount { get; private set; }

    private static ILocalNotificationPlugin? Plugin => LocalNotificationPlugin.Obtain();

    // No core has a slot for this manager, so instead of joining the core it starts itself once the main core has loaded.
    protected override void OnEnable() => StartCoroutine(InitWhenCoreLoaded());

    private System.Collections.IEnumerator InitWhenCoreLoaded()
    {
        while (!CoreBase<Core>.Loaded) yield return null;
        if (Inited) yield break;
        InitInternal();
        Init();
    }

    public override void Init()
    {
        base.Init();
        START_HOUR = Setting(GlobalDefDefines.NOTIFICATIONSTARTHOUR, 0);
        END_HOUR = Setting(GlobalDefDefines.NOTIFICATIONENDHOUR, 0);
        notificationColor = ParseColor(GlobalChartData.GetDefWithDefID(GlobalDefDefines.NOTIFICATIONBACKGROUNDCOLORANDROID, false)?.stringValue ?? "");
        CancelAllNotifications();
    }

    public override void MUpdate() => base.MUpdate();

    private static int Setting(string inDefID, int inDefault) =>
        GlobalChartData.instance == null ? inDefault : GlobalChartData.GetDefWithDefID(inDefID, false)?.intValue ?? inDefault;

    /// <summary>Four comma-separated byte numbers r,g,b,a; anything else keeps the colour black and clear.</summary>
    public static byte[] ParseColor(string inSetting)
    {
        var parts = inSetting.Split(',');
        var color = new byte[4];
        if (parts.Length >= 4)
        {
            bool ok = true;
            for (int i = 0; i < 4 && ok; i++)
                ok = byte.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out color[i]);
            if (ok) return color;
        }
        Dbg.LogWarning("Notification colour is not r,g,b,a: \"" + inSetting + "\"; using 0,0,0,0");
        return new byte[4];
    }

    public static int ColorValue => notificationColor[0] * 65536 + notificationColor[1] * 256 + notificationColor[2];

    // ---------------------------------------------------------------- triggers

    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        if (pauseStatus) ClearAndScheduleAllLocalNotifications();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        if (!hasFocus) ClearAndScheduleAllLocalNotifications();
    }

    // A desktop quits where a phone would pause.
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        ClearAndScheduleAllLocalNotifications();
    }

    // ---------------------------------------------------------------- plugin calls

    public void SendNotification(int id, DateTime fireDate, string title, string message, bool sound, bool vibrate, bool lights,
        string bigIcon, NotificationExecuteMode executeMode)
    {
        var plugin = Plugin;
        if (plugin == null) return;
        plugin.SetNotification(id, DelayMs(fireDate), title, message, message, sound ? 1 : 0, vibrate ? 1 : 0, lights ? 1 : 0,
            bigIcon, SmallIcon, ColorValue, (int)executeMode, activityClass);
    }

    public void SendRepeatingNotification(int id, DateTime fireDate, long timeout, string title, string message, bool sound, bool vibrate,
        bool lights, string bigIcon)
    {
        var plugin = Plugin;
        if (plugin == null) return;
        plugin.SetRepeatingNotification(id, DelayMs(fireDate), title, message, message, timeout * 1000, sound ? 1 : 0, vibrate ? 1 : 0,
            lights ? 1 : 0, bigIcon, SmallIcon, ColorValue, activityClass);
    }

    // Whole seconds from the local now; a fire date already past (a clock set wrong) fires at once.
    private static long DelayMs(DateTime inFireDate)
    {
        long seconds = (long)(inFireDate - DateTime.SpecifyKind(Clock.Now, DateTimeKind.Unspecified)).TotalSeconds;
        return Math.Max(0, seconds) * 1000;
    }

    public void CancelNotification(object identifier)
    {
        if (identifier is int id) Plugin?.CancelNotification(id);
    }

    public void CancelAllNotifications() => Plugin?.CancelAll();

    public void ClearAllLocalNotifications() => CancelAllNotifications();

    public void RegisterForNotifications() { }

    public System.Collections.IEnumerator WaitForDeviceToken() { yield break; }

    // ---------------------------------------------------------------- scheduling

    public virtual void ClearAndScheduleAllLocalNotifications()
    {
        rescheduleCount++;
        CancelAllNotifications();
        var nowUtc = Clock.UtcNow;
        long currTimeTicks = CoreDateUtils.CurrentTimeTicks;
        var candidates = new List<CFNotification>();
        foreach (var id in ReminderIDs())
        {
            var def = NotificationChartData.GetDefWithDefID(id, true);
            if (def == null || def.importance <= 0) continue;
            if (GetFireDate(def, nowUtc, currTimeTicks) is { } fireDate) candidates.Add(new CFNotification(def, fireDate));
        }
        ScheduleAllLocalNotifications(candidates);
    }

    // The chart's IDs in chart order; a chart that cannot be read (no table yet, a database being replaced)
    // schedules nothing, as this runs on the way out and in the reset path.
    private static List<string> ReminderIDs()
    {
        var chart = NotificationChartData.instance;
        if (chart == null) return new List<string>();
        try { return chart.GetAllDefIDs(); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
        {
            Dbg.LogWarning("Reminders not scheduled: the notification chart cannot be read: " + e.Message);
            return new List<string>();
        }
    }

    /// <summary>The row's next fire time in local time, or none (no calendar, or its range is over).</summary>
    public DateTime? GetFireDate(NotificationDef notificationDef, DateTime nowUtc, long currTimeTicks)
    {
        var calendar = CalendarChartData.GetDefWithDefID(notificationDef.calendarRefID, true);
        if (calendar == null)
        {
            Dbg.LogError("calendarDef is NULL for ID " + notificationDef.calendarRefID);
            return null;
        }
        int hour = notificationDef.hourOfDay;
        var baseUtc = nowUtc.Date.AddHours(hour);
        bool hourPassed = nowUtc.Hour >= hour;
        switch (calendar.dateType)
        {
            case CalendarDef.EDate.RANGE:
                if (currTimeTicks >= calendar.RangeEnd) return null;
                if (currTimeTicks < calendar.RangeStart) baseUtc = new DateTime(calendar.RangeStart).AddHours(hour);
                else if (hourPassed)
                {
                    baseUtc = baseUtc.AddDays(1);
                    if (baseUtc.Ticks >= calendar.RangeEnd) return null;
                }
                break;
            case CalendarDef.EDate.EVERYDAY:
                if (hourPassed) baseUtc = baseUtc.AddDays(1);
                break;
            default:
                int days = DateRules.GetDaysUntilDayOfWeek(baseUtc, CoreDateUtils.EDateToDayOfWeek(calendar.dateType));
                if (days == 0) days = hourPassed ? 7 : 0;
                baseUtc = baseUtc.AddDays(days);
                break;
        }
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(baseUtc, DateTimeKind.Utc), Clock.LocalZone);
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (local.Hour < START_HOUR || local.Hour >= END_HOUR) local = DelayNotification(local);
        return local;
    }

    /// <summary>Out of the night: the evening moves to the next day; either way the time becomes the start hour.</summary>
    public DateTime DelayNotification(DateTime inFireDate)
    {
        var t = inFireDate;
        if (t.Hour >= END_HOUR) t = t.AddDays(1);
        return t.Date.AddHours(START_HOUR);
    }

    /// <summary>Keeps one reminder per calendar date (the most important; on a tie the later row) and sends them.</summary>
    public void ScheduleAllLocalNotifications(List<CFNotification> inNotifications)
    {
        var byDate = new Dictionary<DateTime, CFNotification>();
        var order = new List<DateTime>();
        var ids = new Dictionary<DateTime, int>();
        foreach (var candidate in inNotifications)
        {
            if (!int.TryParse(candidate.notificationDef.defID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Dbg.LogWarning("Notification skipped: its ID is not a number: " + candidate.notificationDef.defID);
                continue;
            }
            var day = candidate.fireDate.Date;
            if (byDate.TryGetValue(day, out var held))
            {
                if (candidate.notificationDef.importance < held.notificationDef.importance) continue;
            }
            else order.Add(day);
            byDate[day] = candidate;
            ids[day] = id;
        }
        int offset = Setting(GlobalDefDefines.NOTIFICATIONOFFSET, 15);
        foreach (var day in order)
        {
            var kept = byDate[day];
            string message = LocalizationChartData.GetString(kept.notificationDef.localizedMessageRefID);
            var fireDate = kept.fireDate.AddMinutes(Random.Range(0, Math.Max(0, offset)));
            SendNotification(ids[day], fireDate, NotificationTitle, message, true, true, true, "", NotificationExecuteMode.Inexact);
        }
    }
}

namespace Critterfold;

/// <summary>The device's notification service, reached through four calls with positional arguments.</summary>
public interface ILocalNotificationPlugin
{
    void SetNotification(int id, long delayMs, string title, string message, string ticker, int sound, int vibrate, int lights,
        string bigIcon, string smallIcon, int color, int executeMode, string activityClass);

    void SetRepeatingNotification(int id, long delayMs, string title, string message, string ticker, long repeatMs, int sound,
        int vibrate, int lights, string bigIcon, string smallIcon, int color, string activityClass);

    void CancelNotification(int id);

    void CancelAll();
}

/// <summary>Finds the running host's notification service; none when there is nowhere to keep reminders.</summary>
public static class LocalNotificationPlugin
{
    private sealed class HostStatics
    {
        public ILocalNotificationPlugin? plugin;
        public bool overridden;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    /// <summary>Replace the service (tests, or a real device's); null means "cannot be obtained".</summary>
    public static void Set(ILocalNotificationPlugin? inPlugin)
    {
        S.plugin = inPlugin;
        S.overridden = true;
    }

    public static ILocalNotificationPlugin? Obtain()
    {
        var s = S;
        if (s.overridden || s.plugin != null) return s.plugin;
        var folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder)) return null;
        return s.plugin = new FileNotificationScheduler(folder);
    }
}

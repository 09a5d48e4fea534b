// Temporary: the notification manager until the platform services issue replaces it; no core holds it
// yet, and rescheduling only counts itself.
namespace Critterfold;

public class CoreNotificationManager : CoreManagerBase<CoreNotificationManager>
{
    public int rescheduleCount { get; private set; }

    public void ClearAndScheduleAllLocalNotifications() => rescheduleCount++;
}

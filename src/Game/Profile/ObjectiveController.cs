namespace Critterfold;

/// <summary>A header and a description for one objective notification.</summary>
public readonly record struct NotificationData(string header, string description);

/// <summary>
/// Turns mission objective and achievement tier completions into notification windows, shown one at a
/// time in the order the completions happened. Made by the main core and lives as long as it.
/// </summary>
public class ObjectiveController
{
    public const string NotificationWindowID = "UI_Window_ObjectiveNotification";
    public const string MissionObjectiveHeaderID = "2801";
    public const string AchievementHeaderID = "2800";

    private readonly WindowShowQueue<NotificationData, UI_Window_ObjectiveNotification> _notifications =
        new(NotificationWindowID, (w, n) => w.Setup(n.header, n.description));

    public ObjectiveController()
    {
        CoreMessageManager.AddListener<MissionObjectiveCompletedMessage>(FrolixEventID.OnMissionObjectiveCompleted, OnMissionObjectiveCompleted);
        CoreMessageManager.AddListener<AchievementCompletedMessage>(FrolixEventID.OnAchievementCompleted, OnAchievementCompleted);
    }

    /// <summary>A notification window is open or about to open.</summary>
    public bool ShowingNotification => _notifications.Showing;

    public int QueuedNotifications => _notifications.Count;

    public void OnMissionObjectiveCompleted(MissionObjectiveCompletedMessage inMessage) =>
        OpenNotification(Objective.LocalizedOrMissing(MissionObjectiveHeaderID), inMessage.ObjectiveDef);

    public void OnAchievementCompleted(AchievementCompletedMessage inMessage) =>
        OpenNotification(Objective.LocalizedOrMissing(AchievementHeaderID), inMessage.ObjectiveDef);

    public void OpenNotification(string inHeader, ObjectiveDef? inObjectiveDef) =>
        _notifications.Add(new NotificationData(inHeader, Objective.DescriptionOf(inObjectiveDef)));
}

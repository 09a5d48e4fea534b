using System.Collections;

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

    /// <summary>
    /// Reads the texts a notice can show in the run: both headers and the goal of every objective the profile tracks
    /// and has not finished, a few a frame, so a completion reads no chart row on the spot.
    /// </summary>
    public static IEnumerator ReadNoticeTextsAhead()
    {
        const int PerFrame = 4;
        if (LocalizationChartData.instance == null) yield break;
        var header = Longer(Objective.LocalizedOrMissing(MissionObjectiveHeaderID), Objective.LocalizedOrMissing(AchievementHeaderID));
        var profile = UserInfoManager.instance;
        if (profile == null || !profile.IsAlive()) yield break;
        var longest = "";
        int read = 0;
        // The lists can change between frames (a reload after a cloud change): they are walked by index, counts read afresh.
        for (int a = 0; a <= profile._achievements.Count; a++)
        {
            var tracker = a < profile._achievements.Count ? (AbstractObjectiveTracker?)profile._achievements[a] : profile._mission;
            if (tracker == null) continue;
            var objectives = tracker.TrackedObjectives;
            for (int i = 0; i < objectives.Count; i++)
            {
                if (objectives[i].IsComplete || objectives[i].SourceDef is not { } def) continue;
                longest = Longer(longest, Objective.DescriptionOf(def));
                if (++read % PerFrame != 0) continue;
                yield return null;
                if (!profile.IsAlive()) yield break;
            }
        }
        // The notice made ahead gets the room for the longest of them.
        if (CoreWindowManager.GetWindow<UI_Window_ObjectiveNotification>(NotificationWindowID) is { } notice && notice.IsAlive())
            notice.LayOutAhead(header, longest);
    }

    private static string Longer(string a, string b) => b.Length > a.Length ? b : a;

    public void OpenNotification(string inHeader, ObjectiveDef? inObjectiveDef) =>
        _notifications.Add(new NotificationData(inHeader, Objective.DescriptionOf(inObjectiveDef)));
}

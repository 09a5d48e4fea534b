using System.Globalization;

namespace Critterfold;

/// <summary>"OnMissionObjectiveCompleted": one of the daily mission's objectives completed.</summary>
public class MissionObjectiveCompletedMessage : Message
{
    public MissionDef MissionDef;
    public ObjectiveDef ObjectiveDef;

    /// <summary>The mission's complete objectives after this completion, 1 to 3.</summary>
    public int TotalObjectivesCompleted;

    public MissionObjectiveCompletedMessage(MissionDef inMissionDef, ObjectiveDef inObjectiveDef, int inTotalObjectivesCompleted)
        : base(FrolixEventID.OnMissionObjectiveCompleted)
    {
        MissionDef = inMissionDef;
        ObjectiveDef = inObjectiveDef;
        TotalObjectivesCompleted = inTotalObjectivesCompleted;
    }
}

/// <summary>"OnMissionCompleted": the daily mission's third objective completed.</summary>
public class MissionCompletedMessage : Message
{
    public MissionDef MissionDef;

    public MissionCompletedMessage(MissionDef inMissionDef) : base(FrolixEventID.OnMissionCompleted) => MissionDef = inMissionDef;
}

/// <summary>
/// The daily mission: three objectives from a mission row and one reward, claimed by hand once all
/// three are complete. The profile owns the current one and picks the mission of the day.
/// </summary>
public class Mission : AbstractObjectiveTracker
{
    protected readonly MissionDef? _missionDef;
    protected bool _rewardClaimed;
    private bool _listeningForCompletions;

    /// <summary>Builds the mission of the row; an unknown row (logged) gives a mission that tracks and hears nothing.</summary>
    public Mission(string? inMissionID)
    {
        _missionDef = MissionChartData.GetDefWithDefID(inMissionID, true);
        if (_missionDef == null) return;
        _trackedObjectives.Add(new Objective(_missionDef.ObjectiveADefID));
        _trackedObjectives.Add(new Objective(_missionDef.ObjectiveBDefID));
        _trackedObjectives.Add(new Objective(_missionDef.ObjectiveCDefID));
        Listen<ObjectiveCompletedMessage>(true, FrolixEventID.OnObjectiveCompleted, OnObjectiveCompleted);
        _listeningForCompletions = true;
        AddListeners();
    }

    public MissionDef? MissionDef => _missionDef;

    public string MissionDefID => _missionDef?.defID ?? "";

    public bool RewardClaimed => _rewardClaimed;

    public Objective? ObjectiveA => _trackedObjectives.Count > 0 ? _trackedObjectives[0] : null;

    public Objective? ObjectiveB => _trackedObjectives.Count > 1 ? _trackedObjectives[1] : null;

    public Objective? ObjectiveC => _trackedObjectives.Count > 2 ? _trackedObjectives[2] : null;

    public bool AllObjectivesAreComplete => ObjectiveA is { IsComplete: true } && ObjectiveB is { IsComplete: true } && ObjectiveC is { IsComplete: true };

    public bool RewardIsAvailable => AllObjectivesAreComplete && !_rewardClaimed;

    public int GetNumberOfCompletedMissions()
    {
        int n = 0;
        foreach (var o in _trackedObjectives)
            if (o.IsComplete) n++;
        return n;
    }

    // Counts by definition, so a completion elsewhere of an objective row this mission lists is announced too.
    private void OnObjectiveCompleted(ObjectiveCompletedMessage inMessage)
    {
        if (_missionDef == null || !TracksObjective(inMessage.ObjectiveDef)) return;
        int done = GetNumberOfCompletedMissions();
        CoreMessageManager.SendMessage(FrolixEventID.OnMissionObjectiveCompleted, new MissionObjectiveCompletedMessage(_missionDef, inMessage.ObjectiveDef, done));
        if (done == 3) CoreMessageManager.SendMessage(FrolixEventID.OnMissionCompleted, new MissionCompletedMessage(_missionDef));
    }

    /// <summary>Restores stored counts (completions are silent). Without a claim flag the reward counts as claimed when all three are complete; a flag holds only while they are.</summary>
    public void SetProgress(int inObjectiveAProgress, int inObjectiveBProgress, int inObjectiveCProgress, bool? inRewardWasClaimed = null)
    {
        if (_trackedObjectives.Count != 3)
        {
            Dbg.LogError(string.Format(CultureInfo.InvariantCulture,
                "Mission Error: trying to set progress but number of tracked objectives is {0} instead of 3", _trackedObjectives.Count));
            return;
        }
        _trackedObjectives[0].SetProgress(inObjectiveAProgress);
        _trackedObjectives[1].SetProgress(inObjectiveBProgress);
        _trackedObjectives[2].SetProgress(inObjectiveCProgress);
        _rewardClaimed = (inRewardWasClaimed ?? true) && AllObjectivesAreComplete;
    }

    /// <summary>"missionId:progressA:progressB:progressC:claimed".</summary>
    public string ToSaveString() => AppendSaveString(new System.Text.StringBuilder()).ToString();

    /// <summary>Writes <see cref="ToSaveString"/>'s text onto the end of a text the profile's save builds.</summary>
    public System.Text.StringBuilder AppendSaveString(System.Text.StringBuilder ioText) =>
        ioText.Append(MissionDefID).Append(':').AppendInvariant(ObjectiveA?.Progress ?? 0).Append(':').AppendInvariant(ObjectiveB?.Progress ?? 0)
            .Append(':').AppendInvariant(ObjectiveC?.Progress ?? 0).Append(':').Append(_rewardClaimed ? "True" : "False");

    /// <summary>Hands out the reward once, when all three objectives are complete.</summary>
    public void GiveReward()
    {
        if (_rewardClaimed || !AllObjectivesAreComplete) return;
        if (RewardChartData.GetDefWithDefID(_missionDef!.RewardDefID, true) is { } reward)
            RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.Reward);
        // Set even when the row is missing, so a broken reward cannot hold today's mission forever.
        _rewardClaimed = true;
    }

    /// <summary>The collectible of the first open, filtered collect-item objective, for the track to offer today.</summary>
    public CollectibleDef? GetDailyCollectible()
    {
        foreach (var o in _trackedObjectives)
        {
            if (o.IsComplete || o.SourceDef is not { Action: ObjectiveAction.CollectItem } def || string.IsNullOrEmpty(def.FilterObjectDefID)) continue;
            if (CollectibleChartData.GetDefWithDefID(def.FilterObjectDefID, true) is { } collectible) return collectible;
        }
        return null;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!_listeningForCompletions) return;
        _listeningForCompletions = false;
        Listen<ObjectiveCompletedMessage>(false, FrolixEventID.OnObjectiveCompleted, OnObjectiveCompleted);
    }
}

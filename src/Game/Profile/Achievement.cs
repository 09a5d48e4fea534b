using System.Globalization;

namespace Critterfold;

/// <summary>"OnAchievementCompleted": one tier of an achievement completed.</summary>
public class AchievementCompletedMessage : Message
{
    public AchievementDef AchievementDef;

    /// <summary>The tier objective that completed.</summary>
    public ObjectiveDef ObjectiveDef;

    public AchievementCompletedMessage(AchievementDef inAchievementDef, ObjectiveDef inObjectiveDef) : base(FrolixEventID.OnAchievementCompleted)
    {
        AchievementDef = inAchievementDef;
        ObjectiveDef = inObjectiveDef;
    }
}

/// <summary>
/// A lasting goal in three tiers, each an objective with its own reward. The tiers count at the same
/// time (three thresholds on one count) when they share an action and scope; otherwise each tier counts
/// only once the one before it is complete.
/// </summary>
public class Achievement : AbstractObjectiveTracker
{
    protected readonly AchievementDef? _achievementDef;
    protected bool _rewardAWasGiven;
    protected bool _rewardBWasGiven;
    protected bool _rewardCWasGiven;
    protected bool _trackSimultaneous = true;
    private bool _listeningForCompletions;

    /// <summary>Builds the achievement of the row; an unknown row (logged) gives one that tracks and hears nothing.</summary>
    public Achievement(string? inAchievementDefID)
    {
        _achievementDef = AchievementChartData.GetDefWithDefID(inAchievementDefID, true);
        if (_achievementDef == null) return;
        _trackedObjectives.Add(new Objective(_achievementDef.TierAObjectiveDefID));
        _trackedObjectives.Add(new Objective(_achievementDef.TierBObjectiveDefID));
        _trackedObjectives.Add(new Objective(_achievementDef.TierCObjectiveDefID));
        _trackSimultaneous = !CountsSequentially(_trackedObjectives[0].SourceDef, _trackedObjectives[1].SourceDef, _trackedObjectives[2].SourceDef);
        if (!_trackSimultaneous)
        {
            _trackedObjectives[1].SetCanEarnProgress(false);
            _trackedObjectives[2].SetCanEarnProgress(false);
        }
        Listen<ObjectiveCompletedMessage>(true, FrolixEventID.OnObjectiveCompleted, OnObjectiveCompleted);
        _listeningForCompletions = true;
        AddListeners();
    }

    // Three different filters, an exact-count tier or mixed actions make the tiers follow one another.
    private static bool CountsSequentially(ObjectiveDef? a, ObjectiveDef? b, ObjectiveDef? c)
    {
        bool hasFilters = a is { HasFilter: true } && b is { HasFilter: true } && c is { HasFilter: true };
        if (hasFilters && a!.FilterObjectDefID != b!.FilterObjectDefID && b.FilterObjectDefID != c!.FilterObjectDefID) return true;
        if (a?.Scope == ObjectiveScope.RoundExact || b?.Scope == ObjectiveScope.RoundExact || c?.Scope == ObjectiveScope.RoundExact) return true;
        return a?.Action != b?.Action || b?.Action != c?.Action;
    }

    public AchievementDef? AchievementDef => _achievementDef;

    public string AchievementDefID => _achievementDef?.defID ?? "";

    public bool TrackSimultaneous => _trackSimultaneous;

    public bool RewardAWasGiven => _rewardAWasGiven;

    public bool RewardBWasGiven => _rewardBWasGiven;

    public bool RewardCWasGiven => _rewardCWasGiven;

    public Objective? TierA => _trackedObjectives.Count > 0 ? _trackedObjectives[0] : null;

    public Objective? TierB => _trackedObjectives.Count > 1 ? _trackedObjectives[1] : null;

    public Objective? TierC => _trackedObjectives.Count > 2 ? _trackedObjectives[2] : null;

    public bool RewardAAvailable => TierA is { IsComplete: true } && !_rewardAWasGiven;

    public bool RewardBAvailable => TierB is { IsComplete: true } && !_rewardBWasGiven;

    public bool RewardCAvailable => TierC is { IsComplete: true } && !_rewardCWasGiven;

    /// <summary>Whether any tier's reward waits to be claimed.</summary>
    public bool AnyRewardAvailable => RewardAAvailable || RewardBAvailable || RewardCAvailable;

    private void OnObjectiveCompleted(ObjectiveCompletedMessage inMessage)
    {
        if (_achievementDef == null || !TracksObjective(inMessage.ObjectiveDef)) return;
        CoreMessageManager.SendMessage(FrolixEventID.OnAchievementCompleted, new AchievementCompletedMessage(_achievementDef, inMessage.ObjectiveDef));
        if (_trackSimultaneous) return;
        _trackedObjectives[1].SetCanEarnProgress(_trackedObjectives[0].IsComplete);
        _trackedObjectives[2].SetCanEarnProgress(_trackedObjectives[1].IsComplete);
    }

    private bool HasThreeTiers(string inWhat)
    {
        if (_trackedObjectives.Count == 3) return true;
        Dbg.LogError(string.Format(CultureInfo.InvariantCulture,
            "Achievement Error: trying to {0} but number of tracked objectives is {1} instead of 3", inWhat, _trackedObjectives.Count));
        return false;
    }

    /// <summary>Restores stored counts without reward data: every tier complete now counts as rewarded.</summary>
    public void SetProgress(int inObjectiveAProgress, int inObjectiveBProgress, int inObjectiveCProgress)
    {
        if (!RestoreCounts(inObjectiveAProgress, inObjectiveBProgress, inObjectiveCProgress)) return;
        _rewardAWasGiven = _trackedObjectives[0].IsComplete;
        _rewardBWasGiven = _trackedObjectives[1].IsComplete;
        _rewardCWasGiven = _trackedObjectives[2].IsComplete;
        RelockTiers();
    }

    /// <summary>Restores stored counts and reward flags; a rewarded tier whose count fell short is completed silently.</summary>
    public void SetProgress(int inObjectiveAProgress, int inObjectiveBProgress, int inObjectiveCProgress, bool inRewardAGiven, bool inRewardBGiven, bool inRewardCGiven)
    {
        if (!RestoreCounts(inObjectiveAProgress, inObjectiveBProgress, inObjectiveCProgress)) return;
        _rewardAWasGiven = inRewardAGiven;
        _rewardBWasGiven = inRewardBGiven;
        _rewardCWasGiven = inRewardCGiven;
        bool[] given = { inRewardAGiven, inRewardBGiven, inRewardCGiven };
        for (int i = 0; i < 3; i++)
        {
            var tier = _trackedObjectives[i];
            if (given[i] && !tier.IsComplete && tier.SourceDef != null) tier.SetProgress(tier.RequiredCount);
        }
        RelockTiers();
    }

    private bool RestoreCounts(int a, int b, int c)
    {
        if (!HasThreeTiers("set progress")) return false;
        _trackedObjectives[0].SetProgress(a);
        _trackedObjectives[1].SetProgress(b);
        _trackedObjectives[2].SetProgress(c);
        return true;
    }

    private void RelockTiers()
    {
        if (_trackSimultaneous) return;
        _trackedObjectives[1].SetCanEarnProgress(_trackedObjectives[0].IsComplete);
        _trackedObjectives[2].SetCanEarnProgress(_trackedObjectives[1].IsComplete && _trackedObjectives[0].IsComplete);
    }

    /// <summary>"achievementId:progressA:progressB:progressC".</summary>
    public string ToSaveString() => AppendSaveString(new System.Text.StringBuilder()).ToString();

    /// <summary>Writes <see cref="ToSaveString"/>'s text onto the end of a text the profile's save builds.</summary>
    public System.Text.StringBuilder AppendSaveString(System.Text.StringBuilder ioText) =>
        ioText.Append(AchievementDefID).Append(':').AppendInvariant(TierA?.Progress ?? 0).Append(':').AppendInvariant(TierB?.Progress ?? 0)
            .Append(':').AppendInvariant(TierC?.Progress ?? 0);

    /// <summary>"givenA:givenB:givenC".</summary>
    public string ToRewardDataSaveString() => AppendRewardDataSaveString(new System.Text.StringBuilder()).ToString();

    /// <summary>Writes <see cref="ToRewardDataSaveString"/>'s text onto the end of a text the profile's save builds.</summary>
    public System.Text.StringBuilder AppendRewardDataSaveString(System.Text.StringBuilder ioText) =>
        ioText.Append(Flag(_rewardAWasGiven)).Append(':').Append(Flag(_rewardBWasGiven)).Append(':').Append(Flag(_rewardCWasGiven));

    private static string Flag(bool inValue) => inValue ? "True" : "False";

    public void GiveRewardA()
    {
        if (!RewardAAvailable) return;
        Grant(_achievementDef!.TierARewardDefID);
        _rewardAWasGiven = true;
    }

    public void GiveRewardB()
    {
        if (!RewardBAvailable) return;
        Grant(_achievementDef!.TierBRewardDefID);
        _rewardBWasGiven = true;
    }

    public void GiveRewardC()
    {
        if (!RewardCAvailable) return;
        Grant(_achievementDef!.TierCRewardDefID);
        _rewardCWasGiven = true;
    }

    private static void Grant(string inRewardDefID)
    {
        if (RewardChartData.GetDefWithDefID(inRewardDefID, true) is { } reward)
            RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.Reward);
    }

    /// <summary>Left empty on purpose: completing every tier is not offered for achievements.</summary>
    public void CompleteAllTiers() { }

    /// <summary>The number of tiers completed in order, 0 to 3.</summary>
    public int GetActiveTier()
    {
        if (!HasThreeTiers("calculate tier")) return 0;
        if (!_trackedObjectives[0].IsComplete) return 0;
        if (!_trackedObjectives[1].IsComplete) return 1;
        return _trackedObjectives[2].IsComplete ? 3 : 2;
    }

    /// <summary>The share reached of the first open tier; 1 when all are complete.</summary>
    public float GetActiveTierProgress()
    {
        if (!HasThreeTiers("calculate active tier progress")) return 0f;
        foreach (var tier in _trackedObjectives)
            if (!tier.IsComplete) return tier.NormalizedProgress;
        return 1f;
    }

    /// <summary>The reward of the first open tier; tier C's once A and B are complete.</summary>
    public RewardDef? GetActiveTierReward()
    {
        if (!HasThreeTiers("calculate active tier progress")) return null;
        var def = _achievementDef!;
        var id = !_trackedObjectives[0].IsComplete ? def.TierARewardDefID
            : !_trackedObjectives[1].IsComplete ? def.TierBRewardDefID
            : def.TierCRewardDefID;
        return string.IsNullOrEmpty(id) ? null : RewardChartData.GetDefWithDefID(id, true);
    }

    public string GetTitleText() => Objective.LocalizedOrMissing(_achievementDef?.LocalizedNameID);

    /// <summary>The active tier's description; a finished achievement shows tier C's.</summary>
    public string GetDescriptionText()
    {
        int tier = Math.Clamp(GetActiveTier(), 0, 2);
        return tier < _trackedObjectives.Count ? _trackedObjectives[tier].GetDescriptionText() : "Missing";
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!_listeningForCompletions) return;
        _listeningForCompletions = false;
        Listen<ObjectiveCompletedMessage>(false, FrolixEventID.OnObjectiveCompleted, OnObjectiveCompleted);
    }
}

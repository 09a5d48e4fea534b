namespace Critterfold;

/// <summary>"OnObjectiveCompleted": an objective reached its goal; trackers react when they track its definition.</summary>
public class ObjectiveCompletedMessage : Message
{
    public ObjectiveDef ObjectiveDef;

    public ObjectiveCompletedMessage(ObjectiveDef inObjectiveDef) : base(FrolixEventID.OnObjectiveCompleted) => ObjectiveDef = inObjectiveDef;
}

/// <summary>
/// The running count of one goal. Completion is set once and never cleared; a locked objective
/// (<see cref="CanEarnProgress"/> false) ignores every event. An objective whose row is missing keeps
/// its count and never completes.
/// </summary>
public class Objective
{
    protected ObjectiveDef? _sourceDef;
    protected int _progress;
    protected bool _isComplete;
    protected bool _canEarnProgress = true;

    public Objective(ObjectiveDef? inSourceDef, int inProgress = 0, bool inIsComplete = false)
    {
        _sourceDef = inSourceDef;
        _progress = inProgress;
        _isComplete = inIsComplete;
    }

    // Looked up quietly: the content tool checks that mission and achievement rows name existing objectives.
    public Objective(string? inObjectiveDefID, int inProgress = 0, bool inIsComplete = false)
        : this(ObjectiveChartData.GetDefWithDefID(inObjectiveDefID, false), inProgress, inIsComplete) { }

    public ObjectiveDef? SourceDef => _sourceDef;

    public int Progress => _progress;

    public bool IsComplete => _isComplete;

    public bool CanEarnProgress => _canEarnProgress;

    /// <summary>The goal; 0 without a row.</summary>
    public int RequiredCount => _sourceDef?.RequiredCount ?? 0;

    /// <summary>Adds what the event carries and announces a completion.</summary>
    public void AddProgress(int inAddAmount)
    {
        _progress += inAddAmount;
        CheckForCompletion(true);
    }

    /// <summary>Replaces the count (restoring stored progress); a completion is silent.</summary>
    public void SetProgress(int inAmount)
    {
        _progress = inAmount;
        CheckForCompletion(false);
    }

    /// <summary>Fills the count to the goal (the player paid to finish it) and announces the completion.</summary>
    public void AddRemainingProgress()
    {
        if (_sourceDef == null) return;
        _progress = _sourceDef.RequiredCount;
        CheckForCompletion(true);
    }

    /// <summary>Back to 0; a complete objective stays complete.</summary>
    public void ResetProgress() => _progress = 0;

    public void SetCanEarnProgress(bool inCanEarnProgress) => _canEarnProgress = inCanEarnProgress;

    /// <summary>The share of the goal reached, at most 1; a goal of 0 or less counts as reached.</summary>
    public float NormalizedProgress
    {
        get
        {
            if (_sourceDef == null) return 0f;
            int required = _sourceDef.RequiredCount;
            if (required <= 0) return 1f;
            return Math.Min(1f, (float)_progress / required);
        }
    }

    public string GetDescriptionText() => DescriptionOf(_sourceDef);

    /// <summary>An objective row's text with its goal in place of "{0}" ("Jump {0} times" reads "Jump 50 times"); "Missing" without a text.</summary>
    public static string DescriptionOf(ObjectiveDef? inDef)
    {
        var text = LocalizedOrMissing(inDef?.LocalizedDescriptionID);
        if (inDef == null) return text;
        // The goal's text is kept with the row's text it was made from: a notice in a run makes no text of its own,
        // and a new language (a new row text) makes it anew.
        var made = HostState.Get<HostStatics>().made;
        if (made.TryGetValue(inDef, out var kept) && ReferenceEquals(kept.source, text)) return kept.described;
        // A plain replace: a translated text with a stray brace must not throw as a format would.
        var described = text.Replace("{0}", inDef.RequiredCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        made.AddOrUpdate(inDef, new Described(text, described));
        return described;
    }

    private sealed record Described(string source, string described);

    private sealed class HostStatics
    {
        // Held weakly: the rows of a chart that was read again go with their texts.
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<ObjectiveDef, Described> made = new();
    }

    /// <summary>The price in pizza slices of finishing one objective at once.</summary>
    public int GetCompletionCost() => GlobalChartData.GetIntWithDefID(GlobalDefDefines.DAILYMISSION_COMPLETIONCOST, 0);

    public void CheckForCompletion(bool inFireEvent)
    {
        if (_isComplete || _sourceDef == null) return;
        bool done = _sourceDef.Scope == ObjectiveScope.RoundExact ? _progress == _sourceDef.RequiredCount : _progress >= _sourceDef.RequiredCount;
        if (done) CompleteObjective(inFireEvent);
    }

    protected void CompleteObjective(bool inFireEvent)
    {
        _isComplete = true;
        if (inFireEvent && _sourceDef != null)
            CoreMessageManager.SendMessage(FrolixEventID.OnObjectiveCompleted, new ObjectiveCompletedMessage(_sourceDef));
    }

    /// <summary>The text of the row in the current language; "Missing" without an ID or a row.</summary>
    internal static string LocalizedOrMissing(string? inLocalizationDefID)
    {
        if (!BaseDef.isValidDefID(inLocalizationDefID) || LocalizationChartData.instance == null) return "Missing";
        return LocalizationChartData.GetDefWithDefID(inLocalizationDefID, false) is { } text
            ? text.GetLocalizedStringWithLanguage(LocalizationChartData.GetCurrentSystemLanguage())
            : "Missing";
    }
}

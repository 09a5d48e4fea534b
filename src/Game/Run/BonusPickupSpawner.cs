using System.Globalization;

namespace Critterfold;

/// <summary>
/// Decides, every couple of thousand score-distance units, which special item a placeholder on the
/// track turns into; placeholders ask when they are placed, and NONE leaves them empty.
/// </summary>
public class SpecialPickupSpawner : Behaviour
{
    public enum SpecialPickupCategory
    {
        NONE = 0,
        ATTRACTOR = 1,
        POWERUP = 2,
        EMERALD = 3,
        KEY = 4,
        CHEST = 5,
        COLLECTIBLE = 6,
        STATE_SIGN = 7,
    }

    /// <summary>The categories the weights of the percentages setting stand for, in its order.</summary>
    public static readonly SpecialPickupCategory[] WeightOrder =
    {
        SpecialPickupCategory.ATTRACTOR, SpecialPickupCategory.POWERUP, SpecialPickupCategory.EMERALD, SpecialPickupCategory.KEY,
        SpecialPickupCategory.CHEST, SpecialPickupCategory.STATE_SIGN, SpecialPickupCategory.COLLECTIBLE,
    };

    /// <summary>Placeholders this close ahead of the player always stay empty.</summary>
    public const float MinSpawnZ = 50f;
    /// <summary>Journey signs stop once the journey holds this many locations.</summary>
    public const int JourneySignLimit = 60;
    /// <summary>Draws a due request may take before it gives up on data that leaves no valid category.</summary>
    public const int MaxDraws = 100;

    private int _minSpawnInterval = 2000;
    private int _maxSpawnInterval = 3000;
    private int _nextSpawnDistance;
    private bool _listening;
    private readonly List<Tuple<SpecialPickupCategory, float>> _weights = new(WeightOrder.Length);

    /// <summary>The score distance from which the next special pickup is due.</summary>
    public int NextSpawnDistance => _nextSpawnDistance;

    protected override void Start()
    {
        _minSpawnInterval = GlobalChartData.GetRequiredInt(GlobalDefDefines.SPECIALPICKUP_MINSPAWNINTERVAL, _minSpawnInterval);
        _maxSpawnInterval = GlobalChartData.GetRequiredInt(GlobalDefDefines.SPECIALPICKUP_MAXSPAWNINTERVAL, _maxSpawnInterval);
        SelectNextSpawnDistance();
        CoreMessageManager.AddListener(FrolixEventID.OnRunStarted, OnRunStarted);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        CoreMessageManager.RemoveListener(FrolixEventID.OnRunStarted, OnRunStarted);
    }

    private static int CurrentScoreDistance => FrolixGameManager.instance?.CurrentScoreDistance ?? 0;

    private void OnRunStarted(Message inMessage)
    {
        _nextSpawnDistance = CurrentScoreDistance;
        SelectNextSpawnDistance();
    }

    /// <summary>Moves the due distance on by random intervals until it is not behind the run's score distance.</summary>
    public void SelectNextSpawnDistance()
    {
        int current = CurrentScoreDistance;
        do
        {
            // Intervals of 0 or less in the data would never get past the current distance.
            _nextSpawnDistance += Math.Max(1, Random.Range(_minSpawnInterval, _maxSpawnInterval));
        } while (_nextSpawnDistance < current);
    }

    /// <summary>What the placeholder at world z turns into; NONE means it stays empty.</summary>
    public virtual SpecialPickupCategory RequestSpecialPickupSpawn(float inZ)
    {
        var game = FrolixGameManager.instance;
        int passAt = game?.ConvertZPosToScoreDistance(inZ) ?? 0;
        if (passAt < _nextSpawnDistance) return SpecialPickupCategory.NONE;
        var profile = UserInfoManager.instance;
        if (inZ <= MinSpawnZ || profile == null || !profile.HasCaughtAPet) return SpecialPickupCategory.NONE;

        for (int draw = 0; draw < MaxDraws; draw++)
        {
            var category = Draw(profile);
            if (!IsValid(category, profile)) continue;
            SelectNextSpawnDistance();
            return category;
        }
        Dbg.LogError("No valid special pickup category after " + MaxDraws + " draws; the placeholder stays empty");
        return SpecialPickupCategory.NONE;
    }

    private SpecialPickupCategory Draw(UserInfoManager inProfile)
    {
        if (inProfile.JourneyProgress == 0 && FrolixTagObject_StateSign.CurrentSpawnedSignCount == 0) return SpecialPickupCategory.STATE_SIGN;
        if (!inProfile.HasCollectedAttractor) return SpecialPickupCategory.ATTRACTOR;
        FillWeights(GlobalChartData.GetRequiredString(GlobalDefDefines.SPECIALPICKUP_CATEGORYPERCENTAGES, ""), _weights);
        // With nothing weighted the walk would hand out its first category; nothing is due instead.
        return _weights.Sum() > 0f ? _weights.WeightedRandom() : SpecialPickupCategory.NONE;
    }

    private static bool IsValid(SpecialPickupCategory inCategory, UserInfoManager inProfile) => inCategory switch
    {
        SpecialPickupCategory.STATE_SIGN => inProfile.JourneyProgress < JourneySignLimit,
        SpecialPickupCategory.COLLECTIBLE => inProfile.Mission?.GetDailyCollectible() != null,
        _ => true,
    };

    /// <summary>
    /// Pairs the comma-separated weights with the categories in <see cref="WeightOrder"/>: missing ones
    /// count 0, extra ones are ignored, and a weight that is not a number counts 0 with a log line. The
    /// journey-sign weight is raised by the player's journey-sign stats.
    /// </summary>
    public static void FillWeights(string inWeights, List<Tuple<SpecialPickupCategory, float>> outPairs)
    {
        outPairs.Clear();
        var parts = inWeights.Split(',');
        for (int i = 0; i < WeightOrder.Length; i++)
        {
            float weight = 0f;
            if (i < parts.Length)
            {
                var text = parts[i].Trim();
                if (text.Length > 0 && !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out weight))
                {
                    Dbg.LogError("Special pickup weight \"" + text + "\" for " + WeightOrder[i] + " is not a number; counted as 0");
                    weight = 0f;
                }
            }
            if (WeightOrder[i] == SpecialPickupCategory.STATE_SIGN && PimboStatManager.instance is { } stats)
                weight = stats.GetAdjustedStateSignChance(weight);
            outPairs.Add(new Tuple<SpecialPickupCategory, float>(WeightOrder[i], weight));
        }
    }
}

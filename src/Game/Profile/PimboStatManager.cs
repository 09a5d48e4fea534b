using System.Collections;

namespace Critterfold;

/// <summary>
/// The stats in force for the selected character and vehicle, and the run's questions about them:
/// bonus suns, power-up durations, and the odds of lures, power-ups and journey signs.
/// </summary>
public class PimboStatManager : SingletonManagerBase<PimboStatManager>
{
    private readonly List<PimboStat> _stats = new();
    private bool _statsLoaded;
    private bool _listening;

    public override bool HasFinishCoroutine() => true;

    public override IEnumerator FinishCoroutine()
    {
        CoreMessageManager.AddListener(FrolixEventID.OnPimboSelected, OnSelectionChanged);
        CoreMessageManager.AddListener(FrolixEventID.OnVehicleSelected, OnSelectionChanged);
        _listening = true;
        yield break;
    }

    public override void MOnDestroy()
    {
        if (_listening)
        {
            CoreMessageManager.RemoveListener(FrolixEventID.OnPimboSelected, OnSelectionChanged);
            CoreMessageManager.RemoveListener(FrolixEventID.OnVehicleSelected, OnSelectionChanged);
            _listening = false;
        }
        base.MOnDestroy();
    }

    private void OnSelectionChanged(Message inMessage) => loadStats();

    /// <summary>The stats in force: the selected character's in slot order, then the selected vehicle's own.</summary>
    public List<PimboStat> Stats
    {
        get
        {
            if (!_statsLoaded) loadStats();
            return _stats;
        }
    }

    private void loadStats()
    {
        _statsLoaded = true;
        _stats.Clear();
        var profile = UserInfoManager.instance;
        if (profile == null) return;
        if (profile.SelectedPimbo is { } pimbo) _stats.AddRange(profile.GetStatsForPimbo(pimbo));
        if (profile.SelectedVehicle?.Stat is { } vehicleStat) _stats.Add(new PimboStat(vehicleStat));
    }

    public int GetBonusCoins(int inCoinsEarned)
    {
        foreach (var stat in Stats)
            if (stat.StatDef.PimboStatType == PimboStatType.SunMultiplier) return (int)(stat.Value / 100f * inCoinsEarned);
        return 0;
    }

    public float GetAdjustedPowerupDuration(PowerupDef inPowerupDef)
    {
        foreach (var stat in Stats)
        {
            if (stat.StatDef.PimboStatType != PimboStatType.PowerupDuration) continue;
            var powerup = PowerupChartData.GetDefWithDefID(stat.StatDef.PowerupDefID, false);
            if (powerup != null && powerup.defID == inPowerupDef.defID) return inPowerupDef.Duration + stat.Value;
        }
        return inPowerupDef.Duration;
    }

    /// <summary>One chance per lure in percent: an even split, raised for the boosted lures and paid for by the others.</summary>
    public List<float> GetAdjustedLureSpawnChances(List<AttractorDef> inAttractorDefs)
    {
        var chances = new List<float>(inAttractorDefs.Count);
        GetAdjustedLureSpawnChances(inAttractorDefs, chances);
        return chances;
    }

    /// <summary>The same into <paramref name="outChances"/> (cleared first), making no list: a special pickup asks in the run.</summary>
    public void GetAdjustedLureSpawnChances(List<AttractorDef> inAttractorDefs, List<float> outChances)
    {
        outChances.Clear();
        _ids.Clear();
        foreach (var def in inAttractorDefs)
        {
            outChances.Add(100f / inAttractorDefs.Count);
            _ids.Add(def.defID);
        }
        Boost(outChances, _ids, PimboStatType.AttractorDropChance, s => s.AttractorDefID);
    }

    /// <summary>Each power-up with its weight: its own spawn chance, raised for the boosted ones and paid for by the others.</summary>
    public List<Tuple<PowerupDef, float>> GetAdjustedPowerupSpawnChances(List<PowerupDef> inPowerupDefs)
    {
        var pairs = new List<Tuple<PowerupDef, float>>(inPowerupDefs.Count);
        GetAdjustedPowerupSpawnChances(inPowerupDefs, pairs);
        return pairs;
    }

    /// <summary>The same into <paramref name="ioPairs"/>, reusing the pairs it holds: a special pickup asks in the run.</summary>
    public void GetAdjustedPowerupSpawnChances(List<PowerupDef> inPowerupDefs, List<Tuple<PowerupDef, float>> ioPairs)
    {
        _weights.Clear();
        _ids.Clear();
        foreach (var def in inPowerupDefs)
        {
            _weights.Add(def.SpawnChance);
            _ids.Add(def.defID);
        }
        Boost(_weights, _ids, PimboStatType.PowerupDropChance, s => s.PowerupDefID);
        int n = inPowerupDefs.Count;
        if (ioPairs.Count > n) ioPairs.RemoveRange(n, ioPairs.Count - n);
        for (int i = 0; i < n; i++)
        {
            if (i == ioPairs.Count) ioPairs.Add(new Tuple<PowerupDef, float>(inPowerupDefs[i], _weights[i]));
            ioPairs[i].first = inPowerupDefs[i];
            ioPairs[i].second = _weights[i];
        }
    }

    // The lists of one question, reused.
    private readonly List<string> _ids = new();
    private readonly List<float> _weights = new();
    private readonly HashSet<int> _boosted = new();

    // Adds each matching stat's value to its entries and takes the total evenly from the entries no stat
    // boosted; an entry boosted twice counts once in that divisor, and with no unboosted entry nothing is taken.
    private void Boost(List<float> ioValues, List<string> inIDs, PimboStatType inType, Func<PimboStatDef, string> inTarget)
    {
        float total = 0f;
        var boosted = _boosted;
        boosted.Clear();
        foreach (var stat in Stats)
        {
            if (stat.StatDef.PimboStatType != inType) continue;
            var target = inTarget(stat.StatDef);
            if (string.IsNullOrEmpty(target) || target == "-1" || !inIDs.Contains(target)) continue;
            for (int i = 0; i < inIDs.Count; i++)
            {
                if (inIDs[i] != target) continue;
                ioValues[i] += stat.Value;
                boosted.Add(i);
            }
            total += stat.Value;
        }
        int others = ioValues.Count - boosted.Count;
        if (ioValues.Count == 0 || others <= 0) return;
        for (int i = 0; i < ioValues.Count; i++)
            if (!boosted.Contains(i)) ioValues[i] -= total / others;
    }

    public float GetAdjustedStateSignChance(float inStateSignChance)
    {
        if (!(inStateSignChance > 0f)) return inStateSignChance;
        foreach (var stat in Stats)
            if (stat.StatDef.PimboStatType == PimboStatType.StateSignDropChance) inStateSignChance += stat.Value;
        return inStateSignChance;
    }

    /// <summary>Raises one of the given stats below the top level, chosen at random; the caller's list is left as it is.</summary>
    public static void AutoUpgradeStatForPet(List<PimboStat> statsForPimbo, TransactionContext inTransactionContext)
    {
        // Counted, then the drawn one found again: one draw among the stats still open, and no list made.
        int open = 0;
        foreach (var s in statsForPimbo) if (s.StatLevel < PimboStat.MaxLevel) open++;
        if (open == 0) return;
        int pick = Random.Range(0, open);
        foreach (var s in statsForPimbo)
            if (s.StatLevel < PimboStat.MaxLevel && pick-- == 0) { s.AddLevel(inTransactionContext); return; }
    }
}

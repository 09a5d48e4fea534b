namespace Critterfold;

/// <summary>
/// A place on the track where the special-pickup spawner may put something rare: a lure, a power-up,
/// a pizza slice, a key, a chest, the day's collectible or a journey sign.
/// </summary>
public class FrolixTagObject_SpecialPickup : FrolixTagObject
{
    public const string PizzaSliceTemplate = "CU_Premium";
    public const string KeyTemplate = "CU_Key";
    public const string ChestTemplate = "CO_Treasure";
    public const string JourneySignTemplate = "PU_JourneyPickup";
    public const string MissingTemplateLog = "Special Pickup Error: Could not find prefab ";
    public const string NoLureLog = "Problem getting LurePrefab Path!!!";
    public const string NoPowerupLog = "Chose a null powerup def!!!";

    [NonSerialized] public Coroutine? _spawnCoroutine;
    [NonSerialized] public GameObject? _spawnedObject;

    public GameObject? SpawnedObject => _spawnedObject.IsAlive() ? _spawnedObject : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        var spawner = FrolixGameManager.instance?.SpecialPickupSpawner;
        var category = spawner.IsAlive() ? spawner!.RequestSpecialPickupSpawn(transform.position.Z) : SpecialPickupSpawner.SpecialPickupCategory.NONE;
        var name = TemplateName(category);
        if (string.IsNullOrEmpty(name)) return;
        var template = TrackDataManager.instance?.GlobalPrefabList?.GetNonPooledObject(name);
        if (template == null)
        {
            Dbg.LogError(MissingTemplateLog + name);
            return;
        }
        _spawnedObject = TakeSpare(template.gameObject, transform) ?? Made(template.gameObject, transform);
        _spawnedObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // One collected meanwhile is back with the spares already, and may be another slot's now.
        if (_spawnedObject.IsAlive() && ReferenceEquals(_spawnedObject!.transform.parent, transform) && !HandBack(_spawnedObject))
            Destroy(_spawnedObject);
        _spawnedObject = null;
    }

    /// <summary>The template a category asks for; empty when nothing should spawn.</summary>
    public static string TemplateName(SpecialPickupSpawner.SpecialPickupCategory inCategory) => inCategory switch
    {
        SpecialPickupSpawner.SpecialPickupCategory.ATTRACTOR => LureTemplateName(Random.Range(0f, 100f)),
        SpecialPickupSpawner.SpecialPickupCategory.POWERUP => PowerupTemplateName(),
        SpecialPickupSpawner.SpecialPickupCategory.EMERALD => PizzaSliceTemplate,
        SpecialPickupSpawner.SpecialPickupCategory.KEY => KeyTemplate,
        SpecialPickupSpawner.SpecialPickupCategory.CHEST => ChestTemplate,
        SpecialPickupSpawner.SpecialPickupCategory.COLLECTIBLE => UserInfoManager.instance?.Mission?.GetDailyCollectible()?.TrackObjectPrefabName ?? "",
        SpecialPickupSpawner.SpecialPickupCategory.STATE_SIGN =>
            (UserInfoManager.instance?.JourneyProgress ?? 0) < FrolixTagObject_StateSign.SignCount ? JourneySignTemplate : "",
        _ => "",
    };

    /// <summary>The lure whose share of [0, 100] the draw falls in, among the shop's lures on sale now.</summary>
    public static string LureTemplateName(float inDraw)
    {
        var shared = Spares;
        var candidates = shared.lures;
        candidates.Clear();
        if (ListChartData.GetListWithDefID(ListDefDefines.ATTRACTORSHOPITEMS) is { } ids)
            foreach (var id in ids)
                if (AttractorChartData.GetDefWithDefID(id) is { IsAvailableToBuy: true } lure) candidates.Add(lure);
        int won = -1;
        if (PimboStatManager.instance is { } stats)
        {
            stats.GetAdjustedLureSpawnChances(candidates, shared.lureChances);
            won = PickByChance(shared.lureChances, inDraw);
        }
        if (won >= 0 && won < candidates.Count) return candidates[won].TrackObjectPrefabName;
        Dbg.LogError(NoLureLog);
        return "";
    }

    /// <summary>The first entry whose chance the draw (0 to 100) does not exceed, each chance passed being taken off the draw; -1 when none wins.</summary>
    public static int PickByChance(IReadOnlyList<float> inChances, float inDraw)
    {
        float r = inDraw;
        for (int i = 0; i < inChances.Count; i++)
        {
            if (r <= inChances[i]) return i;
            r -= inChances[i];
        }
        return -1;
    }

    /// <summary>A power-up drawn by its adjusted spawn chance, among every power-up of the chart.</summary>
    public static string PowerupTemplateName()
    {
        var shared = Spares;
        var defs = PowerupDefs(shared);
        PowerupDef? pick = null;
        if (PimboStatManager.instance is { } stats)
        {
            stats.GetAdjustedPowerupSpawnChances(defs, shared.powerupChances);
            pick = shared.powerupChances.WeightedRandom();
        }
        if (pick == null)
        {
            Dbg.LogError(NoPowerupLog);
            return "";
        }
        return pick.TrackObjectPrefabName;
    }

    // Every power-up of the chart: read from the chart once a level (its IDs come from the database), not at each pickup.
    private static List<PowerupDef> PowerupDefs(HostStatics inShared)
    {
        var defs = inShared.powerups;
        if (defs.Count > 0 || PowerupChartData.instance == null) return defs;
        foreach (var id in PowerupChartData.GetDefIDs())
            if (PowerupChartData.GetDefWithDefID(id) is { } def) defs.Add(def);
        return defs;
    }

    // ---------------------------------------------------------------- spares

    // The choice's reused lists. What a slot turns into waits switched off between uses with the pool manager's instances
    // made ahead, one of each template made while the level loads: a slot coming up in the run, or a pickup collected or
    // passed, makes and destroys nothing.
    private sealed class HostStatics
    {
        // The candidates of one choice, reused.
        public readonly List<AttractorDef> lures = new();
        public readonly List<float> lureChances = new();
        public readonly List<PowerupDef> powerups = new();
        public readonly List<Tuple<PowerupDef, float>> powerupChances = new();
        // The pool manager the charts were read for: a new level's reads them again.
        public PoolManager? readFor;
    }

    private static HostStatics Spares => HostState.Get<HostStatics>();

    // Where the instances wait: the run's pool manager, once they were made ahead for it (before that, or without one, a
    // slot's instance is made and destroyed with it).
    private static PoolManager? Pools =>
        FrolixGameManager.instance is { } game && game.poolManager.IsAlive() && ReferenceEquals(Spares.readFor, game.poolManager) ? game.poolManager : null;

    /// <summary>
    /// Makes one switched-off instance of each template a slot can turn into (the global non-pooled track objects), switched
    /// on under <paramref name="inWakeUnder"/> and off again at once, and keeps it with the pool manager's instances made
    /// ahead; reads the charts the choice reads. The world's random stream is left as it was, so seeded runs lay the same tracks.
    /// </summary>
    public static void MakeSparesAhead(IReadOnlyList<FrolixTagObject?> inTemplates, PoolManager inPools, Transform inWakeUnder)
    {
        var shared = Spares;
        if (!ReferenceEquals(shared.readFor, inPools))
        {
            shared.powerups.Clear();
            shared.readFor = inPools;
        }
        // The charts and stats a choice reads are read now, and its lists grown, not at the first pickup of the run.
        var powerups = PowerupDefs(shared);
        shared.lures.Clear();
        if (ListChartData.instance != null && AttractorChartData.instance != null
            && ListChartData.GetListWithDefID(ListDefDefines.ATTRACTORSHOPITEMS) is { } lures)
            foreach (var id in lures)
                if (AttractorChartData.GetDefWithDefID(id) is { } lure) shared.lures.Add(lure);
        if (PimboStatManager.instance is { } stats)
        {
            stats.GetAdjustedLureSpawnChances(shared.lures, shared.lureChances);
            stats.GetAdjustedPowerupSpawnChances(powerups, shared.powerupChances);
        }
        var random = Random.state;
        foreach (var template in inTemplates)
        {
            if (!template.IsAlive()) continue;
            var go = template!.gameObject;
            if (inPools.MadeAheadCount(go) > 0) continue;
            // Made switched on and off again at once, so its Awake and first OnEnable are behind it too.
            var made = Instantiate(go, inWakeUnder);
            inPools.KeepAhead(go, made);
        }
        Random.state = random;
    }

    // None waiting: made under the slot, and kept after use like one made ahead.
    private static GameObject Made(GameObject inTemplate, Transform inSlot)
    {
        var made = Instantiate(inTemplate, inSlot);
        Pools?.Adopt(inTemplate, made);
        return made;
    }

    internal static GameObject? TakeSpare(GameObject inTemplate, Transform inSlot)
    {
        if (Pools?.TakeMadeAhead(inTemplate) is not { } spare) return null;
        // Placed as a new instance under the slot would be: the template's own local placement.
        var t = spare.transform;
        var from = inTemplate.transform;
        t.SetParent(inSlot, false);
        t.localPosition = from.localPosition;
        t.localRotation = from.localRotation;
        t.localScale = from.localScale;
        return spare;
    }

    /// <summary>
    /// Switches an instance a slot turned into off and keeps it for the next slot of its template; false (nothing done)
    /// for an object no slot made, or with nowhere to keep it.
    /// </summary>
    public static bool HandBack(GameObject? inInstance) => Pools?.HandBackKept(inInstance) ?? false;
}

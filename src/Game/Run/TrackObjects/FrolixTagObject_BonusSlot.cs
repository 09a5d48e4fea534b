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
        _spawnedObject = Instantiate(template.gameObject, transform);
        _spawnedObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_spawnedObject.IsAlive()) Destroy(_spawnedObject!);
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
        var candidates = new List<AttractorDef>();
        foreach (var id in ListChartData.GetListWithDefID(ListDefDefines.ATTRACTORSHOPITEMS) ?? new List<string>())
            if (AttractorChartData.GetDefWithDefID(id) is { IsAvailableToBuy: true } lure) candidates.Add(lure);
        var chances = PimboStatManager.instance?.GetAdjustedLureSpawnChances(candidates);
        int won = chances == null ? -1 : PickByChance(chances, inDraw);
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
        var defs = new List<PowerupDef>();
        foreach (var id in PowerupChartData.GetDefIDs())
            if (PowerupChartData.GetDefWithDefID(id) is { } def) defs.Add(def);
        var pick = PimboStatManager.instance?.GetAdjustedPowerupSpawnChances(defs).WeightedRandom();
        if (pick == null)
        {
            Dbg.LogError(NoPowerupLog);
            return "";
        }
        return pick.TrackObjectPrefabName;
    }
}

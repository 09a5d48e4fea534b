namespace Critterfold;

/// <summary>
/// The root component of every track template the level generator places. Instances come from the
/// track pools: a spawn enables one and a despawn disables it, so each kind's enable and disable steps
/// are its per-spawn reset.
/// </summary>
public class FrolixTagObject : Behaviour
{
    /// <summary>Selects the collision sound set of a hit.</summary>
    public enum FrolixTagObjectMaterialType
    {
        Rock = 0,
        Earth = 5,
        Snow = 10,
        Ice = 15,
        Wood = 20,
        Sand = 25,
        Water = 30,
        Mud = 35,
        Bounce = 40,
        Plants = 45,
    }

    public int _length;
    public int _width;
    /// <summary>Pool size to create for this template; 0 means the generator's default.</summary>
    public int _poolCount;
    public float _yOffset;
    public FrolixTagObjectMaterialType _materialType = FrolixTagObjectMaterialType.Earth;
    /// <summary>Only such templates get a pool when an art set loads.</summary>
    public bool usedInSpawnList = true;
    public bool globalPool;
    public bool isGroup;
    public bool isTrastionObject;
    [NonSerialized] public Action<FrolixTagObject>? OnObjectSpawned;
    [NonSerialized] public Action<FrolixTagObject>? OnObjectDespawned;
    /// <summary>The progression position of the object list that spawned this object.</summary>
    public int artSetIndex, dLOrderIndex, dLOrderIndexCount, dListIndexCount;

    private int _spawnCount;

    public int Length => _length;
    public int Width => _width;
    public int PoolCount => _poolCount;
    public float YOffset => _yOffset;
    public FrolixTagObjectMaterialType MaterialType => _materialType;

    /// <summary>
    /// Rises at every enable: a step timed after a spawn (the egg's flight, the HUD's letter flight) compares
    /// it to tell whether the instance it started on was despawned and handed out again meanwhile.
    /// </summary>
    public int SpawnCount => _spawnCount;

    protected override void OnEnable()
    {
        _spawnCount++;
        OnObjectSpawned?.Invoke(this);
    }

    protected override void OnDisable() => OnObjectDespawned?.Invoke(this);

    /// <summary>Hands this object back to the track through the game manager; without one nothing happens.</summary>
    protected void Despawn() => FrolixGameManager.instance?.DespawnObject(this);
}

/// <summary>A template that stands for a group of other templates; the level-data tools read its names.</summary>
public class FrolixTagObject_Group : FrolixTagObject
{
    public enum eGroupType { SINGLE = 0, RANDOM = 1, SEQUENTIAL = 2, END = 3 }

    public eGroupType _groupType;
    public List<FrolixData.cArtSetPrefabDefData> groupPrefabData = new();

    public FrolixTagObject_Group() => isGroup = true;

    public eGroupType GroupType => _groupType;

    public int GetGroupPrefabCount() => groupPrefabData.Count;

    public string GetGroupPrefabName(int inIndex) => groupPrefabData[inIndex].name;

    /// <summary>Replaces the slot's names with the group's, in order.</summary>
    public void GetGroupNames(FrolixData.cSlot inSlot)
    {
        inSlot.artSetPrefabNames ??= new List<string>();
        inSlot.artSetPrefabNames.Clear();
        foreach (var d in groupPrefabData) inSlot.artSetPrefabNames.Add(d.name);
    }
}

/// <summary>A decoration that shows up only with some chance at each spawn.</summary>
public class FrolixTagObject_ChanceToSpawn : FrolixTagObject
{
    /// <summary>A global setting whose float value replaces the chance; empty keeps the template's.</summary>
    public string _valueDefID = "";
    public float _spawnChance = 0.5f;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!string.IsNullOrEmpty(_valueDefID)) _spawnChance = GlobalChartData.GetFloatWithDefID(_valueDefID, _spawnChance);
        if (Random.value > _spawnChance) Despawn();
    }
}

using System.Collections;

namespace Critterfold;

/// <summary>
/// The art-set half of the generator: the global templates go into the pools at start-up, the start art
/// sets before a run, the next art set into the slot not in use when the player touches a transition
/// trigger; the progression changes art set on a difficulty list marked for it, and the art set's
/// background is shown.
/// </summary>
public partial class FrolixLevelGenerator
{
    /// <summary>One template waiting to get its pool.</summary>
    public sealed class LoadingArtSetPrefab
    {
        public LoadingArtSetPrefab(FrolixTagObject? inPrefab) => Prefab = inPrefab;

        public FrolixTagObject? Prefab { get; internal set; }
        public FrolixData.cArtSet? artSet;
        public int artSetIndex;
        public bool isGlobal;
        public bool slowLoad;
        public bool hitError;
        public FrolixData.cArtSetPrefabDefData? artSetPrefabDefData;

        public string ArtSetName => artSet?.artSetName ?? "";
        public string ArtSetPrefabName => artSetPrefabDefData?.name ?? "";
        public string ArtSetPrefabDefId => artSetPrefabDefData?.defId ?? "";
    }

    public int MAX_CONCURRENT_ARTSET_PREFABS_LOADING_STARTUP = 25;
    public int MAX_CONCURRENT_ARTSET_PREFABS_LOADING_GAMEPLAY = 1;

    public FrolixData_GlobalScriptable? globalData;
    public List<LoadingArtSetPrefab> queuedArtSetPrefabsToLoad = new();
    public List<LoadingArtSetPrefab> currentArtSetPrefabsLoading = new();
    public bool creatingStartupPools;
    public bool loadingArtSet;
    public bool artSetTransitionTriggered;
    public bool sameArtSetChange;
    public int defaultPoolCount = 1;
    public GameObject? groundCollider;
    public Transform? backgroundParent;
    public GameObject? fogTransition;

    public bool IsLoadingArtSets => currentArtSetPrefabsLoading.Count > 0 || queuedArtSetPrefabsToLoad.Count > 0;

    public int MaxConcurrentPrefabs => creatingStartupPools ? MAX_CONCURRENT_ARTSET_PREFABS_LOADING_STARTUP : MAX_CONCURRENT_ARTSET_PREFABS_LOADING_GAMEPLAY;

    public void SetGlobalPools()
    {
        if (poolManager != null) QueueArtSetToLoad(-1, false);
    }

    /// <summary>Queues every template of art set <paramref name="artSetIndex"/> (-1: the global set).</summary>
    public void QueueArtSetToLoad(int artSetIndex, bool slowLoad)
    {
        var data = TrackDataManager.instance;
        if (globalData == null || data == null) return;
        bool global = artSetIndex == -1;
        FrolixData.cArtSet? artSet;
        ArtSetPrefabList? list;
        if (global)
        {
            artSet = globalData.globalPrefabs;
            list = data.GlobalPrefabList;
        }
        else
        {
            artSet = artSetIndex >= 0 && artSetIndex < globalData.artSets.Count ? globalData.artSets[artSetIndex] : null;
            list = artSetIndex >= 0 && artSetIndex < data.ArtSetPrefabLists.Count ? data.ArtSetPrefabLists[artSetIndex] : null;
        }
        if (artSet == null || list == null)
        {
            Dbg.LogError("[LevelGen Error]-art set " + artSetIndex + " has no template list to load");
            return;
        }
        foreach (var template in list.frolixTagObjects)
        {
            var entry = _spareLoadingPrefabs.Count > 0 ? _spareLoadingPrefabs.Pop() : new LoadingArtSetPrefab(null);
            entry.Prefab = template;
            entry.artSet = artSet;
            entry.artSetIndex = artSetIndex;
            entry.isGlobal = global;
            entry.slowLoad = slowLoad;
            entry.hitError = false;
            entry.artSetPrefabDefData = null;
            queuedArtSetPrefabsToLoad.Add(entry);
        }
    }

    // Records of templates whose pools were made, for the next art set's templates: a change in the run makes none.
    private readonly Stack<LoadingArtSetPrefab> _spareLoadingPrefabs = new();

    private void Done(LoadingArtSetPrefab inEntry)
    {
        inEntry.Prefab = null;
        inEntry.artSet = null;
        inEntry.artSetPrefabDefData = null;
        _spareLoadingPrefabs.Push(inEntry);
    }

    /// <summary>Runs for the generator's life: each frame moves templates from the queue into loading and makes their pools.</summary>
    public IEnumerator LoadQueuedArtSets()
    {
        bool heldBefore = false;
        while (true)
        {
            bool holds = queuedArtSetPrefabsToLoad.Count > 0;
            if (holds && !heldBefore) loadingArtSet = true;
            else if (!holds && heldBefore) loadingArtSet = false;
            heldBefore = holds;

            int max = MaxConcurrentPrefabs;
            while (queuedArtSetPrefabsToLoad.Count > 0 && currentArtSetPrefabsLoading.Count < max)
            {
                currentArtSetPrefabsLoading.Add(queuedArtSetPrefabsToLoad[0]);
                queuedArtSetPrefabsToLoad.RemoveAt(0);
            }

            for (int i = 0; i < currentArtSetPrefabsLoading.Count; i++)
            {
                var entry = currentArtSetPrefabsLoading[i];
                currentArtSetPrefabsLoading.RemoveAt(i--);
                if (entry.hitError)
                {
                    Done(entry);
                    continue;
                }
                // An empty place in a template list would hold every later template back for ever.
                if (!entry.Prefab.IsAlive()) Dbg.LogError("[LevelGen Error]-art set " + entry.ArtSetName + " lists an empty template; skipped");
                else CreatePoolFor(entry);
                Done(entry);
            }
            yield return null;
        }
    }

    private void CreatePoolFor(LoadingArtSetPrefab entry)
    {
        var template = entry.Prefab!;
        if (!template.usedInSpawnList || poolManager == null) return;
        var go = template.gameObject;
        int size = template.PoolCount != 0 ? template.PoolCount : defaultPoolCount;
        if (entry.isGlobal)
        {
            // A global template counts as pooled when the spawning dictionary has its name; the pool manager refuses a second global pool.
            if (poolManager.HasPool(go)) return;
            poolManager.CreateGlobalPool(go, size, true);
            poolManager.GrowAhead(PoolManager.GlobalSlot, go.name, GlobalNeed(go.name));
            return;
        }
        int slot = poolManager.currentObjectPool;
        if (poolManager.HasPool(go, slot)) return;
        poolManager.GrowAhead(slot, go.name, NeedsOf(entry.artSetIndex).GetValueOrDefault(go.name));
        if (creatingStartupPools)
        {
            poolManager.CreatePool(go, size, true, slot, entry.artSetIndex, entry.ArtSetName);
            return;
        }
        poolManager.StartPoolMaking(GCR.instance is { } gcr ? gcr : this, go, true, slot, entry.artSetIndex, entry.ArtSetName);
    }

    // Instances each template of an art set can have on the track at once, by template name; made when first asked.
    private readonly Dictionary<int, Dictionary<string, int>> _needs = new();

    /// <summary>
    /// How many instances of each template the art set's spawn lists can have out at once: the track holds the rows
    /// from behind the runner to the fill front, plus a segment's worth at either end, and no list puts a template
    /// closer together than its densest list does. Templates nested in others count once per instance of their host.
    /// </summary>
    internal Dictionary<string, int> NeedsOf(int inArtSetIndex)
    {
        if (_needs.TryGetValue(inArtSetIndex, out var needs)) return needs;
        needs = new Dictionary<string, int>(StringComparer.Ordinal);
        _needs[inArtSetIndex] = needs;
        var data = TrackDataManager.instance?.FrolixData;
        if (data == null || inArtSetIndex < 0 || inArtSetIndex >= data.artSetData.Count) return needs;
        var lists = data.artSetData[inArtSetIndex].spawnList;
        int longest = 0;
        foreach (var list in lists) longest = Math.Max(longest, list.rows.Count);
        float spanRows = (DrawDistance + FillMargin + destroyObjectListDistance) / FrolixData.defaultRowLength + 2 * longest;
        var density = new Dictionary<string, float>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var list in lists)
        {
            if (list.rows.Count == 0) continue;
            counts.Clear();
            foreach (var row in list.rows)
                foreach (var lane in row.lanes)
                    foreach (var slot in lane.slots)
                    {
                        if (slot.globalPrefabName == FrolixData.EmptyName) continue;
                        // Any name of a group can be the one chosen.
                        foreach (var name in slot.artSetPrefabNames)
                            if (!string.IsNullOrEmpty(name) && name != FrolixData.EmptyName) counts[name] = counts.GetValueOrDefault(name) + 1;
                    }
            foreach (var (name, count) in counts)
            {
                density[name] = Math.Max(density.GetValueOrDefault(name), count / (float)list.rows.Count);
                needs[name] = Math.Max(needs.GetValueOrDefault(name), count);
            }
        }
        foreach (var (name, perRow) in density) needs[name] = Math.Max(needs[name], (int)MathF.Ceiling(perRow * spanRows));

        // A nested template is baked into each instance of its host the first time the host shows.
        var templates = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var prefabLists = TrackDataManager.instance!;
        if (inArtSetIndex < prefabLists.ArtSetPrefabLists.Count) AddTemplates(templates, prefabLists.ArtSetPrefabLists[inArtSetIndex]);
        AddTemplates(templates, prefabLists.GlobalPrefabList);
        foreach (var (name, count) in needs.ToArray())
            if (templates.TryGetValue(name, out var host)) AddNested(needs, host, count, 0);
        return needs;
    }

    private static void AddTemplates(Dictionary<string, GameObject> inTemplates, ArtSetPrefabList? inList)
    {
        if (inList == null) return;
        foreach (var template in inList.frolixTagObjects)
            if (template.IsAlive()) inTemplates.TryAdd(template!.gameObject.name, template.gameObject);
    }

    private static void AddNested(Dictionary<string, int> inNeeds, GameObject inHost, int inCount, int inDepth)
    {
        if (inDepth > 8) return;
        foreach (var nested in inHost.GetComponentsInChildren<FrolixPrefabInstance>(true))
        {
            if (!nested.enabled || !nested.prefab.IsAlive()) continue;
            var name = nested.prefab!.name;
            inNeeds[name] = inNeeds.GetValueOrDefault(name) + inCount;
            AddNested(inNeeds, nested.prefab, inCount, inDepth + 1);
        }
    }

    // A global template serves every art set: what the most demanding one needs.
    private int GlobalNeed(string inName)
    {
        int need = 0;
        int artSets = TrackDataManager.instance?.FrolixData?.artSetData.Count ?? 0;
        for (int i = 0; i < artSets; i++) need = Math.Max(need, NeedsOf(i).GetValueOrDefault(inName));
        return need;
    }

    /// <summary>
    /// Makes every ground strip the spawn data can ask for and hands everything loaded so far to the graphics device,
    /// so that nothing is uploaded when a strip, prop or character first shows in the run.
    /// </summary>
    public void PrepareForDrawing()
    {
        if (_groundMeshGenerator != null && TrackDataManager.instance?.FrolixData is { } spawnData)
        {
            foreach (var artSet in spawnData.artSetData)
            {
                foreach (var dList in artSet.difficultyLists)
                {
                    if (!GroundMeshGenerator.TryTileType(dList.groundTileSlot.globalPrefabName, out int type)) continue;
                    foreach (var list in artSet.spawnList) _groundMeshGenerator.SharedGroundMesh(type, list.rows.Count);
                }
            }
        }
        Graphics.PrepareLoadedAssets();
    }

    /// <summary>Instances made ahead in one frame while the level loads.</summary>
    public const int MadeAheadPerFrame = 64;

    /// <summary>
    /// Makes, while the level loads, the instances the pools of each art set not in a slot will want when a trigger
    /// brings it in (one per template, or what its spawn lists can have out at once), so the change in the run takes
    /// them rather than making them while the player runs.
    /// </summary>
    public IEnumerator MakeArtSetsAhead()
    {
        var data = TrackDataManager.instance;
        if (globalData == null || poolManager == null || data == null) yield break;
        // And the routines the change runs, ended at once, to be restarted then.
        if (_transitionRoutine == null)
        {
            _transitionLoading ??= new TransitionLoading(this);
            _transitionRoutine = StartCoroutine(_transitionLoading.Idle());
        }
        if (GCR.current is { } gcr) poolManager.MakePoolMakingsAhead(gcr);
        poolManager.ReserveSlots(MostPoolsOfAnArtSet(data));
        for (int index = 0; index < globalData.artSets.Count && index < data.ArtSetPrefabLists.Count; index++)
        {
            if (poolManager.isArtSetPoolLoaded(globalData.artSets[index].artSetName) || data.ArtSetPrefabLists[index] is not { } list) continue;
            var needs = NeedsOf(index);
            int budget = MadeAheadPerFrame;
            foreach (var template in list.frolixTagObjects)
            {
                if (!template.IsAlive() || !template.usedInSpawnList) continue;
                var go = template.gameObject;
                int count = Math.Max(1, needs.GetValueOrDefault(go.name));
                while (poolManager.IsAlive() && poolManager.MadeAheadCount(go) < count)
                {
                    int made = poolManager.MakeAhead(go, count, budget);
                    if (made == 0) break;
                    budget -= made;
                    if (budget > 0) continue;
                    budget = MadeAheadPerFrame;
                    yield return null;
                }
                if (!poolManager.IsAlive()) yield break;
            }
        }
    }

    // The pools the art set with the most spawned templates gets: one per template.
    private static int MostPoolsOfAnArtSet(TrackDataManager inData)
    {
        int most = 0;
        foreach (var list in inData.ArtSetPrefabLists)
        {
            if (list == null) continue;
            int pools = 0;
            foreach (var template in list.frolixTagObjects)
                if (template.IsAlive() && template.usedInSpawnList) pools++;
            most = Math.Max(most, pools);
        }
        return most;
    }

    /// <summary>Loads the start art sets, one slot each, puts the progression on the first and fills the track.</summary>
    public IEnumerator SetStartArtSetPools()
    {
        creatingStartupPools = true;
        var starts = globalData?.startArtSetList ?? new List<int>();
        for (int i = 0; i < starts.Count; i++)
        {
            if (i > 0) poolManager?.IncrementCurrentPool();
            QueueArtSetToLoad(starts[i], false);
            while (IsLoadingArtSets) yield return null;
        }
        creatingStartupPools = false;
        if (starts.Count > 0) ChangeArtSet(starts[0]);
        if (groundCollider.IsAlive()) groundCollider!.SetActive(true);
        yield return null;
        UpdateArtSetBackground(progressionManager?.artSetData.index ?? -1);
        yield return ResetData();
    }

    /// <summary>The player touched a trigger: prepares the change to the trigger's art set.</summary>
    public virtual void AddEnvironmentTrigger(FrolixTagObject_TriggerSender inSender)
    {
        if (inSender.TriggerType != FrolixData.eEnvironmentType.ARTSET_TRANSITION || inSender is not FrolixTagObject_TriggerTransition transition) return;
        if (globalData == null || poolManager == null || progressionManager == null) return;
        int target = transition.transitionArtSetIndex;
        if (target < 0 || target >= globalData.artSets.Count)
        {
            Dbg.LogError("[LevelGen Error]-transition to art set " + target + " which does not exist");
            return;
        }
        var targetName = globalData.artSets[target].artSetName;
        if (!poolManager.isArtSetPoolLoaded(targetName))
        {
            var receiving = poolManager.artSetPoolList[poolManager.currentObjectPool == 0 ? 1 : 0];
            if (_currentArtSet != null && receiving.artSetName == _currentArtSet.artSetName)
            {
                Dbg.LogError("This trigger is requiring we delete our current artset which is BAAAAD!!! Aborting Trigger Functionality!");
                return;
            }
        }
        var orders = transition.transitionArtSetDLOrderIndexes;
        if (orders == null || orders.Count != 2)
        {
            Dbg.LogError("Something is wrong with this transition and we don't have two difficulty list order indexes. Aborting Trigger Functionality!");
            return;
        }
        float speed = game != null && game.tileMover != null ? game.tileMover.Speed : 0f;
        progressionManager.forceDLOrder = speed < globalData.slowSpeedMax ? orders[0] : orders[1];
        sameArtSetChange = target == inSender.artSetIndex;
        if (!sameArtSetChange) artSetTransitionTriggered = true;
        if (!poolManager.HasArtSetPool(targetName))
        {
            StartTransitionLoading(target);
            return;
        }
        if (!sameArtSetChange && poolManager.artSetPoolList[poolManager.currentObjectPool].artSetName != targetName) poolManager.IncrementCurrentPool();
    }

    /// <summary>Frees the slot not in use and loads the art set into it, one template a frame.</summary>
    public IEnumerator SetTransitionArtSetPools(int artSetIndex) => new TransitionLoading(this).Begin(artSetIndex);

    // The loading a trigger starts, kept with its routine's handle for the next trigger once it has ended.
    private TransitionLoading? _transitionLoading;
    private Coroutine? _transitionRoutine;

    private void StartTransitionLoading(int inArtSetIndex)
    {
        if (_transitionRoutine is { isDone: true } && _transitionLoading != null)
        {
            _transitionRoutine = RestartCoroutine(_transitionRoutine, _transitionLoading.Begin(inArtSetIndex));
            return;
        }
        // A second trigger while the first still frees its slot gets a loading of its own.
        var loading = new TransitionLoading(this);
        var routine = StartCoroutine(loading.Begin(inArtSetIndex));
        if (_transitionRoutine != null && !_transitionRoutine.isDone) return;
        (_transitionLoading, _transitionRoutine) = (loading, routine);
    }

    /// <summary>
    /// The steps of <see cref="SetTransitionArtSetPools"/>: a slot still holding an art set is emptied first, and the
    /// templates are queued a frame later; a routine that can be begun again for the next trigger.
    /// </summary>
    private sealed class TransitionLoading : IEnumerator
    {
        private readonly FrolixLevelGenerator _generator;
        private int _artSetIndex, _step;

        public TransitionLoading(FrolixLevelGenerator inGenerator) => _generator = inGenerator;

        public TransitionLoading Begin(int inArtSetIndex)
        {
            _artSetIndex = inArtSetIndex;
            _step = 0;
            return this;
        }

        // Begun with no art set: its routine ends at its first step.
        public TransitionLoading Idle() => Begin(-1);

        public object? Current => null;

        public bool MoveNext()
        {
            if (_artSetIndex < 0) return false;
            var generator = _generator;
            var pools = generator.poolManager;
            if (_step++ == 0)
            {
                if (generator.globalData == null || pools == null) return false;
                if (pools.isArtSetPoolLoaded(generator.globalData.artSets[_artSetIndex].artSetName)) return false;
                if (pools.IncrementCurrentPool())
                {
                    generator.EmptyCurrentSlot();
                    return true;
                }
            }
            generator.QueueArtSetToLoad(_artSetIndex, true);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Removes every pool of the current slot.</summary>
    public IEnumerator DeleteArtSetPool()
    {
        if (poolManager == null) yield break;
        EmptyCurrentSlot();
        yield return null;
    }

    private void EmptyCurrentSlot()
    {
        if (poolManager == null) return;
        int slot = poolManager.currentObjectPool;
        var name = poolManager.artSetPoolList[slot].artSetName;
        if (_currentArtSet != null && name == _currentArtSet.artSetName)
            Dbg.LogError("*****************Art Set " + name + " is being deleted even though we are currrently on a track that uses it!!!!! We need to handle this situation!!!");
        // Emptying a slot waits for nothing: the routine that did it only waited a frame after.
        poolManager.EmptySlot(slot);
    }

    public IEnumerator DeleteArtSetPoolWithName(string inArtSetName)
    {
        if (poolManager == null) yield break;
        int slot = poolManager.artSetPoolList.FindIndex(s => s.artSetName == inArtSetName);
        if (slot < 0)
        {
            Dbg.LogError("pool with art set name " + inArtSetName + " was not found and cannot be deleted!");
            yield break;
        }
        if (_currentArtSet != null && inArtSetName == _currentArtSet.artSetName)
            Dbg.LogError("*****************Art Set " + inArtSetName + " is being deleted even though we are currrently on a track that uses it!!!!! We need to handle this situation!!!");
        StartCoroutine(poolManager.RemoveAllPools(slot));
        yield return null;
    }

    /// <summary>Puts the progression on art-set data <paramref name="index"/>.</summary>
    public void ChangeArtSet(int index)
    {
        var data = TrackDataManager.instance?.FrolixData;
        if (data == null || progressionManager == null) return;
        if (index < 0 || index >= data.artSetData.Count)
        {
            Dbg.LogError("[LevelGen Error]-art set " + index + " has no spawn data");
            return;
        }
        progressionManager.SetInfo(data.artSetData[index], index);
    }

    // The progression is on a difficulty list marked for a change: another art set once loaded, or the forced order of the same one.
    private void ChangeArtSetIfReady()
    {
        var progression = progressionManager!;
        if (!sameArtSetChange)
        {
            if (loadingArtSet || !artSetTransitionTriggered || poolManager == null) return;
            if (!poolManager.SetCurrentPool(out int artSetIndex)) return;
            ChangeArtSet(artSetIndex);
            artSetTransitionTriggered = false;
            return;
        }
        var data = progression.artSetData.artSetData;
        if (data == null) return;
        int order = progression.forceDLOrder == -1 ? data.startDifficultyListOrder : progression.forceDLOrder;
        if (order < 0 || order >= data.listOfDifficultyListOrders.Count || data.listOfDifficultyListOrders[order].difficultyListIndexes.Count == 0)
        {
            Dbg.LogError("[LevelGen Error]-order " + order + " of " + data.artSetName + " cannot be played");
            return;
        }
        var record = data.listOfDifficultyListOrders[order];
        int list = record.difficultyListIndexes[0];
        if (list < 0 || list >= data.difficultyLists.Count)
        {
            Dbg.LogError("[LevelGen Error]-difficulty list " + list + " of " + data.artSetName + " does not exist");
            return;
        }
        progression.SetInfo(record, order);
        progression.SetInfo(data.difficultyLists[list], list);
    }

    /// <summary>Replaces the background by the first background of art set <paramref name="backgroundIndex"/>.</summary>
    public void UpdateArtSetBackground(int backgroundIndex)
    {
        if (backgroundParent != null && backgroundParent.childCount > 0) poolManager?.Despawn(backgroundParent.GetChild(0).gameObject);
        if (globalData == null || backgroundIndex < 0 || backgroundIndex >= globalData.artSets.Count) return;
        var artSet = globalData.artSets[backgroundIndex];
        var backgrounds = artSet.backgrounds;
        if (backgrounds == null) return;
        if (backgrounds.Count == 0)
        {
            Dbg.LogError("Art Set: " + artSet.artSetName + " - NULL Background");
            return;
        }
        if (backgrounds[0].globalPrefabName == FrolixData.EmptyName)
        {
            Dbg.LogError("Art Set: " + artSet.artSetName + " - EMPTY Background");
            return;
        }
        UpdateBackground(backgrounds[0].GetGroupPrefabName(FrolixData.EmptyName));
    }

    public void UpdateBackground(string background)
    {
        var go = poolManager?.Spawn(background, Vector3.Zero, Quaternion.Identity, true);
        if (go == null) return;
        go.transform.SetParent(backgroundParent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        if (fogTransition.IsAlive()) fogTransition!.SetActive(false);
    }

    /// <summary>The fog fade has been set off: shows the background of the art set the progression is on.</summary>
    public virtual void FogTransitionComplete() => UpdateArtSetBackground(progressionManager?.artSetData.index ?? -1);

    /// <summary>The run's set-up: the fog colour of the second art set (the first when there is only one) and fresh fill fields.</summary>
    public void InitLevelGenerator()
    {
        var artSets = globalData?.artSets ?? TrackDataManager.instance?.GlobalSettings?.artSets;
        if (artSets != null && artSets.Count > 0) RenderSettings.fogColor = artSets[artSets.Count > 1 ? 1 : 0].fogSettings.fogColor;
        artSetTransitionTriggered = false;
        spawnListDistance = 0;
        stitchPoint = startStitchPoint;
    }
}

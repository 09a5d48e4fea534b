namespace Critterfold;

/// <summary>
/// A node of the routine tree: a queue of routines and sub-groups kept sorted by priority (lower first).
/// A group caps how many routines of its subtree run at once, can be tied to a target scene object
/// (removed with its routines cancelled once the target is destroyed or deactivated), and destroys
/// the assets tracked for it when it is removed.
/// </summary>
public partial class QRoutineGroup
{
    public const int DefaultPriority = 1000;

    private static readonly Comparison<QRoutineGroup> ByPriority = static (a, b) => a._priority.CompareTo(b._priority);
    private static readonly Predicate<QRoutine?> IsEnded =
        static r => r == null || r.state is QRoutineState.Canceled or QRoutineState.Finished;

    // Filled and copied by the convenience starters.
    // The running host's options for the next start (each host starts from the defaults).
    private sealed class HostStatics { public StartQRoutineOptions value; }

    internal static ref StartQRoutineOptions _tempOptions => ref HostState.Get<HostStatics>().value;

    public QRoutineGroup? parentGroup { get; internal set; }
    private readonly string _name;
    private string? _fullPathName;
    private readonly List<QRoutine?> _routineQueue = new();
    private readonly List<QRoutineGroup> _subGroups = new();
    private List<Object>? _trackedAssets;
    private bool _canBeCanceled = true;
    private bool _canTrackAssets = true;
    private bool _hasTargetObject;
    private GameObject? _targetObject;
    private string _targetName = "No target";
    private bool _removed;
    private readonly int _creationTime;
    private readonly int _emptyTimeout;
    private int _priority = DefaultPriority;
    private readonly int _maxRoutinesPerFrame;

    public QRoutineGroup(string inName, GameObject? inTargetObject = null, int inMaxRoutinesPerFrame = -1, int inEmptyTimeout = -1)
    {
        _name = inName ?? "";
        TargetObject = inTargetObject;
        _maxRoutinesPerFrame = inMaxRoutinesPerFrame;
        _emptyTimeout = inEmptyTimeout;
        _creationTime = (int)Time.time;
    }

    public string Name => _name;
    public IReadOnlyList<QRoutine?> RoutineQueue => _routineQueue;
    public IReadOnlyList<QRoutineGroup> SubGroups => _subGroups;
    public IReadOnlyList<Object>? TrackedAssets => _trackedAssets;
    public bool HasTargetObject => _hasTargetObject;
    public string TargetName => _targetName;
    public int MaxRoutinesPerFrame => _maxRoutinesPerFrame;

    public bool Removed
    {
        get => _removed;
        set => _removed = value;
    }

    /// <summary>False keeps the group, while it has running routines, after its target is gone.</summary>
    public bool CanBeCanceledBeforeFinish
    {
        get => _canBeCanceled;
        set => _canBeCanceled = value;
    }

    public bool CanTrackAssets
    {
        get => _canTrackAssets;
        set => _canTrackAssets = value;
    }

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            parentGroup?.SortSubGroupsByPriority();
        }
    }

    public GameObject? TargetObject
    {
        get => _targetObject;
        set
        {
            _hasTargetObject = value is not null;
            _targetObject = value;
            _targetName = value is not null ? value.name : "No target";
        }
    }

    /// <summary>The target is destroyed or not active itself (its parents don't count).</summary>
    public bool TargetObjectDestroyed => _hasTargetObject && (!_targetObject.IsAlive() || !_targetObject.activeSelf);

    public bool HasRoutines
    {
        get
        {
            if (_routineQueue.Count > 0) return true;
            for (int i = 0; i < _subGroups.Count; i++)
                if (_subGroups[i].HasRoutines) return true;
            return false;
        }
    }

    public bool EmptyTimeoutHit => _emptyTimeout != -1 && !HasRoutines && Time.time - _creationTime >= _emptyTimeout;

    public QRoutineGroup? RootParentGroup
    {
        get
        {
            if (parentGroup == null) return null;
            var g = parentGroup;
            while (g.parentGroup != null) g = g.parentGroup;
            return g;
        }
    }

    /// <summary>"Master/Standard/..." down to this group; built once and kept.</summary>
    public string FullPathName
    {
        get
        {
            if (_fullPathName != null) return _fullPathName;
            var path = _name;
            for (var g = parentGroup; g != null; g = g.parentGroup) path = g._name + "/" + path;
            return _fullPathName = path;
        }
    }

    public int CurrentRunningRoutineCount
    {
        get
        {
            int count = 0;
            GetGroupRunningRoutineCount(ref count);
            return count;
        }
    }

    public static void ClearTempOptions()
    {
        _tempOptions.addPriority = QRoutineAddPriority.Later;
        _tempOptions.action = null;
        _tempOptions.finishedAction = null;
        _tempOptions.canceledAction = null;
        _tempOptions.routine = null;
    }

    // ---------------------------------------------------------------- starting

    /// <summary>Queues a new routine; it takes its first step in the next start pass of this group's top-level group.</summary>
    public QRoutine StartQRoutine(StartQRoutineOptions inOptions) => Queue(new QRoutine(), inOptions) ?? QRoutineMaster.StandardGroup.StartQRoutine(inOptions);

    public QRoutine<T> StartQRoutine<T>(StartQRoutineOptions inOptions) =>
        (QRoutine<T>?)Queue(new QRoutine<T>(), inOptions) ?? QRoutineMaster.StandardGroup.StartQRoutine<T>(inOptions);

    // Null when this group hangs under a removed parent: the caller restarts in the standard group.
    private QRoutine? Queue(QRoutine r, StartQRoutineOptions o)
    {
        if ((parentGroup == null || parentGroup._removed) && this != QRoutineMaster.StandardGroup)
        {
            Debug.LogError("#ROUTINE# QRoutine " + o.name + " started on invalid/dead group " + parentGroup?.Name +
                           ", moving to standard group");
            return null;
        }
        r.parentGroup = this;
        r._name = o.name ?? "";
        r.routine = o.routine;
        r.startAction = o.action;
        r.finishedAction = o.finishedAction;
        r.canceledAction = o.canceledAction;
        r.addPriority = o.addPriority;
        AddRoutineToQueue(r, o.addPriority);
        return r;
    }

    public void AddRoutineToQueue(QRoutine inRoutine, QRoutineAddPriority inPriority)
    {
        switch (inPriority)
        {
            case QRoutineAddPriority.Later:
                _routineQueue.Add(inRoutine);
                break;
            case QRoutineAddPriority.Now:
                _routineQueue.Insert(0, inRoutine);
                break;
            case QRoutineAddPriority.Next:
                int at = _routineQueue.Count;
                for (int i = 0; i < _routineQueue.Count; i++)
                {
                    if (_routineQueue[i]?.addPriority == QRoutineAddPriority.Later)
                    {
                        at = i;
                        break;
                    }
                }
                _routineQueue.Insert(at, inRoutine);
                break;
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One frame of this subtree: count, removal, running, start and prune passes.</summary>
    public void Update()
    {
        int count = 0;
        GetGroupRunningRoutineCount(ref count);
        UpdateTimedoutSubGroups();
        UpdateRunningRoutines();
        StartQueuedRoutines(ref count, _maxRoutinesPerFrame);
        PruneNullAndFinishedRoutines();
    }

    public void GetGroupRunningRoutineCount(ref int count)
    {
        for (int i = 0; i < _subGroups.Count; i++) _subGroups[i].GetGroupRunningRoutineCount(ref count);
        for (int i = 0; i < _routineQueue.Count; i++)
            if (_routineQueue[i]?.state == QRoutineState.Running) count++;
    }

    /// <summary>Removes the sub-groups whose target is gone (unless they may not be cancelled and still run routines).</summary>
    public void UpdateTimedoutSubGroups()
    {
        for (int i = 0; i < _subGroups.Count;)
        {
            var sub = _subGroups[i];
            sub.UpdateTimedoutSubGroups();
            if (sub.TargetObjectDestroyed && (sub._canBeCanceled || sub.CurrentRunningRoutineCount == 0))
            {
                // The entry that moves into this place comes next.
                RemoveSubGroup(sub);
                continue;
            }
            i = NextIndex(_subGroups, i, sub);
        }
    }

    /// <summary>Steps every running routine of the subtree; one that asks for it is stepped again at once.</summary>
    public void UpdateRunningRoutines()
    {
        for (int i = 0; i < _subGroups.Count;)
        {
            var sub = _subGroups[i];
            sub.UpdateRunningRoutines();
            i = NextIndex(_subGroups, i, sub);
        }
        for (int i = 0; i < _routineQueue.Count;)
        {
            var r = _routineQueue[i];
            if (r != null)
            {
                if (r.state == QRoutineState.Running)
                {
                    r.Update();
                    while (r.state == QRoutineState.Running && r.noYield)
                    {
                        r.noYield = false;
                        r.Update();
                    }
                }
                r.noYield = false;
            }
            i = NextIndex(_routineQueue, i, r);
        }
    }

    /// <summary>Starts queued routines while the subtree's running count stays under the cap.</summary>
    public void StartQueuedRoutines(ref int count, int max)
    {
        int limit = max == -1 ? _maxRoutinesPerFrame
            : _maxRoutinesPerFrame == -1 ? max
            : Math.Min(max, _maxRoutinesPerFrame);
        for (int i = 0; i < _subGroups.Count;)
        {
            var sub = _subGroups[i];
            sub.StartQueuedRoutines(ref count, limit);
            i = NextIndex(_subGroups, i, sub);
        }
        for (int i = 0; i < _routineQueue.Count;)
        {
            if (limit != -1 && count >= limit) return;
            var r = _routineQueue[i];
            if (r != null && r.state == QRoutineState.Queued)
            {
                count++;
                r.Start();
            }
            i = NextIndex(_routineQueue, i, r);
        }
    }

    public void PruneNullAndFinishedRoutines()
    {
        for (int i = 0; i < _subGroups.Count; i++) _subGroups[i].PruneNullAndFinishedRoutines();
        _routineQueue.RemoveAll(IsEnded);
    }

    // Steps may add entries (a routine queued with Now, a sub-group of lower priority) or remove
    // sub-groups in front of the one just walked: carry on behind it, wherever it now is.
    private static int NextIndex<T>(List<T> list, int i, T current) where T : class?
    {
        if (i < list.Count && ReferenceEquals(list[i], current)) return i + 1;
        int at = IndexOfSame(list, current);
        return at >= 0 ? at + 1 : i;
    }

    private static int IndexOfSame<T>(List<T> list, T item) where T : class?
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    // ---------------------------------------------------------------- the tree

    public void AddSubGroup(QRoutineGroup inGroup)
    {
        if (_removed)
        {
            Dbg.LogError("#ROUTINE# Unable to add sub group " + inGroup.Name + " as the parent group is invalid");
            return;
        }
        inGroup.parentGroup = this;
        _subGroups.Add(inGroup);
        SortSubGroupsByPriority();
    }

    public bool AddSubGroupBefore(QRoutineGroup inGroup, QRoutineGroup? inOther) => AddSubGroupNextTo(inGroup, inOther, 0, "before");

    public bool AddSubGroupAfter(QRoutineGroup inGroup, QRoutineGroup? inOther) => AddSubGroupNextTo(inGroup, inOther, 1, "after");

    private bool AddSubGroupNextTo(QRoutineGroup inGroup, QRoutineGroup? inOther, int offset, string side)
    {
        if (inOther == null)
        {
            Dbg.LogError("Cannot add subgroup " + side + " null group in group " + _name);
            return false;
        }
        inGroup.parentGroup = this;
        int at = IndexOfSame(_subGroups, inOther);
        if (at < 0)
        {
            Dbg.LogError("Unable to find subgroup " + inOther.Name + " in group " + _name);
            return false;
        }
        _subGroups.Insert(at + offset, inGroup);
        SortSubGroupsByPriority();
        return true;
    }

    public bool InsertSubGroupAtIndex(QRoutineGroup inGroup, int inIndex)
    {
        if (inIndex < 0 || inIndex > _subGroups.Count)
        {
            Dbg.LogError("Cannot insert subgroup at index " + inIndex + " in group " + _name);
            return false;
        }
        inGroup.parentGroup = this;
        _subGroups.Insert(inIndex, inGroup);
        SortSubGroupsByPriority();
        return true;
    }

    /// <summary>Marks the sub-group removed, cancels its routines, destroys its tracked assets and drops it.</summary>
    public bool RemoveSubGroup(QRoutineGroup inGroup)
    {
        int at = IndexOfSame(_subGroups, inGroup);
        if (at < 0)
        {
            Dbg.LogError("Unable to remove subgroup " + inGroup.Name + " in group " + _name);
            return false;
        }
        inGroup._removed = true;
        inGroup.CancelAllRoutines();
        inGroup.DestroyTrackedAssets();
        // Callbacks may have moved it; drop this very entry.
        at = IndexOfSame(_subGroups, inGroup);
        if (at >= 0) _subGroups.RemoveAt(at);
        return true;
    }

    public QRoutineGroup? GetSubGroupWithTarget(GameObject? inTarget)
    {
        var target = inTarget.IsAlive() ? inTarget : null;
        for (int i = 0; i < _subGroups.Count; i++)
        {
            var t = _subGroups[i]._targetObject;
            if (ReferenceEquals(t.IsAlive() ? t : null, target)) return _subGroups[i];
        }
        return null;
    }

    /// <summary>The standard group for no target; else this group's sub-group for the target, made on first use.</summary>
    public QRoutineGroup GetAutomaticSubGroupWithTarget(GameObject? inTarget)
    {
        if (!inTarget.IsAlive()) return QRoutineMaster.StandardGroup;
        var found = GetSubGroupWithTarget(inTarget);
        if (found != null) return found;
        var group = new QRoutineGroup(inTarget.name, inTarget);
        AddSubGroup(group);
        return group;
    }

    public void SortSubGroupsByPriority() => CoreSharedUtils.InsertionSort(_subGroups, ByPriority);

    /// <summary>Cancels every routine of the subtree (sub-groups first); the queues keep them until pruned.</summary>
    public void CancelAllRoutines()
    {
        for (int i = 0; i < _subGroups.Count;)
        {
            var sub = _subGroups[i];
            sub.CancelAllRoutines();
            i = NextIndex(_subGroups, i, sub);
        }
        for (int i = 0; i < _routineQueue.Count;)
        {
            var r = _routineQueue[i];
            r?.Cancel();
            i = NextIndex(_routineQueue, i, r);
        }
    }

    // ---------------------------------------------------------------- tracked assets

    public void TrackAsset(Object? inAsset)
    {
        if (!_canTrackAssets || inAsset is null) return;
        _trackedAssets ??= new List<Object>(1);
        _trackedAssets.AddIfAbsent(inAsset);
    }

    /// <summary>Destroys this group's own tracked assets that still exist: scene objects at the end of the frame, others at once.</summary>
    public void DestroyTrackedAssets()
    {
        if (_trackedAssets == null) return;
        for (int i = 0; i < _trackedAssets.Count; i++)
        {
            var asset = _trackedAssets[i];
            if (!asset.IsAlive()) continue;
            Debug.Log("#ROUTINE# Destroying tracked asset " + asset.name);
            if (asset is GameObject) Object.Destroy(asset);
            else Object.DestroyImmediate(asset);
        }
    }

    public override string ToString() => FullPathName;
}

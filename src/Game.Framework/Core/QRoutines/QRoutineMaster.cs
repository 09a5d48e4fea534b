using System.Collections;

namespace Critterfold;

/// <summary>
/// The host of the routine scheduler: a component on the persistent object "QRoutine Master" that
/// steps the root group's sub-groups once per frame, in priority order. The object carries no hide
/// flags, so the core reset takes it with the other scene objects; the next request for the root or
/// the standard group then makes a new host and a fresh tree (the old tree is marked removed, so
/// starts on its groups move to the new standard group).
/// </summary>
public sealed class QRoutineMaster : Behaviour
{
    public const string MasterObjectName = "QRoutine Master";

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public QRoutineMaster? _instance;
        public QRoutineGroup? _masterGroup;
        public QRoutineGroup? _standardGroup;
        public QRoutine? _currentActiveQRoutine;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    internal static QRoutineMaster? _instance { get => HS._instance; set => HS._instance = value; }
    internal static QRoutineGroup? _masterGroup { get => HS._masterGroup; set => HS._masterGroup = value; }
    internal static QRoutineGroup? _standardGroup { get => HS._standardGroup; set => HS._standardGroup = value; }
    internal static QRoutine? _currentActiveQRoutine { get => HS._currentActiveQRoutine; set => HS._currentActiveQRoutine = value; }

    private readonly List<QRoutineGroup> _tempSubGroups = new();

    /// <summary>Makes the host, the root and the standard group; the start-up code calls it once.</summary>
    public static void Init() => CoreReset();

    public static void CoreReset()
    {
        _instance = Instance;
        _masterGroup = MasterGroup;
        _standardGroup = StandardGroup;
    }

    /// <summary>The host, made first when it was never made or has been destroyed; none while no host can be made.</summary>
    public static QRoutineMaster? Instance
    {
        get
        {
            if (!_instance.IsAlive() && CanCreateHost) _instance = CreateMasterObject(MasterObjectName);
            return _instance.IsAlive() ? _instance : null;
        }
    }

    // Nothing new may be made while a host tears its world down.
    private static bool CanCreateHost => Application.isPlaying && Host.Current is { IsStopping: false };

    public static QRoutineMaster CreateMasterObject(string inName)
    {
        var go = new GameObject(inName);
        DontDestroyOnLoad(go);
        return go.AddComponent<QRoutineMaster>();
    }

    /// <summary>The root "Master"; made again when missing or removed. Asking for it also makes sure a host steps it.</summary>
    public static QRoutineGroup MasterGroup
    {
        get
        {
            if (!_instance.IsAlive()) _ = Instance;
            if (_masterGroup == null || _masterGroup.Removed) _masterGroup = new QRoutineGroup("Master");
            return _masterGroup;
        }
    }

    /// <summary>The default group "Standard" under the root; made again when missing or removed.</summary>
    public static QRoutineGroup StandardGroup
    {
        get
        {
            var master = MasterGroup;
            if (_standardGroup == null || _standardGroup.Removed)
            {
                _standardGroup = new QRoutineGroup("Standard");
                master.AddSubGroup(_standardGroup);
            }
            return _standardGroup;
        }
    }

    /// <summary>The routine whose body is being advanced at this moment, else none.</summary>
    public static QRoutine? CurrentActiveQRoutine
    {
        get => _currentActiveQRoutine;
        set => _currentActiveQRoutine = value;
    }

    /// <summary>Hands the asset to the group of the routine being advanced; nothing when none is.</summary>
    public static void TrackAsset(Object? inAsset) => _currentActiveQRoutine?.parentGroup?.TrackAsset(inAsset);

    /// <summary>Advances a body on behalf of its routine; a throwing body is logged and counts as ended.</summary>
    public static bool AdvanceRoutine(IEnumerator inBody, QRoutine inRoutine)
    {
        var previous = _currentActiveQRoutine;
        _currentActiveQRoutine = inRoutine;
        try
        {
            return inBody.MoveNext();
        }
        catch (Exception e)
        {
            _currentActiveQRoutine = previous;
            Dbg.LogException(e);
            return false;
        }
        finally
        {
            _currentActiveQRoutine = previous;
        }
    }

    protected override void Update()
    {
        // One host steps the tree; a stray second component does nothing.
        if (!ReferenceEquals(this, _instance)) return;
        var root = _masterGroup;
        if (root == null || root.Removed) return;
        // Groups added or removed while stepping take effect next frame.
        _tempSubGroups.Clear();
        var subs = root.SubGroups;
        for (int i = 0; i < subs.Count; i++) _tempSubGroups.Add(subs[i]);
        for (int i = 0; i < _tempSubGroups.Count; i++) _tempSubGroups[i].Update();
        _tempSubGroups.Clear();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(this, _instance)) return;
        // Nothing steps the old tree any more: its routines keep their state, and its groups count as
        // removed so the next request makes a new tree and starts on old groups move to it.
        if (_masterGroup != null) MarkRemoved(_masterGroup);
        _currentActiveQRoutine = null;
    }

    private static void MarkRemoved(QRoutineGroup group)
    {
        group.Removed = true;
        var subs = group.SubGroups;
        for (int i = 0; i < subs.Count; i++) MarkRemoved(subs[i]);
    }
}

using Critterfold;

namespace QF.Waiters;

/// <summary>
/// Ticks the callback waiters. Lives on the persistent object "[WaitController]", made on first use.
/// New waiters wait in the pending list until the end of the late phase, so a waiter made during a
/// frame is first ticked in the next one, and actions that schedule more waiters never disturb the
/// walk over the tracked list. The controller runs after every component's FixedUpdate, Update and
/// LateUpdate of the phase.
/// </summary>
public class WaitController : Behaviour
{
    public const string ObjectName = "[WaitController]";

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public WaitController? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static WaitController? _instance { get => HS._instance; set => HS._instance = value; }

    private readonly List<Waiter> _trackedWaiters = new();
    private readonly List<Waiter> _pendingWaiters = new();
    private float _timeLastFrame;

    /// <summary>The controller, made when there is none.</summary>
    public static WaitController Instance
    {
        get
        {
            if (!_instance.IsAlive()) Init();
            return _instance!;
        }
    }

    // The controller that takes part in the phases, if any; never makes one.
    internal static WaitController? Live => _instance.IsAlive() && _instance.isActiveAndEnabled ? _instance : null;

    public static List<Waiter> TrackedWaiters => Instance._trackedWaiters;
    public static List<Waiter> PendingWaiters => Instance._pendingWaiters;

    public static void Init()
    {
        var go = new GameObject(ObjectName);
        _instance = go.AddComponent<WaitController>();
        _instance._timeLastFrame = Time.realtimeSinceStartup;
        DontDestroyOnLoad(go);
    }

    public static Waiter DoAfter(Func<bool> inCompletionCheck, Action inOnCompleteAction) =>
        Add(new Waiter(inCompletionCheck, inOnCompleteAction));

    public static Waiter DoAfterWait(float inTimeToWait, Action inOnCompleteAction) =>
        Add(new TimeWaiter(inTimeToWait, inOnCompleteAction));

    public static Waiter DoAfterFrames(int inFramesToWait, Action inOnCompleteAction) =>
        Add(new FrameWaiter(inFramesToWait, inOnCompleteAction));

    /// <summary>
    /// A timed wait through a waiter the caller keeps: the kept one starts again exactly as a new one would (its time
    /// counted from its first tick, running, no repetitions, Normal, no ID), so a wait made at every event makes
    /// nothing and its check delegate is made once. While the controller still holds the kept waiter (its earlier wait
    /// pending, running or just ended) a new one is made and kept instead, so overlapping waits stay separate.
    /// </summary>
    public static TimeWaiter DoAfterWait(ref TimeWaiter? ioKept, float inTimeToWait, Action inOnCompleteAction)
    {
        if (ioKept == null || ioKept.IsHeld) ioKept = new TimeWaiter(inTimeToWait, inOnCompleteAction);
        else ioKept.Renew(inTimeToWait, inOnCompleteAction);
        Add(ioKept);
        return ioKept;
    }

    /// <summary>
    /// Starts a waiter of the caller's own again from the beginning, as a new one would start: one kept from use to use
    /// makes nothing. It must have left the controller (<see cref="Waiter.IsHeld"/> false): a held one would be ticked twice.
    /// </summary>
    public static Waiter Again(Waiter inWaiter)
    {
        if (inWaiter.IsHeld) throw new InvalidOperationException("the waiter is still held by the controller; it cannot start again yet");
        inWaiter.Init();
        inWaiter.RestartForLoop();
        return Add(inWaiter);
    }

    private static Waiter Add(Waiter waiter)
    {
        var controller = Instance;
        waiter._heldBy = controller;
        controller._pendingWaiters.Add(waiter);
        return waiter;
    }

    /// <summary>The tracked, then the pending waiters tagged with that very object (null finds the untagged ones).</summary>
    public static List<Waiter> GetWaitersWithID(object? inID)
    {
        var found = new List<Waiter>();
        if (!_instance.IsAlive()) return found;
        Collect(_instance._trackedWaiters, inID, found);
        Collect(_instance._pendingWaiters, inID, found);
        return found;
    }

    private static void Collect(List<Waiter> from, object? id, List<Waiter> into)
    {
        for (int i = 0; i < from.Count; i++)
            if (ReferenceEquals(from[i].ID, id)) into.Add(from[i]);
    }

    public static void CancelWaitersWithID(object? inID)
    {
        // No controller means no waiters; don't make one just to find that out.
        if (!_instance.IsAlive()) return;
        CancelMatching(_instance._trackedWaiters, inID);
        CancelMatching(_instance._pendingWaiters, inID);
    }

    private static void CancelMatching(List<Waiter> list, object? id)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].ID, id)) list[i].Cancel();
    }

    public static void CancelAllWaiters()
    {
        if (!_instance.IsAlive()) return;
        foreach (var w in _instance._trackedWaiters) w.Cancel();
        foreach (var w in _instance._pendingWaiters) w.Cancel();
    }

    protected override void Start()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            _timeLastFrame = Time.realtimeSinceStartup;
        }
        else if (_instance != this)
        {
            Destroy(gameObject);
        }
    }

    internal void FixedTick()
    {
        float step = Time.fixedDeltaTime;
        for (int i = 0; i < _trackedWaiters.Count; i++)
        {
            var w = _trackedWaiters[i];
            if (w.updateType == UpdateType.Fixed) w.Update(step);
        }
        CleanUp();
    }

    internal void UpdateTick()
    {
        float delta = Time.deltaTime;
        float now = Time.realtimeSinceStartup;
        float real = now - _timeLastFrame;
        for (int i = 0; i < _trackedWaiters.Count; i++)
        {
            var w = _trackedWaiters[i];
            if (w.updateType == UpdateType.Normal) w.Update(delta);
            else if (w.updateType == UpdateType.TimescaleIndependent) w.Update(real);
        }
        CleanUp();
        _timeLastFrame = Time.realtimeSinceStartup;
    }

    internal void LateTick()
    {
        float delta = Time.deltaTime;
        for (int i = 0; i < _trackedWaiters.Count; i++)
        {
            var w = _trackedWaiters[i];
            if (w.updateType == UpdateType.Late) w.Update(delta);
        }
        CleanUp();
        _trackedWaiters.AddRange(_pendingWaiters);
        _pendingWaiters.Clear();
    }

    // Drops every waiter that is no longer running, keeping the order of the others.
    private void CleanUp()
    {
        int kept = 0;
        for (int i = 0; i < _trackedWaiters.Count; i++)
        {
            var w = _trackedWaiters[i];
            if (!w.IsRunning)
            {
                if (ReferenceEquals(w._heldBy, this)) w._heldBy = null;
                continue;
            }
            if (kept != i) _trackedWaiters[kept] = w;
            kept++;
        }
        if (kept < _trackedWaiters.Count) _trackedWaiters.RemoveRange(kept, _trackedWaiters.Count - kept);
    }
}

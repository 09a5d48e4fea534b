namespace Critterfold.Engine;

/// <summary>
/// Runs the engine's frames. One host at a time; starting one gives a fresh world (no objects,
/// no registered scenes, time at zero), binds <see cref="Application"/>'s folders, opens the
/// preferences file in the persistent folder and installs the main-thread synchronisation context.
///
/// One frame, in order:
/// <list type="number">
/// <item><see cref="FramePhase.Input"/> hooks;</item>
/// <item>Start for behaviours enabled since the last frame;</item>
/// <item>fixed steps from an accumulator of scaled time (none while timeScale or fixedDeltaTime is 0),
/// each: FixedUpdate, <see cref="FramePhase.FixedStep"/> hooks, WaitForFixedUpdate routines;</item>
/// <item>Start again (for objects made in the fixed steps), Update, <see cref="FramePhase.Update"/> hooks;</item>
/// <item>routine resumption (null, seconds, conditions, other routines);</item>
/// <item><see cref="FramePhase.PreLateUpdate"/> hooks, LateUpdate, <see cref="FramePhase.LateUpdate"/> hooks;</item>
/// <item><see cref="FramePhase.UILayout"/> hooks, then <see cref="FramePhase.Render"/> hooks;</item>
/// <item>end of frame: WaitForEndOfFrame routines, deferred destroys, queued scene loads, a requested quit;</item>
/// <item>main-thread continuations (the synchronisation context, pumped once).</item>
/// </list>
/// Subsystems plug in as <see cref="EngineModule"/>s at their slots in <see cref="EngineOrder"/>; the core knows none of them.
/// </summary>
public abstract class Host : IDisposable
{
    /// <summary>The host of the running code (hosts on other threads have their own).</summary>
    public static Host? Current => World.Existing?.Host;

    private readonly MainThreadContext _context = new();
    private readonly World _world;
    private readonly SynchronizationContext? _previousContext;
    private readonly List<string> _openedUrls = new();
    private bool _inFrame, _quitRequested, _disposed;

    /// <summary>A host on these folders; null cache or streaming folders take the player's defaults.</summary>
    protected Host(string persistentDataPath, string? temporaryCachePath = null, string? streamingAssetsPath = null)
    {
        Current?.Dispose();
        _world = World.Reset();
        _world.Host = this;
        Application.UseFolders(persistentDataPath, temporaryCachePath, streamingAssetsPath);
        Directory.CreateDirectory(persistentDataPath);
        PlayerPrefs.Open(Path.Combine(persistentDataPath, PlayerPrefs.FileName));
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        Application.isPlaying = true;
    }

    /// <summary>True while the host tears its world down (from the start of <see cref="Dispose"/>).</summary>
    public bool IsStopping { get; private set; }

    /// <summary>True once the application has quit; further frames do nothing.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Addresses handed to the browser, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    internal SynchronizationContext MainContext => _context;

    // Engine work running off the main thread that has not posted its result yet: when each began.
    private readonly object _backgroundGate = new();
    private readonly Dictionary<long, long> _backgroundWork = new();
    private long _lastWork;

    /// <summary>Marks engine work that runs off the main thread and posts its result back (a file read); pass the answer to <see cref="EndBackgroundWork"/>.</summary>
    internal long BeginBackgroundWork()
    {
        lock (_backgroundGate)
        {
            long work = ++_lastWork;
            _backgroundWork[work] = System.Diagnostics.Stopwatch.GetTimestamp();
            return work;
        }
    }

    /// <summary>Ends what <see cref="BeginBackgroundWork"/> began, once its result has been posted.</summary>
    internal void EndBackgroundWork(long work)
    {
        lock (_backgroundGate)
            if (_backgroundWork.Remove(work)) Monitor.PulseAll(_backgroundGate);
    }

    /// <summary>
    /// Waits, without spinning, until no background work that began less than <paramref name="maxAge"/> ago is
    /// pending: older work is left to arrive late, so one that hangs holds up a frame once, not every frame after.
    /// </summary>
    protected void WaitForBackgroundWork(TimeSpan maxAge)
    {
        lock (_backgroundGate)
        {
            while (true)
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                var wait = TimeSpan.Zero;
                foreach (var start in _backgroundWork.Values)
                {
                    var left = maxAge - System.Diagnostics.Stopwatch.GetElapsedTime(start, now);
                    if (left > wait) wait = left;
                }
                if (wait <= TimeSpan.Zero) return;
                Monitor.Wait(_backgroundGate, wait);
            }
        }
    }

    /// <summary>True for a host that must repeat exactly: it waits for background work each frame (see <see cref="BeforeContinuations"/>).</summary>
    internal virtual bool repeatsExactly => false;

    /// <summary>Called before the frame's continuation pump; a host that must repeat exactly waits here for background work.</summary>
    protected virtual void BeforeContinuations() { }

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaTime"/> seconds, at real time <paramref name="realtime"/>.</summary>
    protected void RunFrame(float unscaledDeltaTime, double realtime)
    {
        if (HasQuit || _disposed) return;
        if (SynchronizationContext.Current != _context) SynchronizationContext.SetSynchronizationContext(_context);
        var world = _world;
        var time = world.Time;
        _inFrame = true;
        try
        {
            float dt = unscaledDeltaTime < 0f || float.IsNaN(unscaledDeltaTime) ? 0f : unscaledDeltaTime;
            time.frameCount++;
            time.realtime = realtime;
            time.unscaledDeltaTime = dt;
            time.unscaledTime += dt;
            float capped = MathF.Min(dt, time.maximumDeltaTime);
            time.deltaTime = capped * time.timeScale;
            time.time += time.deltaTime;

            var probe = allocationsByPhase;
            long mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            var clock = ticksByPhase;
            long tick = clock is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            EngineLoop.Run(FramePhase.Input, world);
            world.RunStarts();
            Note(probe, 0, ref mark);
            NoteTicks(clock, 0, ref tick);
            RunFixedSteps(world);
            world.RunStarts();
            Note(probe, 1, ref mark);
            NoteTicks(clock, 1, ref tick);
            world.UpdateList.Tick();
            Note(probe, 2, ref mark);
            NoteTicks(clock, 2, ref tick);
            EngineLoop.Run(FramePhase.Update, world);
            Note(probe, 3, ref mark);
            NoteTicks(clock, 3, ref tick);
            world.Routines.RunFrame();
            Note(probe, 4, ref mark);
            NoteTicks(clock, 4, ref tick);
            EngineLoop.Run(FramePhase.PreLateUpdate, world);
            world.LateList.Tick();
            EngineLoop.Run(FramePhase.LateUpdate, world);
            Note(probe, 5, ref mark);
            NoteTicks(clock, 5, ref tick);
            EngineLoop.Run(FramePhase.UILayout, world);
            Note(probe, 6, ref mark);
            NoteTicks(clock, 6, ref tick);
            EngineLoop.Run(FramePhase.Render, world);
            Note(probe, 7, ref mark);
            NoteTicks(clock, 7, ref tick);

            world.Routines.RunEndOfFrame();
            world.ProcessDestroys();
            SceneManager.ApplyPending();
            world.ProcessDestroys();
            world.CompactObjects();
            Note(probe, 8, ref mark);
            NoteTicks(clock, 8, ref tick);
        }
        finally
        {
            _inFrame = false;
        }
        if (_quitRequested) DoQuit();
        long continued = allocationsByPhase is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        long continuedAt = ticksByPhase is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeContinuations();
        _context.Pump();
        Note(allocationsByPhase, 9, ref continued);
        NoteTicks(ticksByPhase, 9, ref continuedAt);
    }

    /// <summary>Names of the parts of a frame <see cref="allocationsByPhase"/> adds up.</summary>
    internal static readonly string[] FrameParts =
        { "input and starts", "fixed steps", "behaviour updates", "engine updates (animation, tweens, particles)", "routines", "late updates", "UI layout", "render", "end of frame and destroys", "continuations" };

    /// <summary>When set, the bytes each part of the frame allocates are added up here (the bench's allocation census).</summary>
    internal static long[]? allocationsByPhase;

    /// <summary>When set, the stopwatch ticks each part of the frame takes are added up here (the start-up bench's long frames).</summary>
    internal static long[]? ticksByPhase;

    private static void NoteTicks(long[]? clock, int part, ref long mark)
    {
        if (clock is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        clock[part] += now - mark;
        mark = now;
    }

    private static void Note(long[]? probe, int part, ref long mark)
    {
        if (probe is null) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        probe[part] += now - mark;
        mark = now;
    }

    private static void RunFixedSteps(World world)
    {
        var time = world.Time;
        float step = time.fixedDeltaTime;
        if (step <= 0f || time.timeScale <= 0f)
        {
            // No fixed steps now; don't let them pile up for when they resume.
            time.fixedTime = time.time;
            return;
        }
        const double epsilon = 1e-6;
        while (time.fixedTime + step <= time.time + epsilon)
        {
            time.fixedTime += step;
            time.fixedUnscaledTime += step / time.timeScale;
            time.inFixedStep = true;
            try
            {
                world.FixedList.Tick();
                EngineLoop.Run(FramePhase.FixedStep, world);
                world.Routines.RunFixed();
            }
            finally
            {
                time.inFixedStep = false;
            }
        }
    }

    internal void RequestQuit()
    {
        if (HasQuit) return;
        if (_inFrame) _quitRequested = true;
        else DoQuit();
    }

    private void DoQuit()
    {
        _quitRequested = false;
        if (HasQuit) return;
        Application.RunQuitCallbacks();
        // A failed save (disk full, folder gone) must not keep the application from quitting.
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogException(e); }
        HasQuit = true;
        Application.isPlaying = false;
        OnQuit();
    }

    /// <summary>Called once the application has quit (close the window, stop the loop).</summary>
    protected virtual void OnQuit() { }

    /// <summary>Opens an address already checked to be http/https. The base records it; a desktop host also opens the browser.</summary>
    protected internal virtual void OpenUrl(string url) => _openedUrls.Add(url);

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected void NotifyPause(bool paused) => NotifyBehaviours(b => b.CallOnApplicationPause(paused));

    /// <summary>The window gained or lost the input focus.</summary>
    protected void NotifyFocus(bool focused)
    {
        Application.isFocused = focused;
        NotifyBehaviours(b => b.CallOnApplicationFocus(focused));
    }

    // Sent to every awoken behaviour on an active object, enabled or not.
    internal static void NotifyBehaviours(Action<Behaviour> call)
    {
        foreach (var b in World.Current.AwokenBehaviours())
        {
            if (b._destroyed || !b.gameObject.activeInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>Destroys every object (with their callbacks), disposes the run's disposable states, closes the preferences file and restores the thread's context.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IsStopping = true;
        _world.DestroyAll();
        _world.DisposeStates();
        EngineLoop.DropHooksOf(_world);
        _world.Host = null;
        _context.Close();
        Application.isPlaying = false;
        // Code that goes on after its host must start another one; reading the engine now is a fault.
        if (World.Existing == _world) World.Clear();
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        GC.SuppressFinalize(this);
    }
}

using Critterfold.Engine.Animation;

namespace Critterfold.Engine.Tweening;

/// <summary>
/// The common part of value tweens and sequences: timing (delay, duration, loops, direction), state,
/// callbacks and the control operations. Time runs through <see cref="TweenManager.Update"/>.
/// </summary>
/// <remarks>
/// A tween reaches completion at the end of its current direction: the end when playing forwards, the
/// start when playing backwards. Once killed, a tween answers false to <see cref="IsActive"/> and ignores
/// every operation. Tweens marked recyclable go back to a pool when killed and are handed out again, so
/// a reference to a recyclable tween must be dropped when it is killed; tweens are not recyclable unless
/// asked (<see cref="TweenSettingsExtensions.SetRecyclable{T}"/> or <see cref="TweenManager.defaultRecyclable"/>).
/// </remarks>
public abstract class Tween
{
    internal object? id;
    internal object? target;
    internal Sequence? sequenceParent;
    internal bool recyclable;
    internal bool inManagerList;

    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal float elapsedDelay;
    internal double fullPosition;
    internal int completedLoops;
    internal float cycleRatio;
    internal double cyclePosition;

    internal Ease ease;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal float period;
    internal AnimationCurve? curve;

    internal bool active;
    internal bool isPlaying;
    internal bool isComplete;
    internal bool isBackwards;
    internal bool startupDone;
    internal bool startFired;
    internal bool playPending;
    internal bool isIndependentUpdate;
    internal bool autoKill = true;

    internal Action? onPlay, onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>The tween's id (a text or any object), or null.</summary>
    public object? Id => id;

    /// <summary>The object the tween animates (set by the shortcuts or <c>SetTarget</c>), or null.</summary>
    public object? Target => target;

    internal double FullDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>Puts the tween back to a freshly created state.</summary>
    internal virtual void Reset()
    {
        id = null; target = null; sequenceParent = null; recyclable = false;
        duration = 0f; loops = 1; loopType = LoopType.Restart; delay = 0f; elapsedDelay = 0f;
        fullPosition = 0; completedLoops = 0; cycleRatio = 0f; cyclePosition = 0;
        ease = Ease.OutQuad; overshoot = EaseFunctions.DefaultOvershoot; period = 0f; curve = null;
        active = false; isPlaying = false; isComplete = false; isBackwards = false;
        startupDone = false; startFired = false; playPending = false; isIndependentUpdate = false; autoKill = true;
        onPlay = onStart = onUpdate = onStepComplete = onComplete = onKill = null;
    }

    /// <summary>Captures start values and resolves end values; runs once before the first value is applied.</summary>
    internal abstract void Startup();

    /// <summary>Applies the value at (<see cref="completedLoops"/>, <see cref="cyclePosition"/>), coming from the given previous cycle and time in it.</summary>
    internal abstract void ApplyAt(int prevCycle, double prevPosition, bool callbacks);

    internal bool TargetIsDead => target is Object o && !o.IsAlive();

    // ----- queries -----

    public bool IsActive() => active;
    public bool IsPlaying() => active && isPlaying;
    public bool IsComplete() => active && isComplete;
    public bool IsBackwards() => isBackwards;
    public float Delay() => delay;
    public int Loops() => loops;
    public int CompletedLoops() => completedLoops;

    /// <summary>The length of one cycle, or of all loops (infinity for infinite loops). Delay excluded.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (float)FullDuration : duration;

    /// <summary>Time played so far (delay excluded), across all loops or within the current cycle.</summary>
    public float Elapsed(bool includeLoops = true) =>
        includeLoops ? (float)fullPosition : cycleRatio * duration;

    // ----- control -----

    /// <summary>Plays on in the current direction. Does nothing on a complete tween.</summary>
    public void Play()
    {
        if (!Controllable || isComplete) return;
        if (!isPlaying) { isPlaying = true; playPending = true; }
    }

    public void Pause()
    {
        if (!Controllable) return;
        isPlaying = false;
        playPending = false;
    }

    public void PlayForward()
    {
        if (!Controllable) return;
        if (isBackwards) { isBackwards = false; isComplete = false; }
        Play();
    }

    public void PlayBackwards()
    {
        if (!Controllable) return;
        if (!isBackwards) { isBackwards = true; isComplete = false; }
        Play();
    }

    /// <summary>Back to the start and paused; with <paramref name="includeDelay"/> the delay plays again.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable) return;
        isPlaying = false;
        playPending = false;
        isComplete = false;
        startFired = false;
        if (startupDone) MoveTo(0, false);
        elapsedDelay = includeDelay ? 0f : delay;
        OnRewound();
    }

    public void Restart(bool includeDelay = true)
    {
        if (!Controllable) return;
        Rewind(includeDelay);
        Play();
    }

    /// <summary>
    /// Jumps to the end of the current direction (the start when playing backwards). With callbacks, the
    /// completion callbacks run. Tweens with infinite loops cannot complete.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!Controllable || loops < 0 || isComplete) return;
        if (!startupDone) Startup();
        elapsedDelay = delay;
        if (withCallbacks && !startFired && !isBackwards) { startFired = true; Fire(onStart); if (!active) return; }
        int steps = MoveTo(isBackwards ? 0 : FullDuration, withCallbacks);
        if (!active) return;
        FinishCompletion(withCallbacks, Math.Max(steps, withCallbacks ? 1 : 0));
    }

    /// <summary>Kills the tween, completing it first when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable) return;
        if (complete) { Complete(true); if (!active) return; }
        KillInternal(true);
    }

    /// <summary>Moves to a time (delay excluded, loops included) and pauses there, or plays on from it.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!Controllable) return;
        if (!startupDone) Startup();
        elapsedDelay = delay;
        double total = FullDuration;
        double t = Math.Clamp((double)to, 0, total);
        MoveTo(t, false);
        isComplete = loops >= 0 && (isBackwards ? t <= 0 : t >= total);
        bool wasPlaying = isPlaying;
        isPlaying = andPlay && !isComplete;
        if (isPlaying && !wasPlaying) playPending = true;
    }

    private bool Controllable => active && sequenceParent == null;

    // ----- time -----

    /// <summary>One frame of play for a top-level playing tween.</summary>
    internal void Advance(float dt)
    {
        if (!isBackwards && elapsedDelay < delay)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
        }
        if (playPending)
        {
            playPending = false;
            Fire(onPlay);
            if (!active || !isPlaying) return;
        }
        if (!startupDone) Startup();
        if (!startFired)
        {
            startFired = true;
            Fire(onStart);
            if (!active || !isPlaying) return;
        }

        double total = FullDuration;
        double to = fullPosition + (isBackwards ? -dt : dt);
        // Summed frame times drift; land exactly on the ends.
        if (loops >= 0 && to > total - 1e-6 * Math.Max(1.0, total)) to = total;
        if (to < 1e-7) to = 0;
        int steps = MoveTo(to, true);
        if (!active) return;
        Fire(onUpdate);
        if (!active) return;
        bool done = duration <= 0f || (loops >= 0 && (isBackwards ? fullPosition <= 0 : fullPosition >= total));
        if (done) FinishCompletion(true, Math.Max(steps, 1));
        else for (int i = 0; i < steps && active; i++) Fire(onStepComplete);
    }

    private void FinishCompletion(bool callbacks, int steps)
    {
        isComplete = true;
        isPlaying = false;
        playPending = false;
        if (callbacks)
        {
            for (int i = 0; i < steps && active; i++) Fire(onStepComplete);
            if (!active) return;
            Fire(onComplete);
            if (!active) return;
        }
        if (autoKill && sequenceParent == null) KillInternal(true);
    }

    /// <summary>
    /// Moves to a played time and applies the value there; answers how many cycle ends were passed.
    /// A zero-length tween sits at its end when moving forwards and at its start otherwise.
    /// </summary>
    internal int MoveTo(double to, bool callbacks)
    {
        if (!startupDone) Startup();
        double total = FullDuration;
        if (to < 0) to = 0;
        if (to > total) to = total;
        double from = fullPosition;
        int prevCycle = completedLoops;
        double prevPosition = cyclePosition;
        int steps;

        if (duration <= 0f)
        {
            bool forward = !isBackwards && to >= from;
            completedLoops = forward ? Math.Max(loops, 1) - 1 : 0;
            steps = (forward ? 1f : 0f) != cycleRatio || prevCycle != completedLoops ? 1 : 0;
            cycleRatio = forward ? 1f : 0f;
            cyclePosition = 0;
            fullPosition = forward ? total : 0;
        }
        else
        {
            fullPosition = to;
            if (loops >= 0 && to >= total) { completedLoops = loops - 1; cyclePosition = duration; cycleRatio = 1f; }
            else
            {
                double c = Math.Floor(to / duration);
                completedLoops = c > int.MaxValue - 1 ? int.MaxValue - 1 : (int)c;
                cyclePosition = to - c * duration;
                cycleRatio = (float)(cyclePosition / duration);
            }
            if (to > from) steps = (int)Math.Min(int.MaxValue, Math.Floor(to / duration) - Math.Floor(from / duration));
            else if (to < from) steps = (int)Math.Min(int.MaxValue, Math.Ceiling(from / duration) - Math.Ceiling(to / duration));
            else steps = 0;
        }
        ApplyAt(prevCycle, prevPosition, callbacks);
        return steps;
    }

    /// <summary>Progress within a cycle after the loop kind's direction is applied (yoyo runs odd cycles backwards).</summary>
    internal float LocalRatio(int cycle, float ratio) =>
        loopType == LoopType.Yoyo && (cycle & 1) == 1 ? 1f - ratio : ratio;

    internal float Eased(float ratio) => EaseFunctions.Evaluate(ease, ratio, overshoot, period, curve);

    /// <summary>Played by its sequence: moves to a local time and raises its own callbacks when asked.</summary>
    internal void SetNestedPosition(double t, bool callbacks)
    {
        if (!active || TargetIsDead) return;
        if (!startupDone) Startup();
        if (callbacks && !startFired) { startFired = true; Fire(onStart); }
        bool wasComplete = isComplete;
        double from = fullPosition;
        int steps = MoveTo(t, callbacks);
        isComplete = loops >= 0 && fullPosition >= FullDuration;
        if (!callbacks) return;
        if (fullPosition != from) Fire(onUpdate);
        for (int i = 0; i < steps; i++) Fire(onStepComplete);
        if (isComplete && !wasComplete) Fire(onComplete);
    }

    /// <summary>Lets a sequence reset its children when it is rewound.</summary>
    internal virtual void OnRewound() { }

    internal void KillInternal(bool callbacks)
    {
        if (!active) return;
        active = false;
        isPlaying = false;
        playPending = false;
        if (callbacks) Fire(onKill);
        OnKilled(callbacks);
        TweenManager.NoteKilled(this);
    }

    /// <summary>Lets a sequence kill its children.</summary>
    internal virtual void OnKilled(bool callbacks) { }

    /// <summary>When set, the bytes each callback allocates are added up here by the callback's method (the bench's allocation census).</summary>
    internal static Dictionary<string, long>? allocationsByCallback;

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        var census = allocationsByCallback;
        long before = census is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        try { callback(); }
        catch (Exception ex) { Debug.LogException(ex, target); }
        if (census is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
        {
            string name = callback.Method.DeclaringType?.FullName + "." + callback.Method.Name;
            census[name] = census.GetValueOrDefault(name) + bytes;
        }
    }
}

using System.Numerics;

namespace Critterfold.Engine.Tweening;

/// <summary>
/// Creates, runs and finds tweens. <see cref="Update"/> advances every playing top-level tween once a
/// frame (the engine calls it in its Update phase, after every behaviour's Update); with no tweens it
/// returns at once. Killed tweens leave the list at the end of the update, and recyclable ones go back
/// to a pool.
/// Operations taking an <c>object</c> act on every top-level tween whose id equals it or whose target is it.
/// </summary>
public static class TweenManager
{
    // One host run's tweens, pools and defaults; a new run (or Clear) starts from these initialisers.
    private sealed class State
    {
        public readonly List<Tween> tweens = new(256);
        public int lockDepth;
        public bool dirty;
        public Ease defaultEase = Ease.OutQuad;
        public bool defaultAutoKill = true;
        public LoopType defaultLoopType = LoopType.Restart;
        public bool defaultRecyclable;
        private object?[] _pools = new object?[8];

        public Pool<T> PoolOf<T>() where T : Tween, new()
        {
            int i = PoolKind<T>.Index;
            if (i >= _pools.Length) Array.Resize(ref _pools, i + 8);
            return (Pool<T>)(_pools[i] ??= new Pool<T>());
        }
    }

    private static int s_poolKinds;

    private static class PoolKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_poolKinds) - 1;
    }

    private static State S => World.Current.Get<State>();

    /// <summary>The ease new tweens get.</summary>
    public static Ease defaultEase { get => S.defaultEase; set => S.defaultEase = value; }
    public static bool defaultAutoKill { get => S.defaultAutoKill; set => S.defaultAutoKill = value; }
    public static LoopType defaultLoopType { get => S.defaultLoopType; set => S.defaultLoopType = value; }
    /// <summary>Whether new tweens go back to the pool when killed (see <see cref="Tween"/> on references).</summary>
    public static bool defaultRecyclable { get => S.defaultRecyclable; set => S.defaultRecyclable = value; }

    /// <summary>Top-level tweens that are alive, playing or not.</summary>
    public static int TotalActiveTweens()
    {
        int n = 0;
        foreach (var t in S.tweens) if (t.active && t.sequenceParent == null) n++;
        return n;
    }

    public static int TotalPlayingTweens()
    {
        int n = 0;
        foreach (var t in S.tweens) if (t.active && t.sequenceParent == null && t.isPlaying) n++;
        return n;
    }

    /// <summary>
    /// Fills the pools of float, vector and sequence tweens up to the counts, so the first burst of recyclable tweens
    /// of those kinds takes them instead of making its own.
    /// </summary>
    public static void FillPools(int inFloats, int inVector3s, int inSequences)
    {
        var s = S;
        s.PoolOf<TweenerCore<float>>().FillTo(inFloats);
        s.PoolOf<TweenerCore<Vector3>>().FillTo(inVector3s);
        s.PoolOf<Sequence>().FillTo(inSequences);
    }

    /// <summary>Tween objects waiting in the pools.</summary>
    public static int PooledCount
    {
        get
        {
            var s = S;
            return s.PoolOf<TweenerCore<float>>().Count + s.PoolOf<TweenerCore<Vector2>>().Count + s.PoolOf<TweenerCore<Vector3>>().Count +
                   s.PoolOf<TweenerCore<Quaternion>>().Count + s.PoolOf<TweenerCore<Color>>().Count + s.PoolOf<Sequence>().Count;
        }
    }

    // ----- frame -----

    /// <summary>Advances every playing tween: by <paramref name="unscaledDeltaTime"/> when it ignores the time scale, else by <paramref name="deltaTime"/>.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        var st = S;
        if (st.tweens.Count == 0) return;
        st.lockDepth++;
        try
        {
            int n = st.tweens.Count;
            // The bound is re-read: a callback may clear everything.
            for (int i = 0; i < n && i < st.tweens.Count; i++)
            {
                var t = st.tweens[i];
                if (!t.active || t.sequenceParent != null) continue;
                if (t.TargetIsDead) { t.KillInternal(false); continue; }
                if (!t.isPlaying) continue;
                var census = allocationsByTween;
                long before = census is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                try { t.Advance(t.isIndependentUpdate ? unscaledDeltaTime : deltaTime); }
                catch (Exception ex)
                {
                    // A failing getter or setter would fail every frame: report once and drop the tween.
                    Debug.LogException(ex, t.target);
                    t.KillInternal(false);
                }
                if (census is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                {
                    string name = t.GetType().Name + " of " + (t.target?.GetType().Name ?? "-") + " " + (t.id ?? "");
                    census[name] = census.GetValueOrDefault(name) + bytes;
                }
            }
        }
        finally { st.lockDepth--; }
        long compactFrom = allocationsByTween is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        if (st.dirty && st.lockDepth == 0) Compact(st);
        if (allocationsByTween is { } c && GC.GetAllocatedBytesForCurrentThread() - compactFrom is > 0 and var compacted)
            c["(compaction)"] = c.GetValueOrDefault("(compaction)") + compacted;
    }

    /// <summary>When set, the bytes each top-level tween's frame allocates (its callbacks included) are added up here by kind, target and id (the bench's allocation census).</summary>
    internal static Dictionary<string, long>? allocationsByTween;

    // ----- creation -----

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Create(FloatOps.Instance, getter, setter, endValue, duration);

    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Create(Vector2Ops.Instance, getter, setter, endValue, duration);

    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Create(Vector3Ops.Instance, getter, setter, endValue, duration);

    public static TweenerCore<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Create(QuaternionOps.Instance, getter, setter, endValue, duration);

    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Create(ColorOps.Instance, getter, setter, endValue, duration);

    /// <summary>A new empty sequence, playing; add its items before the next update.</summary>
    public static Sequence Sequence()
    {
        var s = S.PoolOf<Sequence>().Take();
        Init(s);
        s.ease = Ease.Linear;
        return s;
    }

    private static TweenerCore<T> Create<T>(ValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Take(ops, endValue, duration);
        t.getter = getter;
        t.setter = setter;
        return t;
    }

    /// <summary>A value tween over static accessors of its target (no captured state).</summary>
    internal static TweenerCore<T> ToTarget<T>(ValueOps<T> ops, object target, Func<TweenerCore<T>, T> getter,
        Action<TweenerCore<T>, T> setter, T endValue, float duration) where T : struct
    {
        var t = Take(ops, endValue, duration);
        t.target = target;
        t.targetGetter = getter;
        t.targetSetter = setter;
        return t;
    }

    internal static TweenerCore<float> ToTarget(object target, Func<TweenerCore<float>, float> getter, Action<TweenerCore<float>, float> setter, float endValue, float duration) =>
        ToTarget(FloatOps.Instance, target, getter, setter, endValue, duration);
    internal static TweenerCore<Vector2> ToTarget(object target, Func<TweenerCore<Vector2>, Vector2> getter, Action<TweenerCore<Vector2>, Vector2> setter, Vector2 endValue, float duration) =>
        ToTarget(Vector2Ops.Instance, target, getter, setter, endValue, duration);
    internal static TweenerCore<Vector3> ToTarget(object target, Func<TweenerCore<Vector3>, Vector3> getter, Action<TweenerCore<Vector3>, Vector3> setter, Vector3 endValue, float duration) =>
        ToTarget(Vector3Ops.Instance, target, getter, setter, endValue, duration);
    internal static TweenerCore<Quaternion> ToTarget(object target, Func<TweenerCore<Quaternion>, Quaternion> getter, Action<TweenerCore<Quaternion>, Quaternion> setter, Quaternion endValue, float duration) =>
        ToTarget(QuaternionOps.Instance, target, getter, setter, endValue, duration);
    internal static TweenerCore<Color> ToTarget(object target, Func<TweenerCore<Color>, Color> getter, Action<TweenerCore<Color>, Color> setter, Color endValue, float duration) =>
        ToTarget(ColorOps.Instance, target, getter, setter, endValue, duration);

    private static TweenerCore<T> Take<T>(ValueOps<T> ops, T endValue, float duration) where T : struct
    {
        var t = S.PoolOf<TweenerCore<T>>().Take();
        Init(t);
        t.ops = ops;
        t.endValue = endValue;
        t.duration = duration > 0f ? duration : 0f;
        return t;
    }

    private static void Init(Tween t)
    {
        var st = S;
        if (st.dirty && st.lockDepth == 0) Compact(st);
        t.Reset();
        t.active = true;
        t.isPlaying = true;
        t.playPending = true;
        t.ease = st.defaultEase;
        t.autoKill = st.defaultAutoKill;
        t.loopType = st.defaultLoopType;
        t.recyclable = st.defaultRecyclable;
        t.inManagerList = true;
        st.tweens.Add(t);
    }

    // ----- bookkeeping -----

    internal static void NoteKilled(Tween t)
    {
        if (t.inManagerList) S.dirty = true;
        else if (t.recyclable) Recycle(t);
    }

    internal static void NoteNested() => S.dirty = true;

    private static void Compact() => Compact(S);

    private static void Compact(State st)
    {
        st.dirty = false;
        int w = 0;
        for (int r = 0; r < st.tweens.Count; r++)
        {
            var t = st.tweens[r];
            if (t.active && t.sequenceParent == null) { st.tweens[w++] = t; continue; }
            t.inManagerList = false;
            if (!t.active && t.recyclable) Recycle(t);
        }
        st.tweens.RemoveRange(w, st.tweens.Count - w);
    }

    private static void Recycle(Tween t)
    {
        switch (t)
        {
            case TweenerCore<float> f: f.Reset(); S.PoolOf<TweenerCore<float>>().Give(f); break;
            case TweenerCore<Vector2> v2: v2.Reset(); S.PoolOf<TweenerCore<Vector2>>().Give(v2); break;
            case TweenerCore<Vector3> v3: v3.Reset(); S.PoolOf<TweenerCore<Vector3>>().Give(v3); break;
            case TweenerCore<Quaternion> q: q.Reset(); S.PoolOf<TweenerCore<Quaternion>>().Give(q); break;
            case TweenerCore<Color> c: c.Reset(); S.PoolOf<TweenerCore<Color>>().Give(c); break;
            case Sequence s: s.Reset(); S.PoolOf<Sequence>().Give(s); break;
        }
    }

    private sealed class Pool<T> where T : Tween, new()
    {
        // Room from the start: the first tweens of a kind to finish mid-run would otherwise grow it.
        private readonly Stack<T> _free = new(32);
        public int Count => _free.Count;
        public T Take() => _free.Count > 0 ? _free.Pop() : new T();
        public void Give(T t) { if (_free.Count < 4096) _free.Push(t); }
        public void FillTo(int count) { while (_free.Count < count && _free.Count < 4096) _free.Push(new T()); }
    }

    // ----- operations by id or target -----

    private static bool Matches(Tween t, object idOrTarget) =>
        t.active && t.sequenceParent == null && (Equals(t.id, idOrTarget) || ReferenceEquals(t.target, idOrTarget));

    private static int ForEach(object? idOrTarget, Action<Tween> op)
    {
        if (idOrTarget == null) return 0;
        int done = 0;
        S.lockDepth++;
        try
        {
            int n = S.tweens.Count;
            for (int i = 0; i < n && i < S.tweens.Count; i++)
            {
                var t = S.tweens[i];
                if (!Matches(t, idOrTarget)) continue;
                op(t);
                done++;
            }
        }
        finally { S.lockDepth--; }
        if (S.dirty && S.lockDepth == 0) Compact();
        return done;
    }

    private static readonly Action<Tween> s_play = static t => t.Play();
    private static readonly Action<Tween> s_pause = static t => t.Pause();
    private static readonly Action<Tween> s_playForward = static t => t.PlayForward();
    private static readonly Action<Tween> s_playBackwards = static t => t.PlayBackwards();
    private static readonly Action<Tween> s_rewindWithDelay = static t => t.Rewind(true);
    private static readonly Action<Tween> s_rewindNoDelay = static t => t.Rewind(false);
    private static readonly Action<Tween> s_restartWithDelay = static t => t.Restart(true);
    private static readonly Action<Tween> s_restartNoDelay = static t => t.Restart(false);
    private static readonly Action<Tween> s_completeWithCallbacks = static t => t.Complete(true);
    private static readonly Action<Tween> s_completeQuiet = static t => t.Complete(false);
    private static readonly Action<Tween> s_killCompleting = static t => t.Kill(true);
    private static readonly Action<Tween> s_kill = static t => t.Kill(false);

    public static int Play(object idOrTarget) => ForEach(idOrTarget, s_play);
    public static int Pause(object idOrTarget) => ForEach(idOrTarget, s_pause);
    public static int PlayForward(object idOrTarget) => ForEach(idOrTarget, s_playForward);
    public static int PlayBackwards(object idOrTarget) => ForEach(idOrTarget, s_playBackwards);
    public static int Rewind(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, includeDelay ? s_rewindWithDelay : s_rewindNoDelay);
    public static int Restart(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, includeDelay ? s_restartWithDelay : s_restartNoDelay);
    public static int Complete(object idOrTarget, bool withCallbacks = false) => ForEach(idOrTarget, withCallbacks ? s_completeWithCallbacks : s_completeQuiet);
    public static int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, complete ? s_killCompleting : s_kill);
    public static int Goto(object idOrTarget, float to, bool andPlay = false) => ForEach(idOrTarget, t => t.Goto(to, andPlay));

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int done = 0;
        S.lockDepth++;
        try
        {
            int n = S.tweens.Count;
            for (int i = 0; i < n && i < S.tweens.Count; i++)
            {
                var t = S.tweens[i];
                if (!t.active || t.sequenceParent != null) continue;
                t.Kill(complete);
                done++;
            }
        }
        finally { S.lockDepth--; }
        if (S.dirty && S.lockDepth == 0) Compact();
        return done;
    }

    /// <summary>The alive top-level tweens with this id (optionally only the playing ones), in creation order.</summary>
    public static List<Tween> TweensById(object id, bool playingOnly = false, List<Tween>? fillableList = null)
    {
        var list = fillableList ?? new List<Tween>();
        list.Clear();
        foreach (var t in S.tweens)
            if (t.active && t.sequenceParent == null && Equals(t.id, id) && (!playingOnly || t.isPlaying)) list.Add(t);
        return list;
    }

    /// <summary>Whether a tween with this id or target is alive (and playing, when asked).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in S.tweens)
            if (Matches(t, idOrTarget) && (!alsoCheckIfIsPlaying || t.isPlaying)) return true;
        return false;
    }

    /// <summary>Drops every tween silently and empties the pools (core reset, tests).</summary>
    public static void Clear()
    {
        foreach (var t in S.tweens) { t.active = false; t.inManagerList = false; }
        World.Current.Renew<State>();
    }
}

namespace Critterfold.Engine.Tweening;

/// <summary>
/// A tween made of tweens and callbacks placed on one timeline. Children are placed when added, with
/// their delays and loops counted into their length; they are played only by their sequence. Items can
/// be added until the sequence first starts. Incremental loops of a sequence play as restart loops.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? tween;
        public Action? callback;
        public double start, end;
    }

    private readonly List<Item> _items = new();
    private double _lastStart;

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _lastStart = 0;
        ease = Ease.Linear;
    }

    internal int ItemCount => _items.Count;

    /// <summary>Adds a tween at the current end.</summary>
    public Sequence Append(Tween t) => Insert(duration, t);

    /// <summary>Adds a tween starting with the tween or callback added last.</summary>
    public Sequence Join(Tween t) => Insert((float)_lastStart, t);

    /// <summary>Adds a tween at a time from the start.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        if (!CanAdd() || t == null) return this;
        if (t == this || !t.active || t.sequenceParent != null || t.startFired)
        {
            Debug.LogWarning("A tween can join a sequence only once, alive and before it has started");
            return this;
        }
        if (t.loops < 0)
        {
            Debug.LogWarning("A tween with infinite loops plays one cycle inside a sequence");
            t.loops = 1;
        }
        t.sequenceParent = this;
        t.isPlaying = false;
        t.playPending = false;
        t.isBackwards = false;
        double start = Math.Max(0f, atPosition) + t.delay;
        t.elapsedDelay = t.delay;
        AddItem(new Item { tween = t, start = start, end = start + t.FullDuration });
        _lastStart = Math.Max(0f, atPosition);
        TweenManager.NoteNested();
        return this;
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanAdd()) return this;
        _lastStart = duration;
        duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence JoinCallback(Action callback) => InsertCallback((float)_lastStart, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanAdd() || callback == null) return this;
        double at = Math.Max(0f, atPosition);
        AddItem(new Item { callback = callback, start = at, end = at });
        _lastStart = at;
        return this;
    }

    private bool CanAdd()
    {
        if (!active) return false;
        if (startFired || startupDone || sequenceParent != null)
        {
            Debug.LogWarning("A sequence cannot be changed once it has started or joined another sequence");
            return false;
        }
        return true;
    }

    private void AddItem(Item item)
    {
        // Keep start order; items with equal starts stay in the order they were added.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].start > item.start) i--;
        _items.Insert(i, item);
        if (item.end > duration) duration = (float)item.end;
    }

    internal override void Startup() => startupDone = true;

    private double LocalTime(int cycle, double position) =>
        loopType == LoopType.Yoyo && (cycle & 1) == 1 ? duration - position : position;

    internal override void ApplyAt(int prevCycle, double prevPosition, bool callbacks)
    {
        double to = LocalTime(completedLoops, cyclePosition);
        if (prevCycle == completedLoops) { MoveChildren(LocalTime(prevCycle, prevPosition), to, callbacks); return; }

        int dir = completedLoops > prevCycle ? 1 : -1;
        int c = prevCycle;
        double from = LocalTime(prevCycle, prevPosition);
        int passes = 0;
        while (c != completedLoops && active)
        {
            // Each cycle passed plays out to its end; beyond a few, the ones between are skipped.
            if (++passes > 3) c = completedLoops - dir;
            double end = LocalTime(c, dir > 0 ? duration : 0);
            MoveChildren(from, end, callbacks);
            int next = c + dir;
            double nextStart = LocalTime(next, dir > 0 ? 0 : duration);
            if (nextStart != end) MoveChildren(end, nextStart, false);
            from = nextStart;
            c = next;
        }
        if (active) MoveChildren(from, to, callbacks);
    }

    private void MoveChildren(double from, double to, bool callbacks)
    {
        if (from == to) return;
        if (to > from)
        {
            for (int i = 0; i < _items.Count && active; i++)
            {
                var it = _items[i];
                if (it.tween == null)
                {
                    if (callbacks && (from < it.start || (from == 0 && it.start == 0)) && it.start <= to) Fire(it.callback);
                    continue;
                }
                if (it.start > to || it.end < from) continue;
                it.tween.SetNestedPosition(Math.Clamp(to - it.start, 0, it.end - it.start), callbacks);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && active; i--)
            {
                var it = _items[i];
                if (it.tween == null)
                {
                    if (callbacks && to <= it.start && it.start < from) Fire(it.callback);
                    continue;
                }
                if (it.start > from || it.end < to) continue;
                it.tween.SetNestedPosition(Math.Clamp(to - it.start, 0, it.end - it.start), callbacks);
            }
        }
    }

    internal override void OnRewound()
    {
        foreach (var it in _items)
            if (it.tween != null) { it.tween.startFired = false; it.tween.isComplete = false; }
    }

    internal override void OnKilled(bool callbacks)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].tween;
            if (t == null) continue;
            t.sequenceParent = null;
            t.KillInternal(callbacks);
        }
        _items.Clear();
    }
}

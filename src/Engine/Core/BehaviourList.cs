namespace Critterfold.Engine;

internal enum TickPhase { Fixed, Update, Late }

/// <summary>
/// The behaviours ticked in one phase. Removal leaves a hole that the next compaction closes, so
/// adds and removes during a tick are safe; the tick walks by index and never allocates.
/// </summary>
internal sealed class BehaviourList
{
    private readonly TickPhase _phase;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count, _holes, _iterating;

    public BehaviourList(TickPhase phase) => _phase = phase;

    public int Count => _count - _holes;

    private ref int Slot(Behaviour b)
    {
        if (_phase == TickPhase.Update) return ref b._updateSlot;
        if (_phase == TickPhase.Late) return ref b._lateSlot;
        return ref b._fixedSlot;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>When set, the bytes each behaviour type allocates in its frame callbacks are added up here by phase and type (the bench's allocation census).</summary>
    internal static Dictionary<(TickPhase Phase, Type Type), long>? allocationsByType;

    public void Tick()
    {
        _iterating++;
        try
        {
            // Items appended during the walk are reached too; holes are skipped.
            for (int i = 0; i < _count; i++)
            {
                var b = _items[i];
                if (b == null) continue;
                long before = allocationsByType is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    switch (_phase)
                    {
                        case TickPhase.Update: b.CallUpdate(); break;
                        case TickPhase.Late: b.CallLateUpdate(); break;
                        default: b.CallFixedUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
                if (allocationsByType is { } probe)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (bytes > 0)
                    {
                        var key = (_phase, b.GetType());
                        probe.TryGetValue(key, out long seen);
                        probe[key] = seen + bytes;
                    }
                }
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    public void Compact()
    {
        if (_holes == 0 || _iterating > 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            Slot(b) = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) Slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
    }
}

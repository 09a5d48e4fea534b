namespace Critterfold.Engine.Animation;

/// <summary>
/// The players of one host run. Removal leaves a hole that is closed after the pass, so players that
/// start or stop others during a pass are safe; a pass allocates nothing.
/// </summary>
internal sealed class AnimationPlayers
{
    public static AnimationPlayers Current => World.Current.Get<AnimationPlayers>();

    private Behaviour?[] _items = new Behaviour?[64];
    private int _count, _holes;
    private bool _stepping;

    public int Count => _count - _holes;

    public void Add(Animator a) => Add(a, ref a._playerSlot);
    public void Add(Animation a) => Add(a, ref a._playerSlot);
    public void Remove(Animator a) => Remove(ref a._playerSlot);
    public void Remove(Animation a) => Remove(ref a._playerSlot);

    private void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        slot = _count++;
    }

    private void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_stepping) Compact();
    }

    /// <summary>When set, the bytes each player's step allocates are added up here by its kind and controller or object name (the bench's allocation census).</summary>
    internal static Dictionary<(Type Kind, string Name), long>? allocationsByPlayer;

    public void Step(float deltaTime)
    {
        _stepping = true;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b == null || b._destroyed) continue;
                var probe = allocationsByPlayer;
                long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (b is Animator animator) animator.Step(deltaTime);
                    else ((Animation)b).Step(deltaTime);
                }
                catch (Exception e) { Debug.LogException(e, b); }
                if (probe is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                {
                    var key = (b.GetType(), b is Animator { runtimeAnimatorController: { } c } ? c.name : b.gameObject.name);
                    probe[key] = probe.GetValueOrDefault(key) + bytes;
                }
            }
        }
        finally
        {
            _stepping = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            if (b is Animator a) a._playerSlot = w; else ((Animation)b)._playerSlot = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

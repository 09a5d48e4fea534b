namespace Critterfold;

/// <summary>
/// One manager slot of a core: a public field of the core holding a manager of exactly
/// <see cref="FieldType"/>. Before initialisation the field holds a manager template (or nothing);
/// a slot with no template makes its manager with its factory. Each core lists its slots in order.
/// </summary>
public sealed class ManagerSlot
{
    private readonly Func<CoreBase, ManagerBase?> _get;
    private readonly Action<CoreBase, ManagerBase?> _set;
    private readonly Func<ManagerBase>? _factory;

    private ManagerSlot(string name, Type fieldType, Func<CoreBase, ManagerBase?> get, Action<CoreBase, ManagerBase?> set,
        Func<ManagerBase>? factory)
    {
        Name = name;
        FieldType = fieldType;
        _get = get;
        _set = set;
        _factory = factory;
    }

    /// <summary>The field's name on the core.</summary>
    public string Name { get; }

    /// <summary>The field's declared class: the exact class of the manager it holds.</summary>
    public Type FieldType { get; }

    /// <summary>Whether the slot makes its manager itself when it holds no template.</summary>
    public bool HasFactory => _factory != null;

    public ManagerBase? GetValue(CoreBase core) => _get(core);

    public void SetValue(CoreBase core, ManagerBase? value) => _set(core, value);

    /// <summary>A new manager on a switched-off root object, for the initialisation pass to place and switch on.</summary>
    public ManagerBase Create() => (_factory ?? throw new InvalidOperationException("Slot " + Name + " has no factory"))();

    /// <summary>A slot over a core field; without a factory it stays empty unless given a template.</summary>
    public static ManagerSlot Of<TCore, TManager>(string name, Func<TCore, TManager?> get, Action<TCore, TManager?> set,
        Func<TManager>? factory = null, bool withFactory = true)
        where TCore : CoreBase
        where TManager : ManagerBase
    {
        Func<ManagerBase>? make = null;
        if (factory != null) make = () => factory();
        else if (withFactory) make = NewSwitchedOff<TManager>;
        return new ManagerSlot(name, typeof(TManager), c => get((TCore)c), (c, m) => set((TCore)c, (TManager?)m), make);
    }

    /// <summary>A slot the core keeps for a manager class it does not declare a field of (the game's managers).</summary>
    public static ManagerSlot Held<TManager>(string name, bool withFactory = true)
        where TManager : ManagerBase
    {
        ManagerSlot? slot = null;
        slot = new ManagerSlot(name, typeof(TManager), c => c.GetHeld(slot!), (c, m) => c.SetHeld(slot!, m),
            withFactory ? NewSwitchedOff<TManager> : null);
        return slot;
    }

    /// <summary>A manager of the class on a new switched-off object, so that nothing runs before it is placed.</summary>
    public static TManager NewSwitchedOff<TManager>() where TManager : ManagerBase
    {
        var go = new GameObject(typeof(TManager).Name);
        go.SetActive(false);
        return go.AddComponent<TManager>();
    }
}

namespace Critterfold;

/// <summary>
/// A reference to one definition by ID, resolved on first read. A reference that resolves to nothing
/// is looked up again at every later read.
/// </summary>
public class LazyDef<T> where T : BaseDef
{
    private readonly Func<string, T?> _getFunc;
    private readonly string _defID;
    private T? _def;

    public LazyDef(string inDefID, Func<string, T?> inGetFunc)
    {
        _defID = inDefID;
        _getFunc = inGetFunc;
    }

    /// <summary>A reference into the chart of the given chart class (errors shown on lookup).</summary>
    public LazyDef(string inDefID, Type inChartType)
        : this(inDefID, id => CoreChartDataManager.GenericGetDefWithDefID<T>(inChartType, id))
    {
    }

    /// <summary>The referenced ID as written in the chart.</summary>
    public string DefID => _defID;

    public T? Def
    {
        get
        {
            if (_def != null) return _def;
            _def = _getFunc(_defID);
            return _def;
        }
    }

    public static implicit operator T?(LazyDef<T>? inLazy) => inLazy?.Def;

    public static implicit operator string?(LazyDef<T>? inLazy) => inLazy?.DefID;
}

/// <summary>A list of references by ID, resolved once on first read and kept.</summary>
public class LazyDefList<T> where T : BaseDef
{
    private readonly Func<List<string>?, List<T>> _getFunc;
    private readonly List<string>? _defIDs;
    private List<T>? _defs;

    public LazyDefList(List<string>? inDefIDs, Func<List<string>?, List<T>> inGetFunc)
    {
        _defIDs = inDefIDs;
        _getFunc = inGetFunc;
    }

    /// <summary>The referenced IDs in chart order; nothing when the column is absent.</summary>
    public List<string>? DefIDs => _defIDs;

    public List<T> Defs => _defs ??= _getFunc(_defIDs);

    public static implicit operator List<T>?(LazyDefList<T>? inLazy) => inLazy?.Defs;

    public static implicit operator List<string>?(LazyDefList<T>? inLazy) => inLazy?.DefIDs;
}

namespace Critterfold;

/// <summary>
/// One bound of a fixed type for an inspector field: setting it as an int or a float records that type,
/// and reading it as the other type (or before either was set) fails.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public abstract class SingleBound : Attribute
{
    public enum BoundType { None, Int, Float }

    private int _intBound;
    private float _floatBound;

    public BoundType FixedType { get; private set; }

    public int IntBound
    {
        get => FixedType == BoundType.Int ? _intBound : throw Mismatch("int");
        set
        {
            _intBound = value;
            FixedType = BoundType.Int;
        }
    }

    public float FloatBound
    {
        get => FixedType == BoundType.Float ? _floatBound : throw Mismatch("float");
        set
        {
            _floatBound = value;
            FixedType = BoundType.Float;
        }
    }

    private EngineException Mismatch(string inAsked) => new(FixedType + " is set, asked for " + inAsked + " in " + GetType().Name);
}

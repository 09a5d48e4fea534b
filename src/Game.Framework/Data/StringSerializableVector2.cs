/*
 * Keeps two floats as invariant-culture texts and converts to and from the vector types. The texts
 * are the only state: the float properties parse or format them on each access.
 */
namespace Critterfold;

/// <summary>A two-float vector held as two texts.</summary>
[Serializable]
public class StringSerializableVector2
{
    public string x = "0";
    public string y = "0";

    public StringSerializableVector2() { }

    public StringSerializableVector2(Vector2 inVector)
    {
        xFloat = inVector.X;
        yFloat = inVector.Y;
    }

    public float xFloat
    {
        // Throws on a null or malformed text, unlike StringSerializableUtils.MakeFloatFromString,
        // which gives 0.
        get => float.Parse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        // Keeps six decimals at most, so 0.1234567 is stored as ".123457" and read back slightly
        // changed.
        set => x = StringSerializableUtils.MakeStringFromFloat(value);
    }

    public float yFloat
    {
        get => float.Parse(y, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        set => y = StringSerializableUtils.MakeStringFromFloat(value);
    }

    public Vector2 ToVector2() => new(xFloat, yFloat);

    public Vector3 ToVector3() => new(xFloat, yFloat, 0f);

    /// <summary>
    /// A null operand throws, as the conversion calls a method on it.
    /// </summary>
    public static implicit operator Vector2(StringSerializableVector2 v) => v.ToVector2();

    public static implicit operator Vector3(StringSerializableVector2 v) => v.ToVector3();

    public static implicit operator StringSerializableVector2(Vector2 v) => new(v);
}

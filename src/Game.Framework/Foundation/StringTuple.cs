namespace Critterfold;

/// <summary>A pair of two texts.</summary>
[Serializable]
public class StringTuple : Tuple<string, string>
{
    public StringTuple(string _first, string _second) : base(_first, _second) { }
}

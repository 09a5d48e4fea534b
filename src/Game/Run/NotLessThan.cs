namespace Critterfold;

/// <summary>The field's value may not go below the bound.</summary>
public sealed class NotLessThan : SingleBound
{
    public NotLessThan(int inBound) => IntBound = inBound;
    public NotLessThan(float inBound) => FloatBound = inBound;
}

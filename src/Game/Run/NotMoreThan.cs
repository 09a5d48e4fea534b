namespace Critterfold;

/// <summary>The field's value may not go above the bound.</summary>
public sealed class NotMoreThan : SingleBound
{
    public NotMoreThan(int inBound) => IntBound = inBound;
    public NotMoreThan(float inBound) => FloatBound = inBound;
}

namespace Critterfold;

/// <summary>The base of every element of a pooled grid: set up to show one item.</summary>
public class PooledGridLayoutElement : Behaviour
{
    public int elementIndex = -1;

    public virtual void Setup(int inElementIndex) => elementIndex = inElementIndex;
}

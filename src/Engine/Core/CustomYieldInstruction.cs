using System.Collections;

namespace Critterfold.Engine;

/// <summary>
/// A wait written as a condition: run like a nested routine, checked when yielded and then once
/// per frame at routine resumption, until <see cref="keepWaiting"/> turns false.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

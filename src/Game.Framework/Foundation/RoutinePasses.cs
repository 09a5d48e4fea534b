using System.Collections;

namespace Critterfold;

/// <summary>
/// A nested routine yielded again and again without a new enumerator each time, for work that repeats every few
/// seconds: its steps are one endless iterator that yields <see cref="End"/> where a pass ends, and each yield of
/// this object runs the next pass. Stopped in the middle of a pass (its routine stopped, its host gone), it runs the
/// iterator's clean-up and its later passes end at once.
/// </summary>
public sealed class RoutinePasses : IEnumerator, IDisposable
{
    /// <summary>Yielded by the steps where a pass ends.</summary>
    public static readonly object End = new();

    private readonly IEnumerator _steps;
    private bool _stopped;

    public RoutinePasses(IEnumerator inSteps) => _steps = inSteps;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        if (_stopped || !_steps.MoveNext()) return false;
        if (ReferenceEquals(_steps.Current, End)) return false;
        Current = _steps.Current;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        _stopped = true;
        (_steps as IDisposable)?.Dispose();
    }
}

using System.Collections;

namespace Critterfold.Engine;

/// <summary>
/// A routine of one wait and then one call, which its owner keeps and begins again for each use (with
/// <see cref="Behaviour.StartKeptCoroutine"/>), so a delay taken at every event makes no routine object. It steps as
/// the routine <c>yield return wait; then();</c> would: the wait is yielded in the first step, the call made in the
/// step that resumes. One routine runs it at a time.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    private object? _wait;
    private Action? _then;
    private int _step;

    /// <summary>Sets the wait and the call for the next run and answers this routine.</summary>
    public DelayedCall Begin(object? inWait, Action inThen)
    {
        _wait = inWait;
        _then = inThen;
        _step = 0;
        return this;
    }

    public object? Current => _step == 1 ? _wait : null;

    public bool MoveNext()
    {
        if (_step == 0)
        {
            _step = 1;
            return true;
        }
        if (_step == 1)
        {
            _step = 2;
            _then?.Invoke();
        }
        return false;
    }

    public void Reset() => _step = 0;
}

using System.Collections;

namespace Critterfold;

/// <summary>A set of routines that a routine can wait for as a whole.</summary>
public class QRoutineCollection
{
    public bool verbose;
    protected readonly List<QRoutine?> _qroutines = new();

    public QRoutine Add(QRoutine inRoutine)
    {
        _qroutines.Add(inRoutine);
        return inRoutine;
    }

    public bool HasQRoutines => _qroutines.Count > 0;

    /// <summary>
    /// Yields nothing while routines of the set are still going (dropping the ended ones at each
    /// advance), then one NoYield, so the waiting routine goes on in the frame that finds the set empty.
    /// </summary>
    public IEnumerator WaitForQRoutines()
    {
        while (_qroutines.Count > 0)
        {
            for (int i = 0; i < _qroutines.Count;)
            {
                var r = _qroutines[i];
                if (r == null || r.Finished || r.Canceled)
                {
                    _qroutines.RemoveAt(i);
                    continue;
                }
                if (verbose)
                    Debug.Log("#ROUTINE# " + r.RoutineName + " State: " + r.state + " Group: " + r.parentGroup?.Name);
                i++;
            }
            yield return null;
        }
        yield return QRoutine.NoYield();
    }
}

namespace Critterfold;

/// <summary>
/// Copies of chase paths into lists that are kept: a list of paths is filled from its first entry, and the lists it
/// no longer needs wait for the next copy that needs more, so steady copying makes no list.
/// </summary>
public static class ChasePathLists
{
    [ThreadStatic] private static Stack<List<AIInstruction>>? _spare;

    /// <summary>Entry <paramref name="inIndex"/> of <paramref name="ioPaths"/>, emptied; added from the spares when missing.</summary>
    public static List<AIInstruction> Slot(List<List<AIInstruction>> ioPaths, int inIndex)
    {
        if (inIndex == ioPaths.Count) ioPaths.Add(_spare is { Count: > 0 } spare ? spare.Pop() : new List<AIInstruction>());
        var list = ioPaths[inIndex];
        list.Clear();
        return list;
    }

    /// <summary>Keeps the first <paramref name="inCount"/> entries; the rest go to the spares.</summary>
    public static void Trim(List<List<AIInstruction>> ioPaths, int inCount)
    {
        while (ioPaths.Count > inCount)
        {
            var last = ioPaths[^1];
            ioPaths.RemoveAt(ioPaths.Count - 1);
            last.Clear();
            (_spare ??= new Stack<List<AIInstruction>>()).Push(last);
        }
    }
}

namespace Critterfold;

/// <summary>List helpers. Random draws come from the engine's shared source; integer draws exclude the top.</summary>
public static class CoreListExtensions
{
    /// <summary>Appends the value unless the list already holds it; true when appended.</summary>
    public static bool AddIfAbsent<T>(this List<T> list, T inValue)
    {
        if (list.Contains(inValue)) return false;
        list.Add(inValue);
        return true;
    }

    public static void AddRange<T>(this List<T> list, params T[] values)
    {
        for (int i = 0; i < values.Length; i++) list.Add(values[i]);
    }

    public static T? GetExistingEntryOrNull<T>(this List<T> list, T inValue) => list.Contains(inValue) ? inValue : default;

    public static T? GetLastItem<T>(this List<T> list) => list.Count > 0 ? list[list.Count - 1] : default;

    /// <summary>A uniform element; a single element is returned without a draw; an empty list logs and gives the default.</summary>
    public static T? GetRandom<T>(this List<T> list)
    {
        if (list.Count == 0)
        {
            Dbg.LogError("No elements in list on GetRandom call");
            return default;
        }
        if (list.Count == 1) return list[0];
        return list[Random.Range(0, list.Count)];
    }

    public static T RemoveRandom<T>(this List<T> list) => list.RemoveRandom(false)!;

    /// <summary>Removes and returns a uniform element. An empty list is an error, or with <paramref name="isErrorTolerant"/> a logged default.</summary>
    public static T? RemoveRandom<T>(this List<T> list, bool isErrorTolerant)
    {
        const string empty = "No elements in list on RemoveRandom call";
        if (list.Count == 0)
        {
            if (!isErrorTolerant) throw new IndexOutOfRangeException(empty);
            Dbg.LogError(empty);
            return default;
        }
        int index = Random.Range(0, list.Count);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static T? RemoveRandomOrDefault<T>(this List<T> list) => list.RemoveRandom(true);

    public static List<T> GetWhenTrue<T>(this List<T> list, Func<T, bool> inFunc)
    {
        var result = new List<T>();
        for (int i = 0; i < list.Count; i++)
            if (inFunc(list[i])) result.Add(list[i]);
        return result;
    }

    /// <summary>The first non-null element that passes; the default when none does or the search fails.</summary>
    public static T? SafeFind<T>(this List<T> list, Func<T, bool> inFunc)
    {
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && inFunc(list[i])) return list[i];
        }
        catch (Exception)
        {
            // A failing predicate counts as not found.
        }
        return default;
    }

    public static bool IsNullOrEmpty<T>(this List<T>? list) => list == null || list.Count == 0;

    public static bool IndexInRange<T>(this List<T> list, int inIndex) => inIndex >= 0 && inIndex < list.Count;

    /// <summary>In-place shuffle from the front, one draw per element.</summary>
    public static void Shuffle<T>(this List<T> list)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            int j = i + Random.Range(0, count - i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Shuffles on the caller's own random stream, leaving the shared stream where it was.</summary>
    public static void Shuffle<T>(this List<T> list, ref Random.State randomState)
    {
        var saved = Random.state;
        Random.state = randomState;
        try
        {
            list.Shuffle();
            randomState = Random.state;
        }
        finally
        {
            Random.state = saved;
        }
    }

    /// <summary>The elements from last to first, lazily; the count is read when the enumeration starts.</summary>
    public static IEnumerable<T> FastReverse<T>(this IList<T> items)
    {
        for (int i = items.Count - 1; i >= 0; i--) yield return items[i];
    }

    public static bool InRange<T>(this IList<T> list, int inIndex) => inIndex >= 0 && inIndex < list.Count;

    /// <summary>Moves one element so that it ends at <paramref name="toIndex"/> (or last, when moving past the end).</summary>
    public static void MoveElement<T>(this IList<T> list, int fromIndex, int toIndex)
    {
        if (fromIndex == toIndex) return;
        var item = list[fromIndex];
        if (toIndex > fromIndex)
        {
            if (toIndex < list.Count) list.Insert(toIndex + 1, item);
            else list.Add(item);
            list.RemoveAt(fromIndex);
        }
        else if (toIndex >= 0 && toIndex < list.Count)
        {
            list.RemoveAt(fromIndex);
            list.Insert(toIndex, item);
        }
    }
}

/// <summary>Dictionary helpers.</summary>
public static class CoreDictionaryExtensions
{
    /// <summary>The value under the key, or the default when the key is absent (never an error).</summary>
    public static TValue? GetExistingEntryOrNull<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey inKey) where TKey : notnull =>
        inKey is not null && dict.TryGetValue(inKey, out var value) ? value : default;

    public static bool IsNullOrEmpty<TKey, TValue>(this Dictionary<TKey, TValue>? dict) where TKey : notnull =>
        dict == null || dict.Count == 0;

    /// <summary>Empties <paramref name="inDict2"/> and fills it with every entry of <paramref name="inDict1"/>.</summary>
    public static void CopyOver<TKey, TValue>(this Dictionary<TKey, TValue> inDict1, Dictionary<TKey, TValue> inDict2) where TKey : notnull
    {
        inDict2.Clear();
        foreach (var pair in inDict1) inDict2[pair.Key] = pair.Value;
    }

    public static void ForEach<TKey, TValue>(this Dictionary<TKey, TValue> dict, Action<TKey, TValue> inAction) where TKey : notnull
    {
        foreach (var pair in dict) inAction(pair.Key, pair.Value);
    }

    public static void ForEachValue<TKey, TValue>(this Dictionary<TKey, TValue> dict, Action<TValue> inAction) where TKey : notnull
    {
        foreach (var value in dict.Values) inAction(value);
    }

    /// <summary>Same keys, and the equality test (value in the second, value in the first) holds for each.</summary>
    public static bool IsEqual<TKey, TValue>(this Dictionary<TKey, TValue>? inDict1, Dictionary<TKey, TValue>? inDict2,
        Func<TValue, TValue, bool> inEqualityFunc) where TKey : notnull
    {
        if (inDict1 == null || inDict2 == null) return inDict1 == null && inDict2 == null;
        if (inDict1.Count != inDict2.Count) return false;
        foreach (var pair in inDict1)
            if (!inDict2.TryGetValue(pair.Key, out var other) || !inEqualityFunc(other, pair.Value)) return false;
        return true;
    }
}

/// <summary>Sequence helpers; each returns the sequence it was given.</summary>
public static class CoreIEnumerableExtensions
{
    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> inIEnumerable, Action<T>? inResult)
    {
        if (inResult == null) return inIEnumerable;
        foreach (var item in inIEnumerable) inResult(item);
        return inIEnumerable;
    }

    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> inIEnumerable, Action<int, T>? inResult)
    {
        if (inResult == null) return inIEnumerable;
        int index = 0;
        foreach (var item in inIEnumerable) inResult(index++, item);
        return inIEnumerable;
    }

    public static System.Collections.IEnumerable ForEach(this System.Collections.IEnumerable inIEnumerable, Action<object?>? inResult)
    {
        if (inResult == null) return inIEnumerable;
        foreach (var item in inIEnumerable) inResult(item);
        return inIEnumerable;
    }

    public static System.Collections.IEnumerable ForEach(this System.Collections.IEnumerable inIEnumerable, Action<int, object?>? inResult)
    {
        if (inResult == null) return inIEnumerable;
        int index = 0;
        foreach (var item in inIEnumerable) inResult(index++, item);
        return inIEnumerable;
    }
}

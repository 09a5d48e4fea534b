/*
 * Detects repeated values in sheet columns: addUnique registers a column, checkUnique records the
 * values passed for it and reports a repeat, and clearData forgets both. Register a column before
 * checking it, since an unregistered one passes without its value being recorded.
 */
namespace Critterfold;

/// <summary>Columns whose values must not repeat within a sheet.</summary>
public static class CSVUniques
{
    /// <summary>
    /// Values seen so far, by sheet key; they compare by exact case, so "A" and "a" differ.
    /// </summary>
    public static Dictionary<string, List<string>>? uniques;
    public static Dictionary<string, List<string>>? uniqueKeys;

    public static void addUnique(string sheetKey, string uniqueKey)
    {
        uniques ??= new Dictionary<string, List<string>>();
        uniqueKeys ??= new Dictionary<string, List<string>>();
        if (!uniques.ContainsKey(sheetKey)) uniques[sheetKey] = new List<string>();
        if (!uniqueKeys.TryGetValue(sheetKey, out var keys)) uniqueKeys[sheetKey] = keys = new List<string>();
        // checkUnique lower-cases its key too, so "Name" and "name" are one column.
        var lower = uniqueKey.ToLowerInvariant();
        if (!keys.Contains(lower)) keys.Add(lower);
    }

    /// <summary>False, with an error line, when a unique column's value was already seen for the sheet.</summary>
    public static bool checkUnique(string sheetKey, string key, object? value)
    {
        if (uniqueKeys == null || !uniqueKeys.TryGetValue(sheetKey, out var keys)) return true;
        if (!keys.Contains(key.ToLowerInvariant())) return true;
        uniques ??= new Dictionary<string, List<string>>();
        if (!uniques.TryGetValue(sheetKey, out var seen)) uniques[sheetKey] = seen = new List<string>();
        // Null reads as empty text, so a null after an empty value is a repeat.
        var text = value?.ToString() ?? "";
        if (!seen.Contains(text))
        {
            seen.Add(text);
            return true;
        }
        var line = "Sheet " + sheetKey + ": column " + key + " repeats the unique value " + text;
        Dbg.LogError(line);
        Dbg.LogError(line);
        return false;
    }

    public static void clearData()
    {
        uniques = null;
        uniqueKeys = null;
    }

    /// <summary>
    /// Drops the sheet's registered columns too, so its checks pass until addUnique runs again.
    /// </summary>
    public static void clearData(string sheetKey)
    {
        uniques?.Remove(sheetKey);
        uniqueKeys?.Remove(sheetKey);
    }
}

using System.Globalization;
using System.Text;

namespace Critterfold;

/// <summary>Shared framework utilities: text, numbers, sorting and pairing.</summary>
public static partial class CoreSharedUtils
{
    private static readonly Dictionary<string, string> _toLowerDict = new(StringComparer.Ordinal);

    private static readonly string[] _sizeSuffixes = { "bytes", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB" };

    // ---------------------------------------------------------------- text

    /// <summary>Appends the number in the invariant culture, making no text of it first.</summary>
    public static StringBuilder AppendInvariant(this StringBuilder ioText, int inValue)
    {
        Span<char> digits = stackalloc char[11];
        inValue.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return ioText.Append(digits[..written]);
    }

    /// <summary>The invariant lower-case form, converted once per distinct text and remembered.</summary>
    public static string FastToLower(string inName)
    {
        lock (_toLowerDict)
        {
            if (!_toLowerDict.TryGetValue(inName, out var lower))
            {
                lower = inName.ToLowerInvariant();
                _toLowerDict[inName] = lower;
            }
            return lower;
        }
    }

    public static bool CaseInsensitiveContains(string source, string toCheck) =>
        source.Contains(toCheck, StringComparison.OrdinalIgnoreCase);

    /// <summary>Lower case, "//" collapsed once, and a leading and trailing "/".</summary>
    public static string RepairBundleIDString(string inString)
    {
        if (string.IsNullOrEmpty(inString)) throw new ArgumentException("A bundle ID must not be empty", nameof(inString));
        var s = inString.ToLowerInvariant().Replace("//", "/", StringComparison.Ordinal);
        if (s[0] != '/') s = "/" + s;
        if (s[^1] != '/') s += "/";
        return s;
    }

    public static string CleanForJSON(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length + 4);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': case '"': case '/': sb.Append('\\').Append(c); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static readonly char[] PackedNameSeparators = { '(', ')' };

    /// <summary>The ID of a packed name "ID (Name)".</summary>
    public static string GetDefIDFromPackedName(string inDefName)
    {
        var pieces = inDefName.Split(PackedNameSeparators, StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 0 ? pieces[0].Trim() : inDefName;
    }

    /// <summary>The name of a packed name "ID (Name)".</summary>
    public static string GetDefNameFromPackedName(string inDefName)
    {
        var pieces = inDefName.Split(PackedNameSeparators, StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 1 ? pieces[1].Trim() : inDefName;
    }

    public static bool ArePackedDefNamesEqual(string inDefName1, string inDefName2) =>
        inDefName1 == inDefName2 ||
        GetDefIDFromPackedName(inDefName1) == GetDefIDFromPackedName(inDefName2) ||
        GetDefNameFromPackedName(inDefName1) == GetDefNameFromPackedName(inDefName2);

    // ---------------------------------------------------------------- numbers

    public static float Map(float value, float fromSource, float toSource, float fromTarget, float toTarget) =>
        (float)(((double)toTarget - fromTarget) / ((double)toSource - fromSource) * ((double)value - fromSource) + fromTarget);

    public static Vector2 Map(float value, Vector2 fromSource, Vector2 toSource, Vector2 fromTarget, Vector2 toTarget) =>
        new(Map(value, fromSource.X, toSource.X, fromTarget.X, toTarget.X),
            Map(value, fromSource.Y, toSource.Y, fromTarget.Y, toTarget.Y));

    public static Vector3 Map(float value, Vector3 fromSource, Vector3 toSource, Vector3 fromTarget, Vector3 toTarget) =>
        new(Map(value, fromSource.X, toSource.X, fromTarget.X, toTarget.X),
            Map(value, fromSource.Y, toSource.Y, fromTarget.Y, toTarget.Y),
            Map(value, fromSource.Z, toSource.Z, fromTarget.Z, toTarget.Z));

    public static float GetPercentage(int inCurrentValue, int inMinValue, int inMaxValue) =>
        GetPercentage((float)inCurrentValue, inMinValue, inMaxValue);

    /// <summary>Where the value lies between min and max, clamped to [0, 1]; 0 when min equals max.</summary>
    public static float GetPercentage(float inCurrentValue, float inMinValue, float inMaxValue) =>
        inMinValue == inMaxValue ? 0f : Mathf.Clamp01((inCurrentValue - inMinValue) / (inMaxValue - inMinValue));

    public static float GetValueFromPercentage(float inPercentage, float inMinValue, float inMaxValue) =>
        inMinValue + (inMaxValue - inMinValue) * Mathf.Clamp01(inPercentage);

    public static bool IsEven(int value) => (value & 1) == 0;

    public static bool IsOdd(int value) => (value & 1) != 0;

    public static bool IsEven(float value) => value % 2f == 0f;

    public static bool IsOdd(float value) => value % 2f != 0f;

    public static string FormatBytesToMegaBytes(int inBytes, int inDecimals) => FormatBytesToMegaBytes((long)inBytes, inDecimals);

    public static string FormatBytesToMegaBytes(float inBytes, int inDecimals) => FormatBytesToMegaBytes((long)inBytes, inDecimals);

    /// <summary>The count in the largest unit that keeps it under 1000, e.g. "1.5 KB" for 1536 with one decimal.</summary>
    public static string FormatBytesToMegaBytes(long inBytes, int inDecimals)
    {
        if (inDecimals < 0) throw new ArgumentOutOfRangeException("decimalPlaces", inDecimals, "The number of decimals must not be negative");
        // A negative count is the formatted magnitude with a leading "-".
        if (inBytes < 0) return "-" + FormatMagnitude(-(decimal)inBytes, inDecimals);
        return FormatMagnitude(inBytes, inDecimals);
    }

    private static string FormatMagnitude(decimal count, int decimals)
    {
        var number = "{0:n" + decimals.ToString(CultureInfo.InvariantCulture) + "}";
        if (count == 0) return string.Format(CultureInfo.InvariantCulture, number + " bytes", 0);
        int mag = (int)Math.Log((double)count, 1024);
        decimal value = count;
        for (int i = 0; i < mag; i++) value /= 1024;
        if (Math.Round(value, Math.Min(decimals, 28)) >= 1000)
        {
            mag++;
            value /= 1024;
        }
        return string.Format(CultureInfo.InvariantCulture, number + " {1}", value, _sizeSuffixes[mag]);
    }

    // ---------------------------------------------------------------- sorting and pairing

    /// <summary>Stable in-place insertion sort: an element moves left only past elements that compare greater.</summary>
    public static void InsertionSort<T>(IList<T> inList, Comparison<T> inComparison)
    {
        if (inList == null || inComparison == null) return;
        for (int i = 1; i < inList.Count; i++)
        {
            var item = inList[i];
            int j = i - 1;
            while (j >= 0 && inComparison(inList[j], item) > 0)
            {
                inList[j + 1] = inList[j];
                j--;
            }
            inList[j + 1] = item;
        }
    }

    /// <summary>Pairs (first[i], second[i]) for every index of the first list; the second must be at least as long.</summary>
    public static List<(T1, T2)> MakeTupleList<T1, T2>(List<T1> inList1, List<T2> inList2)
    {
        var pairs = new List<(T1, T2)>(inList1.Count);
        for (int i = 0; i < inList1.Count; i++) pairs.Add((inList1[i], inList2[i]));
        return pairs;
    }
}

/// <summary>Shared game utilities: numbers, text, colours, random choice and enumerations.</summary>
public static partial class SharedUtils
{
    public static float Map(float value, float fromSource, float toSource, float fromTarget, float toTarget) =>
        CoreSharedUtils.Map(value, fromSource, toSource, fromTarget, toTarget);

    public static float GetPercentage(float inCurrentValue, float inMinValue, float inMaxValue)
    {
        float clamped = inCurrentValue < inMinValue ? inMinValue : inCurrentValue > inMaxValue ? inMaxValue : inCurrentValue;
        return (clamped - inMinValue) / (inMaxValue - inMinValue);
    }

    public static float GetValueFromPercentage(float inPercentage, float inMinValue, float inMaxValue) =>
        MathF.Abs(inMinValue) + (MathF.Abs(inMaxValue) - MathF.Abs(inMinValue)) * inPercentage;

    public static bool IsOdd(int InValue) => (InValue & 1) != 0;

    public static string FormatBytesToMegaBytes(int inBytes) => FormatBytesToMegaBytes((float)inBytes);

    public static string FormatBytesToMegaBytes(float inBytes) =>
        (inBytes / 1048576f).ToString("f2", CultureInfo.InvariantCulture) + " mb";

    /// <summary>The unit first: "GB ", "MB ", "KB " or "BY " and the whole count in it.</summary>
    public static string GetSize(int inBytes)
    {
        uint count = unchecked((uint)inBytes);
        if (count >= 1u << 30) return "GB " + (count >> 30).ToString(CultureInfo.InvariantCulture);
        if (count >= 1u << 20) return "MB " + (count >> 20).ToString(CultureInfo.InvariantCulture);
        if (count >= 1024u) return "KB " + (count >> 10).ToString(CultureInfo.InvariantCulture);
        return "BY " + count.ToString(CultureInfo.InvariantCulture);
    }

    public static string FormatNumber(int InValue) => FormatNumber((float)InValue);

    /// <summary>Grouped with up to four decimals; zero and negative values read "0".</summary>
    public static string FormatNumber(float InValue) =>
        InValue > 0f ? InValue.ToString("#,###.####", CultureInfo.InvariantCulture) : "0";

    public static string Ordinal(int number)
    {
        long magnitude = Math.Abs((long)number);
        string suffix = (magnitude % 100) switch
        {
            11 or 12 or 13 => "th",
            _ => (magnitude % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" },
        };
        return number.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A duration as localized text in the largest whole unit, each step rounded up.</summary>
    public static string LocalizeTimeSimple(int inSeconds)
    {
        if (inSeconds == 1) return LocalizationChartData.GetString("324");
        if (inSeconds < 60) return Format("323", inSeconds);
        int minutes = CeilDiv(inSeconds, 60);
        if (minutes == 1) return LocalizationChartData.GetString("325");
        if (minutes < 60) return Format("320", minutes);
        int hours = CeilDiv(minutes, 60);
        if (hours == 1) return LocalizationChartData.GetString("326");
        if (hours < 24) return Format("327", hours);
        int days = CeilDiv(hours, 24);
        if (days == 1) return LocalizationChartData.GetString("321");
        return Format("322", days);

        static string Format(string id, int n) => LocalizationChartData.Format(id, n);
        static int CeilDiv(int a, int b) => (int)((a + (long)b - 1) / b);
    }

    /// <summary>The integers of a delimited text; null or empty gives an empty set.</summary>
    public static HashSet<int> StringToIntSet(string? inString, char inDelimeter)
    {
        var set = new HashSet<int>();
        if (string.IsNullOrEmpty(inString)) return set;
        foreach (var piece in inString.Split(inDelimeter))
            set.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        return set;
    }

    /// <summary>Five 6-bit indices packed in one integer, lowest first.</summary>
    public static int[] GetPersistentEmoteIndicesFromInt(int inInt)
    {
        var indices = new int[5];
        for (int i = 0; i < 5; i++) indices[i] = (inInt >> (6 * i)) & 63;
        return indices;
    }

    public static int GetIntFromPersistentEmoteIndices(int[] inIndices)
    {
        int packed = 0;
        for (int i = 0; i < inIndices.Length; i++) packed |= inIndices[i] << (6 * i);
        return packed;
    }

    // ---------------------------------------------------------------- colours

    public static Color SetColor(float InR, float InG, float InB) => new(InR / 255f, InG / 255f, InB / 255f, 1f);

    public static Color SetColor(float InR, float InG, float InB, float InA) => new(InR / 255f, InG / 255f, InB / 255f, InA / 255f);

    public static Color LabelColor => SetColor(53, 83, 133);

    public static Color SetColorHSL(Color InColor) => (HSLColor)InColor;

    // ---------------------------------------------------------------- random choice

    /// <summary>A uniform element of a list that must not be empty.</summary>
    public static T Random<T>(IList<T> list) => list[Critterfold.Engine.Random.Range(0, list.Count)];

    /// <summary>In-place shuffle from the end.</summary>
    public static void ShuffleArray<T>(T[] inArray)
    {
        for (int i = inArray.Length - 1; i >= 1; i--)
        {
            int j = Critterfold.Engine.Random.Range(0, i + 1);
            (inArray[i], inArray[j]) = (inArray[j], inArray[i]);
        }
    }

    /// <summary>0 to max with 0 twice as likely.</summary>
    public static int Randomize(int InMax) => Mathf.Clamp(Critterfold.Engine.Random.Range(-1, InMax), 0, InMax);

    /// <summary>min to max with min twice as likely.</summary>
    public static int Randomize(int InMin, int InMax) => Mathf.Clamp(Critterfold.Engine.Random.Range(InMin - 1, InMax), InMin, InMax);

    public static float Randomize(float InMax) => Mathf.Clamp(Critterfold.Engine.Random.Range(-1f, InMax + 1f), 0f, InMax);

    public static float Randomize(float InMin, float InMax) =>
        Mathf.Clamp(Critterfold.Engine.Random.Range(InMin - 1f, InMax + 1f), InMin, InMax);

    // ---------------------------------------------------------------- enumerations

    private static class EnumMembers<T>
    {
        // Names and values in the same order: the members ordered by value.
        public static readonly T[]? Values = typeof(T).IsEnum ? (T[])Enum.GetValues(typeof(T)) : null;
    }

    /// <summary>The member at a position of the enumeration's members ordered by value; outside the list the default.</summary>
    public static T EnumIndexToValue<T>(int index, T defaultValue)
    {
        var values = EnumMembers<T>.Values;
        if (values == null)
        {
            Dbg.LogError("IndexToEnumValue: Type " + typeof(T).Name + " must be an enum type!");
            return defaultValue;
        }
        return index >= 0 && index < values.Length ? values[index] : defaultValue;
    }

    /// <summary>The position of the value's member; -1 for a value without a name.</summary>
    public static int EnumValueToIndex<T>(T enumValue)
    {
        var values = EnumMembers<T>.Values;
        if (values == null)
        {
            Dbg.LogError("EnumValueToIndex: Type " + typeof(T).Name + " must be an enum type!");
            return -1;
        }
        return Array.IndexOf(values, enumValue);
    }
}

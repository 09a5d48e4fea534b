using System.Text;

namespace Critterfold;

/// <summary>
/// The one-line row format of chart cells: a header line of column names and data lines of
/// comma-separated values. Reading is what the chart tables do when they parse a row; writing is its
/// exact inverse, used by the content tool, so that every written line reads back to its values.
/// </summary>
public static class ChartRowFormat
{
    private const char Quote = '"';
    private const char Backtick = '`';
    private const char Comma = ',';

    [ThreadStatic] private static StringBuilder? _builder;

    // Cells of one ASCII character and the none marker "-1" are very common (flags, small counts,
    // empty references); they are shared instead of allocated for every row.
    private static readonly string[] AsciiOneChar = MakeAsciiOneChar();
    private const string None = "-1";

    private static string[] MakeAsciiOneChar()
    {
        var strings = new string[128];
        for (int c = 0; c < strings.Length; c++) strings[c] = ((char)c).ToString();
        return strings;
    }

    private static string Cut(string line, int start, int length)
    {
        if (length == 1)
        {
            char c = line[start];
            if (c < 128) return AsciiOneChar[c];
        }
        else if (length == 2 && line[start] == '-' && line[start + 1] == '1')
        {
            return None;
        }
        return line.Substring(start, length);
    }

    /// <summary>Column names of a header line: split at every comma, nothing else is special.</summary>
    public static string[] SplitHeader(string headerLine) => headerLine.Split(Comma);

    /// <summary>
    /// Splits a data line into <paramref name="tokens"/> (emptied first). A comma outside quotes ends a
    /// value, double quotes only switch quoting and are dropped, a backtick stands for a double quote.
    /// A value still open inside quotes at the end of the line is lost, as is one whose opening quote
    /// is the line's last character.
    /// </summary>
    public static void SplitLine(string line, List<string> tokens)
    {
        tokens.Clear();
        int n = line.Length;
        bool inQuote = false;
        int i = 0;                  // the line is read up to here; the value goes on from here
        int pendStart = 0;          // the value so far while it is one stretch of the line (its quotes dropped)
        int pendLength = 0;
        StringBuilder? sb = null;   // taken once the value is more than one stretch or holds a backtick
        int nextMark = -1;          // the next quote or backtick at or after i, n when there is none

        // One pass, jumping from one character that matters to the next; inside quotes commas do not matter.
        while (i < n)
        {
            if (nextMark < i)
            {
                int m = line.AsSpan(i).IndexOfAny(Quote, Backtick);
                nextMark = m < 0 ? n : i + m;
            }
            int j = nextMark;
            if (!inQuote)
            {
                int comma = line.AsSpan(i, nextMark - i).IndexOf(Comma);
                if (comma >= 0) j = i + comma;
            }
            if (j == n)
            {
                if (inQuote) return; // the line ends inside quotes: the open value is lost
                tokens.Add(EndValue(line, pendStart, pendLength, i, n - i, sb));
                return;
            }

            char c = line[j];
            bool last = j == n - 1;

            if (c == Comma)
            {
                tokens.Add(EndValue(line, pendStart, pendLength, i, j - i, sb));
                sb = null;
                pendLength = 0;
                i = j + 1;
                if (last) tokens.Add(string.Empty);
                continue;
            }

            // A quote or a backtick: the stretch before it joins the value.
            if (sb != null)
            {
                sb.Append(line, i, j - i);
            }
            else if (c == Backtick || (pendLength > 0 && j > i))
            {
                sb = _builder ??= new StringBuilder(64);
                sb.Clear();
                sb.Append(line, pendStart, pendLength).Append(line, i, j - i);
            }
            else if (j > i)
            {
                pendStart = i;
                pendLength = j - i;
            }

            if (c == Backtick) sb!.Append(Quote);
            else inQuote = !inQuote;

            // At the end a closed value is kept; one still inside quotes (or just opened) is lost.
            if (last && !inQuote) tokens.Add(EndValue(line, pendStart, pendLength, n, 0, sb));
            i = j + 1;
        }
    }

    // The value so far (the builder, or the pending stretch) followed by the stretch the value ends with.
    private static string EndValue(string line, int pendStart, int pendLength, int runStart, int runLength, StringBuilder? sb)
    {
        if (sb != null) return sb.Append(line, runStart, runLength).ToString();
        if (pendLength == 0) return Cut(line, runStart, runLength);
        if (runLength == 0) return Cut(line, pendStart, pendLength);
        return string.Concat(line.AsSpan(pendStart, pendLength), line.AsSpan(runStart, runLength));
    }

    /// <summary>
    /// Maps the values onto the header names, position by position; values beyond the last header are
    /// ignored. Fewer values than headers, or a header name given twice, fails the row.
    /// </summary>
    public static Dictionary<string, string> MapOntoHeaders(IReadOnlyList<string> headerNames, IReadOnlyList<string> values)
    {
        var map = new Dictionary<string, string>(headerNames.Count, StringComparer.Ordinal);
        MapOntoHeaders(headerNames, values, map);
        return map;
    }

    /// <inheritdoc cref="MapOntoHeaders(IReadOnlyList{string}, IReadOnlyList{string})"/>
    public static void MapOntoHeaders(IReadOnlyList<string> headerNames, IReadOnlyList<string> values, Dictionary<string, string> map)
    {
        if (values.Count < headerNames.Count)
            throw new FormatException($"The row has {values.Count} values for {headerNames.Count} headers.");
        for (int i = 0; i < headerNames.Count; i++)
        {
            if (!map.TryAdd(headerNames[i], values[i]))
                throw new FormatException($"The header name \"{headerNames[i]}\" occurs twice.");
        }
    }

    // ---- Writing (the content tool) ----

    /// <summary>Why a value cannot be written so that it reads back unchanged, or null when it can.</summary>
    public static string? CheckValue(string? value) => CheckText(value, allowBacktick: false);

    /// <summary>Why a column name cannot be written into a header line, or null when it can.</summary>
    public static string? CheckHeaderName(string? name)
    {
        if (name != null && name.Contains(Comma)) return "a column name cannot hold a comma";
        // Quotes and backticks have no meaning in a header line, so they stay part of the name.
        return CheckText(name, allowBacktick: true);
    }

    private static string? CheckText(string? value, bool allowBacktick)
    {
        if (value == null) return "the value is missing";
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == Backtick && !allowBacktick) return "a backtick cannot be written (it stands for a double quote)";
            if (c is '\r' or '\n') return "a line break cannot be written (a row is one line)";
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "a lone surrogate cannot be stored as UTF-8";
        }
        return null;
    }

    /// <summary>Joins column names into a header line; refuses a comma in a name and a name given twice.</summary>
    public static string WriteHeader(IReadOnlyList<string> headerNames)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < headerNames.Count; i++)
        {
            var problem = CheckHeaderName(headerNames[i]);
            if (problem != null) throw new ArgumentException($"Column {i + 1}: {problem}.", nameof(headerNames));
            if (!seen.Add(headerNames[i])) throw new ArgumentException($"Column {i + 1}: the name \"{headerNames[i]}\" occurs twice.", nameof(headerNames));
        }
        return string.Join(Comma, headerNames);
    }

    /// <summary>
    /// Writes values as one data line that <see cref="SplitLine"/> reads back unchanged: a value with a
    /// comma is quoted, a double quote becomes a backtick, a lone empty value is written as two quotes.
    /// </summary>
    public static string WriteLine(IReadOnlyList<string> values)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < values.Count; i++)
        {
            var v = values[i];
            var problem = CheckValue(v);
            if (problem != null) throw new ArgumentException($"Value {i + 1}: {problem}.", nameof(values));
            if (i > 0) sb.Append(Comma);
            bool quoted = v.Contains(Comma);
            if (quoted) sb.Append(Quote);
            foreach (var c in v) sb.Append(c == Quote ? Backtick : c);
            if (quoted) sb.Append(Quote);
        }
        // An empty line reads as no values at all.
        if (values.Count == 1 && values[0].Length == 0) return "\"\"";
        return sb.ToString();
    }
}

/*
 * Turns the text of one chart CSV into a ChartTable, or stops with a ChartSourceException that
 * names the file, line and column. Read decodes the file and hands the text to Parse, which checks
 * the header first, because the cell types and the position of the DefID column come from it. Each
 * row then passes its checks in order: value count, cell contents, ID, and a trial write and read
 * through ChartRowFormat and ChartCellScrambler. The first problem ends the parse, so a returned
 * table has passed every check. No line is skipped on the way, which lets ChartReferenceCheck work
 * out a row's line from its index.
 */
using System.Text;

namespace Critterfold.ContentBuild.Charts;

/// <summary>A source that cannot be written, with where it is: file, line and column (both from 1; 0 when not known).</summary>
public sealed class ChartSourceException : Exception
{
    public string FilePath { get; }
    public int LineNumber { get; }
    public int ColumnNumber { get; }

    public ChartSourceException(string filePath, int line, int column, string problem)
        : base(Where(filePath, line, column) + ": " + problem)
    {
        FilePath = filePath;
        LineNumber = line;
        ColumnNumber = column;
    }

    private static string Where(string file, int line, int column) =>
        column > 0 ? $"{file}:{line}:{column}" : line > 0 ? $"{file}:{line}" : file;
}

/// <summary>The cell type a column must hold so the game's readers accept it.</summary>
/// <summary>
/// Reads one chart source: a text file whose first line is the header (column names separated by
/// commas) and every further line one row in the chart row format. Each row is checked against what
/// the game's reader will do with it, so a written database reads back exactly.
/// </summary>
public static class ChartSource
{
    public const string DefIdColumn = "DefID";

    public static ChartTable Read(string path, string tableName, Func<string, ChartColumnType>? columnType = null)
    {
        string text;
        try
        {
            // Without throwOnInvalidBytes the decoder would put U+FFFD in place of bad bytes, and
            // the damaged text would go on into the database.
            text = File.ReadAllText(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            // Only a decoding failure is turned into a source error; a missing or locked file
            // keeps its own exception.
            throw new ChartSourceException(Path.GetFileName(path), 0, 0, "the file is not valid UTF-8 text");
        }
        return Parse(text, Path.GetFileName(path), tableName, columnType);
    }

    public static ChartTable Parse(string text, string fileName, string tableName, Func<string, ChartColumnType>? columnType = null)
    {
        columnType ??= _ => ChartColumnType.Text;
        // A byte order mark left in place would become part of the first column's name, and a
        // leading "DefID" would no longer match.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        int lineCount = lines.Length;
        // A final line break ends the last line; it does not start an empty one.
        if (lineCount > 0 && lines[^1].Length == 0) lineCount--;
        // Lines were split at '\n' alone, so a file with Windows line ends still has a '\r' on
        // each line, which would otherwise end up in the last cell.
        for (int i = 0; i < lineCount; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];

        // Empty text also ends here: it splits into one empty string, which the step above has
        // already taken off the count.
        if (lineCount == 0 || lines[0].Length == 0)
            throw new ChartSourceException(fileName, 1, 0, "the first line must be the header");

        var header = ChartRowFormat.SplitHeader(lines[0]);
        // Ordinal comparison makes "Name" and "name" two different columns.
        var seenNames = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < header.Length; c++)
        {
            var problem = ChartRowFormat.CheckHeaderName(header[c]);
            if (problem == null && header[c].Length == 0) problem = "a column name cannot be empty";
            // The game matches names exactly, so " Int" would be a different, unknown column.
            if (problem == null && header[c].Trim().Length != header[c].Length)
                problem = $"the column name \"{header[c]}\" has spaces around it";
            if (problem == null && !seenNames.Add(header[c])) problem = $"the column name \"{header[c]}\" occurs twice";
            if (problem != null) throw new ChartSourceException(fileName, 1, c + 1, problem);
        }
        int idColumn = Array.IndexOf(header, DefIdColumn);
        if (idColumn < 0)
            throw new ChartSourceException(fileName, 1, 0, "the header has no \"DefID\" column, so no row could ever be found");
        // Types, header and values share one index, so types[c] belongs to header[c].
        var types = header.Select(columnType).ToArray();

        var rows = new List<ChartRow>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        // Both lists are refilled for each row to save allocations, so nothing kept after the loop
        // may hold on to them.
        var values = new List<string>();
        var reread = new List<string>();
        for (int i = 1; i < lineCount; i++)
        {
            int lineNumber = i + 1;
            var line = lines[i];
            ChartRowFormat.SplitLine(line, values);
            // This must come before the cell checks, which index types and header by value
            // position, and before the ID is taken from idColumn.
            if (values.Count != header.Length)
            {
                var count = $"the row has {values.Count} values for {header.Length} columns";
                // An open quote swallows the commas after it, so the wrong count is only a
                // symptom; the error points to the quote instead.
                var (quoteColumn, quoteAt) = UnclosedQuote(line);
                if (quoteColumn > 0)
                    throw new ChartSourceException(fileName, lineNumber, quoteColumn,
                        $"the quote at character {quoteAt} is never closed, so {count}");
                // Points to the first missing or surplus cell: 3 values for 5 columns give column
                // 4, and 7 values give column 6.
                throw new ChartSourceException(fileName, lineNumber, Math.Min(values.Count, header.Length) + 1,
                    count + (line.Length == 0 ? " (an empty line)" : ""));
            }

            for (int c = 0; c < values.Count; c++)
            {
                var problem = ChartRowFormat.CheckValue(values[c]) ?? CheckType(values[c], types[c]);
                if (problem != null)
                    throw new ChartSourceException(fileName, lineNumber, c + 1, $"column \"{header[c]}\": {problem}");
            }

            var id = values[idColumn];
            var idProblem = CheckId(id);
            if (idProblem != null) throw new ChartSourceException(fileName, lineNumber, idColumn + 1, idProblem);
            if (ids.TryGetValue(id, out var firstLine))
                throw new ChartSourceException(fileName, lineNumber, idColumn + 1, $"the DefID \"{id}\" is already used on line {firstLine}");
            ids.Add(id, lineNumber);

            // What the game will read back must be exactly these values.
            var written = ChartRowFormat.WriteLine(values);
            ChartRowFormat.SplitLine(written, reread);
            if (!reread.SequenceEqual(values, StringComparer.Ordinal))
                throw new ChartSourceException(fileName, lineNumber, 0, "the row does not read back to its values once written");
            // The scrambled form is tried even for a database that will be written plain, since
            // the parser is not told which it will be.
            var id2 = ChartCellScrambler.DecodeDefId(true, ChartCellScrambler.EncodeDefId(true, id));
            var line2 = ChartCellScrambler.DecodeData(true, id, ChartCellScrambler.EncodeData(true, id, written));
            if (id2 != id || line2 != written)
                throw new ChartSourceException(fileName, lineNumber, 0, "the row does not read back once scrambled");

            // The copy is needed because the next row overwrites the shared list.
            rows.Add(new ChartRow(id, values.ToArray()));
        }
        return new ChartTable(tableName, header, rows);
    }

    // The column (1-based) and character (1-based) of a quote still open at the end of the line, or (0, 0).
    private static (int Column, int Character) UnclosedQuote(string line)
    {
        int column = 1, openColumn = 0, openAt = 0;
        bool inQuote = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                // A doubled quote inside a quoted cell toggles twice and leaves the state as it
                // was. For the line a,"b,c the result is column 2, character 3, as the second
                // comma does not count.
                inQuote = !inQuote;
                if (inQuote) (openColumn, openAt) = (column, i + 1);
            }
            else if (c == ',' && !inQuote)
            {
                column++;
            }
        }
        return inQuote ? (openColumn, openAt) : (0, 0);
    }

    private static string? CheckType(string value, ChartColumnType type)
    {
        switch (type)
        {
            case ChartColumnType.Int:
                return ChartCellReader.TryParseInt(value, out _) ? null : $"\"{value}\" is not a whole number (use -1 for none)";
            case ChartColumnType.Bool:
                // Any whole number passes, not just 1 and 0.
                return ChartCellReader.TryParseInt(value, out _) ? null : $"\"{value}\" is not a flag (1 is true, 0 is false)";
            case ChartColumnType.Float:
                // The invariant culture keeps the result the same on every machine: "1.5" is
                // accepted, while "1,5" is refused.
                return float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)
                    ? null : $"\"{value}\" is not a number (use \".\" for decimals, -1 for none)";
            case ChartColumnType.Date:
                return value.Length == 0 || ChartCellReader.TryParseUsDate(value, out _)
                    ? null : $"\"{value}\" is not a date (month/day/year; \"\" for none)";
            case ChartColumnType.DayTime:
                // Only a value with exactly one colon has its parts checked, so an empty cell
                // passes.
                var time = value.Split(':');
                return time.Length != 2 || (ChartCellReader.TryParseInt(time[0], out _) && ChartCellReader.TryParseInt(time[1], out _))
                    ? null : $"\"{value}\" is not a time of day (hours:minutes)";
            case ChartColumnType.Vector2:
                // As with times, only a value that splits into exactly two parts is checked; its
                // comma means the source cell has to be quoted.
                var xy = value.Split(',');
                return xy.Length != 2 || xy.All(v => float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                    ? null : $"\"{value}\" is not two numbers (x,y)";
            default:
                return null;
        }
    }

    // The game caches a row under its DefID as written but compares lists in lower case.
    private static string? CheckId(string id)
    {
        // ChartReferenceCheck takes both values as "no reference", so a row with such an ID could
        // not be referred to.
        if (id.Length == 0 || id == "-1") return "a row needs a DefID (empty and -1 mean none)";
        if (id == ChartSchema.HeaderDefId) return "the DefID -100 is the header row's";
        if (id != id.ToLowerInvariant()) return $"the DefID \"{id}\" must be lower case";
        return null;
    }
}

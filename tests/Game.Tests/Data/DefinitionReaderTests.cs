/*
 * Pins down how chart cells, which are all text, turn into typed values, and how definitions load
 * from them. Most tests put one cell under column X through Cell or Row and call a single reader
 * on it. Later tests cover BaseDef's loading, IDs and equality, and the last ones compare
 * ParsableDefBase with CSVReaderItemBase, which reads the same cells from a line of values. Three
 * outcomes must be kept apart: an absent column gives a default, some bad cells throw, and others
 * are logged and replaced.
 */
using System.Globalization;

namespace Critterfold.Tests.Data;

public class DefinitionReaderTests
{
    /// <summary>
    /// A column given twice keeps its last value, as the indexer overwrites.
    /// </summary>
    private static ParsableDefBase Row(params (string Column, string Value)[] cells)
    {
        var def = new ParsableDefBase();
        foreach (var (c, v) in cells) def.headerNameToDataDict[c] = v;
        return def;
    }

    private static ParsableDefBase Cell(string value) => Row(("X", value));

    [Fact]
    public void Absent_columns_read_as_their_defaults()
    {
        var def = Row(("Other", "1"));
        Assert.Equal("Missing", def.LoadString("X"));
        Assert.Equal("fallback", def.LoadString("X", "fallback"));
        Assert.Equal(-1, def.LoadInt("X"));
        Assert.Equal(-1L, def.LoadLong("X"));
        Assert.Equal(-1f, def.LoadFloat("X"));
        Assert.Equal(0.5f, def.LoadFloat("X", 0.5f));
        Assert.False(def.LoadBool("X"));
        Assert.True(def.LoadBool("X", true));
        Assert.Equal(0L, def.LoadDate("X"));
        Assert.Equal(default, def.LoadDateTime("X"));
        // An absent string list is null, while colour references and tuples come back as empty
        // lists, so callers of this reader need a null check.
        Assert.Null(def.LoadStringList("X"));
        Assert.Empty(def.LoadColorRefList("X"));
        Assert.Equal(Color.magenta, def.LoadColor("X"));
        Assert.Equal(Vector2.Zero, def.LoadVector2("X"));
        Assert.Equal(Vector3.Zero, def.LoadVector3("X"));
        Assert.Empty(def.LoadTupleListInt("X"));
        // The flag decides what an absent column gives: null with it, a new record without it.
        Assert.Null(def.LoadJSON<Rec>("X", true));
        Assert.NotNull(def.LoadJSON<Rec>("X"));
        // Column names are exact.
        Assert.Equal(-1, Row(("x", "5")).LoadInt("X"));
    }

    /// <summary>
    /// Blanks around the number and a leading plus are accepted, so " +7 " reads as 7.
    /// </summary>
    [Theory]
    [InlineData("-1", -1)]
    [InlineData("42", 42)]
    [InlineData(" +7 ", 7)]
    public void Int_cells_are_decimal(string value, int expected) => Assert.Equal(expected, Cell(value).LoadInt("X"));

    /// <summary>
    /// The 0x prefix is optional. Sixteen digits fill all 64 bits, so ffffffffffffffff is -1 and
    /// not an overflow.
    /// </summary>
    [Theory]
    [InlineData("FF", 255L)]
    [InlineData("0x10", 16L)]
    [InlineData("7fffffffffffffff", long.MaxValue)]
    [InlineData("ffffffffffffffff", -1L)]
    public void Long_cells_are_hexadecimal(string value, long expected) => Assert.Equal(expected, Cell(value).LoadLong("X"));

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("3", 3f)]
    public void Float_cells_use_a_point(string value, float expected) => Assert.Equal(expected, Cell(value).LoadFloat("X"));

    /// <summary>
    /// Any other number is false, but text that is no number throws: the word true is among the
    /// failing cells below.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    public void Bool_cells_are_true_only_for_one(string value, bool expected) => Assert.Equal(expected, Cell(value).LoadBool("X"));

    /// <summary>
    /// Pairs a reader with a cell it must reject. An empty number cell throws, unlike an absent
    /// column, and 99999999999 fails by exceeding the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<Func<ParsableDefBase, object>, string> Failing => new()
    {
        { d => d.LoadInt("X"), "1.5" },
        { d => d.LoadInt("X"), "abc" },
        { d => d.LoadInt("X"), "" },
        { d => d.LoadInt("X"), "99999999999" },
        { d => d.LoadFloat("X"), "1,5" },
        { d => d.LoadFloat("X"), "" },
        { d => d.LoadBool("X"), "true" },
        { d => d.LoadLong("X"), "zz" },
        { d => d.LoadColor("X"), "x,0,0" },
        { d => d.LoadColor("X"), "FFF" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void Cells_that_do_not_parse_fail_the_reader(Func<ParsableDefBase, object> read, string value)
    {
        // Record.Exception returns null when nothing is thrown, which the message then reports as
        // "no failure".
        var ex = Record.Exception(() => read(Cell(value)));
        Assert.True(ex is FormatException or OverflowException, ex?.ToString() ?? "no failure");
    }

    /// <summary>
    /// A cell of -1 means no items, while an empty cell is a list of one empty string. Empty items
    /// between separators are kept.
    /// </summary>
    [Theory]
    [InlineData("-1", "&", new string[0])]
    [InlineData("", "&", new[] { "" })]
    [InlineData("a&&b", "&", new[] { "a", "", "b" })]
    [InlineData("a&b|c", "|", new[] { "a&b", "c" })]
    [InlineData("8:30", ":", new[] { "8", "30" })]
    public void String_lists_split_at_their_separator(string value, string separator, string[] expected)
    {
        Assert.Equal(expected, Cell(value).LoadStringList("X", separator));
        if (separator == "&") Assert.Equal(expected, Cell(value).LoadStringList("X"));
    }

    [Fact]
    public void Dynamic_list_drops_the_first_item_and_colour_refs_come_in_fours()
    {
        // The flag marks a list whose first item names a chart, so VehicleChart is dropped and 1
        // and 2 remain.
        Assert.Equal(new[] { "1", "2" }, Cell("VehicleChart&1&2").LoadStringList("X", true));
        var groups = Cell("a&b&c&d&e&f&g&h").LoadColorRefList("X");
        Assert.Equal(new[] { "e", "f", "g", "h" }, groups[1]);
        Assert.Equal(2, groups.Count);
        // Three references do not fill a group of four, so no group is made.
        Assert.Empty(Cell("a&b&c").LoadColorRefList("X"));
        Assert.Empty(Cell("-1").LoadColorRefList("X"));
    }

    /// <summary>
    /// Parts run from 0 to 255 and are divided by 255. A fourth decimal part sets alpha, but the
    /// last two of eight hexadecimal digits do not: ff8000aa still has alpha 1. An empty cell gives
    /// magenta.
    /// </summary>
    [Theory]
    [InlineData("255,128,0", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("255,0,0,128", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000aa", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("", 1f, 0f, 1f, 1f)]
    public void Colours_are_numbers_or_hexadecimal(string value, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Cell(value).LoadColor("X"));
    }

    [Fact]
    public void Vectors_need_exactly_their_parts_and_log_a_bad_part_as_zero()
    {
        using var log = new LogCapture();
        log.Expect("!!!!!!!!!!!!!!!!!!! Errors in chart: X : x,2");
        Assert.Equal(new Vector2(1.5f, -2f), Cell("1.5,-2").LoadVector2("X"));
        // A wrong number of parts gives zero without a log line, as the empty log below confirms;
        // a part that is no number is logged and zeroed alone.
        Assert.Equal(Vector2.Zero, Cell("1,2,3").LoadVector2("X"));
        Assert.Equal(new Vector3(1, 2, 3), Cell("1,2,3").LoadVector3("X"));
        Assert.Empty(log.Entries);

        Assert.Equal(new Vector2(0, 2), Cell("x,2").LoadVector2("X"));
        Assert.Equal("!!!!!!!!!!!!!!!!!!! Errors in chart: X : x,2", Assert.Single(log.OfType(LogType.Error)).Message);
    }

    [Fact]
    public void Tuple_lists_pair_names_with_parsed_values()
    {
        // Splits at & and then at #: 5#2 gives 5 with 2, while 7#x and 9 get 0 for a value that
        // does not parse or is absent.
        var pairs = Cell("5#2&7#x&9").LoadTupleListInt("X");
        Assert.Equal(new[] { new Tuple<string, int>("5", 2), new Tuple<string, int>("7", 0), new Tuple<string, int>("9", 0) }, pairs);
        // An entry with more than two parts keeps its name but loses its value, so c#d#e reads as
        // c with an empty string.
        Assert.Equal(new[] { new Tuple<string, string>("a", "b"), new Tuple<string, string>("c", "") },
            Cell("a#b&c#d#e").LoadTupleListString("X"));
        Assert.Empty(Cell("-1").LoadTupleListInt("X"));
        // Differs from LoadStringList, which makes one empty item out of an empty cell.
        Assert.Empty(Cell("").LoadTupleListInt("X"));
    }

    /// <summary>
    /// 1/5/2020 is 5 January. Leading zeros, seconds and an AM or PM mark are optional; 4:15 PM
    /// becomes 16:15.
    /// </summary>
    [Theory]
    [InlineData("12/31/2019", 2019, 12, 31, 0, 0)]
    [InlineData("1/5/2020 9:05", 2020, 1, 5, 9, 5)]
    [InlineData("05/01/2021 23:59:00", 2021, 5, 1, 23, 59)]
    [InlineData("2/3/2022 4:15 PM", 2022, 2, 3, 16, 15)]
    public void Dates_are_month_first_with_an_optional_time(string value, int y, int mo, int d, int h, int mi)
    {
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0).Ticks, Cell(value).LoadDate("X"));
    }

    [Fact]
    public void Bad_dates_log_and_read_zero_but_an_empty_date_is_silent()
    {
        using var log = new LogCapture();
        log.Expect("Invalid Date Format: 31/12/2019");
        Assert.Equal(0L, Cell("").LoadDate("X"));
        Assert.Empty(log.Entries);
        // There is no month 31, and the reader does not fall back to day-first order.
        Assert.Equal(0L, Cell("31/12/2019").LoadDate("X"));
        Assert.Equal("Invalid Date Format: 31/12/2019", Assert.Single(log.Entries).Message);
    }

    /// <summary>
    /// Mixes public fields with a property because System.Text.Json skips fields by default, so
    /// both kinds need checking. The initial values show which members the JSON left alone.
    /// </summary>
    public class Rec
    {
        public int count;
        public string label = "default";
        public List<int> items = new();
        public string Title { get; set; } = "untitled";
    }

    [Fact]
    public void Json_cells_read_plain_records_and_fall_back_with_a_line()
    {
        using var log = new LogCapture();
        log.Expect("Invalid JSON on LoadJSON: null");
        log.Expect("Invalid JSON on LoadJSON: {not json");
        var r = Cell("{\"count\":3,\"items\":[1,2],\"Title\":\"t\"}").LoadJSON<Rec>("X")!;
        Assert.Equal((3, "default", "t"), (r.count, r.label, r.Title));
        Assert.Equal(new[] { 1, 2 }, r.items);
        Assert.Null(Cell("-1").LoadJSON<Rec>("X", true));
        Assert.Empty(log.Entries);

        // Even with the null flag set, malformed text and a literal null give a new record and a
        // log line; just the -1 cell gives null.
        var bad = Cell("{not json").LoadJSON<Rec>("X", true);
        Assert.Equal(0, bad!.count);
        Assert.NotNull(Cell("null").LoadJSON<Rec>("X", true));
        Assert.Equal(new[] { "Invalid JSON on LoadJSON: {not json", "Invalid JSON on LoadJSON: null" }, log.Messages);
    }

    [Fact]
    public void Json_overwrite_replaces_only_the_named_members()
    {
        using var log = new LogCapture();
        log.Expect("Exception in JSON");
        log.Expect("JsonException: The JSON value could not be converted to System.Int32. Path: $ | LineNumber: 0 |");
        var target = new Rec { count = 1, label = "kept" };
        Cell("{\"count\":9,\"Title\":\"new\",\"unknown\":1}").LoadJSONOverwrite("X", target);
        Assert.Equal((9, "kept", "new"), (target.count, target.label, target.Title));

        // The text undefined is skipped silently: the single exception logged below comes from the
        // next call, whose wrong type leaves count at 9.
        Cell("undefined").LoadJSONOverwrite("X", target);
        Cell("{\"count\":\"text\"}").LoadJSONOverwrite("X", target);
        Assert.Equal(9, target.count);
        Assert.Single(log.OfType(LogType.Exception));
        Assert.Equal("Exception in JSON\n{\"count\":\"text\"}", Assert.Single(log.OfType(LogType.Error)).Message);
    }

    /// <summary>
    /// The initial values differ from the readers' defaults of Missing and -1, so a field that was
    /// never read can be told from one read as absent.
    /// </summary>
    private sealed class PartialDef : BaseDef
    {
        public string first = "unset";
        public int number = -5;
        public string after = "unset";

        public override void LoadEntry()
        {
            base.LoadEntry();
            first = LoadString("First");
            number = LoadInt("Number");
            after = LoadString("After");
        }
    }

    [Fact]
    public void A_failing_reader_keeps_the_fields_read_before_it()
    {
        var def = new PartialDef();
        def.headerNameToDataDict = ChartRowFormat.MapOntoHeaders(
            ChartRowFormat.SplitHeader("DefID,First,Number,After"), new[] { "12", "kept", "not a number", "lost" });
        // Load passes the exception on and undoes nothing: number throws, first keeps its value
        // and after is never reached.
        Assert.Throws<FormatException>(def.Load);
        Assert.Equal(("12", "kept", -5, "unset"), (def.defID, def.first, def.number, def.after));
    }

    [Fact]
    public void Definition_ids_are_lower_case_and_default_to_missing()
    {
        var def = new BaseDef { headerNameToDataDict = { ["DefID"] = "AbC", ["DefName"] = "Fancy Name" } };
        def.Load();
        Assert.Equal(("abc", "Fancy Name", "fancy name", "Fancy Name"), (def.defID, def.defName, def.lowerDefName, def.ToString()));

        // Before loading the ID is -1. Loading without columns takes LoadString's default,
        // Missing, and lower-cases it for the ID alone.
        var bare = new BaseDef();
        Assert.Equal("-1", bare.defID);
        bare.Load();
        Assert.Equal(("missing", "Missing"), (bare.defID, bare.defName));
    }

    private sealed class OtherDef : BaseDef { }

    [Fact]
    public void Definitions_are_equal_by_id_across_classes()
    {
        // Declared as BaseDef so that the compiler picks its == operator, which compares IDs and
        // accepts null on either side.
        BaseDef a = new PartialDef { defID = "7" };
        BaseDef b = new OtherDef { defID = "7" };
        BaseDef c = new OtherDef { defID = "8" };
        BaseDef? none = null, alsoNone = null;

        Assert.True(a == b);
        Assert.True(a.Equals(b) && b.Equals(a));
        Assert.True(a != c);
        Assert.False(a == none);
        Assert.False(none == a);
        Assert.True(none == alsoNone);
        Assert.False(a.Equals("7"));
        // The set keeps one of the two, which requires equal definitions to have equal hash codes.
        Assert.Single(new HashSet<BaseDef> { a, b });
    }

    /// <summary>
    /// Missing, LoadString's default for an absent column, counts as a valid ID.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("-1", false)]
    [InlineData("Missing", true)]
    [InlineData("0", true)]
    public void Valid_ids_exclude_only_empty_and_minus_one(string? id, bool valid)
    {
        Assert.Equal(valid, BaseDef.isValidDefID(id));
        Assert.Equal(valid, BaseDef.IsValidBundleID(id));
    }

    [Fact]
    public void From_json_reads_id_and_name_and_chart_type_logs()
    {
        var def = BaseDef.FromJson("{\"defID\":\"42\",\"defName\":\"Answer\"}");
        Assert.Equal(("42", "Answer"), (def.defID, def.defName));

        using var log = new LogCapture();
        log.Expect("Chart type not overridden on OtherDef");
        Assert.Null(new OtherDef().ChartType());
        Assert.Equal("Chart type not overridden on OtherDef", Assert.Single(log.OfType(LogType.Error)).Message);
    }

    /// <summary>
    /// Builds the header map and value array that Init takes: the cell X with 5 becomes X at index
    /// 0 and the values [5]. A repeated column throws in ToDictionary, unlike in Row.
    /// </summary>
    private static CSVReaderItemBase Line(params (string Column, string Value)[] cells)
    {
        var item = new CSVReaderItemBase();
        item.Init(cells.Select((c, i) => (c.Column, i)).ToDictionary(p => p.Column, p => p.i), cells.Select(c => c.Value).ToArray());
        return item;
    }

    /// <summary>
    /// Lists are joined into one string so that results compare by content, and a null string list
    /// stays null.
    /// </summary>
    public static TheoryData<string, Func<ChartCellRow, object?>> SharedReaders => new()
    {
        { "ff", r => r.LoadLong("X") },
        { "2.5", r => r.LoadFloat("X") },
        { "1", r => r.LoadBool("X") },
        { "a&b", r => r.LoadStringList("X") is { } l ? string.Join("|", l) : null },
        { "a;b", r => r.LoadStringList("X", ";") is { } l ? string.Join("|", l) : null },
        { "a&b&c&d", r => string.Join("|", r.LoadColorRefList("X").SelectMany(g => g)) },
        { "255,0,0", r => r.LoadColor("X") },
        { "1.5,2", r => r.LoadVector2("X") },
        { "1,2,3", r => r.LoadVector3("X") },
        { "text", r => r.LoadString("X") },
    };

    [Theory, MemberData(nameof(SharedReaders))]
    public void A_chart_row_and_a_chart_text_line_read_a_cell_alike(string cell, Func<ChartCellRow, object?> read)
    {
        Assert.Equal(read(Cell(cell)), read(Line(("X", cell))));
        // And alike when the column is absent.
        Assert.Equal(read(Row(("Y", cell))), read(Line(("Y", cell))));
    }

    [Fact]
    public void A_chart_text_line_reads_an_empty_colour_white_and_manual_as_minus_one_where_a_chart_row_does_not()
    {
        Assert.Equal(Color.white, Line(("X", "")).LoadColor("X"));
        Assert.Equal(Color.magenta, Cell("").LoadColor("X"));
        Assert.Equal(Color.white, Line().LoadColorAsString(""));
        Assert.Equal(Color.magenta, Cell("").LoadColorAsString(""));
        // The text line has its own reading of manual, while the chart row treats it as a number
        // that does not parse.
        Assert.Equal(-1, Line(("X", "manual")).LoadInt("X"));
        Assert.Throws<FormatException>(() => Cell("manual").LoadInt("X"));
    }
}

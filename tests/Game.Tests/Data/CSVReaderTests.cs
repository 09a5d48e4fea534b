/*
 * Tests the reading of chart texts, the typed reading of single cells, and the check for repeated
 * values in unique columns. LoadCSV turns a text, plain or sealed, into header names and a
 * dictionary from each row's lower-case key to the raw rest of the row. The cell tests skip that
 * step and fill a CSVReaderItemBase by hand. CSVUniques keeps static data, so its test clears it
 * before and after use.
 */
namespace Critterfold.Tests.Data;

public class CSVReaderTests : ScopedTest
{
    [Fact]
    public void Lines_are_keyed_by_the_lower_case_text_before_the_first_comma()
    {
        // Mixes both kinds of line end and puts a break inside quotes, which must not end the row.
        // Only the key is lowered and cut off; the rest keeps its quotes, so splitting into cells
        // is left for later.
        var text = "DefID,Name,Colour\r\nAbC,\"two\nlines, one value\",\"1,2,3\"\nx2,plain,-1";
        var output = CSVReader<BaseDef>.LoadCSV("Test", text)!;
        Assert.Equal(new[] { "DefID", "Name", "Colour" }, output.headerNames);
        Assert.Equal(new[] { "abc", "x2" }, output.defLines.Keys);
        Assert.Equal("\"two\nlines, one value\",\"1,2,3\"", output.defLines["abc"]);
        Assert.Equal("plain,-1", output.defLines["x2"]);
    }

    [Theory]
    [InlineData("DefID,DefName\na,b\n", typeof(FormatException))]
    [InlineData("DefID,Name\nno comma here", typeof(FormatException))]
    [InlineData("DefID,DefName\na,1\nA,2", typeof(ArgumentException))]
    public void A_final_line_break_a_line_without_comma_or_a_repeated_key_fails(string text, Type failure)
    {
        // A final line break leaves an empty last line, which fails for want of a comma like the
        // second case. In the third, "a" and "A" become the same key once lowered.
        Assert.Throws(failure, () => CSVReader<BaseDef>.LoadCSV("Test", text));
        // Without the fault the same text reads.
        Assert.NotNull(CSVReader<BaseDef>.LoadCSV("Test", "DefID,DefName\na,b"));
    }

    [Fact]
    public void Blank_or_short_text_is_skipped_with_a_line()
    {
        using var log = new LogCapture();
        log.Expect("Pets chart is blank or too short! Skipping...");
        Assert.Null(CSVReader<BaseDef>.LoadCSV("Pets", ""));
        // A text with a header and no rows gets the same answer as an empty one: null and a logged
        // line, but no exception.
        Assert.Null(CSVReader<BaseDef>.LoadCSV("Pets", "DefID,a"));
        Assert.Equal(2, log.Messages.Count(m => m == "Pets chart is blank or too short! Skipping..."));
    }

    [Fact]
    public void A_sealed_text_is_opened_with_the_settings_key()
    {
        var plain = "DefID,Name\nQ1,Über,\"x\"";
        var sealedText = ChartCellScrambler.SealCsvText(plain);
        Assert.StartsWith(CSVReader<BaseDef>.Marker, sealedText);
        Assert.DoesNotContain("Name", sealedText);
        var output = CSVReader<BaseDef>.LoadCSV("Sealed", sealedText)!;
        // The key is lowered as in a plain text, and the letter outside ASCII and the quotes come
        // back unchanged.
        Assert.Equal("Über,\"x\"", output.defLines["q1"]);
    }

    private static CSVReaderItemBase Item(params (string Column, string Value)[] cells)
    {
        var item = new CSVReaderItemBase();
        // Init takes a map from column name to position and the values in that order. Column names
        // must differ, or ToDictionary throws.
        item.Init(cells.Select((c, i) => (c.Column, i)).ToDictionary(p => p.Column, p => p.i), cells.Select(c => c.Value).ToArray());
        return item;
    }

    [Fact]
    public void Item_readers_differ_where_the_file_format_does()
    {
        using var log = new LogCapture();
        log.Expect("Invalid Date Format: never");
        var item = Item(("Int", "manual"), ("Count", "12"), ("Empty", ""), ("Rgb", "255,0,0"), ("Date", "12/31/2019"), ("Bad", "never"), ("List", "a&b"));
        // The word "manual" and a missing column both read as -1, while other text such as
        // "255,0,0" throws at the end of this test.
        Assert.Equal((-1, 12, -1), (item.LoadInt("Int"), item.LoadInt("Count"), item.LoadInt("Absent")));
        Assert.Equal(-1f, item.LoadFloat("Absent"));
        // An empty cell and a missing column differ for colours: white for the first, magenta for
        // the second.
        Assert.Equal(Color.white, item.LoadColor("Empty"));
        Assert.Equal(Color.red, item.LoadColor("Rgb"));
        Assert.Equal(Color.magenta, item.LoadColor("Absent"));
        Assert.Equal(new DateTime(2019, 12, 31).Ticks, item.LoadDate("Date"));
        Assert.Equal(0L, item.LoadDate("Empty"));
        Assert.Empty(log.Entries);
        // An empty date gives 0 silently, an unreadable one gives 0 and a logged line; the check
        // just above proves that nothing was logged until here.
        Assert.Equal(0L, item.LoadDate("Bad"));
        Assert.Equal("Invalid Date Format: never", Assert.Single(log.Entries).Message);
        Assert.Equal(new[] { "a", "b" }, item.LoadStringList("List"));
        Assert.Throws<FormatException>(() => item.LoadInt("Rgb"));
    }

    [Fact]
    public void Unique_columns_refuse_a_repeated_value_within_a_sheet()
    {
        using var log = new LogCapture();
        log.Expect("Sheet Pets: column Code repeats the unique value Ada");
        CSVUniques.clearData();
        try
        {
            // No column is registered yet, so the value passes and is not remembered; otherwise
            // the check of "NAME" below would fail.
            Assert.True(CSVUniques.checkUnique("Pets", "Name", "Ada"));
            CSVUniques.addUnique("Pets", "Name");
            CSVUniques.addUnique("Pets", "Code");
            Assert.True(CSVUniques.checkUnique("Pets", "other", "Ada"));
            Assert.True(CSVUniques.checkUnique("Pets", "other", "Ada"));
            // Column names match whatever their case: this call counts as "Name" and records
            // "Ada", which the check of "Code" then runs into.
            Assert.True(CSVUniques.checkUnique("Pets", "NAME", "Ada"));
            Assert.True(CSVUniques.checkUnique("Toys", "Name", "Ada"));
            Assert.Empty(log.Entries);
            // The sheet's unique columns share one list of seen values.
            Assert.False(CSVUniques.checkUnique("Pets", "Code", "Ada"));
            // One refusal writes two error entries.
            Assert.Equal(2, log.OfType(LogType.Error).Count());

            // Clearing a single sheet is enough for the same value to pass again.
            CSVUniques.clearData("Pets");
            Assert.True(CSVUniques.checkUnique("Pets", "Name", "Ada"));
        }
        finally { CSVUniques.clearData(); }
    }
}

/*
 * Pins down what ChartSource accepts as a chart's CSV text and how it reports what it refuses. The
 * Parse helper feeds text straight to the parser under a table's name, which also selects the
 * column types. One theory covers refusals with their position, one fact covers values that must
 * come through exactly, and a last theory builds rows by hand to show that ChartDbWriter refuses
 * values the text form cannot carry.
 */
using Critterfold.Engine;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests;

public class ChartSourceTests : ScopedTest
{
    private const string GlobalHeader = "DefID,DefName,Int,Float,String,Bool";

    /// <summary>
    /// The table name decides both the file name in the messages and the types checked, so the same
    /// text can fail as GlobalChart and pass as ListChart.
    /// </summary>
    private static ChartTable Parse(string text, string table = "GlobalChart") =>
        ChartSource.Parse(text, table + ".csv", table, ChartColumnTypes.For(table));

    /// <summary>
    /// Columns count values from 1, not characters, and 0 stands for a fault of the whole line. Too
    /// few values point at the first missing one (5 of 6 gives column 6), too many at the first
    /// extra one. An unclosed value is not counted: in the row 4,x,1,1,"s,0 the quote is character
    /// 9, four values stand before it, and the fault lies in column 5.
    /// </summary>
    [Theory]
    [InlineData("Name,Value\na,b\n", 1, 0, "no \"DefID\" column")]
    [InlineData("DefID,DefName,DefID\n", 1, 3, "occurs twice")]
    [InlineData(GlobalHeader + "\n4,x,1,1,s\n", 2, 6, "5 values for 6 columns")]
    [InlineData(GlobalHeader + "\n4,x,1,1,s,0,extra\n", 2, 7, "7 values for 6 columns")]
    [InlineData(GlobalHeader + "\n4,x,1,1,s,0\n\n5,y,1,1,s,0\n", 3, 1, "an empty line")]
    [InlineData(GlobalHeader + "\n4,x,1,1,\"s,0\n", 2, 5, "4 values for 6 columns")]
    [InlineData(GlobalHeader + "\n4,x,1,1,\"s,0\n", 2, 5, "the quote at character 9 is never closed")]
    [InlineData(GlobalHeader + "\n4,x\"y,1,1,s,0\n", 2, 2, "the quote at character 4 is never closed, so the row has 1 values")]
    [InlineData("DefID,DefName, Int\n", 1, 3, "the column name \" Int\" has spaces around it")]
    [InlineData("DefID ,DefName\n", 1, 1, "the column name \"DefID \" has spaces around it")]
    [InlineData(GlobalHeader + "\n4,x,abc,1,s,0\n", 2, 3, "column \"Int\": \"abc\" is not a whole number")]
    [InlineData(GlobalHeader + "\n4,x,1.5,1,s,0\n", 2, 3, "not a whole number")]
    [InlineData(GlobalHeader + "\n4,x,1,\"2,5\",s,0\n", 2, 4, "column \"Float\": \"2,5\" is not a number")]
    [InlineData(GlobalHeader + "\n4,x,1,1,s,true\n", 2, 6, "column \"Bool\": \"true\" is not a flag")]
    [InlineData(GlobalHeader + "\n4,x,1,1,s,0\n5,y,1,1,s,0\n4,z,1,1,s,0\n", 4, 1, "the DefID \"4\" is already used on line 2")]
    [InlineData(GlobalHeader + "\nAbc,x,1,1,s,0\n", 2, 1, "must be lower case")]
    [InlineData(GlobalHeader + "\n-100,x,1,1,s,0\n", 2, 1, "header row")]
    [InlineData(GlobalHeader + "\n-1,x,1,1,s,0\n", 2, 1, "needs a DefID")]
    public void Bad_sources_are_refused_with_file_line_and_column(string text, int line, int column, string problem)
    {
        var ex = Assert.Throws<ChartSourceException>(() => Parse(text));
        Assert.Equal((line, column), (ex.LineNumber, ex.ColumnNumber));
        // With no column, the message must leave that part out rather than print a 0.
        Assert.StartsWith(column > 0 ? $"GlobalChart.csv:{line}:{column}: " : $"GlobalChart.csv:{line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Good_sources_keep_every_value_exactly()
    {
        // Covers a byte order mark, CRLF line ends and a last row without one. Quotes are dropped
        // even inside a value, so x"y"z reads as xyz; backticks become quotation marks; and the
        // spaces around 7 stay although the column holds whole numbers.
        var table = Parse("\uFEFF" + GlobalHeader + "\r\n" +
                          "4,\"a, b\",-1,2.5,say `hi`,1\r\n" +
                          "5,x\"y\"z, 7 ,-1,,0\r\n" +
                          "6,\"\",0,0,é ё 😀,0");
        Assert.Equal(GlobalHeader.Split(','), table.Header);
        Assert.Equal(new[] { "4", "5", "6" }, table.Rows.Select(r => r.DefId));
        Assert.Equal(new[] { "4", "a, b", "-1", "2.5", "say \"hi\"", "1" }, table.Rows[0].Values);
        Assert.Equal(new[] { "5", "xyz", " 7 ", "-1", "", "0" }, table.Rows[1].Values);
        Assert.Equal(new[] { "6", "", "0", "0", "é ё 😀", "0" }, table.Rows[2].Values);
        // Columns without a type take any text.
        Assert.Single(Parse("DefID,DefName,Int\n1,x,abc\n", "ListChart").Rows);
    }

    [Theory]
    [InlineData("a`b")]
    [InlineData("two\nlines")]
    public void The_writer_refuses_values_that_cannot_read_back(string value)
    {
        // The parser turns backticks into quotation marks and ends a row at a line break, so such
        // values are put into a row directly.
        var db = new ChartDatabase("charts_shared", true,
            new[] { new ChartTable("GlobalChart", new[] { "DefID", "String" }, new[] { new ChartRow("1", new[] { "1", value }) }) });
        var path = Path.Combine(Path.GetTempPath(), "cf-bad-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Assert.Throws<ArgumentException>(() => ChartDbWriter.Write(db, path));
            // A refused write must leave nothing under the final name.
            Assert.False(File.Exists(path));
        }
        finally
        {
            // The writer may have left its temporary file behind; File.Delete does nothing if
            // there is none.
            File.Delete(AtomicFile.TempPath(path));
        }
    }
}

/*
 * Checks the static GlobalChartData getters against a small GlobalChart table. Each chart test
 * declares the log lines it expects, writes the table into the shared database and starts the
 * store, and only then calls the getters, which read what the start loaded. The same rows serve
 * several tests, so one unparsable row and one duplicated name are present beside the ordinary
 * rows. The last test needs no store: it reflects over the constants of GlobalDefDefines.
 */
using System.Text.RegularExpressions;
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Data;

public class GlobalChartTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Cells run ID, name, Int, Float, String, Bool. Row 27 breaks only its Int cell, and rows 7
    /// and 10 share a name, so their order here decides which one a lookup by name returns.
    /// </summary>
    private static readonly Critterfold.ContentBuild.Charts.ChartRow[] Rows =
    {
        Row("4", "RequiredVersion", "-1", "-1", "1.0", "0"),
        Row("23", "CheckFreeSpace", "-1", "-1", "-1", "1"),
        Row("24", "FlagZero", "-1", "-1", "-1", "0"),
        Row("25", "FlagTwo", "-1", "-1", "-1", "2"),
        Row("26", "LoadingTimeout", "7", "2.5", "-1", "0"),
        Row("27", "BadInt", "x", "3.5", "text", "1"),
        Row("7", "RootManualHeight_Android_1920x1080", "1080", "-1", "-1", "0"),
        Row("10", "RootManualHeight_Android_1920x1080", "736", "-1", "-1", "0"),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Getters_by_id_read_their_own_cell_and_fall_back_to_the_default(bool scrambled)
    {
        // The unknown, "-1" and empty IDs read below are the faults under test.
        _f.Log.Expect(new Regex(@"^(Unable to find DefID: 999 on GlobalChart|GetDefWithDefID: Undefined DefID (\(-1\)|NULL))$"));
        _f.WriteShared(scrambled, Table("GlobalChart", GlobalHeader, Rows));
        _f.Start();

        Assert.Equal("1.0", GlobalChartData.GetStringWithDefID(GlobalDefDefines.REQUIREDVERSION, "?"));
        // Each default is the opposite of the expected result, so the answer must come from the
        // cell. Only "1" reads as true: "2" gives false rather than the default.
        Assert.True(GlobalChartData.GetBoolWithDefID("23", false));
        Assert.False(GlobalChartData.GetBoolWithDefID("24", true));
        Assert.False(GlobalChartData.GetBoolWithDefID("25", true));
        // Each getter reads its own column: the Int cell, not the float rounded.
        Assert.Equal(7, GlobalChartData.GetIntWithDefID(GlobalDefDefines.LOADINGTIMEOUT, 0));
        Assert.Equal(2.5f, GlobalChartData.GetFloatWithDefID("26", 60f));

        Assert.Equal(5, GlobalChartData.GetIntWithDefID("999", 5));
        Assert.Equal(1, _f.Count("Unable to find DefID: 999 on GlobalChart"));
        // An undefined ID is reported differently from a missing row such as 999. The empty string
        // is logged as NULL, yet both still return the caller's default.
        Assert.Equal(60f, GlobalChartData.GetFloatWithDefID("-1", 60f));
        Assert.True(_f.Log.Contains("GetDefWithDefID: Undefined DefID (-1)"));
        Assert.Equal("d", GlobalChartData.GetStringWithDefID("", "d"));
        Assert.True(_f.Log.Contains("GetDefWithDefID: Undefined DefID NULL"));
        Assert.Equal(0, _f.F.Resets);
    }

    [Fact]
    public void A_row_whose_int_cell_does_not_parse_is_found_with_nothing_read()
    {
        _f.Log.Expect("Above exception occured when parsing line 27,BadInt,x,3.5,text,1 in chart GlobalChart");
        _f.Log.Expect("FormatException: The input string 'x' was not in a correct format.");
        _f.WriteShared(true, Table("GlobalChart", GlobalHeader, Rows));
        _f.Start();

        var bad = GlobalChartData.GetDefWithDefID("27");
        Assert.NotNull(bad);
        // Reading stops at the Int cell, so the valid 3.5, "text" and 1 after it are left unset
        // too, while the row stays registered under its ID.
        Assert.Equal((0, 0f, (string?)null, false), (bad!.intValue, bad.floatValue, bad.stringValue, bad.boolValue));
        Assert.True(_f.Log.Contains("Above exception occured when parsing line"));
        // The row exists, so its unset 0 is returned and not the default 9. Numbers and booleans
        // fall back only when no row is found.
        Assert.Equal(0, GlobalChartData.GetIntWithDefID("27", 9));
        Assert.False(GlobalChartData.GetBoolWithDefID("27", true));
        // No text was read: the caller's default stands in for it.
        Assert.Equal("d", GlobalChartData.GetStringWithDefID("27", "d"));
    }

    [Fact]
    public void Getters_by_name_match_exactly_and_log_only_when_asked()
    {
        _f.Log.Expect("FormatException: The input string 'x' was not in a correct format.");
        _f.Log.Expect("Above exception occured when parsing line 27,BadInt,x,3.5,text,1 in chart GlobalChart");
        _f.Log.Expect("Unable to find DefName: UseTarDownloader on GlobalChart");
        _f.WriteShared(false, Table("GlobalChart", GlobalHeader, Rows));
        _f.Start();

        // The first row in chart order wins.
        Assert.Equal(1080, GlobalChartData.GetIntWithDefName("RootManualHeight_Android_1920x1080", 0, true));
        Assert.Equal(2.5f, GlobalChartData.GetFloatWithDefName("LoadingTimeout", 0f, true));
        Assert.Equal("1.0", GlobalChartData.GetStringWithDefName("RequiredVersion", "", true));
        Assert.True(GlobalChartData.GetBoolWithDefName("CheckFreeSpace", false, true));

        // Start has already logged the parse failure of row 27. Without clearing it, the check for
        // an empty log below would fail.
        _f.Log.Clear();
        // Names are case-sensitive: the row LoadingTimeout holds 7, but the lower-case name misses
        // it and yields 5. The last argument, false, keeps the miss out of the log.
        Assert.Equal(5, GlobalChartData.GetIntWithDefName("loadingtimeout", 5, false));
        Assert.Empty(_f.Log.Entries);
        Assert.True(GlobalChartData.GetBoolWithDefName("UseTarDownloader", true, true));
        Assert.True(_f.Log.Contains("Unable to find DefName: UseTarDownloader on GlobalChart"));
    }

    [Fact]
    public void A_chart_without_a_string_column_reads_missing_not_the_default()
    {
        var header = new[] { "DefID", "DefName", "Int", "Float", "Bool" };
        _f.WriteShared(false, Table("GlobalChart", header, Row("4", "RequiredVersion", "1", "1", "1")));
        _f.Start();

        // An absent String column yields "Missing", unlike an unread cell in a chart that has the
        // column, where the caller's default is used.
        Assert.Equal("Missing", GlobalChartData.GetStringWithDefID("4", "default"));
        Assert.Equal("Missing", GlobalChartData.GetStringWithDefName("RequiredVersion", "default"));
    }

    [Fact]
    public void Defines_name_every_key_once()
    {
        // IsLiteral keeps only const fields, whose values are then read without an instance.
        // Adding or removing a key means changing the count below.
        var fields = typeof(GlobalDefDefines).GetFields().Where(f => f.IsLiteral).ToArray();
        Assert.Equal(127, fields.Length);
        var ids = fields.Select(f => (string)f.GetRawConstantValue()!).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(int.TryParse(id, out _)));
        Assert.Equal("26", GlobalDefDefines.LOADINGTIMEOUT);
        Assert.Equal("3769", GlobalDefDefines.ADS_BRISQUET_MAXFAILCOUNT);
    }
}

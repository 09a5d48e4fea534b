/*
 * Checks rows of the list chart, which hold either references into another chart or plain strings.
 * The first test fills a ListDef by hand and loads it without charts, to show how the Refs cell is
 * split. The second writes a list chart, a fixture chart and texts, and reads the same rows as
 * IDs, strings, localized texts and definitions. It runs with scrambled and with plain databases,
 * and both have to give the same answers.
 */
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests.Data;

public class ListChartTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The piece before the first "&amp;" is the chart and the rest are references, so a chart name
    /// alone gives no references. Null leaves the column out of the row, which reads the same as
    /// "-1".
    /// </summary>
    [Theory]
    [InlineData("VehicleChartData&926&927", "926|927", "VehicleChartData")]
    [InlineData("-1", "", "-1")]
    [InlineData(null, "", "-1")]
    [InlineData("FixtureChartData", "", "FixtureChartData")]
    public void Refs_lose_their_chart_name_prefix(string? refsCell, string refs, string chart)
    {
        var def = new ListDef();
        def.headerNameToDataDict["DefID"] = "1";
        if (refsCell != null) def.headerNameToDataDict["Refs"] = refsCell;
        def.LoadEntry();
        Assert.Equal(chart, def.refsChart);
        // Splitting an empty string gives one empty element, not none, so the empty case is
        // spelled out.
        Assert.Equal(refs.Length == 0 ? Array.Empty<string>() : refs.Split('|'), def.refs);
        Assert.Empty(def.strings);
        Assert.Equal("Missing", def.localizedNameID);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lists_hand_out_references_strings_texts_and_definitions(bool scrambled)
    {
        _f.Log.Expect("Passed in Dictionary does not contain Def with ID: nope for generic list with ID: 939");
        _f.Log.Expect("Unable to find DefID: 404 on ListChart");
        _f.WriteShared(scrambled,
            Table("ListChart", ListHeader,
                Row("38", "BundlesUnimportant", "-1", "-1", "ui_|levels_"),
                Row("801", "Lures", "1500", "FixtureChartData&5&3", "-1"),
                Row("939", "Vehicles", "-1", "FixtureChartData&f1&nope&f2", "a&b|c")),
            ChartFixture.Table("FixtureChart", ChartFixture.Row("f1", "One", "x", "1"), ChartFixture.Row("f2", "Two", "y", "2")));
        _f.WriteTexts("en", scrambled, Row("5", "Five", "Five", "-1"), Row("3", "Three", "Three", "-1"));
        _f.Start();

        // The constant stands for row 801. The IDs come back unresolved and in cell order;
        // FixtureChart has no rows 5 or 3, and none are needed.
        Assert.Equal(new[] { "5", "3" }, ListChartData.GetListWithDefID(ListDefDefines.ATTRACTORSHOPITEMS));
        Assert.Equal("FixtureChartData", ListChartData.GetDefWithDefID("801")!.refsChart);
        Assert.Equal("1500", ListChartData.GetDefWithDefID("801")!.localizedNameID);
        Assert.Empty(ListChartData.GetListWithDefID("38")!);
        Assert.Equal(new[] { "ui_", "levels_" }, ListChartData.GetStringListWithDefID(ListDefDefines.BUNDLES_UNIMPORTANT));
        // Strings split at "|" only.
        Assert.Equal(new[] { "a&b", "c" }, ListChartData.GetStringListWithDefID("939"));

        // The same two references are now used as text IDs, whatever chart the cell names.
        Assert.Equal(new[] { "Five", "Three" }, ListChartData.GetLocalizedStringsFromListWithDefID("801"));

        // The caller supplies the lookup. When it returns null for "nope", the list logs that and
        // leaves the entry out, so the result can be shorter than the cell.
        var defs = ListChartData.GetGenericListWithDefID(id => FixtureChartData.GetDefWithDefID(id, false), "939");
        Assert.Equal(new[] { "f1", "f2" }, defs.Select(d => d.defID));
        Assert.True(_f.Log.Contains("Passed in Dictionary does not contain Def with ID: nope for generic list with ID: 939"));

        // For an unknown list the ID and string readers return null, while the text and definition
        // readers below return empty lists. Only the first two need a null check.
        Assert.Null(ListChartData.GetListWithDefID("404"));
        Assert.Null(ListChartData.GetStringListWithDefID("404"));
        Assert.Empty(ListChartData.GetLocalizedStringsFromListWithDefID("404"));
        Assert.Empty(ListChartData.GetGenericListWithDefID(id => FixtureChartData.GetDefWithDefID(id), "404"));
        Assert.Equal(0, _f.F.Resets);
    }
}

/*
 * Checks how CoreSharedUtils.GetImagePath picks and extends an image's bundle path, and how the
 * store finds bundled rows by chart stem. Both tests write their rows to the shared database and
 * start the store before asking, since calendars and rows are looked up in the loaded charts.
 */
using Critterfold.ContentBuild.Charts;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Data;

/// <summary>Image bundle paths chosen by the calendars of the calendar chart.</summary>
public sealed class ImagePathTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Calendars and bundles pair up by index, and an applying calendar replaces the image's own
    /// bundle. With "off", "on" and Img/Winter, Img/Summer, index 1 applies, giving Img/Summer,
    /// then "/en" and "/HQ". An unknown calendar still holds its place. If the paired bundle is
    /// empty or missing, the own bundle is used, and suffixes are added only to a path that is not
    /// empty.
    /// </summary>
    public static TheoryData<string, string[], string[], bool, bool, CoreSharedUtils.EImageQuality, string> ImagePathCases => new()
    {
        // own bundle, calendars ("on" applies, "off" does not, "gone" names no row), bundles, localize, HQ/LQ, quality, path
        { "Img/A", new string[0], new string[0], false, false, CoreSharedUtils.EImageQuality.HQ, "Img/A" },
        { "Img/A", new[] { "off", "on" }, new[] { "Img/Winter", "Img/Summer" }, true, true, CoreSharedUtils.EImageQuality.HQ, "Img/Summer/en/HQ" },
        { "Img/A", new[] { "gone", "on" }, new[] { "Img/Winter", "Img/Summer" }, false, false, CoreSharedUtils.EImageQuality.HQ, "Img/Summer" },
        { "Img/A", new[] { "on" }, new[] { "" }, true, true, CoreSharedUtils.EImageQuality.LQ, "Img/A/en/LQ" },
        { "Img/A", new[] { "off", "on" }, new[] { "Img/Winter" }, false, true, CoreSharedUtils.EImageQuality.LQ, "Img/A/LQ" },
        { "Img/A", new[] { "off" }, new[] { "Img/Winter" }, false, false, CoreSharedUtils.EImageQuality.HQ, "Img/A" },
        { "", new[] { "off" }, new[] { "Img/Winter" }, true, true, CoreSharedUtils.EImageQuality.HQ, "" }, // not available
        { "", new string[0], new string[0], true, true, CoreSharedUtils.EImageQuality.HQ, "" }, // an empty path stays empty
    };

    [Theory]
    [MemberData(nameof(ImagePathCases))]
    public void Image_paths(string bundleID, string[] calendars, string[] bundles, bool localize, bool hqlq,
        CoreSharedUtils.EImageQuality quality, string expected)
    {
        // Only the third cell sets the two rows apart apart from their labels. "gone" is
        // deliberately given no row.
        _f.WriteShared(Table("CalendarChart",
            Row("on", "On", "8", "", "", "", "-1"),
            Row("off", "Off", "9", "", "", "", "-1")));
        _f.Start();
        var image = new ImageDef
        {
            bundleID = bundleID,
            calendarRefArray = calendars.ToList(),
            bundleIDArray = bundles.ToList(),
            localize = localize,
            highQualityAndLowQuality = hqlq,
        };
        Assert.Equal(expected, CoreSharedUtils.GetImagePath(image, quality));
        // A null image gives an empty path, not an exception.
        Assert.Equal("", CoreSharedUtils.GetImagePath(null, quality));
    }

    [Fact]
    public void Bundled_rows_are_found_by_chart_stem()
    {
        // The store appends "ChartData" to the stem, so "NoSuch" is reported as NoSuchChartData.
        _f.Log.Expect("#LocalContentStore#  (Error) Unable to find i1 in chart NoSuchChartData");
        _f.WriteShared(Table("ImageChart", Row("i1", "Icon", "Img/Icon", "0", "0", "", "")),
            Table("RarityChart", Row("r1", "Rare", "1")));
        var store = _f.Start();
        Assert.Equal("Img/Icon", Assert.IsType<ImageDef>(store.GenericGetBundledDefWithDefID("Image", "i1")).bundleID);
        // Null has two causes here: a row of a type that is not bundled, or a chart that does not
        // exist. Only the second is expected to log an error.
        Assert.Null(store.GenericGetBundledDefWithDefID("Rarity", "r1")); // found, but not bundled
        Assert.NotNull(RarityChartData.GetDefWithDefID("r1"));
        Assert.Null(store.GenericGetBundledDefWithDefID("NoSuch", "i1"));
        Assert.Contains(_f.Errors, e => e.EndsWith("Unable to find i1 in chart NoSuchChartData", StringComparison.Ordinal));
    }
}

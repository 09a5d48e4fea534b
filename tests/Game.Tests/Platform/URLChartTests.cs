/*
 * Checks how an address is picked from the URL chart: the row by DefID, the column by server tier,
 * or the production column for store pages. Each test writes its own chart through Start, then
 * sets the static server tier, then looks up. Unknown rows are expected to give an empty string
 * and a log line, which has to be announced before the lookup.
 */
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Platform;

/// <summary>The URL chart over a shared database written by the content tool's writer.</summary>
public sealed class URLChartTests : IDisposable
{
    private readonly ContentChartsFixture _c = new();

    public void Dispose()
    {
        // The tier is static, so it is put back to DEV; otherwise the next test would begin with
        // the tier this one left.
        CoreGlobalSettingsManager.ServerTier = ServerTier.DEV;
        _c.Dispose();
    }

    /// <summary>
    /// The id is both the row's key and its first cell. The cells must stay in the order of Header,
    /// or addresses land under the wrong tier.
    /// </summary>
    private static ChartRow Url(string id, string dev, string stage, string prod) => new(id, new[] { id, "Url" + id, dev, stage, prod });

    private void Start(string[] header, params ChartRow[] rows)
    {
        // The chart has to be in the shared database before the fixture starts on it.
        _c.WriteShared(new ChartTable("URLChart", header, rows));
        _c.Start();
    }

    private static readonly string[] Header = { "DefID", "DefName", "Dev", "Stage", "Prod" };

    // Tier, the address of row "46" it reads.
    [Theory]
    [InlineData(ServerTier.DEV, "https://dev.example/privacy")]
    [InlineData(ServerTier.STAGE, "https://stage.example/privacy")]
    [InlineData(ServerTier.PROD, "https://prod.example/privacy")]
    [InlineData(ServerTier.DEV_3, "https://dev.example/privacy")]
    [InlineData(ServerTier.LOCAL, "https://dev.example/privacy")]
    public void The_address_follows_the_server_tier(ServerTier tier, string expected)
    {
        _c.Log.Expect("Unable to find DefID: 9999 on URLChart");
        Start(Header, Url(URLDefDefines.PRIVACY, "https://dev.example/privacy", "https://stage.example/privacy", "https://prod.example/privacy"));
        // DEV_3 and LOCAL have no column of their own and read Dev.
        CoreGlobalSettingsManager.ServerTier = tier;
        Assert.Equal(expected, URLChartData.GetUrlForCurrTierWithDefID(URLDefDefines.PRIVACY));
        Assert.Equal("", URLChartData.GetUrlForCurrTierWithDefID("9999"));
    }

    [Fact]
    public void A_missing_column_reads_Missing()
    {
        // The row is built by hand because Url writes five cells and this header has four. The row
        // exists and only its Stage column is absent, which gives the word "Missing" instead of an
        // empty string.
        Start(new[] { "DefID", "DefName", "Dev", "Prod" }, new ChartRow("46", new[] { "46", "Privacy", "https://dev.example/p", "https://prod.example/p" }));
        CoreGlobalSettingsManager.ServerTier = ServerTier.STAGE;
        Assert.Equal("Missing", URLChartData.GetUrlForCurrTierWithDefID("46"));
    }

    // Platform, the store page it opens: always the production column, whatever the tier.
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://prod.example/play")]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://prod.example/ios")]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://prod.example/home")]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://prod.example/home")]
    public void The_store_page_is_the_platform_row_of_the_production_column(RuntimePlatform platform, string expected)
    {
        Start(Header,
            Url(URLDefDefines.APPUPDATEGOOGLEPLAY, "https://dev.example/play", "https://stage.example/play", "https://prod.example/play"),
            Url(URLDefDefines.APPUPDATEIOS, "https://dev.example/ios", "https://stage.example/ios", "https://prod.example/ios"),
            Url(URLDefDefines.QUILLFEN, "https://dev.example/home", "https://stage.example/home", "https://prod.example/home"));
        // The tier is DEV and each column holds a different address, so a lookup that followed the
        // tier would return a dev address and fail.
        CoreGlobalSettingsManager.ServerTier = ServerTier.DEV;
        Assert.Equal(expected, CoreSharedUtils.GetAppUpdateURL(platform));
    }

    [Fact]
    public void Without_its_row_the_store_page_is_empty_and_opens_nothing()
    {
        // Android asks for row 50, which is not written. The QUILLFEN row that is present does not
        // step in for it.
        _c.Log.Expect("Unable to find DefID: 50 on URLChart");
        Start(Header, Url(URLDefDefines.QUILLFEN, "", "", "https://prod.example/home"));
        Assert.Equal("", CoreSharedUtils.GetAppUpdateURL(RuntimePlatform.Android));
        CoreSharedUtils.OpenURL(CoreSharedUtils.GetAppUpdateURL(RuntimePlatform.Android));
        // The empty address stops in OpenURL and never reaches the host.
        Assert.Empty(_c.F.Host.OpenedUrls);
    }
}

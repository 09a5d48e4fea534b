/*
 * Checks that SharedUtils decides whether the device is a notch model from the NotchModels row of
 * the global chart, then keeps that answer. The chart must be loaded and the model set before the
 * caches are reset, so that the next read computes afresh. Dispose resets both because they are
 * static and would leak into later tests.
 */
using Critterfold.ContentBuild.Charts;

namespace Critterfold.Tests.Data;

[Collection("Engine statics")]
public sealed class NotchSettingTests : IDisposable
{
    private readonly TextChartsFixture _t = new();

    public void Dispose()
    {
        SystemInfo.deviceModel = "test model";
        SharedUtils.ResetDeviceCaches();
        _t.Dispose();
    }

    /// <summary>
    /// Entries are separated by "|" and compared without regard to case; "SM-N960F" also matches
    /// the longer entry "SM-N960F XL".
    /// </summary>
    [Theory]
    [InlineData("", "SM-N960F", false)]
    [InlineData("sm-g960|SM-N960F XL|pixel", "SM-N960F", true)]
    [InlineData("sm-g960|pixel", "SM-N960F", false)]
    [InlineData("sm-g960|pixel", "", false)] // an unknown model matches nothing
    public void Notch_models_come_from_the_global_setting(string setting, string model, bool expected)
    {
        // An empty setting writes no row at all, so that case covers a chart without the setting.
        var rows = setting.Length > 0
            ? new[] { TextChartsFixture.Row("2850", "NotchModels", "-1", "-1", setting, "0") }
            : Array.Empty<ChartRow>();
        _t.WriteShared(false, TextChartsFixture.Table("GlobalChart", TextChartsFixture.GlobalHeader, rows));
        _t.Start();
        SystemInfo.deviceModel = model;
        SharedUtils.ResetDeviceCaches();
        Assert.Equal(model.ToLowerInvariant(), SharedUtils.modelNumber);
        Assert.Equal(expected, SharedUtils.isNotchModel);

        // Found once: the answer is kept even when the chart goes away.
        ChartFixture.Make<GlobalChartData>().UnsetInstance();
        Assert.Equal(expected, SharedUtils.isNotchModel);
    }
}

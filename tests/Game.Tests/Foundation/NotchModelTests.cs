/*
 * Checks how `SharedUtils` decides whether the device has a notch: it compares the lowercased
 * device model with a list in row 2850 of `GlobalChart`. Both the model and the answer are cached
 * in static state.
 */
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.TextChartsFixture;

namespace Critterfold.Tests;

public sealed class NotchModelTests : IDisposable
{
    private readonly TextChartsFixture _f = new();

    public void Dispose()
    {
        SystemInfo.deviceModel = "test model";
        // The caches must be dropped after the model is put back, or later tests would see this
        // test's device.
        SharedUtils.ResetDeviceCaches();
        _f.Dispose();
    }

    /// <summary>
    /// Matching ignores case, and an entry may be longer than the model: "SM-N960F XL" covers
    /// "SM-N960F".
    /// </summary>
    [Theory]
    [InlineData(null, "SM-N960F", false)]
    [InlineData("sm-g960|SM-N960F XL|pixel", "SM-N960F", true)]
    [InlineData("sm-g960|pixel", "SM-N960F", false)]
    [InlineData("sm-g960|pixel", "", false)] // an unknown model matches nothing
    public void Notch_models_come_from_the_global_setting(string? setting, string model, bool expected)
    {
        // A null setting writes a chart without the row, so the lookup logs this and the answer is
        // false.
        if (setting == null) _f.Log.Expect("Unable to find DefID: 2850 on GlobalChart");
        var rows = setting == null
            ? Array.Empty<Critterfold.ContentBuild.Charts.ChartRow>()
            : new[] { Row("2850", "NotchModels", "-1", "-1", setting, "0") };
        _f.WriteShared(false, Table("GlobalChart", GlobalHeader, rows));
        _f.Start();
        SystemInfo.deviceModel = model;
        SharedUtils.ResetDeviceCaches();

        Assert.Equal(model.ToLowerInvariant(), SharedUtils.modelNumber);
        Assert.Equal(expected, SharedUtils.isNotchModel);

        // Found once: with the settings chart gone the answer stays.
        ChartFixture.Make<GlobalChartData>().UnsetInstance();
        Assert.Equal(expected, SharedUtils.isNotchModel);
    }
}

namespace Critterfold.Tests;

public class RenderSettingsTests : HostTest
{
    [Theory]
    [InlineData(FogMode.Linear, FogMode.Linear, false)]
    [InlineData(FogMode.Exponential, FogMode.Exponential, false)]
    [InlineData(FogMode.ExponentialSquared, FogMode.ExponentialSquared, false)]
    [InlineData((FogMode)0, FogMode.Linear, true)]
    [InlineData((FogMode)4, FogMode.Linear, true)]
    [InlineData((FogMode)(-1), FogMode.Linear, true)]
    public void A_fog_mode_that_names_no_mode_is_refused_and_linear_fog_used(FogMode set, FogMode kept, bool refused)
    {
        if (refused) Log.Expect("RenderSettings.fogMode: " + (int)set + " is not a fog mode; linear fog is used");
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogMode = set;
        Assert.Equal(kept, RenderSettings.fogMode);
    }
}

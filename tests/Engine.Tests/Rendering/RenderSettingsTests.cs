/*
 * Checks that the static fog mode keeps each defined value and falls back to linear, with a logged
 * message, for other numbers.
 */
namespace Critterfold.Tests;

public class RenderSettingsTests : HostTest
{
    [Theory]
    [InlineData(FogMode.Linear)]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void A_fog_mode_is_kept_as_set(FogMode set)
    {
        // Starts from a different mode, so a setter that ignored the write would fail.
        RenderSettings.fogMode = set == FogMode.ExponentialSquared ? FogMode.Linear : FogMode.ExponentialSquared;
        RenderSettings.fogMode = set;
        Assert.Equal(set, RenderSettings.fogMode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_fog_mode_that_names_no_mode_is_refused_and_linear_fog_used(int set)
    {
        Log.Expect("RenderSettings.fogMode: " + set + " is not a fog mode; linear fog is used");
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogMode = (FogMode)set;
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
    }
}

using Critterfold.App;

namespace Critterfold.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = Options.Parse(new[] { "--frames", "120", "--screenshot", "out/shot.png", "--width", "800", "--height", "600", "--data", "/tmp/d" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((120, "out/shot.png", 800, 600, "/tmp/d"), (o!.frames, o.screenshot, o.width, o.height, o.dataDir));
        var plain = Options.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((0, 1280, 720), (plain.frames, plain.width, plain.height));
        Assert.Null(plain.screenshot);
    }

    [Theory]
    [InlineData("unknown option: --fullscreen", "--fullscreen")]
    [InlineData("unknown option: frames", "frames", "3")]
    [InlineData("--frames needs a whole number above 0", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0", "--frames")]
    [InlineData("--width needs a whole number of at least 64", "--width", "wide")]
    [InlineData("--height needs a whole number of at least 64", "--height", "10")]
    [InlineData("--screenshot needs a file path", "--frames", "2", "--screenshot")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("--data needs a folder", "--data", " ")]
    public void A_command_line_that_is_not_understood_is_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.Equal(reason, error);
    }
}

public class BuildSettingsOptionTests
{
    [Fact]
    public void The_shipped_settings_force_offline_charts_and_the_content_url_turns_that_off()
    {
        var shipped = Critterfold.App.Program.LoadBuildSettings(Options.Parse(Array.Empty<string>(), out _)!);
        Assert.True(shipped.chartForceOfflineMode);
        Assert.Contains("charts_shared", shipped.chartForceOfflineChartNames);

        var online = Critterfold.App.Program.LoadBuildSettings(Options.Parse(new[] { "--content-url", "http://127.0.0.1:8765" }, out _)!);
        Assert.False(online.chartForceOfflineMode);
        Assert.Equal((Critterfold.ServerTier.DEV, "http://127.0.0.1:8765/"), (online.serverTier, online.baseURLs.dev));

        var remote = Options.Parse(new[] { "--content-url", "http://content.example/" }, out _)!;
        Assert.Throws<InvalidDataException>(() => Critterfold.App.Program.LoadBuildSettings(remote));
    }
}

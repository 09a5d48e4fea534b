/*
 * Checks how the command line is read, how it changes the build settings, and whether a data
 * folder can be used. Options.Parse answers either an options object or null with a reason in its
 * out parameter, and the settings tests pass the object on to the program's loading and probe
 * methods. The data folder tests work with real files in a temporary directory, which the class
 * deletes after each test.
 */
using Critterfold.App;

namespace Critterfold.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The screenshot path is accepted because a frame count comes with it; alone it is
        // refused, as a row further down shows.
        var o = Options.Parse(new[] { "--frames", "120", "--screenshot", "out/shot.png", "--width", "800", "--height", "600", "--data", "/tmp/d", "--lineup", "Beach",
            "--input", "run.txt", "--seed", "18" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((120, "out/shot.png", 800, 600, "/tmp/d", "Beach", "run.txt", 18), (o!.frames, o.screenshot, o.width, o.height, o.dataDir, o.lineup, o.input, o.seed));
        // A frame count of 0 marks the option as absent: given explicitly, 0 is refused. The size
        // falls back to 1280 by 720, and the seed stays null rather than 0, which is itself a
        // valid seed.
        var plain = Options.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((0, 1280, 720), (plain.frames, plain.width, plain.height));
        Assert.Null(plain.screenshot);
        Assert.Null(plain.seed);
    }

    /// <summary>
    /// Too large a side is cut, not refused, so error stays null and a notice tells of the change.
    /// The limit itself passes silently: 8192 gives no notice, 100000 gives one. 2147483647 is the
    /// largest int, so the cut has to hold at the end of the type's range.
    /// </summary>
    [Theory]
    [InlineData("--width", "100000", 8192, 720)]
    [InlineData("--height", "2147483647", 1280, 8192)]
    [InlineData("--width", "8192", 8192, 720)]
    public void A_window_larger_than_any_display_takes_is_cut_to_the_largest_side_with_a_notice(string option, string value, int width, int height)
    {
        var o = Options.Parse(new[] { option, value }, out var error)!;
        Assert.Null(error);
        Assert.Equal((width, height), (o.width, o.height));
        if (value == "8192") Assert.Empty(o.notices);
        else Assert.Equal(option + " " + value + " is more than the largest window side of 8192 pixels; using 8192", Assert.Single(o.notices));
    }

    [Fact]
    public void A_bend_is_read_as_two_invariant_numbers()
    {
        // The value begins with a dash and must still be taken as the option's value, not as
        // another option. The comma parts the two numbers, so the decimal sign has to be a dot on
        // every machine.
        Assert.Equal(new System.Numerics.Vector2(-1.5f, 0.25f), Options.Parse(new[] { "--bend", "-1.5,0.25" }, out _)!.bend);
        Assert.Null(Options.Parse(Array.Empty<string>(), out _)!.bend);
    }

    /// <summary>
    /// The expected reason comes first in each row and the remaining strings are the arguments. A
    /// missing value, a wrong one and one out of range share a message: 99999999999 does not fit an
    /// int and reads like "eight". Sides under 64 are refused, although sides over 8192 are only
    /// cut.
    /// </summary>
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
    [InlineData("--lineup needs an art set name", "--lineup")]
    [InlineData("--bend needs two numbers, sideways and vertical, as X,Y", "--bend")]
    [InlineData("--bend needs two numbers, sideways and vertical, as X,Y", "--bend", "1.5")]
    [InlineData("--bend needs two numbers, sideways and vertical, as X,Y", "--bend", "1,2,3")]
    [InlineData("--bend needs two numbers, sideways and vertical, as X,Y", "--bend", "left,1")]
    [InlineData("--bend needs two numbers, sideways and vertical, as X,Y", "--bend", "NaN,0")]
    [InlineData("--seed needs a whole number of at least 0", "--seed")]
    [InlineData("--seed needs a whole number of at least 0", "--seed", "-4")]
    [InlineData("--seed needs a whole number of at least 0", "--seed", "eight")]
    [InlineData("--seed needs a whole number of at least 0", "--seed", "99999999999")]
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

        // The address is given without a closing slash and stored with one, so that paths can be
        // appended to it.
        var online = Critterfold.App.Program.LoadBuildSettings(Options.Parse(new[] { "--content-url", "http://127.0.0.1:8765" }, out _)!);
        Assert.False(online.chartForceOfflineMode);
        Assert.Equal((Critterfold.ServerTier.DEV, "http://127.0.0.1:8765/"), (online.serverTier, online.baseURLs.dev));

        // Parsing lets this host through; the refusal comes from loading the settings.
        // Assert.Throws wants exactly this exception type, so a null options object failing in
        // another way would not pass.
        var remote = Options.Parse(new[] { "--content-url", "http://content.example/" }, out _)!;
        Assert.Throws<InvalidDataException>(() => Critterfold.App.Program.LoadBuildSettings(remote));
    }

    [Fact]
    public void The_content_url_makes_the_connectivity_probe_ask_that_server_for_a_published_file()
    {
        var shippedOptions = Options.Parse(Array.Empty<string>(), out _)!;
        // Null means that no content server was named, so there are no addresses of its own to
        // probe.
        Assert.Null(Critterfold.App.Program.ContentServerProbeUrls(shippedOptions, Critterfold.App.Program.LoadBuildSettings(shippedOptions)));

        var dir = Directory.CreateTempSubdirectory("cf-probe-").FullName;
        try
        {
            // The build segment comes from the settings, so another build's tree is the one asked.
            var file = Path.Combine(dir, "buildsettings.json");
            // Offline mode is on in this file too, so the content address has to override it here
            // as well.
            File.WriteAllText(file, "{ \"currentBuild\": \"Nightly\", \"chartForceOfflineMode\": true }");
            var online = Options.Parse(new[] { "--build-settings", file, "--content-url", "http://127.0.0.1:8765" }, out _)!;
            // Asked up to three times, as the three public pages are.
            Assert.Equal(Enumerable.Repeat("http://127.0.0.1:8765/Nightly/charts/charts_shared_hash.txt", 3),
                Critterfold.App.Program.ContentServerProbeUrls(online, Critterfold.App.Program.LoadBuildSettings(online)));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class DataFolderTests : ScopedTest
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two cases share this
    /// directory.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cf-datafolder-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// With an empty second part the path is the file itself. For "below/deeper" the direct parent
    /// does not exist either, so the check has to climb further up to meet the file.
    /// </summary>
    [Theory]
    [InlineData("a file", "", "is a file")]
    [InlineData("a file", "below", "lies below the file")]
    [InlineData("a file", "below/deeper", "lies below the file")]
    public void A_data_path_that_is_or_lies_below_a_file_is_refused_naming_the_folder(string file, string below, string why)
    {
        File.WriteAllText(Path.Combine(_root, file), "");
        var folder = Path.Combine(_root, file, below);
        Assert.Equal(DataFolder.Verdict.Refused, DataFolder.Check(folder, out var reason));
        Assert.StartsWith("data folder " + Path.GetFullPath(folder) + " ", reason);
        Assert.Contains(why, reason);
    }

    [Fact]
    public void A_writable_or_missing_folder_is_usable_and_left_clean()
    {
        var folder = Path.Combine(_root, "new", "data");
        Assert.Equal(DataFolder.Verdict.Usable, DataFolder.Check(folder, out var reason));
        Assert.Null(reason);
        // Listing a missing folder throws, so this also proves that the check created both levels,
        // "new" and "data", and left no trial file behind.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Saving_stopped_for_the_run_writes_nothing_and_says_so_once()
    {
        var prefs = Path.Combine(_root, PlayerPrefs.FileName);
        PlayerPrefs.Open(prefs);
        // Capturing starts before saving is stopped, so the message is caught whichever of the
        // following calls logs it.
        using var log = new LogCapture();
        PlayerPrefs.StopSaving("data folder x is not writable");
        PlayerPrefs.SetInt("k", 1);
        PlayerPrefs.Save();
        // The second save is what tests "once": a message logged per save would make two entries
        // and fail Assert.Single.
        PlayerPrefs.Save();
        PlayerPrefs.Open(null);
        Assert.False(File.Exists(prefs));
        Assert.Single(log.Entries, e => e.Message == "PlayerPrefs: not saving: data folder x is not writable");
    }
}

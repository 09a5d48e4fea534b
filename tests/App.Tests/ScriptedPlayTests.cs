/*
 * Checks how scripted play is parsed and how the app's start-up options treat it. Parser tests
 * feed ScriptedPlay.Parse good and bad text, and compare the waits of the session scripts on disk
 * with window names read from the shipped bundles. The remaining tests cover the frame time chosen
 * from the command line and the production tier's refusal of testing options, the latter by
 * running Program.Main against a temporary folder.
 */
using Critterfold.App;

namespace Critterfold.Tests.App;

public sealed class ScriptedPlayTests
{
    [Theory]
    [InlineData("0 steer flying", "input script line 1: the pilot steers for letters, powerups, stumble, pounce or water (or 'steer off'), not 'flying'")]
    [InlineData("wait running\n0.5 steer letters off", "input script line 2: the pilot steers for letters, powerups, stumble, pounce or water (or 'steer off'), not 'off'")]
    [InlineData("wait weather sunny", "input script line 1: no wait 'weather sunny' (window NAME, scene NAME, running, letter lit, dizzy, pounce, caught, riding, on foot, lost in water, powered)")]
    [InlineData("# first\nwait window", "input script line 2: a wait for a window names it")]
    [InlineData("wait caught now", "input script line 1: no wait 'caught now' (window NAME, scene NAME, running, letter lit, dizzy, pounce, caught, riding, on foot, lost in water, powered)")]
    public void A_steer_or_a_wait_the_app_does_not_know_is_refused_with_its_line(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedPlay.Parse(text, null, ScriptedPlay.Condition));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Every_wait_and_goal_the_app_knows_is_read()
    {
        // Built from the Waits table itself, so a new entry is covered without editing the test;
        // entries that take a name get a dummy one. An unreadable line would throw from Parse and
        // fail the test.
        var text = string.Join("\n", ScriptedPlay.Waits.Select(w => "wait " + w.name + (w.takesName ? " Some_Name" : "")))
                   + "\n0 steer\n0 steer letters powerups stumble pounce water\n0 steer off\n";
        Assert.False(ScriptedPlay.Parse(text, null, _ => false).finished);
    }

    // The windows the app's shipped folder holds: the main template of each window bundle is named by its window's ID.
    private static HashSet<string> ShippedWindows()
    {
        var folder = Path.Combine(AppFolders.Shipped(), ManifestChartData.IncludedFolderPrefix + "android");
        var windows = new HashSet<string>(StringComparer.Ordinal);
        // Bundle file names are flat and lower case, so the folder's slashes become underscores
        // before matching.
        var prefix = "android_" + CoreWindowManager.WindowBundleFolder.Replace('/', '_').ToLowerInvariant();
        foreach (var file in Directory.GetFiles(folder, prefix + "*"))
        {
            var bundle = Critterfold.Engine.Content.BundleFormat.Parse(File.ReadAllBytes(file), out var error);
            Assert.True(bundle != null, file + ": " + error);
            // Only the first entry is read, so the window's main template has to come first in its
            // bundle.
            windows.Add(Path.GetFileNameWithoutExtension(bundle!.Entries[0].Name));
        }
        return windows;
    }

    // Parsing refuses an unknown event, wait or pilot goal; a window the app does not ship would leave its wait waiting.
    [Fact]
    public void The_shipped_session_scripts_read()
    {
        var windows = ShippedWindows();
        // Shows that the folder scan found real windows before the scripts are judged against it.
        Assert.Contains(FrolixGameManager.MainWindowID, windows);
        foreach (var name in new[] { "session1.input", "session2.input", "session2-restart.input", "smoke_run.input" })
        {
            var play = ScriptedPlay.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, ".ci", name)), null, ScriptedPlay.Condition);
            foreach (var (line, condition) in play.script.waits)
            {
                if (!condition.StartsWith("window ", StringComparison.Ordinal)) continue;
                // Drops the seven characters of the keyword and its space: "window UI_Window_Main"
                // leaves "UI_Window_Main".
                var window = condition["window ".Length..];
                Assert.True(windows.Contains(window), name + " line " + line + ": no shipped window '" + window + "'");
            }
        }
    }

    [Fact]
    public void A_script_makes_each_frame_count_a_fixed_step_and_without_one_the_clock_counts()
    {
        // The script file is only named here, never created: parsing the options and building the
        // host options must not need it.
        Assert.Equal(1f / 60f, HostOptions.Desktop(Options.Parse(new[] { "--input", "x.input" }, out _)!).fixedFrameTime);
        Assert.Equal(0f, HostOptions.Desktop(Options.Parse(Array.Empty<string>(), out _)!).fixedFrameTime);
    }

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--input", "session.input")]
    public void The_production_tier_refuses_the_testing_aids_before_any_window_opens(string option, string value)
    {
        var dir = Directory.CreateTempSubdirectory("cf-prod-").FullName;
        try
        {
            var settings = Path.Combine(dir, "buildsettings.json");
            File.WriteAllText(settings, "{ \"serverTier\": \"PROD\", \"chartForceOfflineMode\": true }");
            var error = new StringWriter();
            // Console.Error belongs to the whole process, so the inner finally puts it back even
            // when Main throws.
            var before = Console.Error;
            Console.SetError(error);
            int code;
            try { code = Program.Main(new[] { "--build-settings", settings, "--data", Path.Combine(dir, "data"), option, value }); }
            finally { Console.SetError(before); }
            Assert.Equal(2, code);
            Assert.Contains("--input and --seed are testing aids of the developer build", error.ToString());
            // The data path lies inside the fresh temporary folder, so its absence shows that Main
            // returned before creating it.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")), "the production start went on to its data folder");
        }
        finally { Directory.Delete(dir, true); }
    }
}

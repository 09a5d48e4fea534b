using System.Diagnostics;

namespace Critterfold.Tests.Profile;

/// <summary>
/// A child process saves the profile once a frame and is killed at a random moment, a hundred times
/// over the same folder; after every kill the profile read back must be the last complete save or the
/// one after it (written but not yet reported), never an empty, torn or older one.
/// </summary>
[StartsFirst]
public sealed class ProfileCrashTests : IDisposable
{
    private const int Kills = 100;
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-profile-kill-").FullName;

    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        _log.Dispose();
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_last_or_the_previous_complete_profile()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Critterfold.ProfileSaveChild.dll");
        var random = new System.Random(48);
        int good = 0, reported = 0, ran = 0;
        for (int run = 0; run < Kills; run++)
        {
            int lastReported = reported;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(_dir);
            using (var p = Process.Start(psi)!)
            {
                // Wait for its first save, then kill it a random few saves later, mid-write or between.
                int wanted = random.Next(1, 40), seen = 0;
                string? line;
                while (seen < wanted && (line = p.StandardOutput.ReadLine()) != null)
                {
                    lastReported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                    seen++;
                }
                if (seen == wanted) ran++;
                Thread.Sleep(random.Next(0, 3));
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                // What it printed before it died counts as reported.
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, out var n)) lastReported = n;
            }

            using var host = new HeadlessHost(_dir);
            int suns = PlayerPrefs.GetInt("PlayerSuns", -1);
            bool whole = PlayerPrefs.HasKey("LastSaveTimeStamp") && suns == PlayerPrefs.GetInt("PlayerKeys", -2)
                         && suns == PlayerPrefs.GetInt("HighScore", -3) && PlayerPrefs.GetString("PimboInventory") == "334:" + suns + ":False";
            if (whole && (suns == lastReported || suns == lastReported + 1)) good++;
            reported = suns;
        }
        // Every child really saved before it was killed, and every read-back was whole and current.
        Assert.Equal(Kills, ran);
        Assert.Equal(Kills, good);
    }
}

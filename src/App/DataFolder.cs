using Critterfold.Engine;

namespace Critterfold.App;

/// <summary>
/// The data folder is checked before the game starts: a path that is (or lies below) a file, or a folder
/// nothing can be written to, is a clear refusal; a read-only folder that already holds preferences is
/// played from without saving.
/// </summary>
public static class DataFolder
{
    public enum Verdict { Usable, ReadOnly, Refused }

    /// <summary>What can be done with the folder, and the reason when it is not simply usable.</summary>
    public static Verdict Check(string folder, out string? reason)
    {
        reason = null;
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
        {
            reason = "data folder " + full + " is a file";
            return Verdict.Refused;
        }
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up))
            {
                reason = "data folder " + full + " lies below the file " + up;
                return Verdict.Refused;
            }
        }
        if (CanWrite(full, out var why)) return Verdict.Usable;
        if (HoldsReadablePreferences(full))
        {
            reason = "data folder " + full + " is not writable (" + why + "); playing from it without saving";
            return Verdict.ReadOnly;
        }
        reason = "data folder " + full + " is not writable (" + why + ")";
        return Verdict.Refused;
    }

    private static bool CanWrite(string folder, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private static bool HoldsReadablePreferences(string folder)
    {
        try
        {
            using var fs = File.OpenRead(Path.Combine(folder, PlayerPrefs.FileName));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

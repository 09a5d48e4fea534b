namespace Critterfold;

/// <summary>
/// The folders the game keeps its caches and side files in: the first writable of the app's internal
/// folders, then its external ones, then the engine's persistent folder; chosen once per run.
/// </summary>
public static class PersistentDataPathUtil
{
    private sealed class HostStatics { public string[]? paths; }

    /// <summary>The writable candidate folders in order of preference (computed on first use and kept).</summary>
    public static string[] PersistentDataPaths
    {
        get
        {
            var s = HostState.Get<HostStatics>();
            return s.paths ??= FindPaths();
        }
    }

    /// <summary>The preferred folder, or none when no folder is writable.</summary>
    public static string? PersistentDataPath
    {
        get
        {
            var paths = PersistentDataPaths;
            return paths.Length > 0 ? paths[0] : null;
        }
    }

    private static string[] FindPaths()
    {
        var services = PlatformServices.current;
        var list = new List<string>();
        AddFirstAccepted(list, services.internalFolders);
        if (!Application.isEditor && Application.isPlaying) AddFirstAccepted(list, services.externalFolders);
        var engine = Application.persistentDataPath;
        if (!string.IsNullOrEmpty(engine) && !list.Contains(engine)) list.Add(engine);
        return list.ToArray();
    }

    private static void AddFirstAccepted(List<string> list, string[][] candidates)
    {
        foreach (var components in candidates)
        {
            var path = GetPersistentDataPath(components);
            if (path == null) continue;
            list.Add(path);
            return;
        }
    }

    /// <summary>
    /// The folder "/" + the components joined by "/", made when only its last part is missing, when it
    /// can be written to; none otherwise.
    /// </summary>
    public static string? GetPersistentDataPath(string[] components)
    {
        try
        {
            var path = Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, components);
            var parent = Path.GetDirectoryName(path);
            if (parent == null || !Directory.Exists(parent)) return null;
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            return IsDirectoryWritable(path) ? path : null;
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            return null;
        }
    }

    /// <summary>Whether a file can be made and removed in the folder.</summary>
    public static bool IsDirectoryWritable(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return false;
            var probe = Path.Combine(path, Path.GetRandomFileName());
            using (File.Create(probe)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The first candidate folder's copy of the file, or none (also for a path that could leave the folder).</summary>
    public static string? GetPersistentFile(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        foreach (var folder in PersistentDataPaths)
        {
            if (FileExists(folder, relativePath)) return Inside(folder, relativePath);
        }
        return null;
    }

    /// <summary>Whether the folder holds the file.</summary>
    public static bool FileExists(string path, string relativePath)
    {
        var full = Inside(path, relativePath);
        return full != null && Directory.Exists(path) && File.Exists(full);
    }

    /// <summary>Writes the file into the folder that already holds it, else into the first folder that takes it.</summary>
    public static bool SaveData(string relativePath, byte[] data)
    {
        var existing = GetPersistentFile(relativePath);
        if (existing != null)
        {
            if (WriteReplacing(existing, data)) return true;
            // A copy that cannot be brought up to date must not be found ahead of the new one.
            TryDelete(existing);
        }
        return SaveData(relativePath, data, 0);
    }

    /// <summary>Writes the file into the first folder from <paramref name="pathIndex"/> on that takes it.</summary>
    public static bool SaveData(string relativePath, byte[] data, int pathIndex)
    {
        var folders = PersistentDataPaths;
        for (int i = Math.Max(0, pathIndex); i < folders.Length; i++)
        {
            var target = Inside(folders[i], relativePath);
            if (target == null) return false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Dbg.LogError("SaveData: " + e.Message);
                continue;
            }
            if (WriteReplacing(target, data)) return true;
        }
        return false;
    }

    // The bytes go to a file beside the target that then replaces it whole: a failed write leaves no half file.
    private static bool WriteReplacing(string target, byte[] data)
    {
        try
        {
            AtomicFile.Write(target, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Dbg.LogError("SaveData: " + target + ": " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError("SaveData: " + e.Message);
        }
    }

    /// <summary>
    /// The folder joined with the relative path, or none (with an error line) when the path is rooted or
    /// its full path would leave the folder: names can come from downloaded charts and bundles.
    /// </summary>
    internal static string? Inside(string folder, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\0'))
        {
            Dbg.LogError("Refused path: " + relativePath);
            return null;
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Dbg.LogError("Refused path: " + relativePath);
            return null;
        }
        return full;
    }
}

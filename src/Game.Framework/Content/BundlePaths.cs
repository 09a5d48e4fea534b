namespace Critterfold;

/// <summary>
/// Checks on the values that become bundle file names and paths. They come from downloaded charts and the
/// shipped list, and some of the files they name get deleted, so nothing outside its folder may be named.
/// </summary>
public static class BundlePaths
{
    /// <summary>A bundle's defID: lower-case letters, digits and "_".</summary>
    public static bool IsSafeDefID(string? inDefID) =>
        !string.IsNullOrEmpty(inDefID) && inDefID.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    /// <summary>A content hash: letters and digits only (no ".", which would split the name).</summary>
    public static bool IsSafeHash(string? inHash) =>
        !string.IsNullOrEmpty(inHash) && inHash.All(char.IsAsciiLetterOrDigit);

    /// <summary>A hashed file name as the shipped list keys it: defID, ".", hash, the bundle extension.</summary>
    public static bool IsSafeHashedFileName(string? inName)
    {
        if (inName == null || !inName.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal)) return false;
        var stem = inName[..^AssetBundle.FileExtension.Length];
        int dot = stem.IndexOf('.');
        return dot > 0 && IsSafeDefID(stem[..dot]) && IsSafeHash(stem[(dot + 1)..]);
    }

    /// <summary>A relative path of plain parts: no root, drive, "." or ".." part, no empty part, no control or ":" characters.</summary>
    public static bool IsSafeRelativePath(string? inPath)
    {
        if (string.IsNullOrEmpty(inPath) || Path.IsPathRooted(inPath)) return false;
        foreach (var part in inPath.Split('/', '\\'))
        {
            if (part.Length == 0 || part is "." or "..") return false;
            foreach (var c in part)
                if (char.IsControl(c) || c is ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        }
        return true;
    }

    /// <summary>The folder combined with the relative name, or null when the result would leave the folder.</summary>
    public static string? Under(string inFolder, string inRelative)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inFolder));
        var full = Path.GetFullPath(Path.Combine(root, inRelative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

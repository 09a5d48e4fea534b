namespace Critterfold.Engine;

/// <summary>How <see cref="AtomicFile"/> makes its temporary file.</summary>
[Flags]
public enum AtomicWrite
{
    None = 0,
    /// <summary>Readable and writable by the owner only (keys and other secrets).</summary>
    OwnerOnly = 1,
    /// <summary>A temporary name of its own, so several processes can write one file at once (the last rename wins).</summary>
    UniqueTemp = 2,
    /// <summary>The game's own file: the running host's injected storage fault is asked first (see <see cref="Storage"/>).</summary>
    Guarded = 4,
}

/// <summary>
/// Whole-file writes that never leave a torn file: a temporary file beside the target, made new (a link
/// left at its name is removed, never followed), written, synced to the disk and renamed over the target.
/// A crash leaves the old file or the new one; a failure deletes the temporary file and throws.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write of the path goes through (without <see cref="AtomicWrite.UniqueTemp"/>).</summary>
    public static string TempPath(string path) => path + ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes, AtomicWrite options = AtomicWrite.None, string? keepOldAs = null) =>
        Write(path, bytes, null, options, keepOldAs);

    /// <summary>
    /// As <see cref="Write(string, ReadOnlySpan{byte}, AtomicWrite, string?)"/>, through a temporary path of the caller's own in
    /// the target's folder (one kept from write to write makes no name each time).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempPath, AtomicWrite options = AtomicWrite.None, string? keepOldAs = null)
    {
        if ((options & AtomicWrite.OwnerOnly) != 0)
        {
            // The bytes go out in one write, so the stream needs no buffer of its own.
            using var pending = Begin(path, options, tempPath, 0);
            pending.Stream.Write(bytes);
            pending.Commit(keepOldAs);
            return;
        }
        var temp = tempPath ?? TempName(path, options);
        if ((options & AtomicWrite.Guarded) != 0) Storage.BeforeWrite(temp);
        // Whatever is at the temporary name goes (a link is removed, never followed) and the file is made new: a
        // handle and one write, no stream, so a save makes no more than the handle.
        File.Delete(temp);
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            PendingFile.Land(temp, path, keepOldAs);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string TempName(string path, AtomicWrite options) =>
        (options & AtomicWrite.UniqueTemp) != 0 ? path + "." + Guid.NewGuid().ToString("N") + ".tmp" : TempPath(path);

    public static void Write(string path, Action<Stream> write, AtomicWrite options = AtomicWrite.None, string? keepOldAs = null)
    {
        using var pending = Begin(path, options);
        write(pending.Stream);
        pending.Commit(keepOldAs);
    }

    /// <summary>
    /// Opens the temporary file for a write that takes its time (a download); <see cref="PendingFile.Commit"/>
    /// lands it, disposing without a commit deletes it. An explicit temporary path is for a name other code
    /// looks for (a transfer's part file); it must lie in the target's folder.
    /// </summary>
    public static PendingFile Begin(string path, AtomicWrite options = AtomicWrite.None, string? tempPath = null) => Begin(path, options, tempPath, 4096);

    private static PendingFile Begin(string path, AtomicWrite options, string? tempPath, int bufferSize)
    {
        var temp = tempPath ?? TempName(path, options);
        if ((options & AtomicWrite.Guarded) != 0) Storage.BeforeWrite(temp);
        // A link at the temporary name would send the bytes elsewhere; it goes, whatever it points to.
        if (new FileInfo(temp).LinkTarget != null) File.Delete(temp);
        var open = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        bool ownerOnly = (options & AtomicWrite.OwnerOnly) != 0;
        if (ownerOnly && !OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var pending = new PendingFile(new FileStream(temp, open), temp, path);
        // An older temporary file keeps its mode when reopened.
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // Where the file system refuses the mode, neither the open handle nor the temporary file stays behind.
            try { File.SetUnixFileMode(pending.Stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch
            {
                pending.Dispose();
                throw;
            }
        }
        return pending;
    }

    /// <summary>
    /// Renames a complete file that its writer has closed and synced over the target: the last step of a
    /// transfer that wrote its own temporary file in the target's folder.
    /// </summary>
    public static void Land(string written, string path) => File.Move(written, path, overwrite: true);
}

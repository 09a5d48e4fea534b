namespace Critterfold.Engine;

/// <summary>An open temporary file of <see cref="AtomicFile.Begin"/>, landed by <see cref="Commit"/>.</summary>
public sealed class PendingFile : IDisposable
{
    private readonly string _target;
    private bool _done;

    internal PendingFile(FileStream stream, string tempPath, string target)
    {
        Stream = stream;
        TempPath = tempPath;
        _target = target;
    }

    public FileStream Stream { get; }
    public string TempPath { get; }

    /// <summary>Syncs the bytes to the disk and renames them over the target; the old copy is kept as keepOldAs when named.</summary>
    public void Commit(string? keepOldAs = null)
    {
        if (_done) throw new InvalidOperationException("The file " + _target + " was already landed or dropped");
        Stream.Flush(flushToDisk: true);
        Stream.Dispose();
        Land(TempPath, _target, keepOldAs);
        _done = true;
    }

    /// <summary>Renames a written and synced file over the target, keeping the old copy as keepOldAs when named.</summary>
    internal static void Land(string inWritten, string inTarget, string? keepOldAs)
    {
        if (keepOldAs != null && File.Exists(inTarget)) File.Replace(inWritten, inTarget, keepOldAs, ignoreMetadataErrors: true);
        else File.Move(inWritten, inTarget, overwrite: true);
    }

    /// <summary>Drops an uncommitted write: the temporary file is closed and deleted.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        // Bytes still buffered are refused again as the file closes when the disk is full; they are dropped
        // anyway, and the temporary file must still go to give its space back.
        try { Stream.Dispose(); }
        catch (IOException) { }
        try { File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

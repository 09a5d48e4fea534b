/*
 * Unpacks a tar archive, gzipped or plain, into a folder and answers true once the last entry has
 * been handled. Both public methods feed Extract, which walks the entries once in archive order
 * and lists each finished file. Refusals, cancellation and I/O errors all end in one catch, which
 * logs them, tries to delete the listed files and answers false, so callers check the result
 * instead of catching.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Critterfold;

/// <summary>
/// One archive of the tar pre-downloader. The unpacking writes only regular files that stay inside the
/// output folder, each under a temporary name renamed when whole, up to a byte cap; a failed unpacking
/// deletes everything it wrote, so no partial bundle looks cached.
/// </summary>
public partial class TarBundle
{
    private const string PartSuffix = ".extracting";

    public static bool ExtractTgzFile(string inPath, string inOutPath, long inMaxBytes = long.MaxValue, Func<bool>? inCancelled = null) =>
        Extract(inPath, inOutPath, gzip: true, inMaxBytes, inCancelled);

    public static bool ExtractTarFile(string inPath, string inOutPath, long inMaxBytes = long.MaxValue, Func<bool>? inCancelled = null) =>
        Extract(inPath, inOutPath, gzip: false, inMaxBytes, inCancelled);

    private static bool Extract(string inPath, string inOutPath, bool gzip, long inMaxBytes, Func<bool>? inCancelled)
    {
        if (!File.Exists(inPath)) return false;
        var written = new List<string>();
        string? current = null;
        try
        {
            Directory.CreateDirectory(inOutPath);
            using var file = File.OpenRead(inPath);
            using Stream source = gzip ? new GZipStream(file, CompressionMode.Decompress) : file;
            using var reader = new TarReader(source);
            long total = 0;
            TarEntry? entry;
            while ((entry = reader.GetNextEntry()) != null)
            {
                // Polled once per entry, so a stop waits until the file being copied is whole,
                // then takes the same clean-up path as an error.
                if (inCancelled?.Invoke() == true) throw new OperationCanceledException("The unpacking was stopped.");
                if (entry.EntryType is TarEntryType.Directory) continue;
                if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                    throw new InvalidDataException("Refused archive entry " + entry.Name + " of type " + entry.EntryType);
                if (!BundlePaths.IsSafeRelativePath(entry.Name) || BundlePaths.Under(inOutPath, entry.Name) is not { } target)
                    throw new InvalidDataException("Refused archive entry that leaves its folder: " + entry.Name);
                // The entry's stated length is counted before its data is written: with a cap of
                // 100, entries of 60 and 40 pass, and one more byte refuses the whole archive.
                total += entry.Length;
                if (total > inMaxBytes) throw new InvalidDataException("The archive unpacks to more than " + inMaxBytes + " bytes.");

                // Directory entries are skipped above, so a file's parent folders have to be made
                // here.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                current = target + PartSuffix;
                // The block closes the stream before the rename below; an entry without data still
                // leaves an empty file.
                using (var output = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.None))
                    entry.DataStream?.CopyTo(output);
                File.Move(current, target, overwrite: true);
                current = null;
                written.Add(target);
            }
            return true;
        }
        catch (Exception e)
        {
            Dbg.LogError("Caught Exception: \n" + e.Message + "\n" + e.StackTrace + "\n");
            // current is null unless a part file was under way, and OfType drops that null. A
            // delete that fails is logged and the loop goes on.
            foreach (var path in written.Append(current).OfType<string>())
            {
                try { if (File.Exists(path)) File.Delete(path); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { Dbg.LogException(cleanup); }
            }
            return false;
        }
    }
}

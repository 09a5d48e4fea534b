using System.Formats.Tar;
using System.IO.Compression;

namespace Critterfold;

// Archive helpers of the chart store; nothing in the game calls them. Entries that would land
// outside the output folder, links and devices are skipped, and the unpacked total is capped.
public partial class CoreChartDataManager
{
    private const long MaxUnpackedBytes = 1L << 30;
    private const int CopyBufferSize = 4096;

    /// <summary>Unpacks every file entry of a zip archive into the folder. An archive with an encrypted entry fails as a whole.</summary>
    public static bool ExtractZipFile(string inArchivePath, string? inPassword, string inOutputFolder)
    {
        if (!File.Exists(inArchivePath))
        {
            Dbg.MLogError<CoreChartDataManager>("Extract zip file failed for path: " + inArchivePath);
            return false;
        }
        try
        {
            using var archive = ZipFile.OpenRead(inArchivePath);
            if (archive.Entries.Count == 0)
            {
                Dbg.MLogError<CoreChartDataManager>("Extract zip file failed for path: " + inArchivePath);
                return false;
            }
            // The zip library reads plain entries only: an encrypted one fails the archive before anything is written.
            foreach (var entry in archive.Entries)
                if (entry.IsEncrypted)
                    throw new NotSupportedException("The zip entry " + entry.FullName + " is encrypted, which this build cannot decrypt"
                                                    + (string.IsNullOrEmpty(inPassword) ? " (and no password was given)." : "."));
            long total = 0;
            var buffer = new byte[CopyBufferSize];
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                var target = ContainedPath(inOutputFolder, entry.FullName);
                if (target == null) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var input = entry.Open();
                using var output = File.Create(target);
                total = CopyCapped(input, output, buffer, total);
            }
            return true;
        }
        catch (Exception ex)
        {
            Dbg.MLogError<CoreChartDataManager>("Caught Exception: \n" + ex.Message + "\n" + ex.StackTrace + "\n");
            return false;
        }
    }

    /// <summary>Unpacks the regular files and folders of a tar archive into the folder.</summary>
    public static bool ExtractTarFile(string inArchivePath, string inOutputFolder)
    {
        if (!File.Exists(inArchivePath))
        {
            Dbg.MLogError<CoreChartDataManager>("Extract tar file failed for path: " + inArchivePath);
            return false;
        }
        try
        {
            using var stream = File.OpenRead(inArchivePath);
            using var reader = new TarReader(stream);
            long total = 0;
            var buffer = new byte[CopyBufferSize];
            TarEntry? entry;
            while ((entry = reader.GetNextEntry()) != null)
            {
                var target = ContainedPath(inOutputFolder, entry.Name);
                if (target == null) continue;
                switch (entry.EntryType)
                {
                    case TarEntryType.Directory:
                        Directory.CreateDirectory(target);
                        break;
                    case TarEntryType.RegularFile:
                    case TarEntryType.V7RegularFile:
                    case TarEntryType.ContiguousFile:
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        using (var output = File.Create(target))
                        {
                            if (entry.DataStream != null) total = CopyCapped(entry.DataStream, output, buffer, total);
                        }
                        break;
                }
            }
            return true;
        }
        catch (Exception ex)
        {
            Dbg.MLogError<CoreChartDataManager>("Extract tar file failed for path: " + inArchivePath);
            Dbg.LogException(ex);
            return false;
        }
    }

    // The entry's file inside the folder, or null when its name would leave the folder.
    private static string? ContainedPath(string folder, string entryName)
    {
        if (string.IsNullOrEmpty(entryName) || Path.IsPathRooted(entryName)) return null;
        var root = Path.GetFullPath(folder);
        var target = Path.GetFullPath(Path.Combine(root, entryName));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return target.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? target : null;
    }

    private static long CopyCapped(Stream input, Stream output, byte[] buffer, long total)
    {
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > MaxUnpackedBytes) throw new InvalidDataException("The archive unpacks to more than the allowed size.");
            output.Write(buffer, 0, read);
        }
        return total;
    }
}

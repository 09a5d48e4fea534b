/*
 * Builds small tar and zip archives in a temporary folder and checks what CoreChartDataManager
 * unpacks from them. Archives lie in _root and unpack into its "out" subfolder, so an entry named
 * "../escape.txt" would land in _root, where the tests look for it. A failure shows as a false
 * result plus a log line, whose text each test declares with Expect before the call.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Critterfold.Tests.Data;

public class ChartArchiveTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cf-archive-").FullName;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Directory.Delete(_root, true);
        _log.Dispose();
    }

    private string Out => Path.Combine(_root, "out");

    [Fact]
    public void Tar_entries_unpack_inside_the_folder_only()
    {
        _log.Expect("# CoreChartData# Extract tar file failed for path:");
        var tar = Path.Combine(_root, "a.tar");
        using (var stream = File.Create(tar))
        using (var writer = new TarWriter(stream))
        {
            // Carries a trailing underscore because a local function named File would hide the
            // File class used in this method.
            void File_(string name, string text) =>
                writer.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { DataStream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)) });
            File_("charts/a.db", "A");
            File_("../escape.txt", "no");
            writer.WriteEntry(new PaxTarEntry(TarEntryType.SymbolicLink, "link") { LinkName = "/etc/passwd" });
        }
        // The result is true although two of the three entries are left out: a skipped entry does
        // not fail the archive.
        Assert.True(CoreChartDataManager.ExtractTarFile(tar, Out));
        Assert.Equal("A", File.ReadAllText(Path.Combine(Out, "charts", "a.db")));
        Assert.False(File.Exists(Path.Combine(_root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Out, "link")));

        Assert.False(CoreChartDataManager.ExtractTarFile(Path.Combine(_root, "none.tar"), Out));
        Assert.True(_log.Contains("Extract tar file failed for path: " + Path.Combine(_root, "none.tar")));
    }

    [Fact]
    public void Zip_entries_unpack_inside_the_folder_only()
    {
        _log.Expect("# CoreChartData# Extract zip file failed for path:");
        var zip = Path.Combine(_root, "a.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("x/b.txt").Open())) w.Write("B");
            using (var w = new StreamWriter(archive.CreateEntry("../escape.txt").Open())) w.Write("no");
            // A name ending in a slash is a folder entry without content, and it must not make the
            // extraction fail.
            archive.CreateEntry("folder/");
        }
        Assert.True(CoreChartDataManager.ExtractZipFile(zip, "", Out));
        Assert.Equal("B", File.ReadAllText(Path.Combine(Out, "x", "b.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "escape.txt")));

        // An archive without entries counts as a failure, not as an empty success.
        var empty = Path.Combine(_root, "empty.zip");
        using (ZipFile.Open(empty, ZipArchiveMode.Create)) { }
        Assert.False(CoreChartDataManager.ExtractZipFile(empty, null, Out));
        Assert.True(_log.Contains("Extract zip file failed for path: " + empty));
        // A password does not stop plain entries from being read.
        Directory.Delete(Out, true);
        Assert.True(CoreChartDataManager.ExtractZipFile(zip, "secret", Out));
        Assert.Equal("B", File.ReadAllText(Path.Combine(Out, "x", "b.txt")));
    }

    [Theory]
    [InlineData("secret")]
    [InlineData(null)]
    public void An_archive_with_an_encrypted_entry_fails_as_a_whole(string? password)
    {
        _log.Expect("# CoreChartData# Caught Exception:");
        var zip = Path.Combine(_root, "locked.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("a.txt", CompressionLevel.NoCompression).Open())) w.Write("A");
            using (var w = new StreamWriter(archive.CreateEntry("b.txt", CompressionLevel.NoCompression).Open())) w.Write("B");
        }
        // Mark the second entry encrypted (bit 0 of its flags) in its local and central headers.
        var bytes = File.ReadAllBytes(zip);
        // These are the zip signatures of local and central headers; the one-byte bodies cannot
        // contain them, so index 1 is b.txt.
        var local = IndexesOf(bytes, new byte[] { 0x50, 0x4B, 0x03, 0x04 });
        var central = IndexesOf(bytes, new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        // The flags sit at offset 6 in a local header but at 8 in a central one, which has a
        // two-byte field more before them.
        bytes[local[1] + 6] |= 1;
        bytes[central[1] + 8] |= 1;
        File.WriteAllBytes(zip, bytes);

        Assert.False(CoreChartDataManager.ExtractZipFile(zip, password, Out));
        Assert.True(_log.Contains("Caught Exception: \nThe zip entry b.txt is encrypted, which this build cannot decrypt"));
        // The plain a.txt comes first in the archive, so its absence shows that nothing is left
        // from entries before the encrypted one.
        Assert.False(File.Exists(Path.Combine(Out, "a.txt")));
    }

    private static List<int> IndexesOf(byte[] data, byte[] mark)
    {
        var found = new List<int>();
        // The last start tried is data.Length - mark.Length. Matches come out in ascending order,
        // which callers rely on.
        for (int i = 0; i + mark.Length <= data.Length; i++)
            if (data.AsSpan(i, mark.Length).SequenceEqual(mark)) found.Add(i);
        return found;
    }
}

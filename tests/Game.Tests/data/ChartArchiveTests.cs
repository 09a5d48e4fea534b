/*
 * Builds small tar and zip archives in a temporary folder and runs CoreChartDataManager's
 * extraction on them. Each test unpacks into the "out" subfolder, so an entry that climbs with
 * ".." would land in the temporary root, where the test then looks for it. Failures are checked
 * twice: by the returned false and by the line in the captured log.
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
        _log.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// No test creates this folder beforehand, so extraction has to make it.
    /// </summary>
    private string Out => Path.Combine(_root, "out");

    [Fact]
    public void Tar_entries_unpack_inside_the_folder_only()
    {
        var tar = Path.Combine(_root, "a.tar");
        using (var stream = File.Create(tar))
        using (var writer = new TarWriter(stream))
        {
            void File_(string name, string text) =>
                writer.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { DataStream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)) });
            File_("charts/a.db", "A");
            File_("../escape.txt", "no");
            writer.WriteEntry(new PaxTarEntry(TarEntryType.SymbolicLink, "link") { LinkName = "/etc/passwd" });
        }
        // The climbing entry and the link are left out without failing the whole archive: the
        // result is still true and the good entry is written.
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
        var zip = Path.Combine(_root, "a.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("x/b.txt").Open())) w.Write("B");
            using (var w = new StreamWriter(archive.CreateEntry("../escape.txt").Open())) w.Write("no");
            archive.CreateEntry("folder/");
        }
        Assert.True(CoreChartDataManager.ExtractZipFile(zip, "", Out));
        Assert.Equal("B", File.ReadAllText(Path.Combine(Out, "x", "b.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "escape.txt")));

        var empty = Path.Combine(_root, "empty.zip");
        // Disposing an archive opened in Create mode leaves a valid zip with no entries, and
        // extracting that counts as a failure.
        using (ZipFile.Open(empty, ZipArchiveMode.Create)) { }
        Assert.False(CoreChartDataManager.ExtractZipFile(empty, null, Out));
        Assert.True(_log.Contains("Extract zip file failed for path: " + empty));
        // The archive that unpacked above now returns false: the only change is the password, and
        // the exception it causes is caught and logged.
        Assert.False(CoreChartDataManager.ExtractZipFile(zip, "secret", Out));
        Assert.True(_log.Contains("Caught Exception: \n"));
    }
}

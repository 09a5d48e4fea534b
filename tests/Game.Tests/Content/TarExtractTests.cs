/*
 * Packs small tar or gzipped tar archives in a temporary folder and unpacks them through
 * TarBundle, checking the returned flag against the files left on disk. Archive writes the input
 * under Root, the extractor is pointed at Out one level below, and Written lists what has landed
 * anywhere under Root. The failing cases cover unwanted entry kinds and paths, a truncated or
 * missing archive, the byte cap and cancellation.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Critterfold.Tests.Content;

/// <summary>Unpacking the pre-downloader's archives into a folder.</summary>
public sealed class TarExtractTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Evaluated on each use, so the cache path is read only after the host field has been
    /// constructed.
    /// </summary>
    private string Root => Path.Combine(Application.temporaryCachePath, "tar");
    private string Out => Path.Combine(Root, "out");

    public void Dispose()
    {
        // The host goes first so that the log capture is still in place while it shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The path is returned only after the writer, the gzip stream and the file are disposed in
    /// that order, so the archive is complete on disk. A second call with the same gzip flag
    /// overwrites the first archive.
    /// </summary>
    private string Archive(bool gzip, params TarEntry[] entries)
    {
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, gzip ? "a.tgz" : "a.tar");
        using var file = File.Create(path);
        using Stream target = gzip ? new GZipStream(file, CompressionLevel.Fastest) : file;
        using var writer = new TarWriter(target, TarEntryFormat.Pax);
        foreach (var e in entries) writer.WriteEntry(e);
        return path;
    }

    private static TarEntry Regular(string name, int bytes = 8) =>
        new PaxTarEntry(TarEntryType.RegularFile, name) { DataStream = new MemoryStream(Enumerable.Range(0, bytes).Select(i => (byte)i).ToArray()) };

    private static TarEntry Link(TarEntryType type, string name, string target) => new PaxTarEntry(type, name) { LinkName = target };

    /// <summary>
    /// Searches Root rather than Out so that an entry climbing one level, such as "../x.bnd", is
    /// seen too. The archives themselves are left out by extension, and empty folders do not count.
    /// </summary>
    private string[] Written() => Directory.Exists(Root)
        ? Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tgz") && !f.EndsWith(".tar")).Select(f => Path.GetRelativePath(Root, f)).Order().ToArray()
        : Array.Empty<string>();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_archive_of_regular_files_unpacks_into_the_folder(bool gzip)
    {
        var archive = Archive(gzip, Regular("android_a.h1.bnd", 100), Regular("android_b.h2.bnd", 3));
        Assert.True(gzip ? TarBundle.ExtractTgzFile(archive, Out) : TarBundle.ExtractTarFile(archive, Out));
        Assert.Equal(new[] { Path.Combine("out", "android_a.h1.bnd"), Path.Combine("out", "android_b.h2.bnd") }, Written());
        Assert.Equal(100, new FileInfo(Path.Combine(Out, "android_a.h1.bnd")).Length);
    }

    public static TheoryData<string, TarEntry> Hostile => new()
    {
        { "parent", Regular("../x.bnd") },
        { "nested parent", Regular("a/../../x.bnd") },
        { "absolute", Regular("/tmp/cf-abs-x.bnd") },
        { "symlink", Link(TarEntryType.SymbolicLink, "android_l.h1.bnd", "/etc/passwd") },
        { "hardlink", Link(TarEntryType.HardLink, "android_h.h1.bnd", "android_a.h1.bnd") },
        { "fifo", new PaxTarEntry(TarEntryType.Fifo, "android_f.h1.bnd") },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_entry_fails_the_unpacking_and_nothing_stays_written(string kind, TarEntry entry)
    {
        _log.Expect("Caught Exception:");
        // The good entry comes first, so an extractor that writes as it reads has a file to take
        // back when it meets the second one.
        var archive = Archive(true, Regular("android_a.h1.bnd"), entry);
        Assert.False(TarBundle.ExtractTgzFile(archive, Out), kind);
        Assert.Empty(Written());
        // This path lies outside Root, where Written cannot see it.
        Assert.False(File.Exists("/tmp/cf-abs-x.bnd"));
        Assert.Single(_log.OfType(LogType.Error), e => e.Message.StartsWith("Caught Exception: \n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_or_missing_archive_fails_without_a_partial_file()
    {
        _log.Expect("Caught Exception:");
        var archive = Archive(true, Regular("android_a.h1.bnd", 4000), Regular("android_b.h1.bnd", 4000));
        var bytes = File.ReadAllBytes(archive);
        File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);
        Assert.False(TarBundle.ExtractTgzFile(archive, Out));
        Assert.Empty(Written());
        Assert.False(TarBundle.ExtractTgzFile(Path.Combine(Root, "none.tgz"), Out));
    }

    [Fact]
    public void An_archive_over_the_byte_cap_or_stopped_between_entries_leaves_nothing()
    {
        _log.Expect("Caught Exception:");
        var archive = Archive(false, Regular("android_a.h1.bnd", 60), Regular("android_b.h1.bnd", 60));
        // The two entries hold 60 + 60 = 120 bytes: the first fits under 100, the second goes
        // over. The last call shows that a cap of exactly 120 passes, so tar headers and padding
        // are not counted.
        Assert.False(TarBundle.ExtractTarFile(archive, Out, inMaxBytes: 100));
        Assert.Empty(Written());
        int asked = 0;
        // The first question gets 1 > 1, false, and the second 2 > 1, true, so the unpacking is
        // let start and then stopped.
        Assert.False(TarBundle.ExtractTarFile(archive, Out, inCancelled: () => ++asked > 1));
        Assert.Empty(Written());
        Assert.True(TarBundle.ExtractTarFile(archive, Out, inMaxBytes: 120));
    }
}

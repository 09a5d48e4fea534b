/*
 * Checks that a file write replaces its target whole or leaves it alone, and that no temporary
 * file stays behind. xUnit builds a new instance for every test case, so each case gets its own
 * temporary directory, removed in Dispose. The tests go in through the one-call Write, with bytes
 * or a callback, and through Begin, whose pending file lands on Commit and is dropped on Dispose.
 * Leftovers is the shared check for stray files.
 */
namespace Critterfold.Tests;

public class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-atomic-").FullName;
    private string Target => Path.Combine(_dir, "profile.dat");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Whatever is not one of these three names counts as a stray temporary file, so a test that
    /// puts another file in the folder must add its name here.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => n != "profile.dat" && n != "profile.bak" && n != "outside.txt").ToArray()!;

    [Theory]
    [InlineData(AtomicWrite.None)]
    [InlineData(AtomicWrite.UniqueTemp)]
    [InlineData(AtomicWrite.OwnerOnly)]
    public void A_write_replaces_the_target_whole_and_leaves_no_temporary_file(AtomicWrite options)
    {
        // The old text is longer than the new one, so overwriting in place without truncating
        // would leave its tail after "new".
        File.WriteAllText(Target, "an older and much longer text");
        AtomicFile.Write(Target, "new"u8, options);

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Empty(Leftovers());
        if ((options & AtomicWrite.OwnerOnly) != 0)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_removed_and_never_written_through()
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(AtomicFile.TempPath(Target), outside);

        AtomicFile.Write(Target, "mine"u8);

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal("mine", File.ReadAllText(Target));
        // Rules out the link itself having been moved onto the target, where reading through it
        // could still look right.
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_failing_writer_leaves_the_old_file_and_no_temporary_one()
    {
        File.WriteAllText(Target, "old");
        Assert.Throws<IOException>(() => AtomicFile.Write(Target, s =>
        {
            s.Write("half"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Empty(Leftovers());
    }

    /// <summary>A file on a full disk: its buffered bytes are refused on every flush, the last one as it closes.</summary>
    private sealed class FullDisk(string path) : FileStream(path, FileMode.Create, FileAccess.Write)
    {
        /// <summary>
        /// The second argument becomes the exception's HResult, and Storage.IsFull must recognise
        /// an exception built this way.
        /// </summary>
        private static IOException Full() => new("No space left on device", 28);

        public override void Flush(bool flushToDisk) => throw Full();

        protected override void Dispose(bool disposing)
        {
            // The base call comes first so that the handle is closed before the throw. Throwing
            // only when disposing keeps the finalizer from raising.
            base.Dispose(disposing);
            if (disposing) throw Full();
        }
    }

    [Fact]
    public void A_write_the_full_disk_refuses_leaves_the_old_file_and_gives_the_temporary_ones_space_back()
    {
        File.WriteAllText(Target, "old");
        var temp = AtomicFile.TempPath(Target);
        // Built by hand instead of through Begin, so that the failing stream can be put in.
        var pending = new PendingFile(new FullDisk(temp), temp, Target);
        pending.Stream.Write("half"u8);

        Assert.True(Storage.IsFull(Assert.Throws<IOException>(() => pending.Commit())));
        // Closing the stream throws again here, yet Dispose must not, and it still has to delete
        // the temporary file.
        pending.Dispose();

        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void The_old_copy_is_kept_where_the_caller_asks()
    {
        var backup = Path.Combine(_dir, "profile.bak");
        AtomicFile.Write(Target, "first"u8, keepOldAs: backup);
        Assert.False(File.Exists(backup)); // nothing older to keep
        AtomicFile.Write(Target, "second"u8, keepOldAs: backup);

        Assert.Equal("second", File.ReadAllText(Target));
        Assert.Equal("first", File.ReadAllText(backup));
    }

    [Fact]
    public void A_pending_file_lands_only_when_committed()
    {
        File.WriteAllText(Target, "old");
        var part = Target + ".part";
        using (var dropped = AtomicFile.Begin(Target, tempPath: part))
        {
            dropped.Stream.Write("cut off"u8);
            Assert.True(File.Exists(part));
        }
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.False(File.Exists(part));

        using (var landed = AtomicFile.Begin(Target, tempPath: part))
        {
            landed.Stream.Write("whole"u8);
            landed.Commit();
            // A second commit is refused, and the Dispose that follows must leave the landed file
            // in place.
            Assert.Throws<InvalidOperationException>(() => landed.Commit());
        }
        Assert.Equal("whole", File.ReadAllText(Target));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Writers_of_one_file_in_parallel_each_land_a_whole_copy()
    {
        // Each text has its own letter and length, from 4096 times 'a' to 4111 times 'p', so a mix
        // of two writers matches none of them.
        var texts = Enumerable.Range(0, 16).Select(i => new string((char)('a' + i), 4096 + i)).ToArray();
        Parallel.ForEach(texts, t => AtomicFile.Write(Target, System.Text.Encoding.ASCII.GetBytes(t), AtomicWrite.UniqueTemp));

        Assert.Contains(File.ReadAllText(Target), texts);
        Assert.Empty(Leftovers());
    }
}

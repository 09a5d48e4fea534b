/*
 * Runs the content tool's publish and shipped commands in process and compares the files they
 * write with the bundles that an in-process build returns. BuiltOnce keeps two results for the
 * whole class, the build result and one published tree, each made when first asked for. The fault
 * cases copy that tree into their own folders, see the check pass, damage one file and run the
 * check again. Expected bytes, hashes and sizes come from the shared build, so the tests hold only
 * while separate builds of the same content give identical bundles.
 */
using Critterfold.ContentBuild;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentBuild.Bundles.Recipes;

namespace Critterfold.Tests;

/// <summary>What a content build delivers: manifest rows, the shipped folder and the server tree, and the check over them.</summary>
public sealed class DeliveryStepTests(DeliveryStepTests.BuiltOnce once) : BundleTest, IClassFixture<DeliveryStepTests.BuiltOnce>
{
    private static readonly string RepoContent = Path.Combine(TempFolder.RepoRoot(), "content");

    /// <summary>
    /// The content tree is built and published once for the class: the build is what takes the time, and
    /// the cases that lay faults into a published tree each work on their own copy of it.
    /// </summary>
    public sealed class BuiltOnce : IDisposable
    {
        private readonly TempFolder _folder = new();
        /// <summary>
        /// Null until Built is first read.
        /// </summary>
        private ContentBuildResult? _built;
        private bool _published;

        /// <summary>
        /// The first reader pays for the build and later ones get the same object. Tests must
        /// therefore leave its bundles and their bytes unchanged; the fault cases write altered
        /// copies instead.
        /// </summary>
        public ContentBuildResult Built => _built ??= DeliveryStep.Build(RepoContent, new ChartsStepOptions { Scrambled = false });

        /// <summary>Copies a plain publish of the repository's content into the folder (published the first time it is asked).</summary>
        public void CopyPublishTo(string server, string shipped)
        {
            // The flag is set after the publish has succeeded, so a failed publish makes the next
            // case try again. xUnit runs the tests of one class one after another, so the flag
            // needs no lock.
            if (!_published)
            {
                Assert.Equal(0, Publish(_folder["server"], _folder["shipped"]));
                _published = true;
            }
            CopyTree(_folder["server"], server);
            CopyTree(_folder["shipped"], shipped);
        }

        /// <summary>
        /// Mirrors a tree by relative path: from/Bundles/android/x.bnd becomes
        /// to/Bundles/android/x.bnd. File.Copy is called without overwrite, so a file that already
        /// exists in the target makes it throw.
        /// </summary>
        private static void CopyTree(string from, string to)
        {
            // Directories come before files because File.Copy does not create missing parents.
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            // Covers a source without subfolders, where the loop above creates nothing.
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }

        /// <summary>
        /// xUnit disposes a class fixture after the last test of the class, so the published tree
        /// outlives each single case.
        /// </summary>
        public void Dispose() => _folder.Dispose();
    }

    private string Server => Folder["server"];
    private string Shipped => Folder["shipped"];

    /// <summary>
    /// Returns the exit code of the tool's entry point, where 0 is success. It is static so that
    /// the fixture, which has no test instance, can call it too; extra arguments go after the fixed
    /// ones.
    /// </summary>
    private static int Publish(string server, string shipped, params string[] extra) =>
        Program.Main(new[] { "publish", "--content", RepoContent, "--server", server, "--shipped", shipped, "--plain" }.Concat(extra).ToArray());

    private int Publish(params string[] extra) => Publish(Server, Shipped, extra);

    private static List<(string DefId, string Data)> Rows(string db, string table) => ChartsStepTests.Rows(db, table);

    private ContentBuildResult Built() => once.Built;

    [Fact]
    public void A_publish_writes_manifest_rows_for_every_bundle_and_both_server_layouts()
    {
        // The extra switch is what the useNewDb row asserted below comes from.
        Assert.Equal(0, Publish("--use-new-db"));
        var built = Built();
        var db = Path.Combine(Server, "Dev", "charts", "charts_bundles_android.db");
        var rows = Rows(db, "ManifestChart");
        // The first row, under the id -100, holds the column names, so bundle rows start at index
        // 1.
        Assert.Equal(("-100", "DefID,Timestamp,Size"), rows[0]);
        // The order counts as well as the content. A bundle "a" with hash "0f" and size 12 must
        // give the row id "a" and the data "a,0f,12".
        Assert.Equal(built.Bundles.Select(b => (b.DefID, b.DefID + "," + b.Hash + "," + b.Size)), rows.Skip(1));
        // One bundle of each kind is named, so a Shipped flag that is the same for all bundles
        // cannot pass.
        Assert.Contains(built.Bundles, b => b.DefID == "android_props_testprop" && !b.Shipped);
        Assert.Contains(built.Bundles, b => b.DefID == "android_levels_levels_mainmenu" && b.Shipped);
        Assert.All(built.Bundles, b => Assert.Matches("^[0-9a-f]+$", b.Hash));
        Assert.Contains(("useNewDb", "true"), Rows(db, "DBSettings"));

        // The same bytes are expected twice: under the plain DefID in the Dev tree and under the
        // hashed name in the Bundles tree.
        foreach (var b in built.Bundles)
        {
            Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(Server, "Dev", "assetBundles", "android", b.DefID + ".bnd")));
            Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(Server, "Bundles", "android", b.HashedFileName)));
        }
        Assert.Empty(DeliveryStep.Check(built.Bundles, Shipped, Server, "Dev", "android"));
    }

    [Fact]
    public void The_shipped_folder_holds_the_listed_bundles_that_the_game_reads_as_shipped()
    {
        Assert.Equal(0, Program.Main(new[] { "shipped", "--content", RepoContent, "--out", Shipped, "--plain" }));
        var built = Built();
        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        // The list is parsed by the game's own reader, which fills the dictionary with hashed file
        // names as keys and names inside BundleCache_android as values.
        CoreBundleManager.ReadStreamingAssetsManifest(File.ReadAllText(Path.Combine(Shipped, "StreamingAssetsManifest_android.txt")), list);
        var shipped = built.Bundles.Where(b => b.Shipped).ToArray();
        // Sequences are compared in order, so the list has to follow the order of the build's
        // bundles.
        Assert.Equal(shipped.Select(b => b.HashedFileName), list.Keys);
        Assert.Equal(shipped.Select(b => b.Bytes), list.Values.Select(v => File.ReadAllBytes(Path.Combine(Shipped, "BundleCache_android", v))));
        // LF lines only: the tool never writes a carriage return.
        Assert.DoesNotContain('\r', CDNParser.DeProcess(File.ReadAllText(Path.Combine(Shipped, "StreamingAssetsManifest_android.txt"))[16..]));
        // The offline database beside the bundles must have a manifest row for the first shipped
        // bundle.
        Assert.Contains(Rows(Path.Combine(Shipped, "ChartCache", "charts_bundles_android.offline.db"), "ManifestChart"),
            r => r.DefId == shipped[0].DefID);
    }

    /// <summary>
    /// Ways to damage a published tree, one per theory case. The enum is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Fault { ServerFileShort, ServerFileChanged, ServerFileMissing, ShippedFileChanged, ShippedUnlisted, ListMissing, ListNamesNoRow }

    [Theory]
    [InlineData(Fault.ServerFileShort, "size of")]
    [InlineData(Fault.ServerFileChanged, "digest of")]
    [InlineData(Fault.ServerFileMissing, "missing")]
    [InlineData(Fault.ShippedFileChanged, "digest of")]
    [InlineData(Fault.ShippedUnlisted, "shipped but not listed")]
    [InlineData(Fault.ListMissing, "missing")]
    [InlineData(Fault.ListNamesNoRow, "names no manifest row")]
    public void The_check_finds_each_fault_of_a_laid_out_build(Fault fault, string expected)
    {
        // Each case damages its own copy, so no fault leaks into the next case.
        once.CopyPublishTo(Server, Shipped);
        var built = Built();
        // An empty result before the damage proves that what is reported later stems from the
        // switch below.
        Assert.Empty(DeliveryStep.Check(built.Bundles, Shipped, Server, "Dev", "android"));
        var prop = built.Bundles.Single(b => !b.Shipped && b.DefID == "android_props_testprop");
        var level = built.Bundles.Single(b => b.Shipped && b.DefID == "android_levels_levels_mainmenu");
        var serverProp = Path.Combine(Server, "Bundles", "android", prop.HashedFileName);
        var shippedLevel = Path.Combine(Shipped, "BundleCache_android", level.HashedFileName);
        var listPath = Path.Combine(Shipped, "StreamingAssetsManifest_android.txt");
        switch (fault)
        {
            // Dropping the last byte leaves the file one byte shorter than its manifest row says.
            case Fault.ServerFileShort: File.WriteAllBytes(serverProp, prop.Bytes[..^1]); break;
            // Flipping the lowest bit of the byte at index 40 keeps the size, so the digest alone
            // can tell. The bundle must be longer than 40 bytes, or nothing would change.
            case Fault.ServerFileChanged: File.WriteAllBytes(serverProp, prop.Bytes.Select((x, i) => i == 40 ? (byte)(x ^ 1) : x).ToArray()); break;
            case Fault.ServerFileMissing: File.Delete(serverProp); break;
            case Fault.ShippedFileChanged: File.WriteAllBytes(shippedLevel, level.Bytes.Select((x, i) => i == 40 ? (byte)(x ^ 1) : x).ToArray()); break;
            // The bytes are intact and match a manifest row; the fault is that the shipped list
            // does not name the file.
            case Fault.ShippedUnlisted: File.WriteAllBytes(Path.Combine(Shipped, "BundleCache_android", prop.HashedFileName), prop.Bytes); break;
            case Fault.ListMissing: File.Delete(listPath); break;
            // Replaces the whole list with one sealed entry whose bundle has no manifest row.
            case Fault.ListNamesNoRow: File.WriteAllText(listPath, CDNParser.Seal("android_gone.ab.bnd,android_gone.ab.bnd", true)); break;
        }
        var faults = DeliveryStep.Check(built.Bundles, Shipped, Server, "Dev", "android");
        // One message with the expected fragment is enough; a single fault may be reported in more
        // ways than one.
        Assert.Contains(faults, f => f.StartsWith(expected, StringComparison.Ordinal) || f.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("android_bundles_tgz_0", true)]
    [InlineData("android_bundles_tar_0", false)]
    public void The_first_archive_of_each_form_holds_every_bundle_under_its_hashed_name_and_unpacks_as_the_game_does(string defID, bool gzip)
    {
        var built = Built();
        var archive = built.Bundles.Single(b => b.DefID == defID);
        // The game derives the bundle name from the archive's path, and it must arrive at the same
        // id that the build gave the archive.
        Assert.Equal(defID, CoreBundleManager.GetBundleFileName(gzip ? DeliveryStep.FirstArchivePath : DeliveryStep.FirstTarArchivePath));
        Assert.False(archive.Shipped);
        var file = Folder["archive." + (gzip ? "tgz" : "tar")];
        File.WriteAllBytes(file, archive.Bytes);
        // The game's own extractors do the unpacking, so the archive format is tested against its
        // real reader.
        Assert.True(gzip ? TarBundle.ExtractTgzFile(file, Folder["unpacked"]) : TarBundle.ExtractTarFile(file, Folder["unpacked"]));
        // Every bundle but the archives themselves.
        var others = built.Bundles.Where(b => !b.DefID.StartsWith("android_bundles_", StringComparison.Ordinal)).ToArray();
        // Both sides are sorted because a directory listing has no promised order. GetFiles looks
        // at the top level alone, so entries have to unpack without subfolders.
        Assert.Equal(others.Select(b => b.HashedFileName).Order(), Directory.GetFiles(Folder["unpacked"]).Select(Path.GetFileName).Order());
        Assert.All(others, b => Assert.Equal(b.Bytes, File.ReadAllBytes(Path.Combine(Folder["unpacked"], b.HashedFileName))));
    }

    [Fact]
    public void A_shipped_list_naming_a_bundle_no_recipe_makes_fails_the_build()
    {
        var content = Folder["content"];
        Directory.CreateDirectory(Path.Combine(content, "bundles"));
        // A comment line and a path that a recipe does make surround the fault, so the unknown
        // path is the entry to be rejected.
        File.WriteAllText(Path.Combine(content, "bundles", "shipped.txt"), "# comment\n" + RunLevelRecipe.BundlePath + "\n/Levels/nowhere\n");
        var ex = Assert.Throws<ContentWriteException>(() => DeliveryStep.Build(content, new ChartsStepOptions { Scrambled = false }));
        // The id comes from the path: "/Levels/nowhere" in lower case, slashes turned to
        // underscores, after the platform name. Checking it tells this failure from another
        // ContentWriteException, since the content folder holds nothing but the list.
        Assert.Contains("android_levels_nowhere", ex.Message);
    }
}

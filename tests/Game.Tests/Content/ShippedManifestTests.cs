/*
 * Exercises the list of shipped bundles from sealing to use. CDNParser.Seal turns plain
 * "name,path" lines into stored text; the tests then either hand that text straight to
 * CoreBundleManager.ReadStreamingAssetsManifest through Read, or write it to disk with Ship and
 * drive LoadStreamingAssetsManifest with Run. The second way fills the static
 * streamingAssetsFileList, which ManifestDef rows consult for IsIncluded and their local path.
 * Failures are judged by the captured error lines as much as by the entries kept.
 */
namespace Critterfold.Tests.Content;

/// <summary>The sealed list of the bundles shipped with the app: sealed as the content tool does, read as the game does.</summary>
public sealed class ShippedManifestTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each use, so it reflects the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => _log.OfType(LogType.Error).Select(e => e.Message);

    /// <summary>
    /// Drops the returned text, which gives the reason when the list does not open; here such a
    /// failure shows just as an empty dictionary. Tests that care about the reason call the manager
    /// directly.
    /// </summary>
    private static Dictionary<string, string> Read(string stored)
    {
        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        CoreBundleManager.ReadStreamingAssetsManifest(stored, list);
        return list;
    }

    /// <summary>
    /// Creates the folder first because WriteAllText does not create missing directories.
    /// </summary>
    private void Ship(string stored)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(CoreBundleManager.StreamingAssetsManifestPath, stored);
    }

    /// <summary>
    /// Drives the coroutine to its end without frames. Yielded values are ignored, so a nested
    /// enumerator or a wait would not be run, only stepped over.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sealed_list_reads_back_the_same_with_or_without_the_marker(bool marker)
    {
        // The two rows cover a path equal to the name and a path inside a subfolder. The name
        // becomes the dictionary key and the path its value.
        const string plain = "android_a.h1.bnd,android_a.h1.bnd\nandroid_b_lq.f00d.bnd,levels/android_b_lq.f00d.bnd";
        var stored = CDNParser.Seal(plain, marker);
        Assert.Equal(marker, stored.StartsWith(BundleCryptoSettings.Current.Marker, StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, string>
        {
            ["android_a.h1.bnd"] = "android_a.h1.bnd",
            ["android_b_lq.f00d.bnd"] = "levels/android_b_lq.f00d.bnd",
        }, Read(stored));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_known_sealed_text_opens_to_its_line()
    {
        // Sealed outside the game: AES-128-ECB, key MD5 of the default key string, zero padding, Base64.
        const string sealedText = "/HrN8xwLX+dj0Vs8M/zju7MZ0mHdKDZWqeDqbNexV619Lt9X46RumZlunYjkvCZe";
        Assert.Equal("android_x.h1.bnd,x/android_x.h1.bnd", CDNParser.DeProcess(sealedText));
        // Checking both directions against a fixed text catches a cipher change that a round trip
        // would miss, since Process and DeProcess could change together and still agree.
        Assert.Equal(sealedText, CDNParser.Process("android_x.h1.bnd,x/android_x.h1.bnd"));
    }

    [Fact]
    public void A_shipped_list_makes_its_rows_count_as_shipped_at_their_paths()
    {
        Ship(CDNParser.Seal("android_x.h1.bnd,x/android_x.h1.bnd", true));
        Run(CoreBundleManager.LoadStreamingAssetsManifest());
        // The lookup name is built from defID and hash: "android_x" and "h1" give
        // "android_x.h1.bnd", the name listed above. The list must be loaded before the row is
        // asked.
        var row = new ManifestDef { defID = "android_x", hash = "h1", isSafe = true };
        Assert.True(row.IsIncluded);
        Assert.Equal(Path.Combine(ManifestChartData.BundleIncludedFolderPath, "x", "android_x.h1.bnd"), row.BundleLocalFilePath);
        // The same bundle with another hash is a different file name, so an outdated shipped copy
        // does not count as included.
        Assert.False(new ManifestDef { defID = "android_x", hash = "h2", isSafe = true }.IsIncluded);
    }

    [Fact]
    public void Each_read_starts_from_an_empty_list_and_no_file_leaves_it_empty_without_a_line()
    {
        // This leftover entry proves that loading clears the static list; nothing is shipped in
        // this test, so the load finds no file to read.
        CoreBundleManager.streamingAssetsFileList["android_old.h1.bnd"] = "android_old.h1.bnd";
        Run(CoreBundleManager.LoadStreamingAssetsManifest());
        Assert.Empty(CoreBundleManager.streamingAssetsFileList);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// In the first case the closing line break leaves an empty last line, which counts as
    /// malformed: one entry kept, one line logged. A line with three fields is malformed too, while
    /// a two-field line is refused when its path climbs out with "..", is rooted or is empty, or
    /// when its name holds a folder or an extra dot.
    /// </summary>
    [Theory]
    // plain text, entries kept, lines logged as malformed, lines refused, the error line logged
    [InlineData("android_a.h1.bnd,a.bnd\n", 1, 1, 0, "Malformed streaming manifest line: ")]
    [InlineData("android_a.h1.bnd,a.bnd,extra\nandroid_b.h1.bnd,b.bnd", 1, 1, 0, "Malformed streaming manifest line: android_a.h1.bnd,a.bnd,extra")]
    [InlineData("android_a.h1.bnd,a.bnd\r\nandroid_b.h1.bnd,b.bnd\r", 2, 0, 0, null)]
    [InlineData("android_a.h1.bnd,../a.bnd", 0, 0, 1, "Refused streaming manifest line: android_a.h1.bnd,../a.bnd")]
    [InlineData("android_a.h1.bnd,x/../../a.bnd", 0, 0, 1, "Refused streaming manifest line: android_a.h1.bnd,x/../../a.bnd")]
    [InlineData("android_a.h1.bnd,/etc/a.bnd", 0, 0, 1, "Refused streaming manifest line: android_a.h1.bnd,/etc/a.bnd")]
    [InlineData("android_a.h1.bnd,C:\\a.bnd", 0, 0, 1, "Refused streaming manifest line: android_a.h1.bnd,C:\\a.bnd")]
    [InlineData("android_a.h1.bnd,", 0, 0, 1, "Refused streaming manifest line: android_a.h1.bnd,")]
    [InlineData("../android_a.h1.bnd,a.bnd", 0, 0, 1, "Refused streaming manifest line: ../android_a.h1.bnd,a.bnd")]
    [InlineData("android_a.h.1.bnd,a.bnd", 0, 0, 1, "Refused streaming manifest line: android_a.h.1.bnd,a.bnd")]
    public void Bad_lines_are_logged_and_the_others_kept(string plain, int kept, int malformed, int refused, string? logged)
    {
        // The expected line is registered before reading, because the read is what logs it.
        if (logged != null) _log.Expect(logged);
        var list = Read(CDNParser.Seal(plain, true));
        Assert.Equal(kept, list.Count);
        // Matters for the case with "\r\n" and a closing "\r": a carriage return kept in the value
        // would become part of the file path.
        Assert.All(list.Values, v => Assert.DoesNotContain('\r', v));
        Assert.Equal(malformed, Errors.Count(e => e.StartsWith("Malformed streaming manifest line: ", StringComparison.Ordinal)));
        Assert.Equal(refused, Errors.Count(e => e.StartsWith("Refused streaming manifest line: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_listed_twice_keeps_its_first_path_and_is_logged()
    {
        _log.Expect("Duplicate streaming manifest entry kept as first listed: android_a.h1.bnd");
        // The repeated name is not adjacent, so the check has to span the whole list. Three lines
        // give two entries, and the second path is discarded.
        var list = Read(CDNParser.Seal("android_a.h1.bnd,first/a.bnd\nandroid_b.h1.bnd,b.bnd\nandroid_a.h1.bnd,second/a.bnd", false));
        Assert.Equal("first/a.bnd", list["android_a.h1.bnd"]);
        Assert.Equal(2, list.Count);
        Assert.Single(Errors, e => e.Contains("android_a.h1.bnd", StringComparison.Ordinal));
    }

    [Fact]
    public void Zero_padding_does_not_reach_the_lines()
    {
        // 20 bytes of text: the last block is padded with 12 zero bytes.
        var stored = CDNParser.Seal("android_a.h1.bnd,a.b", false);
        // 20 + 12 = 32 bytes, two blocks of 16. Without trimming, the path read below would be
        // "a.b" followed by twelve zero characters.
        Assert.Equal(32, Convert.FromBase64String(stored).Length);
        Assert.Equal("a.b", Read(stored)["android_a.h1.bnd"]);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("QUJD")] // Base64 of three bytes: not a whole block
    public void A_text_that_cannot_be_opened_gives_an_empty_list_and_is_an_install_fault_with_its_own_line(string body)
    {
        // Three errors follow from one damaged list: the reason, the reset it raises, and the
        // complaint that no reset overlay exists in this bare host.
        _log.Expect("The shipped bundle list " + CoreBundleManager.StreamingAssetsManifestPath + " is damaged (it could not be opened: ");
        _log.Expect("Reset: BUNDLE_INCOMPATIBLE");
        _log.Expect("UI_Reset instance is NULL");
        // The marker goes in front so that the body is what fails: the first body is not Base64,
        // the second decodes to 3 bytes, which is not a multiple of 16.
        Ship(BundleCryptoSettings.Current.Marker + body);
        Run(CoreBundleManager.LoadStreamingAssetsManifest());
        Assert.Empty(CoreBundleManager.streamingAssetsFileList);
        var error = Assert.Single(Errors, e => e.StartsWith("The shipped bundle list ", StringComparison.Ordinal));
        Assert.StartsWith("The shipped bundle list " + CoreBundleManager.StreamingAssetsManifestPath + " is damaged (it could not be opened: ", error);
        // The critical-error overlay, not the slow connection that downloads in place of the shipped bundles would end in.
        Assert.Contains("Reset: BUNDLE_INCOMPATIBLE", Errors);
        Assert.DoesNotContain(Errors, e => e.Contains("SLOW_INTERNET", StringComparison.Ordinal));
        // The reason text is built from a decryption failure, so this guards against the key
        // ending up in the log.
        Assert.All(Errors, e => Assert.DoesNotContain(BundleCryptoSettings.Current.Key, e));
    }

    [Fact]
    public void A_build_with_its_own_key_reads_only_its_own_lists()
    {
        var stored = CDNParser.Seal("android_a.h1.bnd,a.bnd", true);
        // The settings are swapped after sealing, so the stored text belongs to the former
        // settings and the reader works with the new ones.
        BundleCryptoSettings.Current = new BundleCryptoSettings("another key", "another salt", "0123456789abcdef");
        Assert.Empty(Read(stored));
        // Why it did not open is the caller's to say (with the file's path).
        Assert.Equal("it could not be opened: FormatException", CoreBundleManager.ReadStreamingAssetsManifest(stored, new Dictionary<string, string>()));
        // Sealing and reading under the same new settings works, which shows that the empty result
        // above came from the mismatch and not from unusable settings.
        Assert.Single(Read(CDNParser.Seal("android_a.h1.bnd,a.bnd", true)));
    }
}

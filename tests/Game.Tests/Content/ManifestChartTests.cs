/*
 * Tests how bundle paths become names, how manifest rows are found, refused and turned into cache
 * paths and download URLs, and how the two cache folders are cleaned, pruned and cleared. A test
 * that needs rows calls Start, which writes the list and manifest databases before it starts the
 * content fixture; tests of pure name rules go without it. Log lines a test provokes are announced
 * to the log before the call that causes them. The settings instance and the alternate-server
 * switch are static, so Dispose resets them after each test.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Content;

/// <summary>The bundle manifest chart over a bundles database written by the content tool's writer.</summary>
public sealed class ManifestChartTests : IDisposable
{
    /// <summary>
    /// The hash is stored under Timestamp, so Manifest must give its values in the order defID,
    /// hash, size.
    /// </summary>
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    private readonly ContentChartsFixture _c = new();
    private readonly GlobalSettingsManager _settings;

    /// <summary>
    /// The fixture is a field initializer and so exists before this body runs. The three base URLs
    /// differ in their host, which lets the URL test tell from the start of a URL which server was
    /// chosen.
    /// </summary>
    public ManifestChartTests()
    {
        _settings = new GameObject("GlobalSettingsManager").AddComponent<GlobalSettingsManager>();
        _settings.devBaseURL = "https://dev.example/Game/";
        _settings.prodBaseURL = "https://prod.example/";
        _settings.prodAlternateBaseURL = "https://prod-alt.example/";
        _settings.InitInternal();
    }

    public void Dispose()
    {
        // The URL test can end with this static switch on, so it is turned off here while the
        // settings instance is still in place.
        CoreGlobalSettingsManager.UseAlternateCDNURL = false;
        _settings.UnsetInstance();
        // The static on the generic base is cleared too, so that a later test cannot find this
        // test's manager through it.
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        _c.Dispose();
    }

    /// <summary>
    /// The defID is given twice, as the row's key and as its first column. The invariant culture
    /// keeps the size text the same on every machine.
    /// </summary>
    private static ChartRow Manifest(string defID, string hash, int size = 10) =>
        new(defID, new[] { defID, hash, size.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>
    /// Everything is written to disk before the fixture starts. The returned path is that of the
    /// bundles database, which some tests change with SQL afterwards. Null prefixes write a
    /// ListChart without rows, which is how a test gets a missing list 38.
    /// </summary>
    private string Start(bool? useNewDb = null, string[]? unimportantPrefixes = null, params ChartRow[] rows)
    {
        // The prefixes share one field, joined with "|": "/ui/windows/" and "/pets/" are stored as
        // "/ui/windows/|/pets/" and read back as two strings.
        var lists = unimportantPrefixes == null
            ? Array.Empty<ChartRow>()
            : new[] { ContentChartsFixture.Row(ManifestChartData.ImportantListDefID, "Unimportant", "-1", "-1", string.Join("|", unimportantPrefixes)) };
        _c.WriteShared(ContentChartsFixture.Table("ListChart", lists));
        var path = _c.F.WriteDb("charts_bundles", "charts_bundles_android", false, useNewDb, new ChartTable("ManifestChart", ManifestHeader, rows));
        _c.Start();
        return path;
    }

    private IEnumerable<string> Errors => _c.F.Log.Messages;

    /// <summary>
    /// Names are lower-cased, a run of slashes or backslashes becomes one underscore, and a leading
    /// slash is dropped. The last two rows are the exceptions: "UI/X" has no closing slash and so
    /// keeps ".bnd", while editor mode gives the prefix "unknown_" and keeps ".bnd" in spite of the
    /// slash.
    /// </summary>
    [Theory]
    // Lookups append "/" to the path, which is what cuts the extension off.
    [InlineData("UI/Windows/UI_Window_Main/", false, "android_ui_windows_ui_window_main")]
    [InlineData("/Levels/main_menu/", false, "android_levels_main_menu")]
    [InlineData("/Levels/main_menu_LQ/", false, "android_levels_main_menu_lq")]
    [InlineData("UI\\Windows\\UI_Window_Main\\", false, "android_ui_windows_ui_window_main")]
    [InlineData("UI//Windows//X/", false, "android_ui_windows_x")]
    [InlineData("UI/X", false, "android_ui_x.bnd")]
    [InlineData("UI/X/", true, "unknown_ui_x.bnd")]
    public void A_bundle_path_gives_its_defID(string path, bool editorMode, string expected)
    {
        Assert.Equal(expected, CoreBundleManager.GetBundleFileName(path, editorMode));
        // A second call answers the same (from the name cache while playing).
        Assert.Equal(expected, CoreBundleManager.GetBundleFileName(path, editorMode));
    }

    /// <summary>
    /// The plain name keeps its case and gets no platform prefix. A leading slash is dropped only
    /// when the path also ends in one: "/Levels/Main/" gives "Levels_Main", but "/Levels/Main"
    /// gives "_Levels_Main".
    /// </summary>
    [Theory]
    [InlineData("UI/Windows/UI_Window_Main/", "UI_Windows_UI_Window_Main")]
    [InlineData("/Levels/Main/", "Levels_Main")]
    [InlineData("/Levels/Main", "_Levels_Main")]
    [InlineData("UI\\Windows//X", "UI_Windows_X")]
    public void A_bundle_path_gives_its_plain_name(string path, string expected) =>
        Assert.Equal(expected, CoreBundleManager.GetBundleName(path));

    [Fact]
    public void The_bundle_database_keeps_one_hash_per_name_and_is_never_made_by_a_lookup()
    {
        _c.Log.Expect("Bundle database not opened: SQLite Error 14: 'unable to open database file'.");
        Start();
        var path = BundleDbUtils.BundleDbPath;
        Assert.EndsWith("android_new_bundles.db", path);
        Assert.Null(BundleDbUtils.GetBundleEntry("android_props_a.bnd"));
        Assert.False(File.Exists(path), "a lookup does not create the database");

        // The lookup must not create the database, so the test makes the table itself. Pooling is
        // off so that disposing the connection really releases the file, which is deleted at the
        // end.
        using (var make = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            make.Open();
            using var create = make.CreateCommand();
            create.CommandText = "CREATE TABLE BundleDBEntry (bundleName TEXT PRIMARY KEY, bundleHash TEXT)";
            create.ExecuteNonQuery();
        }
        try
        {
            // The extension is cut before storing, so both inserts hit the primary key
            // "android_props_a" and the second replaces h1 with h2. The lookup cuts it in the same
            // way.
            BundleDbUtils.InsertBundleDbEntry("android_props_a.bnd", "h1");
            BundleDbUtils.InsertBundleDbEntry("android_props_a", "h2");
            // A name with quotes must be handled as plain text: a fragment of it finds nothing,
            // and the full name finds h3.
            BundleDbUtils.InsertBundleDbEntry("x' OR '1'='1", "h3");
            var entry = BundleDbUtils.GetBundleEntry("android_props_a.bnd");
            Assert.Equal(("android_props_a", "h2"), (entry!.bundleName, entry.bundleHash));
            Assert.Null(BundleDbUtils.GetBundleEntry("' OR '1'='1"));
            Assert.Equal("h3", BundleDbUtils.GetBundleEntry("x' OR '1'='1")!.bundleHash);
        }
        finally
        {
            // The connection is closed before the file is deleted, since an open handle can block
            // the deletion. The finally block does this even when an assert above has failed.
            BundleDbUtils.CloseBundleDbConnection();
            BundleDbUtils.DeleteBundleDb();
        }
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_apps_bundle_folders_are_cut_off_a_path()
    {
        // The two prefixes overlap, so the longer one has to be cut where it fits. Cutting only
        // "/BundledAssets/" from the first path would give "android_resources_props_a".
        var dataPath = Application.dataPath.Replace('\\', '/');
        Assert.Equal("android_props_a", CoreBundleManager.GetBundleFileName(dataPath + "/BundledAssets/Resources/Props/A/"));
        Assert.Equal("android_props_b", CoreBundleManager.GetBundleFileName(dataPath + "/BundledAssets/Props/B/"));
    }

    /// <summary>
    /// Each underscore becomes a slash, so the way back is not exact: "main_menu_lq" turns into
    /// three folders. "android_" and "ios_" are cut off as platform prefixes in any case, but
    /// "windows_" stays as a folder. "-1" and the empty string come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("android_ui_windows_ui_window_main", "/ui/windows/ui/window/main/")]
    [InlineData("android_levels_main_menu_lq", "/levels/main/menu/lq/")]
    [InlineData("ios_ui_windows_x", "/ui/windows/x/")]
    [InlineData("windows_x", "/windows/x/")]
    [InlineData("ANDROID_X.bnd", "/x/")]
    [InlineData("-1", "-1")]
    [InlineData("", "")]
    public void A_file_name_gives_its_bundle_ID(string fileName, string expected)
    {
        Assert.Equal(expected, CoreBundleManager.GetBundleIDFromFileName(fileName));
        Assert.Equal(expected, ManifestChartData.GetBundleIDFromFilePath(fileName));
    }

    /// <summary>
    /// The quality's own suffix comes first, then the plain name, then the remaining two. None has
    /// no suffix of its own and goes from low to high. A value outside the enum, here 99, gets the
    /// order of Medium.
    /// </summary>
    [Theory]
    [InlineData(AssetQualityLevel.None, "", "_LQ", "_MQ", "_HQ")]
    [InlineData(AssetQualityLevel.Low, "_LQ", "", "_MQ", "_HQ")]
    [InlineData(AssetQualityLevel.Medium, "_MQ", "", "_LQ", "_HQ")]
    [InlineData(AssetQualityLevel.High, "_HQ", "", "_MQ", "_LQ")]
    [InlineData((AssetQualityLevel)99, "_MQ", "", "_LQ", "_HQ")]
    public void Each_quality_tries_the_variants_in_its_order(AssetQualityLevel quality, params string[] expected) =>
        Assert.Equal(expected, ManifestChartData.GetPostFixesInOrder(quality));

    /// <summary>
    /// The first suffix with a row wins. Medium looks for "hub_mq", finds no such row and takes the
    /// plain "hub"; Low with only "hub_hq" present goes through "_LQ", the plain name and "_MQ"
    /// before it finds "_HQ".
    /// </summary>
    [Theory]
    // rows present, quality, row found
    [InlineData("hub_lq hub hub_hq", AssetQualityLevel.Low, "android_levels_hub_lq")]
    [InlineData("hub_lq hub hub_hq", AssetQualityLevel.None, "android_levels_hub")]
    [InlineData("hub_lq hub hub_hq", AssetQualityLevel.High, "android_levels_hub_hq")]
    [InlineData("hub_lq hub hub_hq", AssetQualityLevel.Medium, "android_levels_hub")]
    [InlineData("hub_lq hub_hq", (AssetQualityLevel)3, "android_levels_hub_lq")]
    [InlineData("hub_hq", AssetQualityLevel.Low, "android_levels_hub_hq")]
    [InlineData("other", AssetQualityLevel.Low, null)]
    public void A_path_finds_the_first_variant_row_of_its_quality(string rows, AssetQualityLevel quality, string? expected)
    {
        if (expected == null) _c.Log.Expect("Unable to find manifest def with path: ");
        Start(rows: rows.Split(' ').Select(r => Manifest("android_levels_" + r, "h1")).ToArray());
        var found = ManifestChartData.GetDefWithPathAndQualityLevel("/Levels//hub/", quality);
        Assert.Equal(expected, found?.defID);
        // A miss logs exactly one error, quoting the path as it was passed in with its double
        // slash, and a hit logs none.
        Assert.Equal(expected == null ? 1 : 0, Errors.Count(e => e == "Unable to find manifest def with path: /Levels//hub/"));
    }

    [Fact]
    public void A_row_gives_its_names_bundle_ID_and_folders()
    {
        Start(rows: Manifest("android_ui_windows_x", "ab12", 345));
        var row = ManifestChartData.FindRow("android_ui_windows_x")!;
        Assert.Equal("/ui/windows/x/", row.defName);
        Assert.Equal(345, row.size);
        Assert.Equal("android_ui_windows_x.ab12.bnd", row.HashedFileName);
        Assert.Equal("android_ui_windows_x.ab12.bnd.tmp", row.TempHashedFileName);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "BundleCache", row.HashedFileName), row.BundleCacheFilePath);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "TarBundleCache", row.TempHashedFileName), row.BundleDownloaderCacheTempFilePath);
        Assert.Equal(Path.Combine(Application.streamingAssetsPath, "BundleCache_android") + Path.DirectorySeparatorChar, ManifestChartData.BundleIncludedFolderPath);

        Assert.False(row.IsCachedInAnyWay);
        Assert.Null(row.BundleLocalFilePath);
        // Copies are added from the lowest precedence to the highest: download cache, tar cache,
        // then files shipped with the app. Each new copy must therefore take over
        // BundleLocalFilePath from the one before it.
        File.WriteAllText(row.BundleCacheFilePath, "x");
        Assert.Equal(row.BundleCacheFilePath, row.BundleLocalFilePath);
        File.WriteAllText(row.BundleTarCacheFilePath, "x");
        Assert.Equal(row.BundleTarCacheFilePath, row.BundleLocalFilePath);
        // No file is written for this case. An entry in the list, from hashed name to relative
        // path, is enough for the row to count as included.
        CoreBundleManager.streamingAssetsFileList[row.HashedFileName] = "ui/" + row.HashedFileName;
        Assert.Equal(Path.Combine(ManifestChartData.BundleIncludedFolderPath, "ui", row.HashedFileName), row.BundleLocalFilePath);
        Assert.True(row.IsIncluded && row.IsDownloaderCached && row.IsCached);

        // Only the copy in the download cache goes; the one in the tar cache stays.
        row.DeleteFromCache();
        Assert.False(row.IsCached);
        Assert.True(row.IsDownloaderCached);
    }

    /// <summary>
    /// The defID and hash become part of a file name, so a row is refused when the hash holds a
    /// dot, a parent path or "Missing_", or when the defID holds a parent path.
    /// </summary>
    [Theory]
    [InlineData("android_x", "a.b")]
    [InlineData("android_x", "../h")]
    [InlineData("android_x", "Missing_")]
    [InlineData("android_../x", "h1")]
    public void A_row_whose_names_would_leave_their_folder_counts_as_absent(string defID, string hash)
    {
        _c.Log.Expect("Refused manifest row with an unusable file name: " + defID);
        Start(rows: Manifest(defID, hash));
        Assert.Null(ManifestChartData.FindRow(defID.ToLowerInvariant()));
        // The second lookup gives null again but adds no second error, which the Assert.Single
        // below relies on.
        Assert.Null(ManifestChartData.FindRow(defID.ToLowerInvariant()));
        Assert.Single(Errors, e => e.StartsWith("Refused manifest row", StringComparison.Ordinal));
    }

    /// <summary>
    /// PROD puts the hash into the file name and DEV leaves it out. With "useNewDb" the path goes
    /// on with "/Bundles/", and since the base URL already ends in a slash the result has two;
    /// without it, "Dev/assetBundles/" follows the base directly.
    /// </summary>
    [Theory]
    // tier, "useNewDb", alternate server, URL
    [InlineData(ServerTier.DEV, false, false, "https://dev.example/Game/Dev/assetBundles/android/android_x.bnd")]
    [InlineData(ServerTier.DEV, true, false, "https://dev.example/Game//Bundles/android/android_x.bnd")]
    [InlineData(ServerTier.PROD, true, false, "https://prod.example//Bundles/android/android_x.h1.bnd")]
    [InlineData(ServerTier.PROD, false, false, "https://prod.example/Dev/assetBundles/android/android_x.h1.bnd")]
    [InlineData(ServerTier.PROD, true, true, "https://prod-alt.example//Bundles/android/android_x.h1.bnd")]
    public void The_download_URL_follows_tier_layout_and_server(ServerTier tier, bool useNewDb, bool alternate, string expected)
    {
        // Each case sets the switch both ways, so both lines are announced in every row.
        _c.Log.Expect("Setting use UseAlternateCDNURL to False");
        _c.Log.Expect("Setting use UseAlternateCDNURL to True");
        _settings.serverTier = tier;
        Start(useNewDb, rows: Manifest("android_x", "h1"));
        var row = ManifestChartData.FindRow("android_x")!;
        var other = alternate ? "https://prod.example/" : "https://prod-alt.example/";
        // Kept per server: the first state's URL does not leak into the other.
        CoreGlobalSettingsManager.UseAlternateCDNURL = !alternate;
        // In the PROD rows this reads the URL under the other server first, so that a URL kept
        // from it would show up in the final assert.
        if (tier == ServerTier.PROD) Assert.StartsWith(other, row.DownloadURL);
        CoreGlobalSettingsManager.UseAlternateCDNURL = alternate;
        Assert.Equal(expected, row.DownloadURL);
    }

    [Fact]
    public void Without_download_mode_there_is_no_base_URL()
    {
        // Without a download mode the base URL is a marker text, not null and not an exception.
        _settings.bundleMode = BundleManagerMode.LocalFiles;
        Start(rows: Manifest("android_x", "h1"));
        Assert.Equal("UNDEFINED_MODE", ManifestDef.BaseDownloadURL);
    }

    /// <summary>
    /// The comparison is exact and respects case, so "True" counts as false. The null row inserts
    /// nothing and shows the default.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData(null, false)]
    public void UseNewDb_is_true_only_for_the_exact_text(string? stored, bool expected)
    {
        var path = Start(rows: Manifest("android_x", "h1"));
        // The row is added after Start and still counts, so the setting is read when it is asked
        // for. The value is pasted into the SQL text, so inline data here must not contain a
        // quote.
        if (stored != null)
            ChartFixture.Sql(path, "insert into DBSettings (defId, template, data) values ('useNewDb', '', '" + stored + "')");
        Assert.Equal(expected, ManifestChartData.instance!.UseNewDownloadUrl);
    }

    [Fact]
    public void UseNewDb_without_a_settings_table_is_false_with_both_lines()
    {
        // The dropped settings table is the fault under test.
        _c.Log.Expect("SqliteException: SQLite Error 1: 'no such table: DBSettings'.");
        _c.Log.Expect("InvalidOperationException: The database charts_bundles could not be opened.");
        _c.Log.Expect("InvalidOperationException: The database charts_bundles is not open.");
        _c.Log.Expect("Exception with defID: -100 on chart ManifestChart, not parsing");
        // A pattern is used because the folder in front of the database name differs between runs.
        _c.Log.Expect(new Regex(@"^# CoreChartData# Failed to load uncached DB: .*charts_bundles_android\.h1\.db$"));
        _c.Log.Expect("# CoreChartData# No encrypted DBSettings value found in the bundle DB, defaulting to false");
        // The setting is written as true before its table is dropped, so the false below can only
        // come from the failed read.
        var path = Start(true, rows: Manifest("android_x", "h1"));
        ChartFixture.Sql(path, "drop table DBSettings");
        Assert.False(ManifestChartData.instance!.UseNewDownloadUrl);
        Assert.Contains(Errors, e => e.Contains("no such table", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("# CoreChartData# No encrypted DBSettings value found in the bundle DB, defaulting to false", Errors);
    }

    /// <summary>
    /// The prefixes are matched against the row's bundle ID, not its defID. "android_ui_windows_x"
    /// becomes "/ui/windows/x/", which starts with "/ui/windows/" and is unimportant; "/levels/x/"
    /// matches neither prefix and stays important.
    /// </summary>
    [Fact]
    public void Importance_follows_the_prefixes_of_list_38()
    {
        Start(unimportantPrefixes: new[] { "/ui/windows/", "/pets/" }, rows: new[] { Manifest("android_ui_windows_x", "h1"), Manifest("android_levels_x", "h1") });
        Assert.Equal(new[] { "/ui/windows/", "/pets/" }, ListChartData.GetDefWithDefID(ListDefDefines.BUNDLES_UNIMPORTANT, false)?.strings);
        Assert.False(ManifestChartData.FindRow("android_ui_windows_x")!.IsImportant);
        Assert.True(ManifestChartData.FindRow("android_levels_x")!.IsImportant);
    }

    [Fact]
    public void A_missing_list_38_makes_every_bundle_important_and_is_logged_once()
    {
        _c.Log.Expect("List 38 of unimportant bundle prefixes is missing; every bundle counts as important");
        // No prefixes are passed, so the ListChart has no rows and list 38 cannot be found. Two
        // rows are asked about below, yet only one line may be logged.
        Start(rows: new[] { Manifest("android_ui_windows_x", "h1"), Manifest("android_levels_x", "h1") });
        Assert.True(ManifestChartData.FindRow("android_ui_windows_x")!.IsImportant);
        Assert.True(ManifestChartData.FindRow("android_levels_x")!.IsImportant);
        Assert.Single(Errors, e => e.Contains("List 38", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_use_deletes_downloads_whose_row_has_another_hash()
    {
        var folder = ManifestChartData.BundleCacheFolderPath;
        // File names follow defID, hash and "bnd", parted by dots. Only "android_y.old.bnd" has a
        // row with a different hash, "def", and is deleted; a file without a row, a ".tmp" file
        // and a name without dots are left alone.
        string F(string name) { var p = Path.Combine(folder, name); File.WriteAllText(p, "x"); return p; }
        var right = F("android_x.abc.bnd");
        var stale = F("android_y.old.bnd");
        var noRow = F("android_z.abc.bnd");
        var temp = F("android_y.old.bnd.tmp");
        var noDot = F("android_y");
        Start(rows: new[] { Manifest("android_x", "abc"), Manifest("android_y", "def") });

        var walk = ManifestChartData.instance!.Init()!;
        // Init hands back an enumerator, which has to be walked to its end before the files are
        // checked.
        while (walk.MoveNext()) { }

        Assert.True(File.Exists(right));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(noRow));
        Assert.True(File.Exists(temp));
        Assert.True(File.Exists(noDot));
    }

    // ---------------------------------------------------------------- pruning

    private static string Cached(string folder, string name, int bytes, double hoursOld)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, new byte[bytes]);
        // The time is set after the write, because writing would set it to now. Pruning goes by
        // this age, so hoursOld decides whether a file may be deleted.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursOld));
        return path;
    }

    /// <summary>
    /// Each file has 10 bytes. For 10, deleting c-old is enough and t-old survives; for 15, t-old
    /// goes too and 20 bytes are freed; for 25, those 20 are too few and the result is false. With
    /// an age limit of 1, c-new at half an hour is kept, and the tgz and tar archives are kept
    /// although they are 5 hours old.
    /// </summary>
    [Theory]
    // bytes required, files left afterwards (c = download cache, t = tar cache), result
    [InlineData(10, "c-new t-old t-tgz t-tar", true)]
    [InlineData(15, "c-new t-tgz t-tar", true)]
    [InlineData(25, "c-new t-tgz t-tar", false)]
    public void Pruning_deletes_old_files_download_cache_first_and_spares_archives(long required, string left, bool result)
    {
        Start();
        var c = ManifestChartData.BundleCacheFolderPath;
        var t = ManifestChartData.BundleTarCacheFolderPath;
        var files = new Dictionary<string, string>
        {
            ["c-old"] = Cached(c, "android_a.h1.bnd", 10, 2),
            ["c-new"] = Cached(c, "android_b.h1.bnd", 10, 0.5),
            ["t-old"] = Cached(t, "android_c.h1.bnd", 10, 2),
            ["t-tgz"] = Cached(t, "android_bundles_tgz_0.h1.bnd", 10, 5),
            ["t-tar"] = Cached(t, "android_bundles_tar_1.h1.bnd", 10, 5),
        };
        var asked = new List<long>();
        // The stub always reports too little room, so the outcome does not depend on the real
        // disk. It is asked once, with the full amount; after that, success follows from the sizes
        // of the deleted files.
        ManifestChartData.canFitBytesOnDisk = b => { asked.Add(b); return false; };

        Assert.Equal(result, ManifestChartData.instance!.PruneBundleCache(1, required, false));

        Assert.Equal(left.Split(' ').Order(), files.Where(f => File.Exists(f.Value)).Select(f => f.Key).Order());
        Assert.Equal(new[] { required }, asked);
        // The last argument of PruneBundleCache is false, so even the row that fails must not
        // raise a reset.
        Assert.DoesNotContain(Errors, e => e.StartsWith("Reset: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pruning_that_cannot_free_enough_resets_with_the_byte_count_when_asked()
    {
        // The reset is the case under test; the bare fixture has no error overlay to raise.
        _c.Log.Expect(new Regex("^Reset: OUT_OF_SPACE$"));
        _c.Log.Expect("UI_Reset instance is NULL");
        Start();
        ManifestChartData.canFitBytesOnDisk = _ => false;
        // The cache folders hold no files from this test, so nothing can be freed, and the last
        // argument turns that failure into a reset.
        Assert.False(ManifestChartData.instance!.PruneBundleCache(1, ManifestChartData.PumpPruneBytes, true));
        Assert.Contains("Reset: OUT_OF_SPACE", Errors);
        // The subcode is the number of bytes asked for, written as text: 25 * 1024 * 1024 =
        // 26214400.
        Assert.Equal("26214400", ErrorCode.FailedToFreeUpDiskSpace.Subcode);
    }

    /// <summary>
    /// Zero and negative amounts succeed without asking about disk space; 100 asks once and is told
    /// there is room. The 48-hour-old file would be open to deletion at an age limit of 0, so its
    /// survival shows that pruning stopped before touching files.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(-1L, false)]
    [InlineData(100L, true)]
    public void Pruning_with_no_need_or_enough_room_deletes_nothing(long required, bool asks)
    {
        Start();
        var old = Cached(ManifestChartData.BundleCacheFolderPath, "android_a.h1.bnd", 10, 48);
        int asked = 0;
        ManifestChartData.canFitBytesOnDisk = _ => { asked++; return true; };
        Assert.True(ManifestChartData.instance!.PruneBundleCache(0, required, true));
        Assert.True(File.Exists(old));
        Assert.Equal(asks ? 1 : 0, asked);
    }

    /// <summary>
    /// Both files are brand new, so clearing, unlike pruning, pays no heed to age. The tar cache is
    /// cleared first, while the other folder still holds a file that could be lost by mistake.
    /// </summary>
    [Fact]
    public void Clearing_empties_each_cache_folder_and_leaves_the_other()
    {
        Start();
        var inCache = Cached(ManifestChartData.BundleCacheFolderPath, "android_a.h1.bnd", 1, 0);
        var inTar = Cached(ManifestChartData.BundleTarCacheFolderPath, "android_b.h1.bnd", 1, 0);
        ManifestChartData.instance!.ClearTarBundleCache();
        Assert.False(File.Exists(inTar));
        Assert.True(File.Exists(inCache));
        ManifestChartData.instance!.ClearBundleCache();
        Assert.False(File.Exists(inCache));
    }
}

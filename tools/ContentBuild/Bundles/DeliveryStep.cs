using Critterfold.Engine;
using System.Security.Cryptography;
using Critterfold.ContentBuild.Charts;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>One built bundle: its defID, content hash, size and bytes, and whether the app ships it.</summary>
public sealed record BuiltBundle(string DefID, string Hash, byte[] Bytes, bool Shipped)
{
    public int Size => Bytes.Length;

    /// <summary>The name under which the caches and the shipped folder keep it.</summary>
    public string HashedFileName => DefID + "." + Hash + AssetBundle.FileExtension;
}

/// <summary>Everything one content build delivers: the bundles, the built-in resources and the chart databases with their manifest.</summary>
public sealed record ContentBuildResult(IReadOnlyList<BuiltBundle> Bundles, byte[]? BuiltinResources, IReadOnlyList<ChartDatabase> Databases);

/// <summary>
/// Puts a content build together and lays it out. The bundles of every recipe get a manifest row
/// (defID, content hash, size) in the bundles database; the app's shipped folder gets the charts, the
/// shipped bundles under BundleCache_&lt;platform&gt;/ and their sealed list; the server tree gets
/// every bundle in both URL layouts (&lt;build&gt;/assetBundles/&lt;platform&gt;/ and
/// Bundles/&lt;platform&gt;/), each under its plain and its hashed name.
/// </summary>
public static class DeliveryStep
{
    public static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };
    public const string ManifestTable = "ManifestChart";
    public const string ShippedListFile = "shipped.txt";

    /// <summary>The hash of a bundle: hex of its content digest (letters and digits only).</summary>
    public static string HashOf(byte[] bytes) => PublishStep.HashOf(bytes);

    /// <summary>Runs the recipes and the charts step; the bundles database gets the manifest rows.</summary>
    public static ContentBuildResult Build(string contentFolder, ChartsStepOptions options, IReadOnlyList<IContentRecipe>? recipes = null)
    {
        var platform = options.Platform.ToLowerInvariant();
        var catalog = new ContentCatalog(platform);
        foreach (var recipe in recipes ?? BundlesStep.Recipes(contentFolder)) recipe.Build(catalog);
        var files = catalog.Build();
        var shipped = ReadShippedList(Path.Combine(contentFolder, "bundles", ShippedListFile), platform);
        var alwaysShipped = catalog.Bundles.Where(b => b.ShippedWithApp).Select(b => b.Id).ToHashSet(StringComparer.Ordinal);

        var bundles = new List<BuiltBundle>();
        byte[]? resources = null;
        foreach (var (name, bytes) in files)
        {
            if (name == Resources.StoreFileName) { resources = bytes; continue; }
            var defID = name[..^AssetBundle.FileExtension.Length];
            if (!BundlePaths.IsSafeDefID(defID)) throw new ContentWriteException("a bundle ID cannot be a file name: " + defID);
            bundles.Add(new BuiltBundle(defID, HashOf(bytes), bytes, shipped.Remove(defID) | alwaysShipped.Contains(defID)));
        }
        if (bundles.Count > 0)
        {
            var archived = bundles.ToArray();
            bundles.Add(ArchiveOf(archived, platform, gzip: true));
            bundles.Add(ArchiveOf(archived, platform, gzip: false));
        }
        if (shipped.Count > 0)
            throw new ContentWriteException("bundles/" + ShippedListFile + " lists bundles no recipe makes: " + string.Join(", ", shipped.Order(StringComparer.Ordinal)));

        var manifest = new ChartTable(ManifestTable, ManifestHeader, bundles
            .Select(b => new ChartRow(b.DefID, new[] { b.DefID, b.Hash, b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
            .ToArray());
        var databases = ChartsStep.Build(Path.Combine(contentFolder, "charts"), options)
            .Select(db => db.FileStem.StartsWith(ChartCatalog.Bundles + "_", StringComparison.Ordinal)
                ? db with { Tables = db.Tables.Select(t => t.Name == ManifestTable ? manifest : t).ToArray() }
                : db)
            .ToArray();
        return new ContentBuildResult(bundles, resources, databases);
    }

    /// <summary>The bundle path of the pre-downloader's first gzip archive.</summary>
    public const string FirstArchivePath = "/Bundles/Tgz/0/";

    /// <summary>The bundle path of the first plain tar archive (the pass uses it when gzip archives are switched off).</summary>
    public const string FirstTarArchivePath = "/Bundles/Tar/0/";

    // One archive (gzip-compressed or plain tar) of every built bundle, each a regular file at the root under its
    // hashed name, served like a bundle.
    private static BuiltBundle ArchiveOf(IReadOnlyList<BuiltBundle> bundles, string platform, bool gzip)
    {
        using var memory = new MemoryStream();
        // MemoryStream.ToArray still answers once the stream is closed.
        using (Stream body = gzip ? new System.IO.Compression.GZipStream(memory, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true) : memory)
        using (var writer = new System.Formats.Tar.TarWriter(body, System.Formats.Tar.TarEntryFormat.Ustar))
        {
            foreach (var b in bundles)
                writer.WriteEntry(new System.Formats.Tar.UstarTarEntry(System.Formats.Tar.TarEntryType.RegularFile, b.HashedFileName)
                {
                    DataStream = new MemoryStream(b.Bytes),
                    ModificationTime = DateTimeOffset.UnixEpoch,
                    Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead,
                });
        }
        var bytes = memory.ToArray();
        var defID = ContentCatalog.BundleIdOf(platform, gzip ? FirstArchivePath : FirstTarArchivePath);
        return new BuiltBundle(defID, HashOf(bytes), bytes, Shipped: false);
    }

    // The defIDs of the listed bundle paths; '#' starts a comment line.
    private static HashSet<string> ReadShippedList(string path, string platform)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return ids;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            ids.Add(ContentCatalog.BundleIdOf(platform, line));
        }
        return ids;
    }

    /// <summary>The shipped-folder name of the platform's bundles.</summary>
    public static string IncludedFolderName(string platform) => ManifestChartData.IncludedFolderPrefix + platform.ToLowerInvariant();

    /// <summary>The shipped-bundle list's file name.</summary>
    public static string ShippedManifestName(string platform) => CoreBundleManager.ShippedManifestPrefix + platform.ToLowerInvariant() + ".txt";

    /// <summary>Writes the shipped bundles, their sealed list and the built-in resources into the app's shipped folder.</summary>
    public static IReadOnlyList<string> WriteShipped(ContentBuildResult build, string shippedFolder, string platform)
    {
        var written = new List<string>();
        var folder = Path.Combine(shippedFolder, IncludedFolderName(platform));
        Directory.CreateDirectory(folder);
        // A bundle no longer shipped must not stay behind looking shipped.
        var keep = build.Bundles.Where(b => b.Shipped).Select(b => b.HashedFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var old in Directory.GetFiles(folder))
            if (!keep.Contains(Path.GetFileName(old))) File.Delete(old);

        var lines = new List<string>();
        foreach (var b in build.Bundles.Where(b => b.Shipped))
        {
            written.Add(WriteAtomically(Path.Combine(folder, b.HashedFileName), b.Bytes));
            lines.Add(b.HashedFileName + "," + b.HashedFileName);
        }
        var sealedList = CDNParser.Seal(string.Join("\n", lines), inWithMarker: true);
        written.Add(WriteAtomically(Path.Combine(shippedFolder, ShippedManifestName(platform)), System.Text.Encoding.UTF8.GetBytes(sealedList)));
        if (build.BuiltinResources != null)
            written.Add(WriteAtomically(Path.Combine(shippedFolder, Resources.StoreFileName), build.BuiltinResources));
        return written;
    }

    /// <summary>Writes every bundle into the server tree, in both URL layouts and under both names.</summary>
    public static IReadOnlyList<string> WriteServer(ContentBuildResult build, string serverRoot, string buildName, string platform)
    {
        if (!CoreChartDataManager.IsSafeFileToken(buildName)) throw new ArgumentException("The build name must be a plain name: " + buildName, nameof(buildName));
        var written = new List<string>();
        foreach (var folder in ServerFolders(serverRoot, buildName, platform))
        {
            Directory.CreateDirectory(folder);
            foreach (var b in build.Bundles)
            {
                written.Add(WriteAtomically(Path.Combine(folder, b.DefID + AssetBundle.FileExtension), b.Bytes));
                written.Add(WriteAtomically(Path.Combine(folder, b.HashedFileName), b.Bytes));
            }
        }
        return written;
    }

    /// <summary>The two bundle folders of the server tree: the plain layout under the build, the hashed one beside it.</summary>
    public static string[] ServerFolders(string serverRoot, string buildName, string platform) => new[]
    {
        Path.Combine(serverRoot, buildName, "assetBundles", platform.ToLowerInvariant()),
        Path.Combine(serverRoot, "Bundles", platform.ToLowerInvariant()),
    };

    private static string WriteAtomically(string path, byte[] bytes)
    {
        AtomicFile.Write(path, bytes);
        return path;
    }

    // ---------------------------------------------------------------- consistency

    /// <summary>
    /// The faults of a laid-out build against its manifest rows: a row without its file, a size or digest
    /// that differs, a shipped file that is not listed, a list line that names no row. Empty when sound.
    /// </summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<BuiltBundle> rows, string? shippedFolder, string? serverRoot, string buildName, string platform)
    {
        var faults = new List<string>();
        var byName = rows.ToDictionary(r => r.HashedFileName, StringComparer.Ordinal);

        void CheckFile(string path, BuiltBundle row)
        {
            if (!File.Exists(path)) { faults.Add("missing " + path); return; }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length != row.Size) faults.Add("size of " + path + " is " + bytes.Length + ", the row says " + row.Size);
            else if (HashOf(bytes) != row.Hash) faults.Add("digest of " + path + " differs from the row's hash " + row.Hash);
        }

        if (serverRoot != null)
            foreach (var folder in ServerFolders(serverRoot, buildName, platform))
                foreach (var row in rows)
                {
                    CheckFile(Path.Combine(folder, row.DefID + AssetBundle.FileExtension), row);
                    CheckFile(Path.Combine(folder, row.HashedFileName), row);
                }

        if (shippedFolder != null)
        {
            var listPath = Path.Combine(shippedFolder, ShippedManifestName(platform));
            var listed = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!File.Exists(listPath)) faults.Add("missing " + listPath);
            else
            {
                var stored = File.ReadAllText(listPath);
                var marker = BundleCryptoSettings.Current.Marker;
                string plain;
                try { plain = CDNParser.DeProcess(stored.StartsWith(marker, StringComparison.Ordinal) ? stored[marker.Length..] : stored); }
                catch (Exception e) when (e is FormatException or CryptographicException) { faults.Add("the shipped list cannot be opened"); plain = ""; }
                foreach (var line in plain.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var fields = line.Split(',');
                    if (fields.Length != 2 || !BundlePaths.IsSafeRelativePath(fields[1])) { faults.Add("malformed shipped list line: " + line); continue; }
                    if (!listed.TryAdd(fields[0], fields[1])) faults.Add("listed twice: " + fields[0]);
                }
            }
            var folder = Path.Combine(shippedFolder, IncludedFolderName(platform));
            foreach (var (name, relative) in listed)
            {
                if (!byName.TryGetValue(name, out var row)) { faults.Add("the shipped list names no manifest row: " + name); continue; }
                var path = BundlePaths.Under(folder, relative);
                if (path == null) faults.Add("the shipped path leaves its folder: " + relative);
                else CheckFile(path, row);
            }
            if (Directory.Exists(folder))
            {
                var listedPaths = listed.Values.Select(v => BundlePaths.Under(folder, v)).OfType<string>().ToHashSet(StringComparer.Ordinal);
                foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                    if (!listedPaths.Contains(Path.GetFullPath(file))) faults.Add("shipped but not listed: " + file);
            }
        }
        return faults;
    }
}

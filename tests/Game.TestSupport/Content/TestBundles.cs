using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.Engine.Net;

namespace Critterfold.Tests.Content;

/// <summary>A bundle written for a test: its path, its manifest row's defID and hash, and its bytes.</summary>
public sealed record TestBundle(string Path, string DefID, string Hash, byte[] Bytes)
{
    public string HashedFileName => DefID + "." + Hash + AssetBundle.FileExtension;
    public int Size => Bytes.Length;
}

/// <summary>A bundle the manifest lists but the app does not ship: its download is answered only once released.</summary>
public sealed class HeldBundle
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _requests;

    internal HeldBundle(TestBundle bundle) => Bundle = bundle;

    public TestBundle Bundle { get; }

    /// <summary>Downloads of the bundle the test transport has seen.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public bool IsReleased => _released.Task.IsCompleted;

    /// <summary>Lets the waiting download (and every later one) be answered.</summary>
    public void Release() => _released.TrySetResult();

    internal async Task Answer(IWebResponseSink sink, CancellationToken token)
    {
        Interlocked.Increment(ref _requests);
        await _released.Task.WaitAsync(token);
        sink.OnResponse(200, new Dictionary<string, string>(), Bundle.Size);
        await sink.WriteAsync(Bundle.Bytes, token);
    }
}

/// <summary>
/// Bundles a test needs, written by the content tool's writers and put where the running host's bundle
/// manager finds them: shipped in the app's folder (listed and given a manifest row), or listed only and
/// downloaded through <see cref="Transport"/>. Per host; a new host starts with none.
/// </summary>
public static class TestBundles
{
    private const string Recipe = "test";
    private static readonly string[] ManifestHeader = { "DefID", "Timestamp", "Size" };

    private sealed class HostStatics
    {
        public readonly Dictionary<string, TestBundle> rows = new(StringComparer.Ordinal);
        public readonly Dictionary<string, TestBundle> shipped = new(StringComparer.Ordinal);
        public readonly Dictionary<string, HeldBundle> held = new(StringComparer.Ordinal);
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    private static string Platform => ChartStoreHooks.PlatformName().ToLowerInvariant();

    /// <summary>
    /// The bundle of one asset at the path: a GameObject or Component as a template (its whole tree), anything
    /// else as an asset; what it references comes along. Build what you write so it never wakes
    /// (<see cref="TemplateObjects"/> or a <see cref="BuildingScope"/>).
    /// </summary>
    public static TestBundle Write(string path, Object asset)
    {
        var catalog = new ContentCatalog(Platform);
        var bundle = catalog.Bundle(path);
        switch (asset)
        {
            case GameObject go: bundle.AddTemplate(bundle.AssetName(go.name + ".prefab"), go, Recipe); break;
            case Component c: bundle.AddTemplate(bundle.AssetName(c.gameObject.name + ".prefab"), c.gameObject, Recipe); break;
            default: bundle.AddAsset(bundle.AssetName(FileStem(asset) + Extension(asset)), asset, Recipe); break;
        }
        return Built(path, catalog, bundle);
    }

    /// <summary>A level bundle at the path: each builder runs asleep and the roots it makes are the scene of that name.</summary>
    public static TestBundle WriteLevel(string path, params (string Scene, Action Build)[] scenes)
    {
        var catalog = new ContentCatalog(Platform);
        var bundle = catalog.Bundle(path);
        var made = new List<GameObject>();
        foreach (var (scene, build) in scenes)
        {
            IReadOnlyList<GameObject> roots;
            using (var scope = BuildingScope.Begin())
            {
                build();
                roots = scope.Roots;
            }
            made.AddRange(roots);
            bundle.AddScene(bundle.AssetName(scene + ".scene"), roots, Recipe);
        }
        var built = Built(path, catalog, bundle);
        // The scene lives in the bytes now; the sleeping objects it was written from go.
        foreach (var root in made) Object.DestroyImmediate(root);
        return built;
    }

    /// <summary>Ships the bundle with the app: its file in the shipped folder, named by the shipped list, with its manifest row.</summary>
    public static void Ship(TestBundle bundle) => Ship(new[] { bundle });

    /// <summary>Ships the bundles as <see cref="Ship(TestBundle)"/> ships one, writing the shipped list and the rows once for all.</summary>
    public static void Ship(IEnumerable<TestBundle> bundles)
    {
        var s = S;
        var folder = ManifestChartData.BundleIncludedFolderPath;
        Directory.CreateDirectory(folder);
        var landed = new List<TestBundle>();
        foreach (var bundle in bundles)
        {
            File.WriteAllBytes(Path.Combine(folder, bundle.HashedFileName), bundle.Bytes);
            if (s.shipped.TryGetValue(bundle.DefID, out var old) && old.HashedFileName != bundle.HashedFileName)
                CoreBundleManager.streamingAssetsFileList.Remove(old.HashedFileName);
            s.shipped[bundle.DefID] = bundle;
            landed.Add(bundle);
        }
        WriteShippedList(s);
        // A bundle manager that has read the list already learns of the files at once.
        foreach (var bundle in landed) CoreBundleManager.streamingAssetsFileList[bundle.HashedFileName] = bundle.HashedFileName;
        AddRows(s, landed);
    }

    public static void Ship(string path, Object asset) => Ship(Write(path, asset));

    /// <summary>Every bundle the content recipe writes, as test bundles of their paths.</summary>
    public static IReadOnlyList<TestBundle> Built(IContentRecipe recipe)
    {
        var catalog = new ContentCatalog(Platform);
        recipe.Build(catalog);
        var files = catalog.Build().ToDictionary(f => f.FileName, f => f.Bytes, StringComparer.Ordinal);
        return catalog.Bundles.Select(b =>
        {
            var bytes = files[b.Id + AssetBundle.FileExtension];
            return new TestBundle(b.Path, b.Id, DeliveryStep.HashOf(bytes), bytes);
        }).ToList();
    }

    /// <summary>Ships the bundles at these paths as the content recipe writes them, as the app's shipped folder carries them.</summary>
    public static void ShipBuilt(IContentRecipe recipe, params string[] paths)
    {
        var built = Built(recipe);
        foreach (var path in paths)
        {
            var id = ContentCatalog.BundleIdOf(Platform, path);
            Ship(built.FirstOrDefault(b => b.DefID == id) ?? throw new InvalidOperationException(recipe.Name + " writes no bundle " + path));
        }
    }

    public static void ShipLevel(string path, params (string Scene, Action Build)[] scenes) => Ship(WriteLevel(path, scenes));

    /// <summary>Lists the bundle without shipping it: the bundle manager downloads it, and the download waits until released.</summary>
    public static HeldBundle Hold(TestBundle bundle)
    {
        var s = S;
        if (s.shipped.Remove(bundle.DefID, out var old))
        {
            CoreBundleManager.streamingAssetsFileList.Remove(old.HashedFileName);
            WriteShippedList(s);
        }
        var held = new HeldBundle(bundle);
        lock (s.held) s.held[bundle.DefID] = held;
        AddRow(s, bundle);
        return held;
    }

    public static HeldBundle Hold(string path, Object asset) => Hold(Write(path, asset));

    /// <summary>
    /// Takes the path's bundle away again before the chart store starts: no manifest row, not shipped, not held,
    /// as if nothing had ever shipped it. (A started store has the row in its database already.)
    /// </summary>
    public static void Unlist(string path)
    {
        if (ManifestChartData.instance != null)
            throw new InvalidOperationException("Unlist " + path + " before the chart store starts: its database holds the row already");
        var s = S;
        // The defID as the writer names the bundle (the manager's file name carries the extension too).
        var defID = ContentCatalog.BundleIdOf(Platform, path);
        if (s.shipped.Remove(defID, out var shipped))
        {
            CoreBundleManager.streamingAssetsFileList.Remove(shipped.HashedFileName);
            WriteShippedList(s);
        }
        lock (s.held) s.held.Remove(defID);
        s.rows.Remove(defID);
    }

    /// <summary>Whether this host has shipped or held a bundle at the path.</summary>
    public static bool IsListed(string path) => S.rows.ContainsKey(ContentCatalog.BundleIdOf(Platform, path));

    /// <summary>The manifest rows of this host's bundles, for the test chart writer.</summary>
    public static IReadOnlyList<ChartRow> ManifestRows => S.rows.Values.Select(Row).ToArray();

    public static IReadOnlyList<string> ManifestHeaderNames => ManifestHeader;

    /// <summary>The name an asset written under this name carries once loaded: its entry's file name, in which
    /// anything but letters, digits, '_' and '-' became '_' ("Audio/UI/Tap" loads as "Audio_UI_Tap").</summary>
    public static string NameOnceLoaded(string writtenName) => FileStem(writtenName);

    /// <summary>The path a bundle of this host was written for, else the name as it is.</summary>
    public static string PathOf(string defID) => S.rows.TryGetValue(defID, out var b) ? b.Path : defID;

    /// <summary>A transport that answers the downloads of this host's held bundles and hands every other request on.</summary>
    public static IWebTransport Transport(IWebTransport inner) => new HeldTransport(S, inner);

    private static ChartRow Row(TestBundle b) =>
        new(b.DefID, new[] { b.DefID, b.Hash, b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private static void AddRow(HostStatics s, TestBundle bundle) => AddRows(s, new[] { bundle });

    private static void AddRows(HostStatics s, IEnumerable<TestBundle> bundles)
    {
        foreach (var bundle in bundles) s.rows[bundle.DefID] = bundle;
        // A chart store that is up already learns the rows now (a row written again replaces its old form);
        // later chart writes carry them.
        var chart = ManifestChartData.instance;
        if (chart == null) return;
        chart.ClearParsedDefs();
        foreach (var b in s.rows.Values) chart.ParseData(ChartRowFormat.WriteLine(Row(b).Values));
    }

    private static void WriteShippedList(HostStatics s)
    {
        // Nothing shipped: no list, as an empty one would read as one malformed empty line.
        if (s.shipped.Count == 0)
        {
            if (File.Exists(CoreBundleManager.StreamingAssetsManifestPath)) File.Delete(CoreBundleManager.StreamingAssetsManifestPath);
            return;
        }
        var lines = s.shipped.Values.Select(b => b.HashedFileName + "," + b.HashedFileName);
        var text = CDNParser.Seal(string.Join("\n", lines), inWithMarker: true);
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(CoreBundleManager.StreamingAssetsManifestPath, text);
    }

    /// <summary>The bundle's bytes once the catalog is written, as a test bundle of the path.</summary>
    public static TestBundle Built(string path, ContentCatalog catalog, BundleBuilder bundle)
    {
        var file = bundle.Id + AssetBundle.FileExtension;
        var bytes = catalog.Build().Single(f => f.FileName == file).Bytes;
        return new TestBundle(path, bundle.Id, DeliveryStep.HashOf(bytes), bytes);
    }

    private static string FileStem(Object o) => BundleBuilder.StemOf(o.name.Length > 0 ? o.name : o.GetType().Name);

    private static string FileStem(string name) => BundleBuilder.StemOf(name);

    private static string Extension(Object o) => BundleBuilder.ExtensionOf(o) ?? ".asset";

    private sealed class HeldTransport(HostStatics state, IWebTransport inner) : IWebTransport
    {
        public Task SendAsync(WebRequestMessage request, IWebResponseSink sink, CancellationToken token)
        {
            var file = System.IO.Path.GetFileName(request.uri.AbsolutePath);
            var stem = file.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal) ? file[..^AssetBundle.FileExtension.Length] : null;
            if (stem != null)
            {
                // Either layout of the server: "<defID>.bnd" or "<defID>.<hash>.bnd".
                var dot = stem.IndexOf('.');
                var defID = dot < 0 ? stem : stem[..dot];
                HeldBundle? held;
                lock (state.held) state.held.TryGetValue(defID, out held);
                if (held != null) return held.Answer(sink, token);
            }
            return inner.SendAsync(request, sink, token);
        }
    }
}

/// <summary>
/// Records the bundles the engine opens, by bundle path, in the order seen: it looks at the open bundles
/// every update and late update, so a bundle kept open across either is seen once per opening.
/// </summary>
public sealed class BundleOpenWatch : Behaviour
{
    private HashSet<AssetBundle> _open = new(ReferenceEqualityComparer.Instance);
    private HashSet<AssetBundle> _look = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _opened = new();

    /// <summary>Paths of the bundles opened so far (defIDs for bundles the kit did not write).</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            Look();
            return _opened;
        }
    }

    public void Clear()
    {
        Look();
        _opened.Clear();
    }

    public static BundleOpenWatch Begin()
    {
        var go = new GameObject(nameof(BundleOpenWatch));
        Object.DontDestroyOnLoad(go);
        return go.AddComponent<BundleOpenWatch>();
    }

    protected override void Update() => Look();

    protected override void LateUpdate() => Look();

    private void Look()
    {
        _look.Clear();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            _look.Add(bundle);
            if (!_open.Contains(bundle)) _opened.Add(TestBundles.PathOf(bundle.name));
        }
        (_open, _look) = (_look, _open);
    }
}

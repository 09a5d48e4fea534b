using System.Runtime.CompilerServices;
using Critterfold.Engine.Content;

namespace Critterfold.Engine;

/// <summary>
/// An open bundle file: its ID, its ordered asset names (the first is the main asset) and the assets
/// loaded from it. Opening checks the whole file (see <see cref="BundleFormat"/>); a bad file opens as
/// null with one error line. Scenes it holds can be loaded by name through <see cref="SceneManager"/>
/// while it is open. Unloading closes it and, when asked, destroys what was loaded from it.
/// </summary>
public sealed class AssetBundle : Object
{
    public const string FileExtension = ".bnd";

    private readonly BundleFormat.Parsed _file;
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Loaded> _loaded = new();
    private readonly HashSet<int> _loading = new();
    private readonly List<string> _scenes = new();
    private bool _unloaded;
    // Per entry, what a worker made of it before the bundle opened (see AssetCodecs.Prepare); taken by its first load.
    private readonly object?[]? _prepared;

    internal sealed class Loaded
    {
        public required Object Asset;
        public required List<GameObject> Owned;
    }

    private AssetBundle(BundleFormat.Parsed file, object?[]? prepared = null)
    {
        _file = file;
        _prepared = prepared;
        for (int i = 0; i < file.Entries.Length; i++) _byName[file.Entries[i].Name] = i;
    }

    // What a closed bundle left loaded, by bundle ID: the same file opened again finds it decoded (see Unload).
    internal sealed class KeptLoads
    {
        public required byte[] Digest;
        public required Dictionary<int, Loaded> Loaded;
    }

    /// <summary>
    /// When set, an unload that keeps what was loaded also hands it to the next open of the same file (same ID and
    /// digest), which then decodes none of it again; that open keeps the setting. Off, a reopened file loads afresh.
    /// </summary>
    public bool keepLoadsForReopen { get; set; }

    private ReadOnlySpan<byte> Digest => _file.Bytes.AsSpan(BundleFormat.DigestOffset, BundleFormat.DigestLength);

    // Takes over what an earlier open of the very same file left loaded, so nothing of it is decoded twice.
    private void AdoptKept(ContentState inContent)
    {
        if (!inContent.KeptLoads.Remove(_file.Id, out var kept) || !Digest.SequenceEqual(kept.Digest)) return;
        keepLoadsForReopen = true;
        foreach (var (index, loaded) in kept.Loaded)
            if (loaded.Asset.IsAlive()) _loaded[index] = loaded;
    }

    public override string name
    {
        get => _file.Id;
        set { }
    }

    /// <summary>Whether the bundle holds scenes (loaded through the scene manager, not as assets).</summary>
    public bool isStreamedSceneAssetBundle => _scenes.Count > 0;

    /// <summary>Every asset name in the bundle's order; the first is the main asset.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_file.Entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = _file.Entries[i].Name;
        return names;
    }

    /// <summary>The entry names of the scenes this bundle holds.</summary>
    public string[] GetAllScenePaths() =>
        _file.Entries.Where(e => e.Type == BundleFormat.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name) >= 0;

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name when it is of the type asked for, else null. A second load returns the same object.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        if (_unloaded)
        {
            Debug.LogError("The bundle '" + _file.Id + "' has been unloaded");
            return null;
        }
        int i = Find(name);
        if (i < 0) return null;
        var asset = Load(i);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>Loads at the end of this frame's main-thread work; the request's asset is the result.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        bool askedOpen = !_unloaded;
        ContentState.RunOnMainThread(() =>
        {
            // Closed after it was asked (a reset closes everything): nothing to load, and no fault of the caller's.
            request.asset = askedOpen && _unloaded ? null : LoadAsset(name, type);
            request.Complete();
        });
        return request;
    }

    /// <summary>Every loadable asset, in the bundle's order (scenes are not assets).</summary>
    public Object[] LoadAllAssets()
    {
        var list = new List<Object>();
        for (int i = 0; i < _file.Entries.Length; i++)
        {
            if (_file.Entries[i].Type == BundleFormat.Scene) continue;
            var a = Load(i);
            if (a != null) list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too, else
    /// they live on (and with <see cref="keepLoadsForReopen"/> the next open of the same file hands them out again).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        foreach (var scene in _scenes) SceneManager.UnregisterScene(scene);
        _scenes.Clear();
        DisposePrepared(_prepared);
        ContentState.Current.OpenBundles.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var l in _loaded.Values)
            {
                foreach (var g in l.Owned) DestroyImmediate(g);
                DestroyImmediate(l.Asset);
            }
        }
        else if (keepLoadsForReopen && _loaded.Count > 0)
        {
            // What was loaded lives on; when the same file is opened again (a window opened anew) it takes these rather
            // than decoding them again.
            ContentState.Current.KeptLoads[_file.Id] = new KeptLoads { Digest = Digest.ToArray(), Loaded = new Dictionary<int, Loaded>(_loaded) };
        }
        _loaded.Clear();
        MarkDestroyed();
    }

    // ---- opening ----

    /// <summary>Opens a bundle file, or gives null with one error line when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (TakePrefetched(path) is { } ahead)
        {
            var (file, error, prepared) = FromPrefetch(path, ahead, ContentState.Current);
            return Open(path, file, error, prepared);
        }
        // Read on the spot, each entry is decoded only when it is loaded.
        var plain = ReadFile(path, out var plainError);
        return Open(path, plain, plainError);
    }

    /// <summary>Reads and checks the file off the main thread; the bundle opens on the main thread once done.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        var world = World.Current;
        var host = Host.Current;
        var context = host?.MainContext;
        if (host == null || context == null)
        {
            request.assetBundle = LoadFromFile(path);
            request.Complete();
            return request;
        }
        var content = ContentState.Current;
        var ahead = TakePrefetched(path, out int begun);
        bool ready;
        if (ahead != null && host.repeatsExactly)
        {
            // Whether the worker is done yet depends on how busy the machine is, so a host that repeats exactly goes by
            // frames instead: a read begun before the last frame is waited for and the open is done at once; a newer
            // one lands in this frame's continuations, as the open's own read would.
            ready = Time.frameCount - begun >= PrefetchSettleFrames && ahead.Wait(PrefetchWait);
        }
        else ready = ahead is { IsCompletedSuccessfully: true };
        // Read ahead and already done, of the file as it still is: the open has nothing left for a worker and is done at once.
        if (ready && Unchanged(path, ahead!.Result) is { } done)
        {
            Interlocked.Increment(ref content.PrefetchesUsed);
            request.assetBundle = Open(path, done.file, done.error, done.prepared);
            request.Complete();
            return request;
        }
        long work = host.BeginBackgroundWork();
        Task.Run(() =>
        {
            try
            {
                var (file, error, prepared) = ahead != null ? FromPrefetch(path, ahead, content) : Read(path);
                var opening = new Opening(request, world, path, file, error, prepared);
                context.Post(static s => ((Opening)s!).Finish(), opening);
            }
            finally
            {
                host.EndBackgroundWork(work);
            }
        });
        return request;
    }

    /// <summary>
    /// Reads, checks and decodes a bundle file on a worker ahead of its open, so that the next open of the same path
    /// (either way) finds that work done; the open itself still happens only when asked. A file changed since it was
    /// read is read again by the open. Paths already read ahead are not read twice.
    /// </summary>
    public static void Prefetch(string path)
    {
        if (KeyOf(path) is not { } key) return;
        var content = ContentState.Current;
        var ahead = content.Prefetched;
        lock (ahead)
        {
            if (content.PrefetchEnded || ahead.ContainsKey(key)) return;
            content.PrefetchFrames[key] = Time.frameCount;
            ahead[key] = Task.Run(() =>
            {
                var stamp = Stamp(key);
                try
                {
                    var (file, error, prepared) = Read(key);
                    return new PrefetchedFile(stamp, file, error, prepared);
                }
                catch (Exception)
                {
                    // Whatever went wrong ahead, the open reads the file itself and reports it there.
                    return new PrefetchedFile(null, null, null, null);
                }
            });
        }
    }

    /// <summary>Where a read ahead stands, for <see cref="PeekPrefetchedField"/>.</summary>
    public enum ReadAhead { None, Running, Done }

    /// <summary>
    /// The value a read ahead of the file found in the named field of its data entry, for a caller that needs it
    /// before the bundle opens (to read ahead a file it names): Running while the worker reads, Done with the value
    /// (null when no data entry holds the field), None when nothing of the file is read ahead (never begun, or taken
    /// by an open). On the main thread only; the value is what the open will take, so it is only looked at.
    /// A host that repeats exactly gives None: a follow-up read would move the frame its file's open lands in, and
    /// with it every seeded run after it.
    /// </summary>
    public static ReadAhead PeekPrefetchedField(string path, string field, out object? value)
    {
        value = null;
        if (Host.Current is not { repeatsExactly: false } || KeyOf(path) is not { } key) return ReadAhead.None;
        var content = ContentState.Current;
        Task<PrefetchedFile>? ahead;
        lock (content.Prefetched)
        {
            if (!content.Prefetched.TryGetValue(key, out ahead)) return ReadAhead.None;
        }
        bool done = ahead.IsCompleted;
        if (!done) return ReadAhead.Running;
        if (ahead.IsCompletedSuccessfully && ahead.Result.prepared is { } prepared)
            foreach (var entry in prepared)
                if (entry is ContentReader.DataReadAhead data)
                    foreach (var (saved, held) in data.Values)
                        if (saved.Name == field)
                        {
                            value = held;
                            return ReadAhead.Done;
                        }
        return ReadAhead.Done;
    }

    internal sealed record PrefetchedFile((long, DateTime)? stamp, BundleFormat.Parsed? file, string? error, object?[]? prepared);

    private static Task<PrefetchedFile>? TakePrefetched(string path) => TakePrefetched(path, out _);

    // The read ahead of the path, taken for its open, and the frame it began in.
    private static Task<PrefetchedFile>? TakePrefetched(string path, out int outBegun)
    {
        outBegun = 0;
        var content = ContentState.Current;
        var ahead = content.Prefetched;
        lock (ahead)
        {
            if (ahead.Count == 0 || KeyOf(path) is not { } key || !ahead.Remove(key, out var task)) return null;
            content.PrefetchFrames.Remove(key, out outBegun);
            return task;
        }
    }

    /// <summary>How many frames a read ahead has, in a host that repeats exactly, before an open counts on it being done.</summary>
    internal const int PrefetchSettleFrames = 2;

    // As long as a host that repeats exactly waits for background work; a read still not done then is left to the worker.
    private static readonly TimeSpan PrefetchWait = TimeSpan.FromSeconds(30);

    private static string? KeyOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    // A read ahead that no open will take: what it prepared goes back once its worker is done.
    internal static void DropPrefetched(Task<PrefetchedFile> ahead) =>
        ahead.ContinueWith(static done => DisposePrepared(done.Result.prepared), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    // A read made ahead, when the file is still the one that was read; else a fresh read.
    private static (BundleFormat.Parsed? file, string? error, object?[]? prepared) FromPrefetch(string path, Task<PrefetchedFile> ahead, ContentState content)
    {
        var done = ahead.GetAwaiter().GetResult();
        if (Unchanged(path, done) is { } read)
        {
            Interlocked.Increment(ref content.PrefetchesUsed);
            return (read.file, read.error, read.prepared);
        }
        DisposePrepared(done.prepared);
        return Read(path);
    }

    // What was read ahead when the file's size and write time are still those it was read at; else nothing.
    private static PrefetchedFile? Unchanged(string path, PrefetchedFile done) =>
        done.stamp != null && done.stamp == Stamp(path) ? done : null;

    private static (long, DateTime)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static (BundleFormat.Parsed? file, string? error, object?[]? prepared) Read(string path)
    {
        var file = ReadFile(path, out var error);
        return (file, error, file == null ? null : AssetCodecs.Prepare(file));
    }

    // A file read and prepared on the worker, waiting for the main thread; a host that has gone takes it with it.
    private sealed class Opening(AssetBundleCreateRequest request, World world, string path, BundleFormat.Parsed? file, string? error,
        object?[]? prepared) : IDroppedWork
    {
        public void Finish()
        {
            if (World.Existing != world)
            {
                Drop();
                return;
            }
            request.assetBundle = Open(path, file, error, prepared);
            request.Complete();
        }

        public void Drop()
        {
            DisposePrepared(prepared);
            request.dropped = true;
        }
    }

    /// <summary>The built-in resources store: a bundle outside the open-bundle list, so closing all bundles leaves it.</summary>
    internal static AssetBundle? OpenStore(string path)
    {
        var file = ReadFile(path, out var error);
        if (file != null) return new AssetBundle(file);
        Debug.LogError("Unable to open bundle '" + path + "': " + error);
        return null;
    }

    /// <summary>The open bundles of this run.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => ContentState.Current.OpenBundles.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in ContentState.Current.OpenBundles.ToArray()) b.Unload(unloadAllObjects);
    }

    internal static AssetBundle? FindLoaded(string id)
    {
        foreach (var b in ContentState.Current.OpenBundles)
            if (b._file.Id == id) return b;
        return null;
    }

    private static BundleFormat.Parsed? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the file does not exist"; return null; }
            if (info.Length > BundleFormat.MaxFileBytes)
            {
                error = "the file size " + info.Length + " is over the cap of " + BundleFormat.MaxFileBytes + " bytes";
                return null;
            }
            return BundleFormat.Parse(File.ReadAllBytes(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private static AssetBundle? Open(string path, BundleFormat.Parsed? file, string? error, object?[]? prepared = null)
    {
        if (file == null)
        {
            Debug.LogError("Unable to open bundle '" + path + "': " + error);
            return null;
        }
        if (FindLoaded(file.Id) != null)
        {
            Debug.LogError("Unable to open bundle '" + path + "': another bundle with the ID '" + file.Id + "' is already open");
            DisposePrepared(prepared);
            return null;
        }
        var bundle = new AssetBundle(file, prepared);
        var content = ContentState.Current;
        bundle.AdoptKept(content);
        content.OpenBundles.Add(bundle);
        for (int i = 0; i < file.Entries.Length; i++)
        {
            if (file.Entries[i].Type != BundleFormat.Scene) continue;
            int entry = i;
            var sceneName = SceneNameOf(file.Entries[i].Name);
            bundle._scenes.Add(sceneName);
            SceneManager.RegisterScene(sceneName, () => bundle.BuildScene(entry));
        }
        return bundle;
    }

    /// <summary>The name a scene entry is loaded by: its file name without extension.</summary>
    public static string SceneNameOf(string entryName)
    {
        var n = entryName;
        int slash = n.LastIndexOf('/');
        if (slash >= 0) n = n[(slash + 1)..];
        int dot = n.LastIndexOf('.');
        return dot > 0 ? n[..dot] : n;
    }

    // ---- loading ----

    private int Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (_byName.TryGetValue(name, out int i)) return i;
        // A short name (file name without extension) or another letter case finds an entry when only one matches.
        int found = -1;
        for (int k = 0; k < _file.Entries.Length; k++)
        {
            var n = _file.Entries[k].Name;
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase) &&
                !string.Equals(SceneNameOf(n), name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found >= 0) return -1;
            found = k;
        }
        return found;
    }

    /// <summary>An asset named by a reference in another asset of this bundle (or of one that depends on it).</summary>
    internal Object? LoadForReference(string name)
    {
        if (_unloaded) return null;
        int i = Find(name);
        return i < 0 ? null : Load(i);
    }

    private Object? Load(int index)
    {
        if (_loaded.TryGetValue(index, out var done)) return done.Asset.IsAlive() || _loading.Contains(index) ? done.Asset : Reload(index);
        var entry = _file.Entries[index];
        if (!_loading.Add(index))
        {
            Debug.LogError("The asset '" + entry.Name + "' of the bundle '" + name + "' refers back to itself");
            return null;
        }
        var owned = new List<GameObject>();
        try
        {
            var data = new ReadOnlyMemory<byte>(_file.Bytes, _file.DataStart + (int)entry.Offset, (int)entry.Length);
            // Known before its references are read, so assets of this bundle that refer back to it find it.
            void Created(Object asset)
            {
                if (asset is not GameObject) asset.name = SceneNameOf(entry.Name);
                // A mesh's coarser levels are named after it.
                if (asset is Mesh mesh)
                    for (int i = 0; i < mesh.lods.Count; i++) mesh.lods[i].mesh.name = mesh.name + "_LOD" + (i + 1);
                _loaded[index] = new Loaded { Asset = asset, Owned = owned };
            }
            var result = AssetCodecs.Decode(entry, data, this, owned, Created, TakePrepared(index));
            if (result == null)
            {
                _loaded.Remove(index);
                return null;
            }
            Created(result);
            return result;
        }
        finally
        {
            _loading.Remove(index);
        }
    }

    private Object? Reload(int index)
    {
        _loaded.Remove(index);
        return Load(index);
    }

    private void BuildScene(int index)
    {
        var entry = _file.Entries[index];
        var data = new ReadOnlyMemory<byte>(_file.Bytes, _file.DataStart + (int)entry.Offset, (int)entry.Length);
        ContentReader.BuildScene(data, entry.Name, this, TakePrepared(index) as System.Text.Json.JsonDocument);
    }

    private object? TakePrepared(int index)
    {
        if (_prepared == null) return null;
        var p = _prepared[index];
        _prepared[index] = null;
        return p;
    }

    private static void DisposePrepared(object?[]? prepared)
    {
        if (prepared == null) return;
        for (int i = 0; i < prepared.Length; i++)
        {
            (prepared[i] as IDisposable)?.Dispose();
            prepared[i] = null;
        }
    }
}

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is set (or stays null) when done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; internal set; }

    /// <summary>True once the open was let go of unfinished (its host had ended) and what it had prepared given back.</summary>
    internal volatile bool dropped;
}

/// <summary>An asynchronous asset load; <see cref="asset"/> is set (or stays null) when done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Object? asset { get; internal set; }

    public Object[] allAssets => asset != null ? new[] { asset } : Array.Empty<Object>();
}

using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Numerics;
using Critterfold.ContentBuild.Audio;
using Critterfold.Engine;
using Critterfold.Engine.Audio;
using Critterfold.Engine.Content;
using Color = Critterfold.Engine.Color;
using Object = Critterfold.Engine.Object;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>Where an asset lives for a reference: an asset of a bundle, or a built-in resource.</summary>
public sealed record AssetRef(BundleBuilder? Bundle, string Name, string? Builtin);

/// <summary>
/// Every bundle of one content build and the built-in resources store, so that references between them
/// can be named. Recipes add their trees and assets first; <see cref="Build"/> then writes every bundle.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, BundleBuilder> _byId = new(StringComparer.Ordinal);
    private readonly List<BundleBuilder> _bundles = new();

    public ContentCatalog(string platform = "android")
    {
        Platform = platform;
        Resources = new BundleBuilder(this, "builtin_resources", "", isStore: true);
    }

    public string Platform { get; }

    /// <summary>The app's built-in resources; an asset's name there is its resource path.</summary>
    public BundleBuilder Resources { get; }

    public IReadOnlyList<BundleBuilder> Bundles => _bundles;

    /// <summary>The bundle of a bundle path ("Props/TestProp", "/Levels/levels_mainmenu"), made on first use.</summary>
    public BundleBuilder Bundle(string bundlePath)
    {
        var id = BundleIdOf(Platform, bundlePath);
        if (_byId.TryGetValue(id, out var b)) return b;
        b = new BundleBuilder(this, id, CleanPath(bundlePath), isStore: false);
        _byId[id] = b;
        _bundles.Add(b);
        return b;
    }

    /// <summary>The ID (and file name without extension) of a bundle path: the platform, then the path's parts, joined by "_", in lower case.</summary>
    public static string BundleIdOf(string platform, string bundlePath)
    {
        var clean = CleanPath(bundlePath);
        if (clean.Length == 0) throw new ArgumentException("a bundle path is empty", nameof(bundlePath));
        var id = (platform + "_" + clean.Replace('/', '_')).Replace("__", "_").ToLowerInvariant();
        if (!id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            throw new ArgumentException("a bundle path may hold only letters, digits, '_' and '/': " + bundlePath, nameof(bundlePath));
        return id;
    }

    private static string CleanPath(string p)
    {
        p = p.Replace('\\', '/');
        while (p.Contains("//")) p = p.Replace("//", "/");
        return p.Trim('/');
    }

    internal AssetRef? RefOf(Object o, BundleBuilder from)
    {
        var inStore = Resources.NameOf(o);
        if (inStore != null) return from == Resources ? new AssetRef(Resources, inStore, null) : new AssetRef(null, inStore, inStore);
        foreach (var b in _bundles)
            if (b.NameOf(o) is { } name) return new AssetRef(b, name, null);
        return null;
    }

    /// <summary>Writes every bundle (and the store when it holds anything): file name and bytes, in a fixed order.</summary>
    public IReadOnlyList<(string FileName, byte[] Bytes)> Build()
    {
        var files = new List<(string, byte[])>();
        foreach (var b in _bundles) files.Add((b.Id + AssetBundle.FileExtension, b.Build()));
        if (Resources.Count > 0) files.Add((Engine.Resources.StoreFileName, Resources.Build()));
        return files;
    }
}

/// <summary>One bundle being written: its assets in order (the first is the main asset), plus the assets they use.</summary>
public sealed class BundleBuilder
{
    private readonly ContentCatalog _catalog;
    private readonly bool _isStore;
    private readonly List<Item> _items = new();
    private readonly Dictionary<Object, string> _names = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);

    private sealed record Item(string Name, string Recipe, Object? Asset, IReadOnlyList<GameObject>? SceneRoots, (string Type, byte[] Data)? Encoded = null);

    internal BundleBuilder(ContentCatalog catalog, string id, string path, bool isStore)
    {
        _catalog = catalog;
        Id = id;
        Path = path;
        _isStore = isStore;
    }

    public string Id { get; }
    public string Path { get; }
    public int Count => _items.Count;

    /// <summary>Shipped inside the app whether or not the shipped list names it (a recipe whose whole output the app needs offline).</summary>
    public bool ShippedWithApp { get; set; }
    internal ContentCatalog Catalog => _catalog;

    /// <summary>The entry name of a file in this bundle: "assets/bundledassets/" + the bundle path in lower case + "/" + the file.
    /// In the built-in store an entry is named by its resource path alone.</summary>
    public string AssetName(string file) => _isStore ? file : "assets/bundledassets/" + Path.ToLowerInvariant() + "/" + file;

    public void AddTemplate(string name, GameObject root, string recipe) => Add(new Item(name, recipe, root, null), root);

    public void AddScene(string name, IReadOnlyList<GameObject> roots, string recipe) => Add(new Item(name, recipe, null, roots.ToArray()), null);

    /// <summary>A mesh, texture, sprite, material, text, font or data asset under this name.</summary>
    public void AddAsset(string name, Object asset, string recipe)
    {
        if (asset is GameObject or Component) throw new ArgumentException("templates are added with AddTemplate", nameof(asset));
        Add(new Item(name, recipe, asset, null), asset);
    }

    /// <summary>An asset already in its stored form (a WAV file for an audio clip), written as it is.</summary>
    public void AddEncoded(string name, string type, byte[] data, string recipe) => Add(new Item(name, recipe, null, null, (type, data)), null);

    internal string? NameOf(Object o) => _names.TryGetValue(o, out var n) ? n : null;

    private void Add(Item item, Object? asset)
    {
        if (!_taken.Add(item.Name)) throw new ArgumentException("the bundle " + Id + " already has an asset named " + item.Name);
        if (asset != null && !_names.TryAdd(asset, item.Name)) throw new ArgumentException("the asset '" + asset.name + "' is already in the bundle " + Id);
        _items.Add(item);
    }

    /// <summary>Adds an asset a written document uses and that no bundle holds yet, under a name made from its own.</summary>
    internal AssetRef? AddDependency(Object o, string recipe)
    {
        var ext = ExtensionOf(o);
        if (ext == null) return null;
        var stem = StemOf(o.name.Length > 0 ? o.name : o.GetType().Name);
        var name = AssetName(stem + ext);
        for (int n = 2; _taken.Contains(name); n++) name = AssetName(stem + "_" + n + ext);
        AddAsset(name, o, recipe);
        return new AssetRef(this, name, null);
    }

    /// <summary>The file extension an asset of this kind is stored under; null for a kind no bundle holds.</summary>
    public static string? ExtensionOf(Object o) => o switch
    {
        Mesh => ".mesh",
        Texture2D => ".png",
        Sprite => ".sprite",
        Material => ".mat",
        TextAsset => ".txt",
        Font f when f.path != null => ".ttf",
        ScriptableObject => ".asset",
        AudioClip => ".wav",
        AudioMixer => ".mixer",
        _ => null,
    };

    /// <summary>A name as an entry's file stem: anything but letters, digits, '_' and '-' becomes '_'.</summary>
    public static string StemOf(string name) => new(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());

    internal byte[] Build()
    {
        var entries = new List<(string name, string type, byte[] data)>();
        // Writing an asset may add the assets it uses; they are written after it, in the order found.
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            entries.Add(Encode(item));
        }
        return WriteContainer(Id, entries);
    }

    private (string, string, byte[]) Encode(Item item)
    {
        if (item.Encoded is { } encoded) return (item.Name, encoded.Type, encoded.Data);
        if (item.SceneRoots != null) return (item.Name, BundleFormat.Scene, ContentWriter.WriteScene(item.Recipe, item.Name, item.SceneRoots, this));
        return item.Asset switch
        {
            GameObject go => (item.Name, BundleFormat.Template, ContentWriter.WriteTemplate(item.Recipe, item.Name, go, this)),
            Mesh m => (item.Name, BundleFormat.Mesh, EncodeMesh(m)),
            Texture2D t => (item.Name, BundleFormat.Texture, EncodeTexture(t)),
            Sprite sp => (item.Name, BundleFormat.Sprite, ContentWriter.WriteSprite(item.Recipe, item.Name, sp, this)),
            Material mat => (item.Name, BundleFormat.Material, ContentWriter.WriteMaterial(item.Recipe, item.Name, mat, this)),
            TextAsset text => (item.Name, BundleFormat.Text, text.bytes),
            Font { path: { } path } => (item.Name, BundleFormat.Font, File.ReadAllBytes(path)),
            ScriptableObject data => (item.Name, BundleFormat.Data, ContentWriter.WriteData(item.Recipe, item.Name, data, this)),
            AudioClip clip => (item.Name, BundleFormat.AudioClip, EncodeWav(clip)),
            AudioMixer mixer => (item.Name, BundleFormat.AudioMixer, AudioMixerWriter.Write(mixer)),
            _ => throw new ContentWriteException("Recipe '" + item.Recipe + "': the asset '" + item.Name + "' (" +
                                                 item.Asset?.GetType().Name + ") cannot be stored in a bundle"),
        };
    }

    private static byte[] EncodeMesh(Mesh m)
    {
        using var s = new MemoryStream();
        WriteMesh(s, m, m.lods);
        return s.ToArray();
    }

    private static void WriteMesh(Stream s, Mesh m, IReadOnlyList<MeshLod> levels)
    {
        var v = m.vertices;
        var n = m.normals;
        var uv = m.uv;
        var c = m.colors32;
        var t = m.triangles;
        byte flags = (byte)((n.Length > 0 ? AssetCodecs.MeshNormals : 0) | (uv.Length > 0 ? AssetCodecs.MeshUv : 0) | (c.Length > 0 ? AssetCodecs.MeshColors : 0) |
                            (levels.Count > 0 ? AssetCodecs.MeshLods : 0));
        Span<byte> head = stackalloc byte[9];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)v.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)t.Length);
        head[8] = flags;
        s.Write(head);
        s.Write(MemoryMarshal.AsBytes(v.AsSpan()));
        s.Write(MemoryMarshal.AsBytes(n.AsSpan()));
        s.Write(MemoryMarshal.AsBytes(uv.AsSpan()));
        s.Write(MemoryMarshal.AsBytes(c.AsSpan()));
        s.Write(MemoryMarshal.AsBytes(t.AsSpan()));
        if (levels.Count == 0) return;
        if (levels.Count > AssetCodecs.MaxMeshLods) throw new ContentWriteException("The mesh '" + m.name + "' has more than " + AssetCodecs.MaxMeshLods + " levels");
        s.WriteByte((byte)levels.Count);
        Span<byte> sizes = stackalloc byte[8];
        foreach (var level in levels)
        {
            using var inner = new MemoryStream();
            WriteMesh(inner, level.mesh, Array.Empty<MeshLod>());
            BinaryPrimitives.WriteSingleLittleEndian(sizes, level.maxPixels);
            BinaryPrimitives.WriteUInt32LittleEndian(sizes[4..], (uint)inner.Length);
            s.Write(sizes);
            inner.Position = 0;
            inner.CopyTo(s);
        }
    }

    private static byte[] EncodeTexture(Texture2D t)
    {
        var png = t.EncodeToPNG();
        var data = new byte[png.Length + 2];
        data[0] = (byte)t.filterMode;
        data[1] = (byte)t.wrapMode;
        png.CopyTo(data, 2);
        return data;
    }

    /// <summary>A clip as a 16-bit PCM WAV file.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var b = file.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
        return file;
    }

    /// <summary>The container: header (magic, version, payload length, SHA-256 of the payload), then the ID, the index and the data.</summary>
    internal static byte[] WriteContainer(string bundleId, IReadOnlyList<(string name, string type, byte[] data)> assets)
    {
        if (assets.Count > BundleFormat.MaxEntries) throw new ArgumentException("too many entries in " + bundleId);
        using var payload = new MemoryStream();
        WriteString(payload, bundleId);
        WriteU64(payload, (ulong)assets.Count, 4);
        long offset = 0;
        foreach (var (name, type, data) in assets)
        {
            WriteString(payload, name);
            WriteString(payload, type);
            WriteU64(payload, (ulong)offset, 8);
            WriteU64(payload, (ulong)data.Length, 8);
            offset += data.Length;
        }
        foreach (var a in assets) payload.Write(a.data);
        var body = payload.ToArray();
        if (BundleFormat.HeaderSize + (long)body.Length > BundleFormat.MaxFileBytes) throw new ArgumentException("the bundle " + bundleId + " is over the size cap");
        var file = new byte[BundleFormat.HeaderSize + body.Length];
        BundleFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(12), (ulong)body.Length);
        SHA256.HashData(body, file.AsSpan(20, 32));
        body.CopyTo(file.AsSpan(BundleFormat.HeaderSize));
        return file;
    }

    private static void WriteString(Stream s, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        if (b.Length > ushort.MaxValue) throw new ArgumentException("a name is longer than 65535 bytes");
        WriteU64(s, (ulong)b.Length, 2);
        s.Write(b);
    }

    private static void WriteU64(Stream s, ulong v, int bytes)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        s.Write(b[..bytes]);
    }
}

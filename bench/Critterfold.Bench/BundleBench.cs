using System.Numerics;
using BenchmarkDotNet.Attributes;
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine;
using Critterfold.Engine.Physics;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>A behaviour with a handful of saved fields of the common kinds, as track objects carry them.</summary>
public sealed class BenchPart : Behaviour
{
    public int score;
    public float speed;
    public string label = "";
    public Vector3 offset;
    public Color tint;
    public BenchPart? next;
    public Transform? anchor;
    public List<int> lanes = new();
}

/// <summary>
/// A 200-object template (each object with a mesh filter, a renderer, a box collider and a behaviour
/// whose fields reference other objects of the tree): opening its bundle and loading it against building
/// the same tree in code, and 100 instances of the loaded template against 100 of the code-built tree.
/// Each round also destroys what it made, the same way on both sides.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleBench
{
    private const int Objects = 200;
    private HeadlessHost? _host;
    private string _folder = "";
    private string _path = "";
    private string _asset = "";
    private Mesh? _mesh;
    private Material? _material;
    private GameObject? _codeTree;
    private GameObject? _loadedTree;
    private readonly List<GameObject> _clones = new(100);

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("cf-bundle-bench-").FullName;
        _host = new HeadlessHost(Path.Combine(_folder, "data"));
        _mesh = Primitives.Box(Vector3.One);
        _mesh.name = "box";
        _material = new Material(Shader.toon) { name = "orange", color = new Color(1f, 0.6f, 0.1f, 1f) };

        var catalog = new ContentCatalog();
        var bundle = catalog.Bundle("Bench/Tree");
        _asset = bundle.AssetName("tree.prefab");
        bundle.AddTemplate(_asset, Build(template: true), "bench");
        _path = Path.Combine(_folder, "tree" + AssetBundle.FileExtension);
        File.WriteAllBytes(_path, catalog.Build().Single().Bytes);

        _codeTree = Build(template: true);
        // Closed without destroying: the loaded template stays, and each round can open the file again.
        var opened = AssetBundle.LoadFromFile(_path)!;
        _loadedTree = opened.LoadAsset<GameObject>(_asset);
        opened.Unload(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The tree: a root and 199 objects in rows of ten, each row's parts linked in a chain.</summary>
    private GameObject Build(bool template)
    {
        GameObject Make(string name, Transform? parent) =>
            template ? TemplateObjects.Create(name, parent) : MakeLive(name, parent);
        var root = Make("Tree", null);
        Transform row = root.transform;
        BenchPart? previous = null;
        for (int i = 1; i < Objects; i++)
        {
            bool rowStart = i % 10 == 1;
            var go = Make("Part" + i, rowStart ? root.transform : row);
            if (rowStart) row = go.transform;
            go.transform.localPosition = new Vector3(i % 3, 0, i * 0.5f);
            go.AddComponent<MeshFilter>().sharedMesh = _mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = _material;
            go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            var part = go.AddComponent<BenchPart>();
            part.score = i;
            part.speed = i * 0.25f;
            part.label = "part";
            part.offset = new Vector3(1, 2, 3);
            part.tint = new Color(0.5f, 0.5f, 1f, 1f);
            part.anchor = root.transform;
            part.lanes.Add(i % 3);
            if (previous != null && !rowStart) previous.next = part;
            previous = part;
        }
        return root;
    }

    private static GameObject MakeLive(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    [Benchmark(Baseline = true, Description = "build 200 objects in code")]
    public void BuildInCode()
    {
        var tree = Build(template: false);
        Object.DestroyImmediate(tree);
        World.Current.CompactObjects();
    }

    [Benchmark(Description = "open bundle + load 200-object template")]
    public void OpenAndLoad()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        bundle.LoadAsset<GameObject>(_asset);
        bundle.Unload(true);
        World.Current.CompactObjects();
    }

    [Benchmark(Description = "instantiate code-built tree x100")]
    public void InstantiateCodeTree() => Instantiate100(_codeTree!);

    [Benchmark(Description = "instantiate loaded template x100")]
    public void InstantiateLoaded() => Instantiate100(_loadedTree!);

    private void Instantiate100(GameObject template)
    {
        for (int i = 0; i < 100; i++) _clones.Add(Object.Instantiate(template));
        foreach (var c in _clones) Object.DestroyImmediate(c);
        _clones.Clear();
        World.Current.CompactObjects();
    }
}

using System.Collections;
using System.Globalization;
using System.Text;
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>A headless host on a temp folder, a log capture, and bundles written by the content tool's own writer.</summary>
public abstract class BundleTest : IDisposable
{
    protected readonly TempFolder Folder = new();
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log = new();

    protected BundleTest()
    {
        Host = new HeadlessHost(Folder["data"], streamingAssetsPath: Folder["StreamingAssets"]);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
        Log.Dispose();
    }

    /// <summary>The managers that tick the loaded content (see <see cref="StandInManagers"/>).</summary>
    protected static void ProvideManagers(params Type[] managers) => StandInManagers.Provide(managers);

    /// <summary>Writes every bundle of the catalog into a folder; the file path of each, by bundle ID.</summary>
    protected Dictionary<string, string> WriteAll(ContentCatalog catalog, string folder = "bundles")
    {
        var dir = Folder[folder];
        Directory.CreateDirectory(dir);
        var paths = new Dictionary<string, string>();
        foreach (var (file, bytes) in catalog.Build())
        {
            var path = Path.Combine(dir, file);
            File.WriteAllBytes(path, bytes);
            paths[Path.GetFileNameWithoutExtension(file)] = path;
        }
        return paths;
    }

    /// <summary>Steps frames until an operation that works off the main thread is done (at most 10 s of real time).</summary>
    protected void StepUntilDone(AsyncOperation operation)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.isDone)
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the operation did not finish");
            Host.Step();
            if (!operation.isDone) Thread.Sleep(1);
        }
    }

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>A template root that never wakes while it is built, as recipes make them.</summary>
    protected static GameObject Template(string name, Transform? parent = null) => TemplateObjects.Create(name, parent);

    /// <summary>
    /// A canonical text of a tree: every object (name, flags, placement), every component and every saved
    /// field. References inside the tree are written as their path; references outside as a description of
    /// the asset (a template by its own text), so two trees compare equal exactly when they clone alike.
    /// </summary>
    protected static string Describe(GameObject root)
    {
        var sb = new StringBuilder();
        DescribeTree(root, root, sb, 0);
        return sb.ToString();
    }

    private static void DescribeTree(GameObject go, GameObject root, StringBuilder sb, int depth)
    {
        var t = go.transform;
        sb.Append(Indent(depth)).Append(go.name).Append(" active=").Append(go.activeSelf).Append(" layer=").Append(go.layer)
            .Append(" tag=").Append(go.tag).Append(" static=").Append(go.isStatic)
            .Append(" p=").Append(t.localPosition).Append(" r=").Append(t.localRotation).Append(" s=").Append(t.localScale)
            .Append(' ').Append(t.GetType().Name).AppendLine();
        foreach (var c in go.GetComponents<Component>())
        {
            sb.Append(Indent(depth + 1)).Append(c.GetType().Name);
            if (c is Behaviour b) sb.Append(" enabled=").Append(b.enabled);
            sb.AppendLine();
            foreach (var f in SavedShape.Of(c.GetType()).Fields)
                sb.Append(Indent(depth + 2)).Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), root, depth)).AppendLine();
        }
        foreach (Transform child in t) DescribeTree(child.gameObject, root, sb, depth + 1);
    }

    private static string Indent(int n) => new(' ', n * 2);

    private static string Value(object? v, GameObject root, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case Object o: return Reference(o, root, depth);
            case IList list:
                return "[" + string.Join(", ", list.Cast<object?>().Select(i => Value(i, root, depth))) + "]";
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is Vector2 or Vector3 or Vector4 or Quaternion or Color or Color32)
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        var shape = SavedShape.Of(type);
        return "{" + string.Join(", ", shape.Fields.Select(f => f.Name + ": " + Value(f.GetValue(v), root, depth))) + "}";
    }

    private static string Reference(Object o, GameObject root, int depth)
    {
        if (!o.IsAlive()) return "dead";
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go != null)
        {
            var what = o is Component ? "." + o.GetType().Name : "";
            if (go.transform.IsChildOf(root.transform)) return "@" + PathOf(go, root) + what;
            // Outside the tree: a template, described by its content.
            if (depth > 3) return "template " + go.transform.root.name;
            return "template{" + Describe(go.transform.root.gameObject).Replace("\n", "|") + "}" + "@" + PathOf(go, go.transform.root.gameObject) + what;
        }
        return o switch
        {
            Mesh m => "mesh " + m.name + " v" + m.vertexCount + " " + string.Join(";", m.vertices.Take(3)) + " t" + string.Join(",", m.triangles.Take(6)),
            Material mat => "material " + mat.name + " " + mat.shader.name + " " + mat.color + " tex=" + (mat.mainTexture?.name ?? "none") +
                            " off=" + mat.mainTextureOffset + " scale=" + mat.mainTextureScale,
            Texture2D tex => "texture " + tex.name + " " + tex.width + "x" + tex.height + " " + tex.GetPixel32(0, 0),
            ScriptableObject data => "data " + data.name + " " + data.GetType().Name,
            _ => o.GetType().Name + " " + o.name,
        };
    }

    private static string PathOf(GameObject go, GameObject root)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != root.transform && t != null; t = t.parent) parts.Add(t.name + "#" + t.GetSiblingIndex());
        parts.Reverse();
        return string.Join("/", parts);
    }
}

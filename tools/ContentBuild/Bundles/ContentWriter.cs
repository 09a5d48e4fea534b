using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Audio;
using Critterfold.Engine.Content;
using Color = Critterfold.Engine.Color;
using Object = Critterfold.Engine.Object;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>A tree or asset that cannot be written; the message names the recipe, the document, the object path and the field.</summary>
public sealed class ContentWriteException : Exception
{
    public ContentWriteException(string message) : base(message) { }
}

/// <summary>
/// Writes object trees (templates, scenes), data assets and materials as the engine's content documents.
/// Saved fields follow the rule Instantiate copies by; references inside the written trees become local
/// IDs, references to assets name the asset (and its bundle when it is another one), a built-in resource,
/// a shader or an engine default. A root object referenced from outside the tree that is no asset is
/// written into the same document as a nested template. Output is compact and the same input always
/// gives the same bytes.
/// </summary>
internal sealed class ContentWriter
{
    private const int MaxDepth = 10;

    private readonly string _recipe;
    private readonly string _kind;
    private readonly string _document;
    private readonly BundleBuilder _bundle;
    private readonly Dictionary<Object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _nested = new();
    private readonly HashSet<GameObject> _trees = new(ReferenceEqualityComparer.Instance);
    private string _path = "";
    private string? _field;

    private ContentWriter(string recipe, string kind, string document, BundleBuilder bundle)
    {
        _recipe = recipe;
        _kind = kind;
        _document = document;
        _bundle = bundle;
    }

    public static byte[] WriteTemplate(string recipe, string document, GameObject root, BundleBuilder bundle)
    {
        var w = new ContentWriter(recipe, "template", document, bundle);
        w.Plan(new[] { root });
        return w.Emit(json =>
        {
            json.WriteString("name", root.name);
            w.WriteNested(json);
            json.WritePropertyName("root");
            w.WriteObject(json, root, "");
        });
    }

    public static byte[] WriteScene(string recipe, string document, IReadOnlyList<GameObject> roots, BundleBuilder bundle)
    {
        var w = new ContentWriter(recipe, "scene", document, bundle);
        w.Plan(roots);
        return w.Emit(json =>
        {
            w.WriteNested(json);
            json.WriteStartArray("roots");
            foreach (var r in roots) w.WriteObject(json, r, "");
            json.WriteEndArray();
        });
    }

    public static byte[] WriteData(string recipe, string document, ScriptableObject asset, BundleBuilder bundle)
    {
        var w = new ContentWriter(recipe, "data", document, bundle);
        return w.Emit(json =>
        {
            json.WriteString("type", ContentTypes.NameOf(asset.GetType()));
            json.WritePropertyName("fields");
            w.WriteFields(json, asset, SavedShape.Of(asset.GetType()), 0, asset.GetType().Name, FieldDefaults.Of(asset.GetType()));
        });
    }

    public static byte[] WriteMaterial(string recipe, string document, Material m, BundleBuilder bundle)
    {
        var w = new ContentWriter(recipe, "material", document, bundle);
        return w.Emit(json =>
        {
            json.WriteString("shader", m.shader.name);
            if (m.SetRenderQueue >= 0) json.WriteNumber("queue", m.SetRenderQueue);
            var keywords = m.shaderKeywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
            if (keywords.Length > 0)
            {
                json.WriteStartArray("keywords");
                foreach (var k in keywords) json.WriteStringValue(k);
                json.WriteEndArray();
            }
            WriteSection(json, "floats", m.SetFloats, (j, v) => WriteFloat(j, v));
            WriteSection(json, "vectors", m.SetVectors, (j, v) => WriteFloats(j, v.X, v.Y, v.Z, v.W));
            var textures = m.SetTextures.Keys.Concat(m.SetTextureST.Keys).Distinct().Select(id => (id, name: Shader.IDToName(id)))
                .OrderBy(p => p.name, StringComparer.Ordinal).ToArray();
            if (textures.Length == 0) return;
            json.WriteStartObject("textures");
            foreach (var (id, name) in textures)
            {
                w._field = name;
                json.WriteStartObject(name);
                if (m.SetTextures.TryGetValue(id, out var tex))
                {
                    json.WritePropertyName("texture");
                    w.WriteReference(json, tex);
                }
                if (m.SetTextureST.TryGetValue(id, out var st))
                {
                    json.WritePropertyName("st");
                    WriteFloats(json, st.X, st.Y, st.Z, st.W);
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        });
    }

    public static byte[] WriteSprite(string recipe, string document, Sprite sprite, BundleBuilder bundle)
    {
        var w = new ContentWriter(recipe, "sprite", document, bundle);
        return w.Emit(json =>
        {
            json.WritePropertyName("fields");
            w.WriteFields(json, sprite, SavedShape.Of(typeof(Sprite)), 0, nameof(Sprite));
        });
    }

    private static void WriteSection<T>(Utf8JsonWriter json, string section, IReadOnlyDictionary<int, T> values, Action<Utf8JsonWriter, T> write)
    {
        if (values.Count == 0) return;
        json.WriteStartObject(section);
        foreach (var (id, value) in values.Select(kv => (Shader.IDToName(kv.Key), kv.Value)).OrderBy(p => p.Item1, StringComparer.Ordinal))
        {
            json.WritePropertyName(id);
            write(json, value);
        }
        json.WriteEndObject();
    }

    private byte[] Emit(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = false,
            // Content is read by the engine alone, never placed in a page: keep names and texts readable.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", ContentReader.Format);
            json.WriteString("kind", _kind);
            body(json);
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    // ---- planning: local IDs for every written tree, nested templates found through references ----

    private void Plan(IReadOnlyList<GameObject> roots)
    {
        var queue = new Queue<GameObject>(roots);
        foreach (var r in roots) _trees.Add(r);
        while (queue.Count > 0)
        {
            var tree = queue.Dequeue();
            var objects = new List<GameObject>();
            Collect(tree, objects);
            foreach (var o in objects)
            {
                _ids[o] = _ids.Count + 1;
                _ids[o.transform] = _ids.Count + 1;
                foreach (var c in Components(o)) _ids[c] = _ids.Count + 1;
            }
            foreach (var o in objects)
                foreach (var c in Components(o).Prepend(o.transform))
                    foreach (var f in SavedShape.Of(c.GetType()).Fields)
                        FindOutside(f.GetValue(c), queue, 0);
        }
    }

    private void FindOutside(object? value, Queue<GameObject> queue, int depth)
    {
        if (value == null || depth > MaxDepth) return;
        if (value is Object o)
        {
            var go = o switch { GameObject g => g, Component c => c.gameObject, _ => null };
            if (go == null || _ids.ContainsKey(o) || _bundle.Catalog.RefOf(go.transform.root.gameObject, _bundle) != null) return;
            var root = go.transform.root.gameObject;
            if (_trees.Add(root))
            {
                _nested.Add(root);
                queue.Enqueue(root);
            }
            return;
        }
        if (value is string || value.GetType().IsPrimitive || value.GetType().IsEnum) return;
        if (value is IList list)
        {
            foreach (var item in list) FindOutside(item, queue, depth + 1);
            return;
        }
        var shape = SavedShape.Of(value.GetType());
        if (shape.Kind is SavedKind.Struct or SavedKind.Record)
            foreach (var f in shape.Fields)
                if (!f.FieldType.IsPrimitive) FindOutside(f.GetValue(value), queue, depth + 1);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform child in go.transform) Collect(child.gameObject, into);
    }

    private static IEnumerable<Component> Components(GameObject go) =>
        go.GetComponents<Component>().Where(c => c is not Transform && c.IsAlive());

    // ---- writing ----

    private void WriteNested(Utf8JsonWriter json)
    {
        if (_nested.Count == 0) return;
        json.WriteStartArray("templates");
        foreach (var n in _nested) WriteObject(json, n, "");
        json.WriteEndArray();
    }

    private void WriteObject(Utf8JsonWriter json, GameObject go, string parentPath)
    {
        _path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        _field = null;
        var path = _path;
        json.WriteStartObject();
        json.WriteNumber("id", _ids[go]);
        json.WriteString("name", go.name);
        if (!go.activeSelf) json.WriteBoolean("active", false);
        if (go.layer != 0) json.WriteNumber("layer", go.layer);
        if (go.tag != GameObject.DefaultTag) json.WriteString("tag", go.tag);
        if (go.isStatic) json.WriteBoolean("static", true);
        if (go.hideFlags != HideFlags.None) json.WriteNumber("hideFlags", (int)go.hideFlags);

        var t = go.transform;
        json.WriteStartObject("transform");
        json.WriteNumber("id", _ids[t]);
        if (t.GetType() != typeof(Transform)) json.WriteString("type", TypeName(t.GetType()));
        if (t.localPosition != Vector3.Zero) { json.WritePropertyName("p"); WriteFloats(json, t.localPosition.X, t.localPosition.Y, t.localPosition.Z); }
        if (t.localRotation != Quaternion.Identity)
        {
            json.WritePropertyName("r");
            WriteFloats(json, t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W);
        }
        if (t.localScale != Vector3.One) { json.WritePropertyName("s"); WriteFloats(json, t.localScale.X, t.localScale.Y, t.localScale.Z); }
        var tshape = SavedShape.Of(t.GetType());
        if (tshape.Fields.Count > 0)
        {
            json.WritePropertyName("fields");
            WriteFields(json, t, tshape, 0, t.GetType().Name, FieldDefaults.Of(t.GetType()));
        }
        json.WriteEndObject();

        var comps = Components(go).ToArray();
        if (comps.Length > 0)
        {
            json.WriteStartArray("components");
            foreach (var c in comps)
            {
                _path = path;
                json.WriteStartObject();
                json.WriteNumber("id", _ids[c]);
                json.WriteString("type", TypeName(c.GetType()));
                if (c is Behaviour { enabled: false }) json.WriteBoolean("enabled", false);
                json.WritePropertyName("fields");
                WriteFields(json, c, SavedShape.Of(c.GetType()), 0, c.GetType().Name, FieldDefaults.Of(c.GetType()));
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }

        if (t.childCount > 0)
        {
            json.WriteStartArray("children");
            foreach (Transform child in t) WriteObject(json, child.gameObject, path);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    private string TypeName(Type t)
    {
        try { return ContentTypes.NameOf(t); }
        catch (ArgumentException) { throw Fail("the type " + t.FullName + " is not a known content type"); }
    }

    /// <param name="defaults">What a new instance holds, per field: a field still at it is left out, as the reader's new instance has it already.</param>
    private void WriteFields(Utf8JsonWriter json, object owner, SavedShape shape, int depth, string? ownerName = null, FieldDefaults? defaults = null)
    {
        var prefix = _field;
        json.WriteStartObject();
        for (int i = 0; i < shape.Fields.Count; i++)
        {
            var f = shape.Fields[i];
            var value = f.GetValue(owner);
            if (defaults != null && defaults.IsDefault(i, value)) continue;
            _field = prefix == null ? (ownerName ?? shape.Type.Name) + "." + f.Name : prefix + "." + f.Name;
            json.WritePropertyName(f.Name);
            WriteValue(json, value, f.Shape, depth);
        }
        json.WriteEndObject();
        _field = prefix;
    }

    private void WriteValue(Utf8JsonWriter json, object? value, SavedShape s, int depth)
    {
        switch (s.Kind)
        {
            case SavedKind.Bool: json.WriteBooleanValue((bool)value!); return;
            case SavedKind.Integer:
                if (s.Code == TypeCode.UInt64) json.WriteNumberValue((ulong)value!);
                else json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case SavedKind.Float:
                if (value is decimal m) json.WriteNumberValue(m);
                else if (value is float f) WriteFloat(json, f);
                else WriteDouble(json, (double)value!);
                return;
            case SavedKind.String:
                if (value == null) json.WriteNullValue();
                else json.WriteStringValue((string)value);
                return;
            case SavedKind.Char: json.WriteStringValue(((char)value!).ToString()); return;
            case SavedKind.Enum: json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case SavedKind.Vector2: { var v = (Vector2)value!; WriteFloats(json, v.X, v.Y); return; }
            case SavedKind.Vector3: { var v = (Vector3)value!; WriteFloats(json, v.X, v.Y, v.Z); return; }
            case SavedKind.Vector4: { var v = (Vector4)value!; WriteFloats(json, v.X, v.Y, v.Z, v.W); return; }
            case SavedKind.Quaternion: { var v = (Quaternion)value!; WriteFloats(json, v.X, v.Y, v.Z, v.W); return; }
            case SavedKind.Color: { var v = (Color)value!; WriteFloats(json, v.r, v.g, v.b, v.a); return; }
            case SavedKind.Color32:
            {
                var v = (Color32)value!;
                json.WriteStartArray();
                json.WriteNumberValue(v.r); json.WriteNumberValue(v.g); json.WriteNumberValue(v.b); json.WriteNumberValue(v.a);
                json.WriteEndArray();
                return;
            }
            case SavedKind.Reference: WriteReference(json, (Object?)value); return;
            case SavedKind.Array:
            case SavedKind.List:
                if (value == null) { json.WriteNullValue(); return; }
                if (depth >= MaxDepth) throw Fail("values nest deeper than " + MaxDepth);
                json.WriteStartArray();
                // Only records count toward the nesting depth; a list's items sit at its own depth.
                foreach (var item in (IList)value) WriteValue(json, item, s.Element!, depth);
                json.WriteEndArray();
                return;
            case SavedKind.Struct:
            case SavedKind.Record:
                if (value == null) { json.WriteNullValue(); return; }
                if (depth >= MaxDepth) throw Fail("records nest deeper than " + MaxDepth);
                WriteFields(json, value, s, depth + 1);
                return;
        }
        throw Fail("unsupported field type " + s.Type.Name);
    }

    private void WriteReference(Utf8JsonWriter json, Object? o)
    {
        if (o is null || !o.IsAlive()) { json.WriteNullValue(); return; }
        json.WriteStartObject();
        if (_ids.TryGetValue(o, out int id))
        {
            json.WriteNumber("ref", id);
        }
        else if (o is Shader shader)
        {
            json.WriteString("shader", shader.name);
        }
        else if (EngineDefaults.NameOf(o) is { } engine)
        {
            json.WriteString("engine", engine);
        }
        else
        {
            // A component of a template asset is named by the template; the reader takes the component from its root.
            // A mixer's group or snapshot is named by the mixer and its path or name inside it.
            Object target = o switch
            {
                Component c => c.gameObject,
                AudioMixerGroup g => g.audioMixer,
                AudioMixerSnapshot sn => sn.audioMixer,
                _ => o,
            };
            if (o is Component && target != ((GameObject)target).transform.root.gameObject)
                throw Fail("the reference to the component '" + o.name + "' points inside another asset; only whole assets can be named");
            var r = _bundle.Catalog.RefOf(target, _bundle) ?? (target is GameObject
                ? throw Fail("the reference to '" + o.name + "' leads out of the tree to an object that is neither an asset nor a template")
                : _bundle.AddDependency(target, _recipe) ?? throw Fail("the asset '" + o.name + "' (" + o.GetType().Name + ") cannot be stored in a bundle"));
            if (r.Builtin != null) json.WriteString("builtin", r.Builtin);
            else
            {
                if (r.Bundle != _bundle) json.WriteString("bundle", r.Bundle!.Id);
                json.WriteString("asset", r.Name);
            }
            if (o is AudioMixerGroup group) json.WriteString("group", group.path);
            else if (o is AudioMixerSnapshot snapshot) json.WriteString("snapshot", snapshot.name);
        }
        json.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter json, float f)
    {
        if (float.IsFinite(f)) json.WriteNumberValue(f);
        else json.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteDouble(Utf8JsonWriter json, double d)
    {
        if (double.IsFinite(d)) json.WriteNumberValue(d);
        else json.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteFloats(Utf8JsonWriter json, params float[] values)
    {
        json.WriteStartArray();
        foreach (var v in values) WriteFloat(json, v);
        json.WriteEndArray();
    }

    private ContentWriteException Fail(string reason)
    {
        var at = _path.Length > 0 ? " at '" + _path + "'" : "";
        var field = _field != null ? ", field '" + _field + "'" : "";
        return new ContentWriteException("Recipe '" + _recipe + "': " + _kind + " '" + _document + "'" + at + field + ": " + reason);
    }
}

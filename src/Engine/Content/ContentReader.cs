/*
 * Builds engine objects from JSON documents: templates, scenes, data assets, materials and
 * sprites. Each static entry point makes one reader, whose fields hold the state of that single
 * document, and has Parse check the format and kind first. Templates and scenes take two passes:
 * CreateObject makes the tree, registers local ids and queues the field values, then ApplyFields
 * fills them in, so a reference may point to an object listed later. The other kinds go straight
 * to ReadFields or ReadValue. A fault found in the document is thrown as a ContentLoadException
 * made by Fail, which names the current place, and the entry point turns it into one logged line.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Critterfold.Engine.Content;

/// <summary>
/// Reads templates, scenes and data assets written by the content tool. A template becomes a tree of
/// objects that never wake (no callbacks, not in any loaded scene) and that Instantiate clones like a tree
/// built in code; a scene's objects are made in the scene being loaded and woken once all are in place.
/// Any fault undoes everything this read made and reports one line.
/// </summary>
internal sealed class ContentReader
{
    public const int Format = 1;
    /// <summary>
    /// Counts records inside records; arrays and lists do not add to it.
    /// </summary>
    private const int MaxDepth = 10;

    /// <summary>
    /// The word that opens the error line. It is not the document's own "kind" value, which Parse
    /// is given separately.
    /// </summary>
    private readonly string _kind;
    private readonly string _document;
    private readonly AssetBundle? _bundle;
    /// <summary>
    /// Indexed by local id. Objects, transforms and components share one numbering, and slot 0
    /// stays null because ids start at 1.
    /// </summary>
    private readonly List<Object?> _byId = new(64);
    /// <summary>
    /// Objects made without a parent: nested templates as well as the document's own roots. Undo
    /// destroys these.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Filled by CreateObject and worked off by ApplyFields in the same order. The elements point
    /// into the JSON document, so they must be read before it is disposed. A null enabled means the
    /// document does not say.
    /// </summary>
    private readonly List<(Object target, SavedShape shape, JsonElement fields, bool? enabled)> _pending = new(64);
    // Where the reader is, for the error line; the texts are made only when a read fails.
    private Transform? _atParent;
    /// <summary>
    /// Null while the entry being read has not given its name yet; the error line then ends at the
    /// parent.
    /// </summary>
    private string? _atName;
    /// <summary>
    /// The type name that starts a field path in the error line; _fieldParts holds the nested names
    /// after it, as in "Enemy.stats.speed".
    /// </summary>
    private string? _fieldOwner;
    private readonly List<string> _fieldParts = new(4);
    /// <summary>
    /// When set, replaces the owner and parts in the error line. Materials use it, since their
    /// properties are named by the document and not by a saved field.
    /// </summary>
    private string? _fieldText;

    private ContentReader(string kind, string document, AssetBundle? bundle)
    {
        _kind = kind;
        _document = document;
        _bundle = bundle;
    }

    /// <summary>A template's root, with any nested templates it holds; null (logged) when it cannot be read.</summary>
    /// <remarks><paramref name="created"/> hears of the root before any reference is resolved, so assets that refer back to it find it.</remarks>
    public static GameObject? ReadTemplate(ReadOnlyMemory<byte> json, string document, AssetBundle? bundle, List<GameObject> owned,
        Action<Object>? created = null, JsonDocument? parsed = null)
    {
        var reader = new ContentReader("Template", document, bundle);
        var world = World.Current;
        var previous = world.BuildTarget;
        // Objects created from here on go to the template scene; the finally block puts the
        // earlier target back on success and failure alike.
        world.BuildTarget = ContentState.Current.TemplateScene;
        try
        {
            using var doc = reader.Parse(json, "template", parsed);
            var root = doc.RootElement;
            // Nested templates are made first and register their ids in the same table, so the
            // root's tree can refer to them by local id.
            reader.ReadNested(root);
            if (!root.TryGetProperty("root", out var top) || top.ValueKind != JsonValueKind.Object) throw reader.Fail("the template has no root object");
            var go = reader.CreateObject(top, null);
            created?.Invoke(go);
            reader.ApplyFields();
            // The caller receives only the main root, so the nested templates are handed over
            // through the list. This happens only once every field has been read.
            owned.AddRange(reader._roots.Where(r => r != go));
            return go;
        }
        catch (ContentLoadException e)
        {
            reader.Undo();
            Debug.LogError(e.Message);
            return null;
        }
        finally
        {
            world.BuildTarget = previous;
        }
    }

    /// <summary>Makes a scene's objects in the scene being built. False (logged, nothing left) when it cannot be read.</summary>
    public static bool BuildScene(ReadOnlyMemory<byte> json, string document, AssetBundle? bundle, JsonDocument? parsed = null)
    {
        var reader = new ContentReader("Scene", document, bundle);
        var world = World.Current;
        // Kept apart from _roots, which also holds the nested templates: those must stay asleep
        // when the scene is woken.
        var sceneRoots = new List<GameObject>();
        try
        {
            using var doc = reader.Parse(json, "scene", parsed);
            var root = doc.RootElement;
            // Nested templates go to the template holder; the scene's own roots to the scene.
            var previous = world.BuildTarget;
            // Covers the nested templates only. The target is restored before the first of the
            // scene's own roots is made, or they would land in the template scene.
            world.BuildTarget = ContentState.Current.TemplateScene;
            try { reader.ReadNested(root); }
            finally { world.BuildTarget = previous; }
            // A scene without "roots" is valid and simply empty.
            if (root.TryGetProperty("roots", out var roots))
            {
                if (roots.ValueKind != JsonValueKind.Array) throw reader.Fail("'roots' is not a list");
                foreach (var r in roots.EnumerateArray()) sceneRoots.Add(reader.CreateObject(r, null));
            }
            reader.ApplyFields();
        }
        catch (ContentLoadException e)
        {
            reader.Undo();
            Debug.LogError(e.Message);
            return false;
        }
        // Waking waits until every root is built and all fields are applied, so no object wakes
        // beside one that is half read.
        foreach (var g in sceneRoots) Wake(g);
        return true;
    }

    /// <summary>A data asset (a plain record of saved fields); null (logged) when it cannot be read.</summary>
    public static ScriptableObject? ReadData(ReadOnlyMemory<byte> json, string document, AssetBundle? bundle, Action<Object>? created = null,
        JsonDocument? parsed = null, DataReadAhead? ahead = null)
    {
        // The values were read on the worker, so the document is not looked at again; only
        // creating the object and setting its fields is left.
        if (ahead != null)
        {
            var made = ScriptableObject.CreateInstance(ahead.Type);
            created?.Invoke(made);
            foreach (var (field, value) in ahead.Values) field.SetValue(made, value);
            return made;
        }
        var reader = new ContentReader("Data asset", document, bundle);
        ScriptableObject? asset = null;
        try
        {
            using var doc = reader.Parse(json, "data", parsed);
            var root = doc.RootElement;
            // A missing "type" passes a default element, which ResolveType refuses because it is
            // not a string.
            var type = reader.ResolveType(root.TryGetProperty("type", out var typeName) ? typeName : default, typeof(ScriptableObject));
            asset = ScriptableObject.CreateInstance(type);
            // Announced before the fields are read, as with a template's root, so an asset reached
            // through a reference can refer back to this one.
            created?.Invoke(asset);
            if (root.TryGetProperty("fields", out var fields)) reader.ReadFields(asset, SavedShape.Of(type), fields, 0, type.Name);
            return asset;
        }
        catch (ContentLoadException e)
        {
            // Still null when the fault lay in the header or the type name, before anything was
            // made.
            if (asset != null) Object.DestroyImmediate(asset);
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>A data asset's field values, read on a worker before its bundle opened; the asset itself is made on the main thread.</summary>
    internal sealed record DataReadAhead(Type Type, (SavedField field, object? value)[] Values);

    /// <summary>
    /// Reads a data asset's fields on a worker when its type holds no engine object anywhere in them (a reference
    /// would load other assets): plain values only, nothing of the engine touched. Null when that is not so or the
    /// document has any fault, and the load then reads it on the main thread, which reports the fault.
    /// </summary>
    internal static DataReadAhead? ReadDataAhead(JsonDocument parsed, string document)
    {
        // Has no bundle to resolve assets in; none is needed, as types that hold references are
        // turned away below.
        var reader = new ContentReader("Data asset", document, null);
        try
        {
            var root = parsed.RootElement;
            // The same checks as in Parse, but answering null and leaving the document open,
            // because the caller still passes it on for the main thread to read.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number ||
                !f.TryGetInt32(out int format) || format != Format || !root.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String ||
                !k.ValueEquals("data"))
                return null;
            var type = reader.ResolveType(root.TryGetProperty("type", out var typeName) ? typeName : default, typeof(ScriptableObject));
            var shape = SavedShape.Of(type);
            if (!shape.HoldsNoObjects()) return null;
            // Without "fields" the asset keeps the defaults of its type, so an empty list is a
            // complete result.
            if (!root.TryGetProperty("fields", out var fields)) return new DataReadAhead(type, Array.Empty<(SavedField, object?)>());
            // The same walk as ReadFields, into a list instead of the asset.
            var values = new Holder();
            reader.ReadFields(values, shape, fields, 0, type.Name);
            return new DataReadAhead(type, values.Values.ToArray());
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Stands in for a data asset while its fields are read ahead.
    private sealed class Holder
    {
        /// <summary>
        /// In document order. ReadData sets the values in that order, so a field named twice ends
        /// with the later value, just as when it is read directly.
        /// </summary>
        public readonly List<(SavedField, object?)> Values = new();
    }

    /// <summary>
    /// A material: {"shader", "queue", "keywords", "floats": {name: n}, "vectors": {name: [4]},
    /// "textures": {name: {"texture": reference, "st": [scale x, scale y, offset x, offset y]}}}.
    /// </summary>
    public static Material? ReadMaterial(ReadOnlyMemory<byte> json, string document, AssetBundle? bundle, JsonDocument? parsed = null)
    {
        var reader = new ContentReader("Material", document, bundle);
        try
        {
            using var doc = reader.Parse(json, "material", parsed);
            var root = doc.RootElement;
            var shaderName = root.TryGetProperty("shader", out var sh) ? reader.ReadString(sh, "shader") : null;
            // No shader, or a null one, means the toon shader; a name that is not found is a fault
            // and does not fall back.
            var shader = shaderName == null ? Shader.toon : Shader.FindQuiet(shaderName) ?? throw reader.Fail("no shader '" + shaderName + "'");
            var m = new Material(shader);
            if (root.TryGetProperty("queue", out var q)) m.renderQueue = (int)reader.ReadInteger(q, typeof(int), "queue");
            if (root.TryGetProperty("keywords", out var kw))
                m.shaderKeywords = (string[])reader.ReadValue(kw, SavedShape.Of(typeof(string[])), 0)!;
            foreach (var p in reader.Section(root, "floats"))
            {
                // Set before the value is read, so a fault in it is reported under this property's
                // name.
                reader._fieldText = reader.Text(p);
                m.SetFloat(reader._fieldText, (float)reader.ReadFloat(p.Value, typeof(float)));
            }
            foreach (var p in reader.Section(root, "vectors"))
            {
                reader._fieldText = reader.Text(p);
                m.SetVector(reader._fieldText, (Vector4)reader.ReadValue(p.Value, SavedShape.Of(typeof(Vector4)), 0)!);
            }
            foreach (var p in reader.Section(root, "textures"))
            {
                reader._fieldText = reader.Text(p);
                if (p.Value.ValueKind != JsonValueKind.Object) throw reader.WrongKind("a record", p.Value);
                if (p.Value.TryGetProperty("texture", out var te)) m.SetTexture(reader._fieldText, (Texture?)reader.ReadReference(te, typeof(Texture)));
                if (p.Value.TryGetProperty("st", out var st))
                {
                    // The four numbers are split in two: [2, 2, 0.5, 0] gives a scale of (2, 2)
                    // and an offset of (0.5, 0).
                    var v = (Vector4)reader.ReadValue(st, SavedShape.Of(typeof(Vector4)), 0)!;
                    m.SetTextureScale(reader._fieldText, new Vector2(v.X, v.Y));
                    m.SetTextureOffset(reader._fieldText, new Vector2(v.Z, v.W));
                }
            }
            return m;
        }
        catch (ContentLoadException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>A sprite: {"fields": the sprite's saved fields}, its texture named as an asset.</summary>
    public static Sprite? ReadSprite(ReadOnlyMemory<byte> json, string document, AssetBundle? bundle, JsonDocument? parsed = null)
    {
        var reader = new ContentReader("Sprite", document, bundle);
        try
        {
            using var doc = reader.Parse(json, "sprite", parsed);
            var root = doc.RootElement;
            // Named after the entry without folder and extension: "Art/coin.sprite" gives "coin".
            // A "name" among the saved fields could still replace it, as they are read afterwards.
            var sprite = new Sprite { name = Path.GetFileNameWithoutExtension(document) };
            if (root.TryGetProperty("fields", out var fields)) reader.ReadFields(sprite, SavedShape.Of(typeof(Sprite)), fields, 0, nameof(Sprite));
            // Tested after the fields, so it also catches a document that has no "fields" at all.
            if (sprite.texture == null) throw reader.Fail("the sprite names no texture");
            return sprite;
        }
        catch (ContentLoadException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// A missing section counts as empty. The properties are copied to an array at once, so a
    /// section of the wrong kind fails at the call and not during the loop.
    /// </summary>
    private IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return Array.Empty<JsonProperty>();
        if (section.ValueKind != JsonValueKind.Object) throw Fail("'" + name + "' is not a record");
        return section.EnumerateObject().ToArray();
    }

    /// <summary>
    /// The flag is cleared through the whole tree before the root is refreshed, so nothing below
    /// still counts as being built at that moment.
    /// </summary>
    private static void Wake(GameObject root)
    {
        SetBuilding(root, false);
        World.Current.RefreshActive(root);
    }

    private static void SetBuilding(GameObject go, bool value)
    {
        go._building = value;
        foreach (var c in go._transform._children) SetBuilding(c._gameObject, value);
    }

    /// <summary>How every content document is parsed, on the main thread or ahead of it.</summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256 };

    // A document parsed ahead (off the main thread, when its bundle opened) is checked and read as one parsed here.
    private JsonDocument Parse(ReadOnlyMemory<byte> json, string kind, JsonDocument? parsed = null)
    {
        // On success the caller owns the document and disposes it, whether it was parsed here or
        // ahead.
        JsonDocument doc;
        if (parsed != null) doc = parsed;
        else
        {
            try { doc = JsonDocument.Parse(json, DocumentOptions); }
            catch (JsonException e) { throw Fail("not a readable document (" + e.Message + ")"); }
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number ||
            !f.TryGetInt32(out int format))
        {
            // The caller's using has not received the document when this throws, so it is disposed
            // here first; the two refusals below do the same.
            doc.Dispose();
            throw Fail("not a content document");
        }
        if (format != Format)
        {
            doc.Dispose();
            throw Fail("unsupported format " + format.ToString(CultureInfo.InvariantCulture));
        }
        // The kind is compared exactly, so a scene document stored under a template entry is
        // refused instead of being half read.
        if (!root.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || !k.ValueEquals(kind))
        {
            doc.Dispose();
            throw Fail("not a " + kind + " document");
        }
        return doc;
    }

    /// <summary>
    /// The list may be missing. Its objects have no parent, so they are recorded in _roots like the
    /// main ones.
    /// </summary>
    private void ReadNested(JsonElement root)
    {
        if (!root.TryGetProperty("templates", out var nested)) return;
        if (nested.ValueKind != JsonValueKind.Array) throw Fail("'templates' is not a list");
        foreach (var t in nested.EnumerateArray()) CreateObject(t, null);
    }

    // ---- pass 1: objects and components ----

    private GameObject CreateObject(JsonElement e, Transform? parent)
    {
        // Set before anything can fail, so that a broken entry is at least reported under its
        // parent.
        _atParent = parent;
        _atName = null;
        if (e.ValueKind != JsonValueKind.Object) throw Fail("an object entry is not an object");
        // One pass over the entry's properties: looking each name up would scan the entry again and again.
        JsonElement id = default, name = default, active = default, layer = default, tag = default, isStatic = default,
            hideFlags = default, te = default, comps = default, children = default;
        // Unknown names are passed over, and of a name given twice the last one counts. What is
        // absent stays a default element, whose kind is Undefined; the tests below rely on that.
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("id"u8)) id = p.Value;
            else if (p.NameEquals("name"u8)) name = p.Value;
            else if (p.NameEquals("transform"u8)) te = p.Value;
            else if (p.NameEquals("components"u8)) comps = p.Value;
            else if (p.NameEquals("children"u8)) children = p.Value;
            else if (p.NameEquals("active"u8)) active = p.Value;
            else if (p.NameEquals("layer"u8)) layer = p.Value;
            else if (p.NameEquals("tag"u8)) tag = p.Value;
            else if (p.NameEquals("static"u8)) isStatic = p.Value;
            else if (p.NameEquals("hideFlags"u8)) hideFlags = p.Value;
        }
        // A missing name, or one that is not a text, gives an object with an empty name.
        string goName = name.ValueKind == JsonValueKind.String ? Text(name) : "";
        _atName = goName;

        JsonElement tid = default, ttype = default, tp = default, tr = default, ts = default, tfields = default;
        // Without a transform record the object still gets a plain Transform with its default
        // values, but no local id for it.
        bool hasTransform = te.ValueKind == JsonValueKind.Object;
        if (hasTransform)
        {
            foreach (var p in te.EnumerateObject())
            {
                if (p.NameEquals("id"u8)) tid = p.Value;
                else if (p.NameEquals("p"u8)) tp = p.Value;
                else if (p.NameEquals("r"u8)) tr = p.Value;
                else if (p.NameEquals("s"u8)) ts = p.Value;
                else if (p.NameEquals("fields"u8)) tfields = p.Value;
                else if (p.NameEquals("type"u8)) ttype = p.Value;
            }
        }
        // Resolved before the object is made, because the constructor needs to know which
        // transform to create.
        var transformType = ttype.ValueKind == JsonValueKind.Undefined ? typeof(Transform) : ResolveType(ttype, typeof(Transform));

        // The building flag keeps the object asleep. Wake clears it for a scene's objects; a
        // template's objects keep it.
        var go = new GameObject(goName, transformType, building: true);
        if (parent == null) _roots.Add(go);
        Remember(id, go);
        // Writes the field directly, so no setter runs on an object that is still being built.
        if (active.ValueKind != JsonValueKind.Undefined) go._activeSelf = ReadBool(active, "active");
        if (layer.ValueKind != JsonValueKind.Undefined)
        {
            int l = (int)ReadInteger(layer, typeof(int), "layer");
            if (l is < 0 or > 31) throw Fail("layer " + l.ToString(CultureInfo.InvariantCulture) + " is outside 0-31");
            go.layer = l;
        }
        if (tag.ValueKind != JsonValueKind.Undefined) go.tag = ReadString(tag, "tag") ?? "";
        if (isStatic.ValueKind != JsonValueKind.Undefined) go.isStatic = ReadBool(isStatic, "static");
        if (hideFlags.ValueKind != JsonValueKind.Undefined) go.hideFlags = (HideFlags)(int)ReadInteger(hideFlags, typeof(int), "hideFlags");

        var t = go.transform;
        if (parent != null) t.SetParent(parent, false);
        if (hasTransform)
        {
            // The transform has an id of its own, so a reference can name it apart from its
            // object.
            Remember(tid, t);
            if (tp.ValueKind != JsonValueKind.Undefined) { var v = Floats(tp, 3); t.localPosition = new Vector3(v.a, v.b, v.c); }
            if (tr.ValueKind != JsonValueKind.Undefined) { var v = Floats(tr, 4); t.localRotation = new Quaternion(v.a, v.b, v.c, v.d); }
            if (ts.ValueKind != JsonValueKind.Undefined) { var v = Floats(ts, 3); t.localScale = new Vector3(v.a, v.b, v.c); }
            // Only position, rotation and scale are set at once. Fields of a derived transform
            // type may hold references and wait for the second pass.
            if (tfields.ValueKind != JsonValueKind.Undefined) _pending.Add((t, SavedShape.Of(t.GetType()), tfields, null));
        }

        if (comps.ValueKind != JsonValueKind.Undefined)
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail("'components' is not a list");
            foreach (var ce in comps.EnumerateArray())
            {
                if (ce.ValueKind != JsonValueKind.Object) throw Fail("a component entry is not an object");
                JsonElement cid = default, ctype = default, cenabled = default, cfields = default;
                foreach (var p in ce.EnumerateObject())
                {
                    if (p.NameEquals("id"u8)) cid = p.Value;
                    else if (p.NameEquals("type"u8)) ctype = p.Value;
                    else if (p.NameEquals("fields"u8)) cfields = p.Value;
                    else if (p.NameEquals("enabled"u8)) cenabled = p.Value;
                }
                var type = ResolveType(ctype, typeof(Component));
                // The transform was made together with the object, and an object has just the one.
                if (typeof(Transform).IsAssignableFrom(type)) throw Fail("a transform is listed as a component");
                var c = go.AddComponent(type);
                Remember(cid, c);
                // Null is kept apart from false: a component whose entry does not mention
                // "enabled" is left as it was created.
                bool? enabled = cenabled.ValueKind == JsonValueKind.Undefined ? null : ReadBool(cenabled, "enabled");
                // The fields may be Undefined here; ApplyFields then skips them but still applies
                // the enabled state.
                _pending.Add((c, SavedShape.Of(type), cfields, enabled));
            }
        }

        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail("'children' is not a list");
            // The recursion is bounded by the depth limit of DocumentOptions: each generation uses
            // two levels of the JSON, the object and its list.
            foreach (var ch in children.EnumerateArray()) CreateObject(ch, t);
            // The children moved the current place to themselves; it is put back to this object
            // for the error line.
            _atParent = parent;
            _atName = goName;
        }
        return go;
    }

    /// <summary>
    /// An entry without an id is allowed and merely cannot be referred to. The upper limit keeps
    /// one large number from growing the table without bound.
    /// </summary>
    private void Remember(JsonElement idElement, Object o)
    {
        if (idElement.ValueKind == JsonValueKind.Undefined) return;
        if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out int id) || id <= 0 || id > 1_000_000)
            throw Fail("a local id is not a positive whole number");
        while (_byId.Count <= id) _byId.Add(null);
        // The table has just been padded with nulls up to this id: id 5 in an empty table makes
        // the six slots 0 to 5. A slot already filled therefore means a duplicate.
        if (_byId[id] != null) throw Fail("the local id " + id.ToString(CultureInfo.InvariantCulture) + " is used twice");
        _byId[id] = o;
    }

    private Type ResolveType(JsonElement te, Type required)
    {
        if (te.ValueKind != JsonValueKind.String) throw Fail("an entry has no type");
        var name = Text(te);
        if (!ContentTypes.TryResolve(name, out var type)) throw Fail("unknown type '" + name + "'");
        // The type must derive from what this place needs and must not be abstract, since the
        // caller creates an instance of it.
        if (!required.IsAssignableFrom(type) || type.IsAbstract) throw Fail("the type '" + name + "' is not a " + required.Name);
        return type;
    }

    // ---- pass 2: field values ----

    private void ApplyFields()
    {
        foreach (var (target, shape, fields, enabled) in _pending)
        {
            // The cast holds because CreateObject queues only transforms and components. The
            // current place is set anew for each target, as the first pass left it elsewhere.
            var at = ((Component)target).transform;
            _atParent = at._parent;
            _atName = at.name;
            if (fields.ValueKind != JsonValueKind.Undefined) ReadFields(target, shape, fields, 0, shape.Type.Name);
            // Applied after the fields, so the entry's own "enabled" has the last word. On a
            // component that is not a Behaviour it has no effect.
            if (enabled.HasValue && target is Behaviour b) b.enabled = enabled.Value;
        }
        _fieldOwner = null;
    }

    /// <summary>
    /// Fills the target from a JSON record, one saved field at a time. The owner is given only at
    /// the top level; nested records leave it alone, so their names add to one path.
    /// </summary>
    private void ReadFields(object target, SavedShape shape, JsonElement fields, int depth, string? owner = null)
    {
        if (owner != null) _fieldOwner = owner;
        if (fields.ValueKind != JsonValueKind.Object) throw Fail("the fields are not an object");
        // The code's fields, looked up in the document: a name the code no longer has is skipped, as
        // Instantiate would have nothing to copy it into; a field the document lacks keeps its default.
        var all = shape._fields;
        int next = 0;
        foreach (var p in fields.EnumerateObject())
        {
            // The writer keeps the code's order, so the next field is nearly always the one named.
            SavedField? f = null;
            // Searches in a circle from the expected field. With fields a, b, c, d and next at b,
            // the name c is found at k = 1, and next becomes (1 + 1 + 1) % 4 = 3, which is d. A
            // type without fields never enters the loop.
            for (int k = 0; k < all.Length; k++)
            {
                var candidate = all[(next + k) % all.Length];
                if (!p.NameEquals(candidate.Utf8Name)) continue;
                f = candidate;
                next = (next + k + 1) % all.Length;
                break;
            }
            if (f == null) continue;
            // Pushed before the value is read and popped after it. A fault inside builds its
            // message while the name is still there.
            _fieldParts.Add(f.Name);
            // Only the top level of a data asset read ahead lands here; records nested in it are
            // made as real instances and filled through SetValue.
            if (target is Holder held) held.Values.Add((f, ReadValue(p.Value, f.Shape, depth)));
            else f.SetValue(target, ReadValue(p.Value, f.Shape, depth));
            _fieldParts.RemoveAt(_fieldParts.Count - 1);
        }
    }

    /// <summary>
    /// Returns the value boxed as the type the field expects, choosing by the shape's kind and not
    /// by what the JSON happens to hold. Lists and records call back into it for their parts.
    /// </summary>
    private object? ReadValue(JsonElement e, SavedShape s, int depth)
    {
        switch (s.Kind)
        {
            case SavedKind.Bool: return ReadBool(e, null);
            case SavedKind.Integer: return ReadInteger(e, s.Type, null);
            case SavedKind.Float: return ReadFloat(e, s.Type);
            case SavedKind.String: return ReadString(e, null);
            case SavedKind.Char:
                var cs = ReadString(e, null);
                // Null is refused too, and so is a character outside the basic plane, which takes
                // two UTF-16 units.
                if (cs is not { Length: 1 }) throw Fail("expected one character");
                return cs[0];
            case SavedKind.Enum:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long ev)) throw WrongKind("a whole number", e);
                // Enums are stored as numbers, and a number without a named member is accepted, as
                // combined flags need.
                return Enum.ToObject(s.Type, ev);
            case SavedKind.Vector2: { var v = Floats(e, 2); return new Vector2(v.a, v.b); }
            case SavedKind.Vector3: { var v = Floats(e, 3); return new Vector3(v.a, v.b, v.c); }
            case SavedKind.Vector4: { var v = Floats(e, 4); return new Vector4(v.a, v.b, v.c, v.d); }
            case SavedKind.Quaternion: { var v = Floats(e, 4); return new Quaternion(v.a, v.b, v.c, v.d); }
            case SavedKind.Color: { var v = Floats(e, 4); return new Color(v.a, v.b, v.c, v.d); }
            case SavedKind.Color32:
            {
                var v = Floats(e, 4);
                // NaN fails the range test and 127.5 the whole-number test. The function is static
                // and cannot call Fail, so it throws a private signal that is translated right
                // below.
                static byte B(float f) => f is >= 0 and <= 255 && f == MathF.Floor(f) ? (byte)f : throw new FormatException();
                try { return new Color32(B(v.a), B(v.b), B(v.c), B(v.d)); }
                catch (FormatException) { throw Fail("a 32-bit colour part is not a whole number 0-255"); }
            }
            case SavedKind.Reference: return ReadReference(e, s.Type);
            case SavedKind.Array:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw WrongKind("a list", e);
                // Null gave a null array above; an empty list gives an array of length 0. Elements
                // are read at the same depth.
                var arr = Array.CreateInstance(s.Element!.Type, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray()) arr.SetValue(ReadValue(item, s.Element, depth), i++);
                return arr;
            }
            case SavedKind.List:
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw WrongKind("a list", e);
                // The count goes to the constructor as the capacity; the list itself starts empty
                // and is filled by Add.
                var list = (IList)Activator.CreateInstance(s.Type, e.GetArrayLength())!;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, s.Element!, depth));
                return list;
            }
            case SavedKind.Struct:
            case SavedKind.Record:
            {
                // Only a record may be null. For a struct, null falls through to the next test and
                // is refused.
                if (e.ValueKind == JsonValueKind.Null && s.Kind == SavedKind.Record) return null;
                if (e.ValueKind != JsonValueKind.Object) throw WrongKind("a record", e);
                // Fields of the asset itself are read at depth 0, so ten records may nest and the
                // eleventh, met at depth 10, is refused.
                if (depth >= MaxDepth) throw Fail("records nest deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture));
                // A struct is held in its box here, so the fields are set on that same box and not
                // on a copy.
                var instance = s.CreateInstance();
                ReadFields(instance, s, e, depth + 1);
                return instance;
            }
        }
        // Reached only by a kind that has no case above.
        throw Fail("unsupported field type");
    }

    /// <summary>
    /// The list must have exactly n numbers, and n may be at most 4, the size of the buffer.
    /// Callers pass 2 to 4 and use only the first n parts.
    /// </summary>
    private (float a, float b, float c, float d) Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw WrongKind("a list of " + n.ToString(CultureInfo.InvariantCulture) + " numbers", e);
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var item in e.EnumerateArray()) v[i++] = (float)ReadFloat(item, typeof(float));
        return (v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The name is given for entry properties such as "active", which have no saved field; for
    /// fields it is null, as the error line already holds their path.
    /// </summary>
    private bool ReadBool(JsonElement e, string? what)
    {
        if (e.ValueKind == JsonValueKind.True) return true;
        if (e.ValueKind == JsonValueKind.False) return false;
        throw WrongKind("true or false", e, what);
    }

    /// <summary>
    /// Null is handed back for the caller to judge: a tag becomes empty, a shader falls back to the
    /// default, and a character field refuses it.
    /// </summary>
    private string? ReadString(JsonElement e, string? what)
    {
        if (e.ValueKind == JsonValueKind.String) return Text(e);
        if (e.ValueKind == JsonValueKind.Null) return null;
        throw WrongKind("a text", e, what);
    }

    // The parser leaves text unchecked until it is read: bad UTF-8 or a lone surrogate escape is a fault of the document.
    private string Text(JsonElement e)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw Fail("a text is not valid Unicode"); }
    }

    private string Text(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw Fail("a name is not valid Unicode"); }
    }

    /// <summary>
    /// The result is boxed as exactly the requested type, because callers unbox it and an int in a
    /// box cannot be unboxed as a short.
    /// </summary>
    private object ReadInteger(JsonElement e, Type type, string? what)
    {
        if (e.ValueKind != JsonValueKind.Number) throw WrongKind("a whole number", e, what);
        var code = Type.GetTypeCode(type);
        // Handled apart, since values above 9,223,372,036,854,775,807 fit an unsigned 64-bit
        // number but not the signed read below.
        if (code == TypeCode.UInt64)
            return e.TryGetUInt64(out ulong u) ? u : throw Fail("the number " + e.GetRawText() + " does not fit");
        if (!e.TryGetInt64(out long v)) throw Fail("the number " + e.GetRawText() + " is not a whole number that fits");
        try
        {
            // The checked casts turn a value out of range into an error instead of wrapping it:
            // 300 for a Byte fails, where an unchecked cast would give 44.
            return code switch
            {
                TypeCode.Int32 => (object)checked((int)v),
                TypeCode.Int64 => (object)v,
                TypeCode.Int16 => (object)checked((short)v),
                TypeCode.UInt16 => (object)checked((ushort)v),
                TypeCode.UInt32 => (object)checked((uint)v),
                TypeCode.Byte => (object)checked((byte)v),
                TypeCode.SByte => (object)checked((sbyte)v),
                _ => throw Fail("unsupported number type " + type.Name),
            };
        }
        catch (OverflowException) { throw Fail("the number " + e.GetRawText() + " does not fit a " + type.Name); }
    }

    /// <summary>
    /// Takes a JSON number or one of three spelled-out texts. The result is boxed as decimal, float
    /// or, for other types, double.
    /// </summary>
    private object ReadFloat(JsonElement e, Type type)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (type == typeof(decimal)) return e.GetDecimal();
            if (type == typeof(float)) return e.GetSingle();
            d = e.GetDouble();
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            // JSON has no literal for these; the writer spells them out.
            d = Text(e) switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw WrongKind("a number", e),
            };
            // A decimal has no NaN and no infinity, so the three texts are refused for it.
            if (type == typeof(decimal)) throw WrongKind("a number", e);
        }
        else throw WrongKind("a number", e);
        // The cast to object keeps a float boxed as a float. Without it both branches would widen
        // to double, and the callers' unboxing to float would throw.
        return type == typeof(float) ? (object)(float)d : d;
    }

    /// <summary>
    /// Looks for the forms in a fixed order: local id, asset, built-in resource, shader, engine
    /// default. The first that is present decides, and each one throws when it finds nothing, so
    /// the type test at the end has an object to work with.
    /// </summary>
    private Object? ReadReference(JsonElement e, Type fieldType)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw WrongKind("a reference", e);
        Object? found;
        if (e.TryGetProperty("ref", out var r))
        {
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out int id)) throw Fail("a local reference is not a whole number");
            // Zero, negative and too large ids give null and so the error below. Only CreateObject
            // registers ids, so a local reference in a data asset, material or sprite fails here.
            found = id > 0 && id < _byId.Count ? _byId[id] : null;
            if (found == null) throw Fail("no object with local id " + id.ToString(CultureInfo.InvariantCulture) + " in the " + _kind.ToLowerInvariant());
        }
        else if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            // The asset found may stand for a part of itself, so it is swapped for its component,
            // group or snapshot before the type is tested.
            found = ResolveAsset(e, Text(a));
            // A template named where a component is wanted gives that component of its root.
            if (found is GameObject g && typeof(Component).IsAssignableFrom(fieldType))
                found = g.GetComponent(fieldType) ?? throw Fail("the template '" + g.name + "' has no " + fieldType.Name + " on its root");
            // A mixer named where one of its groups or snapshots is wanted gives that part by its path or name.
            else if (found is Audio.AudioMixer m && fieldType == typeof(Audio.AudioMixerGroup))
                found = m.FindGroup(Part(e, "group")) ?? throw Fail("the mixer '" + m.name + "' has no group '" + Part(e, "group") + "'");
            else if (found is Audio.AudioMixer sm && fieldType == typeof(Audio.AudioMixerSnapshot))
                found = sm.FindSnapshot(Part(e, "snapshot")) ?? throw Fail("the mixer '" + sm.name + "' has no snapshot '" + Part(e, "snapshot") + "'");
        }
        else if (e.TryGetProperty("builtin", out var b) && b.ValueKind == JsonValueKind.String)
        {
            var path = Text(b);
            found = Resources.Load(path) ?? throw Fail("no built-in resource '" + path + "'");
        }
        else if (e.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String)
        {
            var name = Text(sh);
            found = ShaderByName(name) ?? throw Fail("no shader '" + name + "'");
        }
        else if (e.TryGetProperty("engine", out var en) && en.ValueKind == JsonValueKind.String)
        {
            var name = Text(en);
            found = EngineDefaults.Find(name) ?? throw Fail("no engine default '" + name + "'");
        }
        else throw Fail("a reference names neither a local id, an asset, a built-in resource, a shader nor an engine default");
        // Tested last, on the part that was picked, so a reference of the wrong type is reported
        // with both type names and never reaches the field.
        if (!fieldType.IsInstanceOfType(found))
            throw Fail("the reference is a " + found.GetType().Name + ", not a " + fieldType.Name);
        return found;
    }

    private string Part(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? Text(p) : throw Fail("a reference into a mixer names no " + name);

    private static Shader? ShaderByName(string name)
    {
        // Shader.Find warns on a miss; the reader reports its own line instead.
        return Shader.FindQuiet(name);
    }

    /// <summary>
    /// Looks in the reader's own bundle unless the reference names another, which must already be
    /// loaded. An unknown name and a failed load get different messages.
    /// </summary>
    private Object ResolveAsset(JsonElement e, string name)
    {
        AssetBundle? owner = _bundle;
        if (e.TryGetProperty("bundle", out var be))
        {
            if (be.ValueKind != JsonValueKind.String) throw Fail("a bundle name is not a text");
            var id = Text(be);
            owner = AssetBundle.FindLoaded(id) ?? throw Fail("the bundle '" + id + "' is not loaded");
        }
        // Happens when the reader was made without a bundle and the reference does not name one.
        if (owner == null) throw Fail("the asset '" + name + "' is named outside any bundle");
        if (!owner.Contains(name)) throw Fail("no asset '" + name + "' in the bundle '" + owner.name + "'");
        // The asset's own fault has been reported by its load.
        return owner.LoadForReference(name) ?? throw Fail("the asset '" + name + "' could not be loaded");
    }

    /// <summary>
    /// Describes the mismatch in the document's own terms. Like Fail it only returns the exception,
    /// so the caller has to throw it.
    /// </summary>
    private ContentLoadException WrongKind(string expected, JsonElement e, string? what = null)
    {
        var found = e.ValueKind switch
        {
            JsonValueKind.Number => "a number",
            JsonValueKind.String => "a text",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "a record",
            JsonValueKind.Null => "nothing",
            _ => "no value",
        };
        return Fail((what != null ? "'" + what + "' " : "") + "expected " + expected + ", found " + found);
    }

    /// <summary>
    /// Builds the one line from the current place, so it must be called while that is still set:
    /// "Template 'Crab' failed at 'Crab/Claw', field 'Weapon.damage': expected a number, found a
    /// text". Returning the exception lets callers write it after "?? throw".
    /// </summary>
    private ContentLoadException Fail(string reason)
    {
        var path = PathHere();
        var at = path.Length > 0 ? " failed at '" + path + "'" : " failed";
        var fieldName = _fieldText ?? (_fieldParts.Count > 0 ? _fieldOwner + "." + string.Join(".", _fieldParts) : null);
        var field = fieldName != null ? ", field '" + fieldName + "'" : "";
        return new ContentLoadException(_kind + " '" + _document + "'" + at + field + ": " + reason);
    }

    /// <summary>
    /// Collects names from the object upwards and then reverses them: Hand, Arm, Body becomes
    /// "Body/Arm/Hand". Empty for data assets, materials and sprites, which have no object tree.
    /// </summary>
    private string PathHere()
    {
        if (_atName == null && _atParent == null) return "";
        var parts = new List<string>();
        if (_atName != null) parts.Add(_atName);
        for (var t = _atParent; t != null; t = t._parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Takes back what a failed template or scene made. Destroying a root takes its children with
    /// it, and a root that is already gone is skipped.
    /// </summary>
    private void Undo()
    {
        foreach (var r in _roots)
            if (r.IsAlive()) Object.DestroyImmediate(r);
        _roots.Clear();
    }
}

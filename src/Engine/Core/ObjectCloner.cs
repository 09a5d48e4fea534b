/*
 * Copies a template for Instantiate by one of two routes: a GameObject, or the whole tree around a
 * Component, is rebuilt object by object, while an asset is cloned by its own override or field by
 * field. The tree route first creates the clones and records each original with its clone in a
 * map, and only then copies field values, so CopyValue can redirect references in any direction
 * within the tree. Placement follows, and waking the tree comes last, so callbacks see filled
 * fields and the final pose. The static census state wraps this work without changing its result.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Critterfold.Engine;

/// <summary>Deep copies for Instantiate, remapping references inside the cloned tree.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Counts nested plain objects and structs; arrays and lists pass their depth on unchanged. A
    /// field's own value is at depth 0, so a chain of plain objects is copied for ten levels (0 to
    /// 9) and the eleventh becomes null. This also ends cycles among plain objects, which the map
    /// does not track.
    /// </summary>
    private const int MaxDepth = 10;

    /// <summary>When set, the bytes each outermost Instantiate allocates (its clones' Awake and OnEnable included) are added up here by
    /// the template's name (the allocation census).</summary>
    internal static Dictionary<string, long>? allocationsByTemplate;
    /// <summary>
    /// Above zero while a measured call runs, so an Instantiate made from a clone's Awake is
    /// charged to the outer template and not counted twice.
    /// </summary>
    private static int _censusDepth;

    /// <summary>Calls of Instantiate so far, for the bench's list of slow frames.</summary>
    internal static long instantiated;

    public static T Instantiate<T>(T original, Transform? parent, bool inWorldSpace, Vector3? position, Quaternion? rotation) where T : Object
    {
        instantiated++;
        var probe = allocationsByTemplate;
        if (probe is null || _censusDepth > 0) return Clone(original, parent, inWorldSpace, position, rotation);
        _censusDepth++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { return Clone(original, parent, inWorldSpace, position, rotation); }
        finally
        {
            _censusDepth--;
            // Read before the dictionary is touched, so the census does not charge its own
            // allocations. This also runs when Clone throws, hence the null test on the original.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0 && original is not null)
            {
                var key = original.name;
                probe[key] = probe.GetValueOrDefault(key) + bytes;
            }
        }
    }

    private static T Clone<T>(T original, Transform? parent, bool inWorldSpace, Vector3? position, Quaternion? rotation) where T : Object
    {
        if (original is null) throw new ArgumentException("The Object you want to instantiate is null.", nameof(original));
        if (original._destroyed) throw new ArgumentException("The Object you want to instantiate is destroyed: " + original.name, nameof(original));
        if (original is GameObject go) return (T)(Object)CloneTree(go, parent, inWorldSpace, position, rotation, null);
        if (original is Component c)
        {
            // Made here rather than in CloneTree so the component's counterpart can be looked up
            // after the whole tree is cloned.
            var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
            CloneTree(c.gameObject, parent, inWorldSpace, position, rotation, map);
            return (T)map[c];
        }
        return (T)CloneAsset(original);
    }

    private static Object CloneAsset(Object original)
    {
        var clone = original.CreateCloneInternal();
        if (clone == null)
        {
            clone = (Object)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
            // Seeded with the asset itself, so a field that refers back to it points at the clone.
            var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance) { [original] = clone };
            CopyFields(original, clone, map);
        }
        // Set after either route, replacing any name an override gave. Cloning "Slime(Clone)"
        // gives "Slime(Clone)(Clone)".
        clone.name = original.name + "(Clone)";
        clone.hideFlags = original.hideFlags;
        return clone;
    }

    private static GameObject CloneTree(GameObject root, Transform? parent, bool inWorldSpace, Vector3? position,
        Quaternion? rotation, Dictionary<Object, Object>? map)
    {
        map ??= new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var originals = new List<GameObject>();
        Collect(root, originals);
        var clones = new List<GameObject>(originals.Count);

        // 1. Objects and components, all still building so no callback runs yet.
        foreach (var o in originals)
        {
            var g = new GameObject(o.name, o.transform.GetType(), building: true)
            {
                layer = o.layer,
                tag = o.tag,
                isStatic = o.isStatic,
                hideFlags = o.hideFlags,
            };
            g._activeSelf = o._activeSelf;
            map[o] = g;
            map[o.transform] = g.transform;
            // The parent's clone is already in the map because Collect lists parents before
            // children. The root's clone stays unparented until step 3.
            if (o != root) g.transform.SetParent((Transform)map[o.transform.parent!], false);
            g.transform.CopyLocal(o.transform);
            foreach (var oc in o._components)
            {
                // The transform came with the new GameObject and is mapped above. A destroyed
                // component gets no map entry, which is how step 2 knows to skip it.
                if (oc is Transform || oc._destroyed) continue;
                map[oc] = g.AddComponent(oc.GetType());
            }
            clones.Add(g);
        }
        // 2. Field values, now that every reference inside the tree has its clone.
        foreach (var o in originals)
        {
            foreach (var oc in o._components)
            {
                if (!map.TryGetValue(oc, out var cc)) continue;
                CopyFields(oc, cc, map);
                if (oc is Behaviour ob) ((Behaviour)cc).enabled = ob.enabled;
            }
        }
        // 3. Placement.
        var top = clones[0];
        top.name = root.name + "(Clone)";
        var t = top.transform;
        if (inWorldSpace)
        {
            // The top clone has no parent yet, so its local values are world values. An unrotated,
            // unscaled parent at x = 5 with the template at local x = 1 gives 6.
            t.localPosition = root.transform.position;
            t.localRotation = root.transform.rotation;
            t.localScale = root.transform.lossyScale;
        }
        if (parent != null) t.SetParent(parent, inWorldSpace);
        // Applied after parenting, so an explicit position is a world position and overrides the
        // template's placement.
        if (position.HasValue) t.position = position.Value;
        if (rotation.HasValue) t.rotation = rotation.Value;
        // 4. Wake the tree: Awake and OnEnable where it is active.
        // Inside a building scope the copies stay asleep like everything else made there.
        if (BuildingScope.Current != null) return top;
        // Every flag is cleared before the single refresh, so no callback meets a clone that is
        // still building.
        foreach (var g in clones) g._building = false;
        World.Current.RefreshActive(top);
        return top;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        // Parent first, then children: step 1 relies on this order, and on the root being at index
        // 0.
        into.Add(go);
        foreach (var child in go.transform._children) Collect(child._gameObject, into);
    }

    private static void CopyFields(object from, object to, Dictionary<Object, Object> map)
    {
        foreach (var f in SerializationRules.Fields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                // A reference inside the tree moves to its clone; one to anything outside, such as
                // a shared material, is kept as it is.
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        if (!SerializationRules.IsSerializableType(type)) return type.IsValueType ? value : null;
        if (depth >= MaxDepth) return type.IsValueType ? value : null;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth), i);
            return copy;
        }
        if (SerializationRules.IsList(type))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map, depth));
            return copy;
        }
        if (type.IsValueType)
        {
            var fields = SerializationRules.Fields(type);
            if (fields.Length == 0) return value;
            // The boxed copy already holds the primitive fields, so only the others need copying
            // into it.
            var boxed = RuntimeHelpers.GetObjectValue(value)!;
            foreach (var f in fields)
                if (!f.FieldType.IsPrimitive) f.SetValue(boxed, CopyValue(f.GetValue(value), map, depth + 1));
            return boxed;
        }
        // Without a parameterless constructor the object is made with no constructor or field
        // initialiser run, so fields outside the serialization rules stay at zero or null.
        var instance = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in SerializationRules.Fields(type))
            f.SetValue(instance, CopyValue(f.GetValue(value), map, depth + 1));
        return instance;
    }
}

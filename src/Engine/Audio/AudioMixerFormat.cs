/*
 * Builds a mixer from a JSON document in a single pass: groups first, then exposed parameters,
 * then snapshots, since the later two refer to groups by their position in the list. Small helpers
 * fetch lists, texts, indices and numbers and throw when an entry has the wrong shape. Read
 * catches those exceptions in one place, destroys the half-built mixer and returns null with the
 * reason, so a caller gets a complete mixer or none.
 */
using System.Text.Json;

namespace Critterfold.Engine.Audio;

/// <summary>
/// A mixer as a document:
/// <code>
/// {"groups": [{"name": "Master"}, {"name": "UserMusic", "parent": 0}, ...],
///  "exposed": [{"name": "MusicVolume", "group": 1, "parameter": "Volume"}, ...],
///  "snapshots": [{"name": "Default", "values": [[volume dB, pitch] per group]}, ...]}
/// </code>
/// Groups come after their parent; the first is the root. The first snapshot is where the mixer starts.
/// The content tool writes it; the runtime only reads.
/// </summary>
internal static class AudioMixerFormat
{
    public const int MaxGroups = 256, MaxSnapshots = 64, MaxExposed = 256;

    /// <summary>The mixer of a document, or null with the reason.</summary>
    public static AudioMixer? Read(string name, ReadOnlyMemory<byte> bytes, out string? error)
    {
        error = null;
        AudioMixer? mixer = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            // A missing list reads as empty, which is an error for groups but allowed for exposed
            // parameters and snapshots.
            var groups = Array(root, "groups", MaxGroups);
            if (groups.Length == 0) throw new FormatException("the mixer has no groups");
            for (int i = 0; i < groups.Length; i++)
            {
                // Reading the name first also proves that the entry is an object, which
                // TryGetProperty needs in order not to throw.
                var gname = Text(groups[i], "name");
                bool hasParent = groups[i].TryGetProperty("parent", out var p);
                if (i == 0)
                {
                    if (hasParent) throw new FormatException("the first group is the root and has no parent");
                    mixer = new AudioMixer(name);
                    // The constructor has already made the root as "Master", so it is renamed
                    // rather than added; group paths then begin with the document's name for it.
                    mixer.master.name = gname;
                    continue;
                }
                // Groups are added in document order, so list positions and mixer indices agree,
                // and a parent below i already exists. This also rules out cycles: group 2 may
                // name 0 or 1, but not itself or 3.
                if (!hasParent || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out int parent) || parent < 0 || parent >= i)
                    throw new FormatException("the group '" + gname + "' does not name an earlier group as its parent");
                mixer!.AddGroup(gname, mixer.groups[parent]);
            }
            foreach (var e in Array(root, "exposed", MaxExposed))
            {
                var pname = Text(e, "name");
                int group = Index(e, "group", mixer!.groups.Count);
                var kind = Text(e, "parameter") switch
                {
                    "Volume" => AudioGroupParameter.Volume,
                    "Pitch" => AudioGroupParameter.Pitch,
                    var other => throw new FormatException("the parameter '" + pname + "' sets '" + other + "', not Volume or Pitch"),
                };
                // A repeated name is not refused: the later entry rebinds it, and the name is
                // listed once.
                mixer.ExposeParameter(pname, mixer.groups[group], kind);
            }
            foreach (var s in Array(root, "snapshots", MaxSnapshots))
            {
                // The snapshot is sized for the groups present now, which are all of the
                // document's.
                var snapshot = mixer!.AddSnapshot(Text(s, "name"));
                var values = Array(s, "values", MaxGroups);
                if (values.Length != mixer.groups.Count) throw new FormatException("the snapshot '" + snapshot.name + "' does not hold one value pair per group");
                for (int g = 0; g < values.Length; g++)
                {
                    if (values[g].ValueKind != JsonValueKind.Array || values[g].GetArrayLength() != 2)
                        throw new FormatException("the snapshot '" + snapshot.name + "' holds a value that is not a [volume, pitch] pair");
                    // SetValue clamps rather than refuses, so 35 dB is stored as 20.
                    snapshot.SetValue(mixer.groups[g], AudioGroupParameter.Volume, Number(values[g][0]));
                    snapshot.SetValue(mixer.groups[g], AudioGroupParameter.Pitch, Number(values[g][1]));
                }
            }
            return mixer;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // The mixer may be partly filled when an entry fails, and no caller will ever hold it,
            // so it is destroyed here.
            if (mixer != null) Object.DestroyImmediate(mixer);
            error = e is JsonException ? "not a readable document (" + e.Message + ")" : e.Message;
            return null;
        }
    }

    /// <summary>
    /// The name hides System.Array within this class, hence the qualified call below. The elements
    /// read from the document and must be used before Read disposes it.
    /// </summary>
    private static JsonElement[] Array(JsonElement e, string name, int cap)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a record was expected");
        if (!e.TryGetProperty(name, out var a)) return System.Array.Empty<JsonElement>();
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException("'" + name + "' is not a list");
        if (a.GetArrayLength() > cap) throw new FormatException("'" + name + "' holds more than " + cap + " entries");
        return a.EnumerateArray().ToArray();
    }

    private static string Text(JsonElement e, string name)
    {
        // The kind is tested before the lookup, which throws on anything but an object. Empty text
        // is refused like missing text.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var t) || t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0)
            throw new FormatException("an entry has no '" + name + "' text");
        return t.GetString()!;
    }

    private static int Index(JsonElement e, string name, int count)
    {
        // Call this after Text has accepted the same entry, as it does not check for an object
        // itself. A fraction such as 1.5 fails TryGetInt32 and is refused.
        if (!e.TryGetProperty(name, out var n) || n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int i) || i < 0 || i >= count)
            throw new FormatException("an entry's '" + name + "' names no group");
        return i;
    }

    private static float Number(JsonElement e)
    {
        // A JSON number can be too large for a float, such as 1e60, and then reads as infinity, so
        // the finite test is needed as well as the kind.
        if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw new FormatException("a snapshot value is not a finite number");
        return e.GetSingle();
    }
}

/*
 * Turns an AudioMixer into UTF-8 JSON held in memory: one object with groups, exposed parameters
 * and snapshots. Parents and exposed parameters refer to a group by its index, while snapshot
 * values carry no group name and can only be matched by their position in mixer.groups.
 */
using System.Text.Json;
using Critterfold.Engine.Audio;

namespace Critterfold.ContentBuild.Audio;

/// <summary>Writes a mixer as the document <see cref="AudioMixerFormat"/> reads.</summary>
internal static class AudioMixerWriter
{
    public static byte[] Write(AudioMixer mixer)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteStartArray("groups");
            foreach (var g in mixer.groups)
            {
                json.WriteStartObject();
                json.WriteString("name", g.name);
                // A group without a parent gets no "parent" property at all, rather than a null.
                if (g.parent != null) json.WriteNumber("parent", g.parent.index);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("exposed");
            foreach (var name in mixer.exposedParameters)
            {
                mixer.ExposedSlot(name, out var group, out var parameter);
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("group", group.index);
                json.WriteString("parameter", parameter.ToString());
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("snapshots");
            foreach (var s in mixer.snapshots)
            {
                json.WriteStartObject();
                json.WriteString("name", s.name);
                json.WriteStartArray("values");
                // Each group adds one [volume, pitch] pair, in the same order as the "groups"
                // array, so both loops must walk mixer.groups alike.
                foreach (var g in mixer.groups)
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(s.GetValue(g, AudioGroupParameter.Volume));
                    json.WriteNumberValue(s.GetValue(g, AudioGroupParameter.Pitch));
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // The writer buffers its output, so the bytes are taken only after its using block has
        // flushed it into the stream.
        return stream.ToArray();
    }
}

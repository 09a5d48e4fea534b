using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Critterfold.CloudSave;

/// <summary>
/// A key-value store shared between the player's devices: texts and ints by key, written locally and
/// pushed by <see cref="Synchronize"/>, which also pulls what the other devices wrote and reports on the
/// next frame. A key that was never written reads "" and 0.
/// </summary>
public interface ICloudKeyValueStore
{
    bool IsAvailable { get; }

    /// <summary>Pushes the pending writes and pulls the shared copy; <see cref="SynchronizeCompleted"/> reports on the next frame.</summary>
    void Synchronize();

    string GetString(string inKey);

    int GetInt(string inKey);

    void SetString(string inKey, string inValue);

    void SetInt(string inKey, int inValue);

    event Action<bool> SynchronizeCompleted;

    event Action DataChanged;

    event Action UserChanged;
}

/// <summary>
/// The store's bookkeeping over a shared copy of all keys: local writes wait as pending until a
/// synchronisation. When another device changed the shared copy since this one last pulled it, that
/// copy wins the round and the pending writes are dropped: the profile then merges it and its next
/// save uploads the union, so neither side's progress is overwritten unseen.
/// </summary>
public abstract class CloudKeyValueStore : ICloudKeyValueStore
{
    private Dictionary<string, object> _pulled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _pending = new(StringComparer.Ordinal);

    // The copy pulled before the last one: the next pull is read into it rather than into a new table.
    private Dictionary<string, object>? _spare;

    // Made once: every synchronisation reports one of the two.
    private Action? _reportSuccess, _reportFailure;

    public event Action<bool>? SynchronizeCompleted;
    public event Action? DataChanged;
    public event Action? UserChanged;

    public virtual bool IsAvailable => true;

    /// <summary>
    /// The shared copy, or none when it cannot be read now (a store that exchanges in one step reads it here). The table
    /// is the store's own from then on: the pending writes are laid over it before it is pushed.
    /// </summary>
    protected virtual Dictionary<string, object>? ReadShared() => null;

    /// <summary>Replaces the shared copy; false when it cannot be written now.</summary>
    protected virtual bool WriteShared(Dictionary<string, object> inValues) => false;

    public string GetString(string inKey) => Read(inKey) as string ?? "";

    public int GetInt(string inKey) => Read(inKey) is int value ? value : 0;

    public void SetString(string inKey, string inValue) => _pending[inKey] = inValue ?? "";

    public void SetInt(string inKey, int inValue) => _pending[inKey] = inValue;

    private object? Read(string inKey) => _pending.TryGetValue(inKey, out var v) || _pulled.TryGetValue(inKey, out v) ? v : null;

    public virtual void Synchronize() => Report(Exchange());

    /// <summary>Tells the listeners how a synchronisation ended, from the host's own frame loop, never from another thread.</summary>
    protected void Report(bool inSuccess) =>
        QF.Waiters.WaitController.DoAfterFrames(1, inSuccess
            ? _reportSuccess ??= () => SynchronizeCompleted?.Invoke(true)
            : _reportFailure ??= () => SynchronizeCompleted?.Invoke(false));

    /// <summary>An empty table to read the next pull into: the one pulled before the last, when there is one.</summary>
    protected Dictionary<string, object> TakeSpare()
    {
        var spare = _spare;
        _spare = null;
        if (spare == null || ReferenceEquals(spare, _pulled)) return new Dictionary<string, object>(StringComparer.Ordinal);
        spare.Clear();
        return spare;
    }

    protected bool HasPending => _pending.Count > 0;

    /// <summary>The shared copy as last pulled or pushed.</summary>
    protected Dictionary<string, object> Pulled => _pulled;

    /// <summary>The shared copy with this device's pending writes laid over it.</summary>
    protected Dictionary<string, object> WithPending(Dictionary<string, object> inShared)
    {
        var values = new Dictionary<string, object>(inShared, StringComparer.Ordinal);
        foreach (var (key, value) in _pending) values[key] = value;
        return values;
    }

    /// <summary>The shared copy as now known; pending writes are done with (pushed, or lost to another device's newer copy).</summary>
    protected void Accept(Dictionary<string, object> inShared)
    {
        _pending.Clear();
        if (!ReferenceEquals(_pulled, inShared)) _spare = _pulled;
        _pulled = inShared;
    }

    private bool Exchange()
    {
        var shared = ReadShared();
        if (shared == null) return false;
        if (HasPending && SameValues(shared, _pulled))
        {
            // The pulled table is ours (see ReadShared): the writes go onto it rather than onto a copy.
            foreach (var (key, value) in _pending) shared[key] = value;
            if (!WriteShared(shared)) return false;
        }
        Accept(shared);
        return true;
    }

    private static bool SameValues(Dictionary<string, object> a, Dictionary<string, object> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || !value.Equals(other)) return false;
        return true;
    }

    protected void RaiseDataChanged() => DataChanged?.Invoke();

    protected void RaiseUserChanged() => UserChanged?.Invoke();

    /// <summary>The shared copy as one JSON object of texts and ints.</summary>
    public static byte[] Encode(Dictionary<string, object> inValues)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer)) Encode(inValues, w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>As <see cref="Encode(Dictionary{string, object})"/>, into a buffer and writer the caller keeps; the bytes stay valid until its next use.</summary>
    protected static ReadOnlySpan<byte> Encode(Dictionary<string, object> inValues, ArrayBufferWriter<byte> ioBuffer, Utf8JsonWriter ioWriter)
    {
        ioBuffer.ResetWrittenCount();
        ioWriter.Reset(ioBuffer);
        Encode(inValues, ioWriter);
        return ioBuffer.WrittenSpan;
    }

    private static void Encode(Dictionary<string, object> inValues, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, value) in inValues)
        {
            if (value is int i) w.WriteNumber(key, i);
            else w.WriteString(key, value as string ?? "");
        }
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>The texts and ints of a JSON object; other members are ignored; none when it is not an object.</summary>
    public static Dictionary<string, object>? Decode(ReadOnlySpan<byte> inJson) => Decode(inJson, null);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte})"/>; keys and texts that read as in <paramref name="inEarlier"/> keep its
    /// strings, so pulling back a copy that mostly did not change makes no new text of it. Read token by token: no
    /// document and no pooled buffers.
    /// </summary>
    public static Dictionary<string, object>? Decode(ReadOnlySpan<byte> inJson, Dictionary<string, object>? inEarlier) =>
        Decode(inJson, inEarlier, new Dictionary<string, object>(inEarlier?.Count ?? 0, StringComparer.Ordinal));

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, Dictionary{string, object}?)"/>, into an empty table other than the earlier one.</summary>
    public static Dictionary<string, object>? Decode(ReadOnlySpan<byte> inJson, Dictionary<string, object>? inEarlier, Dictionary<string, object> ioInto)
    {
        var values = ioInto;
        if (inJson.IsEmpty) return values;
        try
        {
            var reader = new Utf8JsonReader(inJson);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = null;
                object? earlier = null;
                if (inEarlier != null)
                    foreach (var (k, v) in inEarlier)
                        if (reader.ValueTextEquals(k))
                        {
                            key = k;
                            earlier = v;
                            break;
                        }
                key ??= reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[key] = earlier is string same && reader.ValueTextEquals(same) ? same : reader.GetString() ?? "";
                        break;
                    case JsonTokenType.Number:
                        if (reader.TryGetInt32(out var i)) values[key] = earlier is int known && known == i ? earlier : i;
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return null;
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

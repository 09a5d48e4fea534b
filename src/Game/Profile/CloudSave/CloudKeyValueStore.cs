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

    /// <summary>As <see cref="SetString(string, string)"/>, with the text as UTF-8 bytes.</summary>
    void SetString(string inKey, ReadOnlySpan<byte> inUtf8) => SetString(inKey, Encoding.UTF8.GetString(inUtf8));

    /// <summary>The text under the key as UTF-8 bytes when the store holds it as such (a text set as bytes); else false.</summary>
    bool TryGetUtf8String(string inKey, out ReadOnlySpan<byte> outUtf8)
    {
        outUtf8 = default;
        return false;
    }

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

    // The texts set as bytes, two for each key: the one the shared copy holds stays as it is while the next is written.
    private readonly Dictionary<string, (Utf8Text, Utf8Text)> _utf8Texts = new(StringComparer.Ordinal);

    public string GetString(string inKey) => Read(inKey) switch
    {
        string text => text,
        Utf8Text utf8 => utf8.ToString(),
        _ => "",
    };

    public int GetInt(string inKey) => Read(inKey) is int value ? value : 0;

    public void SetString(string inKey, string inValue) => Pend(inKey, inValue ?? "");

    // Each write is numbered: a push's success settles only the writes it carried, not one made while it was on its way.
    private int _writes, _carriedThrough;
    private readonly Dictionary<string, int> _writtenAt = new(StringComparer.Ordinal);

    private void Pend(string inKey, object inValue)
    {
        _pending[inKey] = inValue;
        _writtenAt[inKey] = ++_writes;
    }

    public void SetString(string inKey, ReadOnlySpan<byte> inUtf8)
    {
        // Both made with room for the text grown: the second would otherwise make its buffer at the next save.
        if (!_utf8Texts.TryGetValue(inKey, out var pair)) _utf8Texts[inKey] = pair = (new Utf8Text(2 * inUtf8.Length), new Utf8Text(2 * inUtf8.Length));
        var into = _pulled.TryGetValue(inKey, out var shared) && ReferenceEquals(shared, pair.Item1) ? pair.Item2 : pair.Item1;
        into.Set(inUtf8);
        Pend(inKey, into);
        // The pull after the push reads the text back, escaped (quotes take six bytes): its room is made now, not then.
        UnescapeRoom(2 * inUtf8.Length);
    }

    public bool TryGetUtf8String(string inKey, out ReadOnlySpan<byte> outUtf8)
    {
        if (Read(inKey) is Utf8Text utf8)
        {
            outUtf8 = utf8.Bytes;
            return true;
        }
        outUtf8 = default;
        return false;
    }

    // Each save writes its time stamp: the number goes into one of two boxes kept for its key (the one the shared copy
    // does not hold), so a save boxes no number.
    private readonly Dictionary<string, (object, object)> _intBoxes = new(StringComparer.Ordinal);

    public void SetInt(string inKey, int inValue)
    {
        if (!_intBoxes.TryGetValue(inKey, out var pair)) _intBoxes[inKey] = pair = ((object)0, (object)0);
        var into = _pulled.TryGetValue(inKey, out var shared) && ReferenceEquals(shared, pair.Item1) ? pair.Item2 : pair.Item1;
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(into) = inValue;
        Pend(inKey, into);
    }

    private object? Read(string inKey) => _pending.TryGetValue(inKey, out var v) || _pulled.TryGetValue(inKey, out v) ? v : null;

    public virtual void Synchronize() => Report(Exchange());

    /// <summary>Tells the listeners how a synchronisation ended, from the host's own frame loop, never from another thread.</summary>
    protected void Report(bool inSuccess)
    {
        var action = inSuccess
            ? _reportSuccess ??= () => SynchronizeCompleted?.Invoke(true)
            : _reportFailure ??= () => SynchronizeCompleted?.Invoke(false);
        // Every save reports: a waiter that reported the same outcome and has left the controller (its frame over, two
        // frames after it was started, and no longer held: one that ran earlier in the controller's pass still is)
        // starts again rather than a new one being made.
        int now = Time.frameCount;
        for (int i = 0; i < _reports.Count; i++)
        {
            var (waiter, success, frame) = _reports[i];
            if (success != inSuccess || waiter.IsRunning || waiter.IsHeld || now - frame < 2) continue;
            QF.Waiters.WaitController.Again(waiter);
            _reports[i] = (waiter, success, now);
            return;
        }
        var made = QF.Waiters.WaitController.DoAfterFrames(1, action);
        if (_reports.Count < MaxKeptReports) _reports.Add((made, inSuccess, now));
    }

    private const int MaxKeptReports = 4;
    private readonly List<(QF.Waiters.Waiter waiter, bool success, int frame)> _reports = new(MaxKeptReports);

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
        // A table pushed while later saves may go on: texts held as bytes are taken as strings and numbers boxed anew, which
        // stay as they are.
        _carriedThrough = _writes;
        var values = new Dictionary<string, object>(inShared.Count + _pending.Count, StringComparer.Ordinal);
        foreach (var (key, value) in inShared) values[key] = Settled(value);
        foreach (var (key, value) in _pending) values[key] = Settled(value);
        return values;
    }

    private static object Settled(object inValue) => inValue switch
    {
        Utf8Text utf8 => utf8.ToString(),
        int number => number,
        _ => inValue,
    };

    /// <summary>The shared copy as now known; pending writes are done with (pushed, or lost to another device's newer copy).</summary>
    protected void Accept(Dictionary<string, object> inShared)
    {
        _pending.Clear();
        if (!ReferenceEquals(_pulled, inShared)) _spare = _pulled;
        _pulled = inShared;
    }

    /// <summary>The table made by <see cref="WithPending"/> has been written: it is the shared copy now, and the writes made
    /// since it was made stay pending for the next push.</summary>
    protected void AcceptPushed(Dictionary<string, object> inPushed)
    {
        foreach (var (key, _) in _pending)
            if (_writtenAt[key] <= _carriedThrough) _pending.Remove(key);
        if (!ReferenceEquals(_pulled, inPushed)) _spare = _pulled;
        _pulled = inPushed;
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
            if (!b.TryGetValue(key, out var other) || !Utf8Text.Same(value, other)) return false;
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
            else if (value is Utf8Text utf8) w.WriteString(key, utf8.Bytes);
            else w.WriteString(key, value as string ?? "");
        }
        w.WriteEndObject();
        w.Flush();
    }

    // Whether the string token reads as the bytes: unescaped into a buffer kept per thread, where comparing it through the
    // reader would rent a pooled buffer as large as the profile's copy.
    private static bool SameValueText(ref Utf8JsonReader ioReader, ReadOnlySpan<byte> inUtf8)
    {
        if (!ioReader.ValueIsEscaped || ioReader.HasValueSequence) return ioReader.ValueTextEquals(inUtf8);
        int most = ioReader.ValueSpan.Length;
        if (most < inUtf8.Length) return false;
        UnescapeRoom(most);
        var scratch = t_unescaped!;
        int length = ioReader.CopyString(scratch);
        return scratch.AsSpan(0, length).SequenceEqual(inUtf8);
    }

    private static void UnescapeRoom(int inBytes)
    {
        var scratch = t_unescaped;
        if (scratch == null || scratch.Length < inBytes) t_unescaped = new byte[Math.Max(2 * inBytes, 2 * (scratch?.Length ?? 0))];
    }

    [ThreadStatic] private static byte[]? t_unescaped;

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
                        values[key] = earlier switch
                        {
                            string same when reader.ValueTextEquals(same) => same,
                            Utf8Text same when SameValueText(ref reader, same.Bytes) => same,
                            _ => reader.GetString() ?? "",
                        };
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

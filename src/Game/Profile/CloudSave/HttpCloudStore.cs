using System.Buffers;
using System.Text.Json;
using Critterfold.Engine.Net;

namespace Critterfold.CloudSave;

/// <summary>
/// The cloud store on the game's server: one record per player, read with GET and written with PUT
/// naming the version last pulled. A 409 means another device wrote since: its copy is pulled and wins
/// the round, as with the folder store, and this device's next save uploads the merge.
/// </summary>
public sealed class HttpCloudStore : CloudKeyValueStore
{
    public const int TimeoutSeconds = 10;
    public const int MaxRecordBytes = 1 << 20;

    private readonly string _url;
    private readonly string _secret;
    private long _version;
    private bool _busy, _again;

    public HttpCloudStore(string inServerURL, CloudIdentity inIdentity)
    {
        if (!inIdentity.IsValid) throw new ArgumentException("not a usable cloud identity", nameof(inIdentity));
        _url = inServerURL.TrimEnd('/') + "/profiles/" + inIdentity.playerId;
        _secret = inIdentity.secret;
    }

    /// <summary>The record's version as last pulled or pushed.</summary>
    public long Version => _version;

    public override void Synchronize()
    {
        // One exchange at a time; a request during one runs after it.
        if (_busy)
        {
            _again = true;
            return;
        }
        _busy = true;
        // Pending writes go up at once on the version last seen; a refusal pulls instead.
        if (HasPending) Push(WithPending(Pulled), _version);
        else Pull();
    }

    private WebRequest Prepare(WebRequest inRequest)
    {
        inRequest.requestHeaders["Authorization"] = "Bearer " + _secret;
        inRequest.requestHeaders["Accept"] = "application/json";
        inRequest.timeout = TimeoutSeconds;
        inRequest.maxBytes = MaxRecordBytes + 1024;
        return inRequest;
    }

    private void Pull()
    {
        var request = Prepare(WebRequest.Get(_url));
        request.SendWebRequest().completed += _ => OnPulled(request);
    }

    private void OnPulled(WebRequest inRequest)
    {
        Dictionary<string, object>? shared = null;
        long version = 0;
        using (inRequest)
        {
            if (inRequest.responseCode == 404) shared = TakeSpare();
            else if (inRequest.responseCode == 200) shared = ReadRecord(inRequest.data, out version);
        }
        if (shared == null)
        {
            Finish(false);
            return;
        }
        if (HasPending && version == _version)
        {
            Push(WithPending(shared), version);
            return;
        }
        Accept(shared);
        _version = version;
        Finish(true);
    }

    private void Push(Dictionary<string, object> inValues, long inBasedOn)
    {
        var request = Prepare(WebRequest.Put(_url, WriteRecord(inValues, inBasedOn), "application/json"));
        request.SendWebRequest().completed += _ =>
        {
            long code = request.responseCode;
            var answer = code == 200 ? ReadVersion(request.data) : null;
            request.Dispose();
            if (answer is { } version)
            {
                AcceptPushed(inValues);
                _version = version;
                Finish(true);
            }
            // Another device wrote since: pull its copy, which then wins this round.
            else if (code == 409) Pull();
            else Finish(false);
        };
    }

    private void Finish(bool inSuccess)
    {
        _busy = false;
        Report(inSuccess);
        if (!_again) return;
        _again = false;
        Synchronize();
    }

    private static byte[] WriteRecord(Dictionary<string, object> inValues, long inBasedOn)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", inBasedOn);
            w.WritePropertyName("values");
            w.WriteRawValue(Encode(inValues), skipInputValidation: true);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// {"version": N, "values": {...}}; none when the answer is not that. Read into the table pulled before the last,
    /// keeping the texts of the last pull that did not change.
    /// </summary>
    private Dictionary<string, object>? ReadRecord(byte[]? inBody, out long outVersion)
    {
        outVersion = 0;
        if (inBody == null || inBody.Length > MaxRecordBytes + 1024) return null;
        try
        {
            using var doc = JsonDocument.Parse(inBody);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || !v.TryGetInt64(out outVersion) || outVersion < 0
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) return null;
            return Decode(System.Text.Encoding.UTF8.GetBytes(values.GetRawText()), Pulled, TakeSpare());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static long? ReadVersion(byte[]? inBody)
    {
        try
        {
            using var doc = JsonDocument.Parse(inBody ?? Array.Empty<byte>());
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt64(out var n) && n > 0 ? n : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

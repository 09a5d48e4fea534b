/*
 * Loads gift codes from a JSON file and lets devices redeem them over HTTP. A POST reaches
 * RedeemAsync, which checks the body, asks GiftCodeFile.Find for the code, tests its expiry and
 * minimum client version, and only then calls Redeem to record the use. Codes and their limits
 * live in the file while spent uses are rows in the redemptions table, so editing the list does
 * not reset what was already redeemed. Find reloads the list under a lock when the file's write
 * time or length changes, so new codes need no restart.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Critterfold.ContentServer;

/// <summary>One gift of a code, as the game reads it: 0 suns, 1 pizza slices, 2 keys, 3 a character, 4 a vehicle, 5 a chest.</summary>
public sealed record Gift(int Type, int Amount, string DefId);

/// <summary>A code the operator hands out: its gifts, how many devices may redeem it, and until when.</summary>
public sealed record GiftCode(string Code, IReadOnlyList<Gift> Reward, int Uses, DateTime? Expires, Version? MinClientVersion);

/// <summary>
/// The operator's code list, a JSON array of {"code", "reward": [{"type", "amount", "defId"}], "uses",
/// "expires" (UTC, optional), "minClientVersion" (optional)}; read again whenever the file changes.
/// An entry that does not check out is skipped and named in the log.
/// </summary>
public sealed class GiftCodeFile
{
    public const string DefaultName = "giftcodes.json";
    /// <summary>
    /// The file size is in bytes (1 &lt;&lt; 20 is 1,048,576) and is checked before the file is
    /// read into memory. The code length is counted after dashes are removed.
    /// </summary>
    public const int MaxFileBytes = 1 << 20, MaxCodeLength = 32, MaxGifts = 16, MaxAmount = 1_000_000, MaxDefIdLength = 64;

    private readonly string _path;
    private readonly Action<string>? _log;
    /// <summary>
    /// Guards _stamp and _codes, which must change together because requests can look up codes at
    /// the same time.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Write time and length of the file last loaded; null stands for no file, which matches the
    /// empty dictionary below.
    /// </summary>
    private (DateTime written, long length)? _stamp;
    private IReadOnlyDictionary<string, GiftCode> _codes = new Dictionary<string, GiftCode>();

    public GiftCodeFile(string path, Action<string>? log = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>
    /// Expects capitals, since the lookup is case sensitive. A missing file gives null, just as an
    /// unknown code does.
    /// </summary>
    public GiftCode? Find(string code)
    {
        lock (_lock)
        {
            Refresh();
            return _codes.TryGetValue(code, out var found) ? found : null;
        }
    }

    private void Refresh()
    {
        var info = new FileInfo(_path);
        (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        // Two nulls also compare equal, so while the file stays missing nothing is rebuilt.
        if (stamp == _stamp) return;
        // Stored before reading, so a broken file is logged once rather than at each lookup, and
        // is tried again when its time or length changes.
        _stamp = stamp;
        _codes = stamp == null ? new Dictionary<string, GiftCode>() : Read(info);
    }

    private Dictionary<string, GiftCode> Read(FileInfo info)
    {
        var codes = new Dictionary<string, GiftCode>(StringComparer.Ordinal);
        if (info.Length > MaxFileBytes)
        {
            _log?.Invoke("gift codes: " + _path + " is over " + MaxFileBytes + " bytes; no codes");
            return codes;
        }
        try
        {
            // The whole text is parsed before the first entry is taken, so malformed JSON anywhere
            // leaves the list empty. The document can be disposed on return because Parse keeps
            // only strings and numbers taken from it, no JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                _log?.Invoke("gift codes: " + _path + " is not a JSON array; no codes");
                return codes;
            }
            int index = 0;
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                index++;
                var code = Parse(entry, out var why);
                // Of two equal codes the first stays. "AB-12" and "ab12" both become AB12, so the
                // later one is skipped.
                if (code == null) _log?.Invoke("gift codes: entry " + index + " skipped: " + why);
                else if (!codes.TryAdd(code.Code, code)) _log?.Invoke("gift codes: entry " + index + " skipped: the code is listed twice");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log?.Invoke("gift codes: " + _path + " cannot be read (" + e.Message + "); no codes");
        }
        return codes;
    }

    /// <summary>A code the way the game sends it: capitals and digits only.</summary>
    public static bool IsCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > MaxCodeLength) return false;
        // Only the ASCII ranges pass, so an accented capital or a digit of another script is
        // refused.
        foreach (char c in code)
            if (!(c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>
    /// Stops at the first check that fails and returns null with the reason in why; on success why
    /// stays empty.
    /// </summary>
    private static GiftCode? Parse(JsonElement entry, out string why)
    {
        why = "";
        if (entry.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        // "ab-12" is stored as AB12. A missing or non-string code becomes null, which IsCode
        // refuses.
        var code = entry.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()!.Replace("-", "", StringComparison.Ordinal).ToUpperInvariant() : null;
        if (!IsCode(code)) { why = "\"code\" must be 1 to " + MaxCodeLength + " letters and digits"; return null; }
        if (!entry.TryGetProperty("uses", out var u) || !u.TryGetInt32(out var uses) || uses < 1) { why = "\"uses\" must be a whole number of at least 1"; return null; }
        DateTime? expires = null;
        if (entry.TryGetProperty("expires", out var e) && e.ValueKind != JsonValueKind.Null)
        {
            // A time without an offset is taken as UTC and one with an offset is converted:
            // 2030-01-01T02:00:00+02:00 becomes midnight UTC. RedeemAsync can then compare it
            // directly with its clock.
            if (e.ValueKind != JsonValueKind.String || !DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) { why = "\"expires\" must be a UTC date and time"; return null; }
            expires = at;
        }
        Version? minVersion = null;
        // Absent or null means no minimum. Version.TryParse wants at least two parts, so "1"
        // rejects the entry and "1.2" passes.
        if (entry.TryGetProperty("minClientVersion", out var v) && v.ValueKind != JsonValueKind.Null
            && (v.ValueKind != JsonValueKind.String || !Version.TryParse(v.GetString(), out minVersion))) { why = "\"minClientVersion\" must be a version such as 1.2"; return null; }
        if (!entry.TryGetProperty("reward", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() is 0 or > MaxGifts)
        {
            why = "\"reward\" must list 1 to " + MaxGifts + " gifts";
            return null;
        }
        var gifts = new List<Gift>();
        foreach (var g in r.EnumerateArray())
        {
            // One gift out of range rejects the whole code, so a code is not listed with part of
            // its reward. An amount of 0 is allowed.
            if (g.ValueKind != JsonValueKind.Object
                || !g.TryGetProperty("type", out var t) || !t.TryGetInt32(out var type) || type is < 0 or > 5
                || !g.TryGetProperty("amount", out var a) || !a.TryGetInt32(out var amount) || amount is < 0 or > MaxAmount)
            {
                why = "each gift needs \"type\" 0 to 5 and \"amount\" 0 to " + MaxAmount;
                return null;
            }
            // A missing or non-string defId becomes an empty string, which passes the check below
            // because All is true when there are no characters.
            var defId = g.TryGetProperty("defId", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            if (defId.Length > MaxDefIdLength || !defId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            {
                why = "\"defId\" must be letters, digits and _";
                return null;
            }
            gifts.Add(new Gift(type, amount, defId));
        }
        return new GiftCode(code!, gifts, uses, expires, minVersion);
    }
}

/// <summary>
/// Redeems codes for devices: once per device and code, at most the code's number of uses, never after
/// it expires; every redemption is kept in the database.
/// </summary>
public sealed class GiftCodeService
{
    public const int MaxBodyBytes = 4096, MaxDeviceIdLength = 128, MaxClientVersionLength = 32, MaxIPAddressLength = 64;

    public const string InvalidDeviceId = "Please provide a valid device_id";
    public const string InvalidClientVersion = "Please provide a valid client_version";
    public const string ClientTooOld = "We were unable to redeem this code. Please update the game to the latest version and try again";
    public const string AlreadyUsed = "This code has already been used";
    public const string Expired = "Please enter the valid code, this code has expired";

    private readonly ServerDatabase _database;
    /// <summary>
    /// Must return UTC: expiry times are held in UTC, and comparing DateTime values ignores their
    /// Kind.
    /// </summary>
    private readonly Func<DateTime> _utcNow;

    public GiftCodeService(ServerDatabase database, GiftCodeFile codes, Func<DateTime> utcNow)
    {
        _database = database;
        Codes = codes;
        _utcNow = utcNow;
    }

    public GiftCodeFile Codes { get; }

    /// <summary>
    /// ContentServer.Configure turns to static files only when no endpoint matched, so a GET of /ip
    /// is answered here even if the content tree holds a file of that name.
    /// </summary>
    internal void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/giftcodes/{code}/redeem", RedeemAsync);
        // The game sends its address as this server sees it, so redemption needs no outside echo service.
        routes.MapGet("/ip", context =>
        {
            context.Response.ContentType = "text/plain";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync((context.Connection.RemoteIpAddress?.ToString() ?? "") + "\n");
        });
    }

    private async Task RedeemAsync(HttpContext context, string code)
    {
        // Folds case so that "ab12" finds AB12. Dashes are not removed here as they are when the
        // list is read, so the caller sends the code without them.
        code = code.ToUpperInvariant();
        using var body = await RequestBody.ReadObjectAsync(context, MaxBodyBytes).ConfigureAwait(false);
        if (body == null)
        {
            await ContentServer.PlainAsync(context, 400).ConfigureAwait(false);
            return;
        }
        var root = body.RootElement;
        var device = StringMember(root, "device_id");
        var version = StringMember(root, "client_version");
        // The default element has the kind Undefined, which lets the check below tell a missing
        // address, which passes, from a JSON null, which gets a 400.
        var ip = root.TryGetProperty("ip_address", out var i) ? i : default;
        if (!RequestBody.IsPlainText(device, MaxDeviceIdLength))
        {
            await RefuseAsync(context, InvalidDeviceId).ConfigureAwait(false);
            return;
        }
        if (!RequestBody.IsPlainText(version, MaxClientVersionLength))
        {
            await RefuseAsync(context, InvalidClientVersion).ConfigureAwait(false);
            return;
        }
        // The address is optional and only checked; it is neither stored nor compared.
        if (ip.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.String) || (ip.ValueKind == JsonValueKind.String && ip.GetString()!.Length > MaxIPAddressLength))
        {
            await ContentServer.PlainAsync(context, 400).ConfigureAwait(false);
            return;
        }

        // Looked up once, so expiry, uses and reward come from the same loading of the list even
        // if the file changes during the request.
        var gift = GiftCodeFile.IsCode(code) ? Codes.Find(code) : null;
        if (gift == null)
        {
            await RequestBody.JsonAsync(context, 404, w => w.WriteErrors("This code is not valid")).ConfigureAwait(false);
            return;
        }
        var now = _utcNow();
        // The moment of expiry itself already counts as expired.
        if (gift.Expires is { } expires && now >= expires)
        {
            await RefuseAsync(context, Expired).ConfigureAwait(false);
            return;
        }
        // A client version that does not parse counts as too old, but only when the code sets a
        // minimum. An omitted part ranks below 0, so client 1.2 is older than a minimum of 1.2.0.
        if (gift.MinClientVersion is { } min && (!Version.TryParse(version, out var clientVersion) || clientVersion < min))
        {
            await RefuseAsync(context, ClientTooOld).ConfigureAwait(false);
            return;
        }
        // Comes after the other checks because it is the step that writes: a request refused
        // earlier spends no use.
        if (!Redeem(gift, device!, now))
        {
            await RefuseAsync(context, AlreadyUsed).ConfigureAwait(false);
            return;
        }
        await RequestBody.JsonAsync(context, 200, w =>
        {
            w.WriteStartArray();
            foreach (var g in gift.Reward)
            {
                w.WriteStartObject();
                w.WriteNumber("type", g.Type);
                w.WriteNumber("amount", g.Amount);
                w.WriteString("defId", g.DefId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }).ConfigureAwait(false);
    }

    /// <summary>Records the redemption unless this device already has it or the code's uses are spent.</summary>
    public bool Redeem(GiftCode code, string deviceId, DateTime utcNow) => _database.InTransaction((connection, transaction) =>
    {
        // Both counts and the insert share one transaction, because a limit checked apart from its
        // insert could be exceeded by two devices at once.
        using (var mine = ServerDatabase.Command(connection, transaction,
                   "SELECT COUNT(*) FROM redemptions WHERE code = $code AND device_id = $device", ("$code", code.Code), ("$device", deviceId)))
            if ((long)mine.ExecuteScalar()! > 0) return false;
        // Each redemption is one row: with Uses 3, three rows refuse a fourth device. Uses comes
        // from the current list, so raising it reopens a spent code.
        using (var all = ServerDatabase.Command(connection, transaction, "SELECT COUNT(*) FROM redemptions WHERE code = $code", ("$code", code.Code)))
            if ((long)all.ExecuteScalar()! >= code.Uses) return false;
        // The round-trip format keeps the full precision of the time and does not depend on the
        // machine's culture.
        using var insert = ServerDatabase.Command(connection, transaction,
            "INSERT INTO redemptions (code, device_id, redeemed_at) VALUES ($code, $device, $at)",
            ("$code", code.Code), ("$device", deviceId), ("$at", utcNow.ToString("O", CultureInfo.InvariantCulture)));
        insert.ExecuteNonQuery();
        return true;
    });

    /// <summary>How many devices redeemed the code.</summary>
    public int RedemptionCount(string code) => _database.Run(connection =>
    {
        // Matches the code exactly as given, so pass it in its stored form, capitals without
        // dashes.
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM redemptions WHERE code = $code";
        command.Parameters.AddWithValue("$code", code);
        // The count arrives as a boxed long, which must be unboxed as long before it can be
        // narrowed to int.
        return (int)(long)command.ExecuteScalar()!;
    });

    /// <summary>
    /// The root must be a JSON object, since TryGetProperty throws on other kinds. A missing member
    /// and one of another type both become null, so the caller answers them alike.
    /// </summary>
    private static string? StringMember(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static Task RefuseAsync(HttpContext context, string message) =>
        RequestBody.JsonAsync(context, 422, w => w.WriteErrors(message));
}

/// <summary>
/// Shared by the 404 for an unknown code and the 422 refusals, so both have one shape; the 400
/// answers are plain text instead.
/// </summary>
internal static class ErrorJson
{
    /// <summary>{"errors":{"base":[message]}}, the shape the game reads its message from.</summary>
    public static void WriteErrors(this Utf8JsonWriter writer, string message)
    {
        writer.WriteStartObject();
        writer.WriteStartObject("errors");
        writer.WriteStartArray("base");
        writer.WriteStringValue(message);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}

/*
 * Answers GET and PUT for a player's saved record, kept as one row in the profiles table. Both
 * handlers check the secret and the ID before they touch the database, then call Look inside a
 * transaction to learn whether the row exists and whether the secret fits it. GET sends the stored
 * JSON back as it is. PUT first has ReadRecord check and rebuild the values, then inserts or
 * updates the row in the same transaction as Look. The routes exist only once Map has been called.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Critterfold.ContentServer;

/// <summary>
/// One cloud record per player: the key-value copy the game keeps of its profile, with a version that
/// goes up by one at every write. A write names the version it was based on and is refused with 409
/// when another device wrote since. A record is reached only with its player ID and the secret it was
/// created with, sent as "Authorization: Bearer SECRET"; the server keeps only the secret's hash.
/// </summary>
public sealed class ProfileService
{
    public const int MaxBodyBytes = 1 << 20, MaxKeys = 64, MaxKeyLength = 64;
    public const int PlayerIdLength = 32, MinSecretLength = 32, MaxSecretLength = 128;

    private readonly ServerDatabase _database;

    public ProfileService(ServerDatabase database) => _database = database;

    internal void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/profiles/{playerId}", GetAsync);
        routes.MapPut("/profiles/{playerId}", PutAsync);
    }

    /// <summary>32 lower-case hex digits.</summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: PlayerIdLength } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The allowed characters are all ASCII, and Hash relies on that: a character outside ASCII
    /// would be encoded as '?', so different secrets could get the same hash.
    /// </summary>
    public static bool IsSecret(string? secret) =>
        secret != null && secret.Length is >= MinSecretLength and <= MaxSecretLength
        && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string? SecretOf(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme must match in exact case with one space, so "bearer abc" gives null just as a
        // missing header does. Both handlers answer null with 401.
        if (!header.StartsWith(scheme, StringComparison.Ordinal)) return null;
        var secret = header[scheme.Length..];
        return IsSecret(secret) ? secret : null;
    }

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));

    /// <summary>
    /// Missing is an error for GET, which answers 404, but PUT takes it as leave to create the row.
    /// </summary>
    private enum Access { Missing, Refused, Granted }

    /// <summary>
    /// Version and data are real only with Granted. PutAsync depends on Missing carrying version 0,
    /// because that is what a first write is compared with.
    /// </summary>
    private static (Access access, long version, string data) Look(ServerDatabase.Session session, string playerId, string secret)
    {
        using var command = session.Command("SELECT secret_hash, version, data FROM profiles WHERE player_id = $id", ("$id", playerId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return (Access.Missing, 0, "");
        var stored = (byte[])reader.GetValue(0);
        if (!CryptographicOperations.FixedTimeEquals(stored, Hash(secret))) return (Access.Refused, 0, "");
        return (Access.Granted, reader.GetInt64(1), reader.GetString(2));
    }

    private async Task GetAsync(HttpContext context, string playerId)
    {
        var secret = SecretOf(context);
        if (!IsPlayerId(playerId) || secret == null)
        {
            // The secret is judged first: without a well-formed one the answer is 401 even if the
            // ID is bad too, and 404 is left for a bad ID with a well-formed secret.
            await ContentServer.PlainAsync(context, secret == null ? 401 : 404).ConfigureAwait(false);
            return;
        }
        var (access, version, data) = _database.InTransaction((c, t) => Look(new ServerDatabase.Session(c, t), playerId, secret));
        switch (access)
        {
            case Access.Missing:
                await ContentServer.PlainAsync(context, 404).ConfigureAwait(false);
                return;
            case Access.Refused:
                await ContentServer.PlainAsync(context, 403).ConfigureAwait(false);
                return;
        }
        await RequestBody.JsonAsync(context, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WritePropertyName("values");
            // The column holds what ReadRecord wrote, which is already valid JSON, so it goes out
            // without being parsed again. Storing anything else there would break this reply.
            w.WriteRawValue(data, skipInputValidation: true);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private async Task PutAsync(HttpContext context, string playerId)
    {
        var secret = SecretOf(context);
        if (!IsPlayerId(playerId) || secret == null)
        {
            await ContentServer.PlainAsync(context, secret == null ? 401 : 404).ConfigureAwait(false);
            return;
        }
        // The body is read before the transaction starts, so a slow upload does not hold up other
        // database work.
        using var body = await RequestBody.ReadObjectAsync(context, MaxBodyBytes).ConfigureAwait(false);
        var values = body == null ? null : ReadRecord(body.RootElement, out var basedOn) is { } v ? (v, basedOn) : ((string, long)?)null;
        if (values is not { } record)
        {
            await ContentServer.PlainAsync(context, 400).ConfigureAwait(false);
            return;
        }
        var outcome = _database.InTransaction((c, t) =>
        {
            var session = new ServerDatabase.Session(c, t);
            var (access, current, _) = Look(session, playerId, secret);
            if (access == Access.Refused) return (403, current);
            // With no row, current is 0, so a first write must name version 0 and gets 1 back. If
            // two devices then both send version 1, the first is stored as 2 and the second gets
            // 409 with version 2, its values unsaved.
            if (current != record.Item2) return (409, current);
            var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            using var write = access == Access.Missing
                ? session.Command("INSERT INTO profiles (player_id, secret_hash, version, data, updated_at) VALUES ($id, $hash, 1, $data, $at)",
                    ("$id", playerId), ("$hash", Hash(secret)), ("$data", record.Item1), ("$at", now))
                : session.Command("UPDATE profiles SET version = version + 1, data = $data, updated_at = $at WHERE player_id = $id AND version = $version",
                    ("$id", playerId), ("$data", record.Item1), ("$at", now), ("$version", current));
            // One changed row means the write took effect. The INSERT stores version 1, which is
            // also current + 1, as current is 0 for a missing row.
            return write.ExecuteNonQuery() == 1 ? (200, current + 1) : (409, current);
        });
        if (outcome.Item1 == 403)
        {
            await ContentServer.PlainAsync(context, 403).ConfigureAwait(false);
            return;
        }
        await RequestBody.JsonAsync(context, outcome.Item1, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", outcome.Item2);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// {"version": N, "values": {KEY: text or int, ...}} checked member by member; the values come back
    /// re-written compactly, or none when anything does not check out.
    /// </summary>
    internal static string? ReadRecord(JsonElement root, out long basedOn)
    {
        basedOn = 0;
        foreach (var member in root.EnumerateObject())
            if (member.Name is not ("version" or "values")) return null;
        if (!root.TryGetProperty("version", out var v) || !v.TryGetInt64(out basedOn) || basedOn < 0) return null;
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) return null;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var member in values.EnumerateObject())
            {
                // The count is tested before adding, so 64 keys pass and a 65th is refused. Add
                // returns false for a repeated name, which would otherwise be written twice into
                // the stored object.
                if (seen.Count >= MaxKeys || !seen.Add(member.Name) || !IsKey(member.Name)) return null;
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        w.WriteString(member.Name, member.Value.GetString());
                        break;
                    // A number such as 1.5 or 2147483648 does not fit an int and falls to the
                    // default case, as do true, null, arrays and nested objects. One such value
                    // refuses the whole record.
                    case JsonValueKind.Number when member.Value.TryGetInt32(out var i):
                        w.WriteNumber(member.Name, i);
                        break;
                    default:
                        return null;
                }
            }
            w.WriteEndObject();
        }
        // The writer must be disposed before this point, since disposing flushes its last bytes
        // into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool IsKey(string key) =>
        key.Length is > 0 and <= MaxKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>The record's version, for tests and the operator; 0 without one.</summary>
    public long VersionOf(string playerId) => _database.InTransaction((c, t) =>
    {
        using var command = new ServerDatabase.Session(c, t).Command("SELECT version FROM profiles WHERE player_id = $id", ("$id", playerId));
        // SQLite integers arrive as long. Without a row the result is null, the pattern fails and
        // 0 comes back, the same number a first write has to name.
        return command.ExecuteScalar() is long version ? version : 0;
    });
}

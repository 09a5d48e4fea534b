/*
 * Drives the server's gift code and profile endpoints with an HttpClient, checking statuses,
 * bodies and what stays on disk. The constructor writes the gift codes into a data folder before
 * starting the server, and Restart replaces the server while keeping that folder, so whatever is
 * still known afterwards was stored. Time comes from a fixed field, which keeps expiry independent
 * of the day the tests run. Redeem and Record build the request bodies, and Send turns each answer
 * into a status and a text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Critterfold.ContentServer;

namespace Critterfold.Tests;

/// <summary>Gift codes and cloud saves of the game's server, in-process on loopback, surviving restarts.</summary>
public class GameServiceTests : IDisposable
{
    /// <summary>
    /// Thirty-two lower-case hex digits. The same id in upper case is answered with 404 in the
    /// access test.
    /// </summary>
    private const string Player = "0123456789abcdef0123456789abcdef";
    private const string Secret = "s3cr3t-s3cr3t-s3cr3t-s3cr3t-s3cr3t";

    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Filled by the server's log callback, which takes a lock since lines can come from the
    /// server's threads.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Lies after the expiry of the code OLD and has to stay so for the expired case to hold.
    /// </summary>
    private DateTime _now = new(2027, 6, 1, 0, 0, 0, DateTimeKind.Utc);
    private ContentServer.ContentServer _server;

    public GameServiceTests()
    {
        Directory.CreateDirectory(_folder["tree"]);
        Directory.CreateDirectory(_folder["data"]);
        // The codes cover one case each: WELCOME-50 has a dash that players may leave out, OLD has
        // expired, NEWONLY needs client 2.0, and BROKEN has a reward type the server does not
        // take, which makes the code unknown.
        File.WriteAllText(_folder["data/giftcodes.json"], """
            [
              { "code": "WELCOME-50", "reward": [ { "type": 0, "amount": 50 }, { "type": 5, "amount": 1, "defId": "chest_1" } ], "uses": 2 },
              { "code": "OLD", "reward": [ { "type": 1, "amount": 3 } ], "uses": 9, "expires": "2027-01-01T00:00:00Z" },
              { "code": "NEWONLY", "reward": [ { "type": 2, "amount": 1 } ], "uses": 9, "minClientVersion": "2.0" },
              { "code": "BROKEN", "reward": [ { "type": 9, "amount": 1 } ], "uses": 1 }
            ]
            """);
        _server = Start();
    }

    /// <summary>
    /// The clock is passed as a function reading _now, so a test that changed the field would move
    /// a running server's time.
    /// </summary>
    private ContentServer.ContentServer Start() => new(_folder["tree"], new ServerOptions
    {
        DataFolder = _folder["data"],
        Log = line => { lock (_log) _log.Add(line); },
        UtcNow = () => _now,
    });

    /// <summary>
    /// The old server is stopped first so that two of them never work on the same data folder.
    /// </summary>
    private void Restart()
    {
        _server.Dispose();
        _server = Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A null json sends no body and a null secret sends no Authorization header. Error statuses
    /// come back as values; an HttpRequestException means the exchange itself failed. BaseURL is
    /// read per call, so requests reach the new server after a restart.
    /// </summary>
    private (int status, string body) Send(HttpMethod method, string path, string? json, string? secret = null)
    {
        using var request = new HttpRequestMessage(method, _server.BaseURL + path);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (secret != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var response = _http.Send(request);
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private (int status, string body) Redeem(string code, string device, string version = "1.0") =>
        Send(HttpMethod.Post, "giftcodes/" + code + "/redeem",
            JsonSerializer.Serialize(new { device_id = device, ip_address = "192.0.2.1", client_version = version }));

    /// <summary>
    /// Expects the shape {"errors":{"base":["message"]}} and throws when the body has another one.
    /// </summary>
    private static string FirstError(string body) =>
        JsonDocument.Parse(body).RootElement.GetProperty("errors").GetProperty("base")[0].GetString()!;

    [Fact]
    public void A_code_grants_its_reward_once_per_device_and_up_to_its_uses_also_after_a_restart()
    {
        var first = Redeem("WELCOME50", "device-a");
        Assert.Equal(200, first.status);
        // The first reward has no defId in the source file, and the answer fills it with an empty
        // text.
        Assert.Equal("""[{"type":0,"amount":50,"defId":""},{"type":5,"amount":1,"defId":"chest_1"}]""", first.body);

        var again = Redeem("WELCOME50", "device-a");
        Assert.Equal((422, GiftCodeService.AlreadyUsed), (again.status, FirstError(again.body)));

        Restart();
        // Lower case finds the same code, and the refusal shows that the redemption by device-a
        // outlived the restart.
        Assert.Equal(422, Redeem("welcome50", "device-a").status);
        Assert.Equal(200, Redeem("WELCOME50", "device-b").status);
        // Two uses allowed: a third device finds it spent.
        var spent = Redeem("WELCOME50", "device-c");
        Assert.Equal((422, GiftCodeService.AlreadyUsed), (spent.status, FirstError(spent.body)));
        // Two grants, to device-a and device-b; the refused attempts in between are not counted.
        Assert.Equal(2, _server.GiftCodes!.RedemptionCount("WELCOME50"));
    }

    /// <summary>
    /// A null message means that just the status is checked. Versions 1.9 and 2.0 sit on either
    /// side of NEWONLY's minimum, which is itself accepted.
    /// </summary>
    [Theory]
    [InlineData("NOSUCHCODE", "device-a", "1.0", 404, null)]
    [InlineData("BROKEN", "device-a", "1.0", 404, null)]
    [InlineData("OLD", "device-a", "1.0", 422, GiftCodeService.Expired)]
    [InlineData("NEWONLY", "device-a", "1.9", 422, GiftCodeService.ClientTooOld)]
    [InlineData("NEWONLY", "device-a", "2.0", 200, null)]
    [InlineData("WELCOME50", "", "1.0", 422, GiftCodeService.InvalidDeviceId)]
    [InlineData("WELCOME50", "bad\u0001id", "1.0", 422, GiftCodeService.InvalidDeviceId)]
    [InlineData("WELCOME50", "device-a", "", 422, GiftCodeService.InvalidClientVersion)]
    public void Unknown_expired_and_badly_asked_codes_are_refused_with_the_message_the_game_reads(string code, string device, string version, int status, string? message)
    {
        var answer = Redeem(code, device, version);

        Assert.Equal(status, answer.status);
        if (message != null) Assert.Equal(message, FirstError(answer.body));
        // A refusal must not use up the code.
        if (status != 200) Assert.Equal(0, _server.GiftCodes!.RedemptionCount(code));
    }

    [Fact]
    public void The_address_echo_tells_the_caller_its_own_address()
    {
        Assert.Equal((200, "127.0.0.1\n"), Send(HttpMethod.Get, "ip", null));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"device_id\":\"d\",\"client_version\":\"1.0\",\"ip_address\":5}")]
    public void Bad_redemption_bodies_are_refused_and_redeem_nothing(string body)
    {
        Assert.Equal(400, Send(HttpMethod.Post, "giftcodes/WELCOME50/redeem", body).status);
        // An overlong device id gives 400 like a malformed body, not the 422 of an invalid id.
        Assert.Equal(400, Send(HttpMethod.Post, "giftcodes/WELCOME50/redeem", "{\"device_id\":\"" + new string('x', 5000) + "\"}").status);
        Assert.Equal(0, _server.GiftCodes!.RedemptionCount("WELCOME50"));
    }

    /// <summary>
    /// The version is the one the writer last saw, 0 when there is no record yet. The user data
    /// travels as JSON inside a string, next to a plain number.
    /// </summary>
    private static string Record(long version, string user, int stamp) =>
        JsonSerializer.Serialize(new { version, values = new Dictionary<string, object> { ["skd_user"] = user, ["skd_ts"] = stamp } });

    [Fact]
    public void A_save_is_written_against_the_version_it_saw_and_refused_when_another_device_wrote_since()
    {
        Assert.Equal(404, Send(HttpMethod.Get, "profiles/" + Player, null, Secret).status);
        var created = Send(HttpMethod.Put, "profiles/" + Player, Record(0, "{\"suns\":1}", 10), Secret);
        // Writing against 0 creates the record and moves it to version 1.
        Assert.Equal((200, "{\"version\":1}"), created);

        // Both devices saw version 1; the second writer is told to pull first.
        Assert.Equal(200, Send(HttpMethod.Put, "profiles/" + Player, Record(1, "{\"suns\":2}", 11), Secret).status);
        // The record is at 2 by now, so a write based on 1 is refused. The answer carries the
        // current version, and the 3 suns are dropped.
        Assert.Equal((409, "{\"version\":2}"), Send(HttpMethod.Put, "profiles/" + Player, Record(1, "{\"suns\":3}", 12), Secret));

        Restart();
        var read = Send(HttpMethod.Get, "profiles/" + Player, null, Secret);
        Assert.Equal(200, read.status);
        var root = JsonDocument.Parse(read.body).RootElement;
        Assert.Equal(2, root.GetProperty("version").GetInt32());
        // The values are those of the writer who came first, read back from disk after the
        // restart.
        Assert.Equal(("{\"suns\":2}", 11), (root.GetProperty("values").GetProperty("skd_user").GetString(), root.GetProperty("values").GetProperty("skd_ts").GetInt32()));
        // The secret is sent in a header with each profile request and must not turn up in the
        // log.
        Assert.DoesNotContain(_log, line => line.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// A wrong secret gives 403, a missing or too short one 401, and an id in upper case 404 even
    /// with the right secret.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "another-secret-another-secret-xyz", 403)]
    [InlineData("0123456789abcdef0123456789abcdef", null, 401)]
    [InlineData("0123456789abcdef0123456789abcdef", "short", 401)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", Secret, 404)]
    public void A_record_is_reached_only_with_its_player_id_and_secret(string player, string? secret, int status)
    {
        Assert.Equal(200, Send(HttpMethod.Put, "profiles/" + Player, Record(0, "{}", 1), Secret).status);

        Assert.Equal(status, Send(HttpMethod.Get, "profiles/" + player, null, secret).status);
        // The write names version 1, the current one, so a refusal here cannot come from a version
        // conflict.
        Assert.Equal(status, Send(HttpMethod.Put, "profiles/" + player, Record(1, "{\"suns\":9}", 2), secret).status);
        Assert.Equal(1, _server.Profiles!.VersionOf(Player));
    }

    /// <summary>
    /// In order: no values, a negative version, a list as value, a fraction, a key with a space, an
    /// unknown property, and a body that is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":0}")]
    [InlineData("{\"version\":-1,\"values\":{}}")]
    [InlineData("{\"version\":0,\"values\":{\"a\":[1]}}")]
    [InlineData("{\"version\":0,\"values\":{\"a\":1.5}}")]
    [InlineData("{\"version\":0,\"values\":{\"bad key\":1}}")]
    [InlineData("{\"version\":0,\"values\":{},\"extra\":1}")]
    [InlineData("[]")]
    public void Bad_save_bodies_are_refused_and_write_nothing(string body)
    {
        Assert.Equal(400, Send(HttpMethod.Put, "profiles/" + Player, body, Secret).status);
        // The user text alone fills the limit, so the JSON around it pushes the body over.
        var huge = Record(0, new string('x', ProfileService.MaxBodyBytes), 1);
        // The server may answer before the whole body is sent and close the connection on the rest.
        int hugeStatus;
        // Zero stands for a connection closed during sending, which is accepted as a refusal
        // alongside 400 and 413.
        try { hugeStatus = Send(HttpMethod.Put, "profiles/" + Player, huge, Secret).status; }
        catch (HttpRequestException) { hugeStatus = 0; }
        Assert.True(hugeStatus is 0 or 400 or 413, "status " + hugeStatus);
        // Version 0 means that no record was written for the player.
        Assert.Equal(0, _server.Profiles!.VersionOf(Player));
    }
}

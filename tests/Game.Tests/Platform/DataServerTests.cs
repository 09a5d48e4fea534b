/*
 * Drives the static clients ZRDataServer and Vennet against a loopback server and checks what each
 * request carries, what the caller hears and what stays stored. Every test starts with a fresh
 * temporary folder, a headless host and a configuration pointing both services at that server. A
 * typical test scripts the replies, stores or performs a login, sends a command through Send, and
 * then inspects the recorded requests. Replies need frames to be delivered, so Run steps the host
 * until a condition holds. The last tests need no server: they pin down the text ZRPROP writes for
 * a record and the formats ZRCrypto reads and produces.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Reply = Critterfold.Tests.Platform.FakeDataServer.Reply;

namespace Critterfold.Tests.Platform;

/// <summary>The chart-data client and the account login against a loopback stand-in of both servers.</summary>
public sealed class DataServerTests : IDisposable
{
    private const string Token = "tok-5ecret-9a7f";
    private const string Password = "pw-Hunter2!";
    /// <summary>
    /// Success reply shared by the command tests. Its rows let a test check that the parsed reply
    /// can be indexed, not just that some text arrived.
    /// </summary>
    private const string Ok = "{\"reply\":{\"status\":true,\"rows\":[1,2]}}";

    private readonly string _root = Directory.CreateTempSubdirectory("dataserver-").FullName;
    /// <summary>
    /// Not readonly, because the restart test disposes it and builds another on the same folder.
    /// Dispose then releases whichever host is current.
    /// </summary>
    private HeadlessHost _host;
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the server already has its address
    /// when UseConfig reads BaseURL.
    /// </summary>
    private readonly FakeDataServer _server = new();

    public DataServerTests()
    {
        _host = new HeadlessHost(Path.Combine(_root, "data"));
        UseConfig();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _log.Dispose();
        // Runs last because the host's data lies under this folder. An IOException, such as a file
        // still held open, is swallowed so that cleanup cannot fail a test that passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void UseConfig()
    {
        var config = ScriptableObject.CreateInstance<ZRDataServerConfig>();
        // The 12 comes back as "projId":12 in the expected request bodies and is the first
        // argument of QueuedChanges, so the three must change together.
        config.Init(12);
        // The data URL ends in a slash and the account URL below does not. The tests compare the
        // paths received, such as /zrdata/GAX, so a doubled or missing slash would show up.
        config._serverBaseURL = _server.BaseURL + "/";
        config._accountServiceURL = _server.BaseURL;
        config._emailDomain = "studio.example";
        ZRDataServer.Config = config;
    }

    // Frames in real time until the condition holds (the servers answer on their own threads).
    private bool Run(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first frame, so something already true costs no step.
        // The sleep gives the server threads time between frames.
        while (!condition() && clock.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // Evaluated once more, so a condition met by the very last frame counts as success. False
        // means the time ran out.
        return condition();
    }

    private static void StoreLogin()
    {
        // Writes the login straight into the save store, so a test can start signed in without a
        // login request appearing in the server's list.
        var store = CoreLocalSaveManager.instance;
        store.SetString(Vennet.TokenKey, Token);
        store.SetString(Vennet.UserIdKey, "77");
        store.SetString(Vennet.UserNameKey, "alice@studio.example");
    }

    /// <summary>
    /// Performs a whole login and returns what the access callback was given, or null if it was
    /// never called.
    /// </summary>
    private (bool Success, string Token)? LogIn(string name, string reply, int status = 200)
    {
        _server.Script(Vennet.TokenPath, new Reply(status, reply));
        (bool, string)? answer = null;
        // The prompt comes before the login because it registers the callback that the login's
        // answer will reach.
        Vennet.promptUserforAccess(ZRDataServer.VennetToolId, (ok, token) => answer = (ok, token), null);
        Vennet.login(name, Password);
        Assert.True(Run(() => !Vennet.isLoading), "the login was not answered");
        // One more frame after loading ends, so that a callback delivered just after the flag
        // clears is still seen.
        _host.Step();
        return answer;
    }

    /// <summary>
    /// Records what a command's two callbacks receive. Both raise the same counter, so a caller
    /// told twice, or told of both success and failure, shows up as more than one call.
    /// </summary>
    private sealed class Outcome
    {
        public ZRDataReply? reply;
        public string? failure;
        public int calls;
        /// <summary>
        /// Tests the counter and not the values, because a command can finish with a null reply, as
        /// WriteQueue does.
        /// </summary>
        public bool ended => calls > 0;
        public delegateNetworkData Ok => r => { reply = r; calls++; };
        public delegateNetworkFail Fail => m => { failure = m; calls++; };
    }

    /// <summary>
    /// Sends one command and steps frames until it is answered. It requires exactly one callback
    /// and a client that is free again, so consecutive calls in a test cannot collide as busy.
    /// </summary>
    private Outcome Send(Action<Outcome> command)
    {
        var outcome = new Outcome();
        command(outcome);
        Assert.True(Run(() => outcome.ended), "no answer reached the caller");
        Assert.Equal(1, outcome.calls);
        Assert.False(ZRDataServer.busy);
        return outcome;
    }

    // ---------------------------------------------------------------- login

    [Fact]
    public void A_login_is_stored_encrypted_and_answers_at_once_after_a_restart()
    {
        var answer = LogIn("alice", "{\"token\":\"" + Token + "\",\"userId\":77}");

        Assert.Equal((true, Token), answer);
        Assert.Equal(("alice@studio.example", "77", Token), (Vennet.UserName, Vennet.UserID, Vennet.AuthToken));
        var login = Assert.Single(_server.Requests);
        Assert.Equal(("POST", Vennet.TokenPath), (login.Method, login.Path));
        // The login body is a JSON array of four strings, so position matters: full name,
        // password, then the two fixed values. The name has gained the configured domain.
        Assert.Equal(new[] { "alice@studio.example", Password, "2769", "1.4.0" }, JsonNode.Parse(login.Body)!.AsArray().Select(n => (string)n!));
        var prefs = File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));
        // The preferences file is searched as raw text: the token must not be readable in it,
        // while the user name is stored plainly.
        Assert.DoesNotContain(Token, prefs);
        Assert.Contains("alice@studio.example", prefs);

        // A new run on the same folder: the stored login answers without a request.
        _host.Dispose();
        _host = new HeadlessHost(Path.Combine(_root, "data"));
        (bool, string)? again = null;
        Vennet.promptUserforAccess("2769", (ok, token) => again = (ok, token), null);
        // Checked without stepping a frame, so the callback must have run inside the prompt call
        // itself. The request count below stays at the one login of the first run.
        Assert.Equal((true, Token), again);
        Assert.Single(_server.Requests);
    }

    // Login reply status and body; whether the callback hears (false, "") or nothing, and the log line.
    [Theory]
    [InlineData(200, "{\"token\":\"\",\"userId\":3}", true, null)]
    [InlineData(200, "{\"userId\":3}", true, null)]
    [InlineData(200, "<html>proxy</html>", true, null)]
    [InlineData(500, "{\"token\":\"late\"}", false, "Failed to authenticate: ")]
    public void A_failed_login_keeps_no_login(int status, string body, bool answered, string? logged)
    {
        if (logged != null) _log.Expect(logged);
        _server.Script(Vennet.TokenPath, new Reply(status, body));
        (bool, string)? answer = null;
        // Called before StoreLogin, since a stored login would answer the prompt at once and the
        // failed login would have no callback left to reach.
        Vennet.promptUserforAccess(ZRDataServer.VennetToolId, (ok, token) => answer = (ok, token), null);
        StoreLogin(); // an earlier login, replaced by this one
        Vennet.login("bob@elsewhere.example", Password);
        Assert.True(Run(() => !Vennet.isLoading), "the login was not answered");
        _host.Step();

        Assert.Equal(answered ? (false, "") : null, answer);
        // A 200 reply without a usable token removes the earlier token and answers (false, ""). A
        // 500 leaves the stored token in place and the callback unheard, even though its body
        // holds a token.
        Assert.Equal(!answered, CoreLocalSaveManager.instance.HasKey(Vennet.TokenKey));
        Assert.Equal("bob@elsewhere.example", JsonNode.Parse(_server.Requests[0].Body)![0]!.GetValue<string>());
        if (logged != null) Assert.Contains(_log.OfType(LogType.Error), e => e.Message.StartsWith(logged, StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- commands

    // The command, its path, and the body the server receives.
    [Theory]
    [InlineData("sheet", "/zrdata/GAX", "{\"_token\":\"T\",\"projId\":12,\"defs\":[{defName:\"Levels\"}]}")]
    [InlineData("schemas", "/zrdata/GTS", "{\"_token\":\"T\"}")]
    [InlineData("summary", "/zrdata/GTS", "{\"_token\":\"T\",\"summary\":true}")]
    [InlineData("change", "/zrdata/CCG",
        "{\"_token\":\"T\",\"projId\":12,\"mod\":[{\"defName\":\"Levels\",\"records\":[{\"MaxSpeed\":1.5,\"_id\":5}]}],\"vkt_push\":true,\"comment\":\"say \\u0022hi\\u0022\"}")]
    [InlineData("add", "/zrdata/CCG",
        "{\"_token\":\"T\",\"projId\":12,\"mod\":[{\"defName\":\"Lev\\u0022els\",\"records\":[{\"Name\":\"Ann\",\"_id\":9, \"_vkt_new\":True}]}],\"comment\":\"\"}")]
    [InlineData("post", "/zrdata/PTG", "{\"_token\":\"T\",\"projId\":12}")]
    public void Each_command_posts_its_object_with_the_token_as_first_member(string command, string path, string body)
    {
        StoreLogin();
        _server.Script(path, Ok);
        var outcome = Send(o =>
        {
            switch (command)
            {
                case "sheet": ZRDataServer.GetSheet("Levels", o.Ok, o.Fail); break;
                case "schemas": ZRDataServer.GetAllProjectSchemas(o.Ok, o.Fail); break;
                case "summary": ZRDataServer.GetAllProjectsSummary(o.Ok, o.Fail); break;
                case "change": ZRDataServer.ChangeProperty("Levels", new ZRPROP(5, "Max  Speed", 1.5f), "say \"hi\"", o.Ok, o.Fail); break;
                case "add": ZRDataServer.AddProperty("Lev\"els", new ZRPROP(9, "Name", "Ann", true), "", o.Ok, o.Fail); break;
                case "post": ZRDataServer.PostToGame(o.Ok, o.Fail); break;
            }
        });

        var received = Assert.Single(_server.Requests);
        Assert.Equal(path, received.Path);
        // Compared as text and not as parsed JSON, because the expected bodies include the
        // unquoted member name defName and the bare word True, which a JSON parser refuses. The
        // quoted "T" in the test data stands in for the token, which must come first.
        Assert.Equal(body.Replace("\"T\"", "\"" + Token + "\""), received.Body);
        Assert.Null(outcome.failure);
        Assert.Equal(Ok, outcome.reply!.text);
        Assert.Equal(new[] { 1, 2 }, outcome.reply["rows"]!.AsArray().Select(n => (int)n!));
    }

    // The server's answer to a new ID, the ID called back, whether the failure is logged.
    [Theory]
    [InlineData("{\"reply\":{\"status\":true,\"startId\":1200}}", 1200, false)]
    [InlineData("{\"reply\":{\"status\":true}}", -1, false)]
    [InlineData("{\"reply\":{\"status\":false,\"startId\":5}}", -1, true)]
    public void A_new_id_is_the_replys_startId_or_minus_one(string answer, int expected, bool failed)
    {
        if (failed) _log.Expect("Failed to get new ID: ");
        StoreLogin();
        _server.Script("/zrdata/GID", answer);
        // Starts as null so that "not called yet" can be told apart from the answer -1.
        int? id = null;
        ZRDataServer.GetNewID(n => id = n);
        Assert.True(Run(() => id != null));
        // -1 covers two cases: a successful reply with no startId, which is not logged, and a
        // reply with status false, which is logged with its whole body and whose startId of 5 is
        // ignored.
        Assert.Equal(expected, id);
        Assert.Equal("{\"_token\":\"" + Token + "\",\"projId\":12,\"count\":1}", Assert.Single(_server.Requests).Body);
        Assert.Equal(failed, _log.Messages.Contains("Failed to get new ID: " + answer));
    }

    [Fact]
    public void The_queue_writes_one_sheet_at_a_time_merging_each_records_properties()
    {
        StoreLogin();
        _server.Script("/zrdata/CCG", new Reply(200, Ok), new Reply(200, Ok));
        // Four changes over two sheets, interleaved. They should become two requests, Levels
        // before Pets, in the order the sheets were first queued.
        ZRDataServer.QueueChange("Levels", new ZRPROP(5, "a", 1));
        ZRDataServer.QueueChange("Pets", new ZRPROP(7, "c", "x", true));
        ZRDataServer.QueueChange("Levels", new ZRPROP(5, "b", true));
        ZRDataServer.QueueChange("Levels", new ZRPROP(6, "a", 2));

        var outcome = Send(o => ZRDataServer.WriteQueue("batch", o.Ok, o.Fail));

        // A finished queue makes one callback that carries neither a reply nor a failure text, so
        // callers cannot expect the last server reply here.
        Assert.Null(outcome.reply);
        Assert.Null(outcome.failure);
        // The two changes to record 5 share one object, with the later property in front: b, then
        // a, then _id. Record 6 gets its own object, and Pets carries the new-record flag after
        // its _id.
        Assert.Equal(new[]
        {
            "{\"_token\":\"" + Token + "\",\"projId\":12,\"mod\":[{\"defName\":\"Levels\",\"records\":[{\"b\":true,\"a\":1,\"_id\":5},{\"a\":2,\"_id\":6}]}],\"comment\":\"batch\"}",
            "{\"_token\":\"" + Token + "\",\"projId\":12,\"mod\":[{\"defName\":\"Pets\",\"records\":[{\"c\":\"x\",\"_id\":7, \"_vkt_new\":True}]}],\"comment\":\"batch\"}",
        }, _server.Requests.Select(r => r.Body));
        Assert.Empty(ZRDataServer.QueuedChanges(12, "Levels"));
        Assert.Empty(ZRDataServer.QueuedChanges(12, "Pets"));

        // With nothing queued the caller is still answered, but no request goes out, so the count
        // stays at two.
        var empty = Send(o => ZRDataServer.WriteQueue("again", o.Ok, o.Fail));
        Assert.Null(empty.reply);
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void A_failed_write_keeps_its_changes_for_the_next_write()
    {
        StoreLogin();
        const string refused = "{\"reply\":{\"status\":false,\"message\":\"locked\"}}";
        _server.Script("/zrdata/CCG", new Reply(200, refused), new Reply(200, Ok));
        ZRDataServer.QueueChange("Levels", new ZRPROP(5, "a", 1));

        var failed = Send(o => ZRDataServer.WriteQueue("first", o.Ok, o.Fail));
        // The failure text is the whole body of the refusal, not only its message member.
        Assert.Equal(refused, failed.failure);
        // The change leaves the queue only after a successful write, so the second write below
        // sends the same record again.
        Assert.Single(ZRDataServer.QueuedChanges(12, "Levels"));

        var written = Send(o => ZRDataServer.WriteQueue("second", o.Ok, o.Fail));
        Assert.Null(written.failure);
        Assert.Empty(ZRDataServer.QueuedChanges(12, "Levels"));
        Assert.All(_server.Requests, r => Assert.Contains("{\"a\":1,\"_id\":5}", r.Body));
    }

    [Fact]
    public void A_reply_slower_than_the_time_limit_fails_and_frees_the_client()
    {
        StoreLogin();
        // One second against a reply held back for eight. The second scripted reply comes at once
        // and serves the follow-up command.
        ZRDataServer.replyTimeout = 1;
        _server.Script("/zrdata/GAX", new Reply(200, Ok, TimeSpan.FromSeconds(8)), new Reply(200, Ok));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var slow = Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));
        // The lower bound shows that the client really waited, the upper one that it gave up on
        // its own and did not sit out the eight seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 6);
        Assert.Equal(Critterfold.Engine.Net.WebRequest.TimeoutError, slow.failure);

        // Shows that a timed-out command does not leave the client busy.
        var next = Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));
        Assert.NotNull(next.reply);
    }

    // The refusal's body, whether it signs the developer out.
    [Theory]
    [InlineData("{\"error\":\"FAIL_AUTH\"}", true)]
    [InlineData("{\"reply\":{\"status\":false,\"error\":\"FAIL_AUTH\"}}", true)]
    [InlineData("{\"reply\":{\"status\":false,\"rows\":[\"\\\"error\\\":\\\"FAIL_AUTH\\\"\"]}}", false)] // sheet data quoting the words
    [InlineData("{\"reply\":{\"status\":false,\"error\":\"FAIL_AUTH_LATER\"}}", false)]
    public void Only_an_authorisation_failure_member_clears_the_login(string body, bool signedOut)
    {
        StoreLogin();
        _server.Script("/zrdata/GAX", new Reply(403, body));
        var outcome = Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));

        // A sign-out replaces the server's body with a fixed message; any other refusal passes the
        // body through. The error member counts at the top level or inside reply, but its value
        // must match exactly, and the same words inside a row's string do not count.
        Assert.Equal(signedOut ? ZRDataServer.NotSignedInMessage : body, outcome.failure);
        Assert.Equal(!signedOut, CoreLocalSaveManager.instance.HasKey(Vennet.TokenKey));
        Assert.Equal(!signedOut, CoreLocalSaveManager.instance.HasKey(Vennet.UserIdKey));
        // The token held by the client has to go along with the stored one, or later commands
        // would still carry it.
        Assert.Equal(signedOut ? "" : Token, Vennet.AuthToken);
    }

    // Answers every request before its send returns: a reply that is in before the wait for it begins.
    private sealed class AtOnceTransport(int status, string body) : Critterfold.Engine.Net.IWebTransport
    {
        /// <summary>
        /// Counts sends, so the test can show that the refused command was not sent again.
        /// </summary>
        public int sent;

        public Task SendAsync(Critterfold.Engine.Net.WebRequestMessage request, Critterfold.Engine.Net.IWebResponseSink sink, CancellationToken token)
        {
            sent++;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            // Status and length are reported before the body is written, and all of it happens
            // inside the send call, which leaves no frame in between.
            sink.OnResponse(status, new Dictionary<string, string>(), bytes.Length);
            return sink.WriteAsync(bytes, token).AsTask();
        }
    }

    [Fact]
    public void A_refusal_answered_before_its_wait_begins_signs_out_and_tells_the_caller_once()
    {
        StoreLogin();
        var transport = new AtOnceTransport(403, "{\"error\":\"FAIL_AUTH\"}");
        // Replaces the transport under the web requests, so this command never reaches the
        // loopback server and its request list is no use here.
        Critterfold.Engine.Net.WebRequest.transport = transport;

        var outcome = Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));

        Assert.Equal((ZRDataServer.NotSignedInMessage, 1), (outcome.failure, transport.sent));
        Assert.False(CoreLocalSaveManager.instance.HasKey(Vennet.TokenKey));
    }

    [Fact]
    public void A_command_while_one_is_in_flight_fails_at_once_as_busy()
    {
        StoreLogin();
        _server.Script("/zrdata/GAX", new Reply(200, Ok, TimeSpan.FromMilliseconds(500)));
        var first = new Outcome();
        ZRDataServer.GetSheet("Levels", first.Ok, first.Fail);
        // Holds without a single frame: the client counts as busy from the call itself, which is
        // what lets the second command be refused at once.
        Assert.True(ZRDataServer.busy);

        var second = new Outcome();
        ZRDataServer.GetSheet("Pets", second.Ok, second.Fail);
        Assert.Equal(ZRDataServer.BusyMessage, second.failure);

        Assert.True(Run(() => first.ended));
        Assert.NotNull(first.reply);
        // Checked after the first command has ended, to show that the refused one was dropped and
        // not kept for later. The single recorded request confirms it.
        Assert.Equal(1, second.calls);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Without_a_login_the_caller_is_told_and_the_command_goes_out_once_logged_in()
    {
        _server.Script("/zrdata/GAX", Ok);
        var outcome = new Outcome();
        ZRDataServer.GetSheet("Levels", outcome.Ok, outcome.Fail);
        // The failure arrives inside the call, before any frame, and nothing is sent. The command
        // itself is kept until a login succeeds.
        Assert.Equal(ZRDataServer.NotLoggedInMessage, outcome.failure);
        Assert.Empty(_server.Requests);

        // The login the prompt waited for sends the kept command.
        _server.Script(Vennet.TokenPath, "{\"token\":\"" + Token + "\",\"userId\":1}");
        Vennet.login("alice", Password);
        // This caller hears twice, first the failure and then the reply. The outcome has therefore
        // already ended, and the wait has to be on the reply.
        Assert.True(Run(() => outcome.reply != null));
        Assert.Equal(new[] { Vennet.TokenPath, "/zrdata/GAX" }, _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void With_a_stored_login_the_command_goes_out_without_a_not_logged_in_failure()
    {
        StoreLogin();
        _server.Script("/zrdata/GAX", Ok);
        var outcome = Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));
        Assert.Null(outcome.failure);
        Assert.Equal(Token, Vennet.AuthToken);
    }

    [Fact]
    public void A_whole_session_logs_neither_the_token_nor_the_password()
    {
        _log.Expect("Failed to authenticate: HTTP/1.1 500 Internal Server Error");
        // The token is planted in replies at the top level, in a nested array and in a refusal,
        // under the names token and _token, so logging any of these bodies unmasked would fail the
        // test.
        _server.Script("/zrdata/GAX", "{\"reply\":{\"status\":true,\"token\":\"" + Token + "\",\"nested\":[{\"_token\":\"" + Token + "\"}]}}");
        _server.Script("/zrdata/CCG", "{\"error\":\"FAIL_AUTH\",\"token\":\"" + Token + "\"}");
        Assert.Equal((true, Token), LogIn("alice", "{\"token\":\"" + Token + "\",\"userId\":7}"));
        Send(o => ZRDataServer.GetSheet("Levels", o.Ok, o.Fail));
        Send(o => ZRDataServer.ChangeProperty("Levels", new ZRPROP(1, "k", "v"), "c", o.Ok, o.Fail));
        _server.Script(Vennet.TokenPath, new Reply(500, "{\"token\":\"" + Token + "\"}"));
        Vennet.login("alice", Password);
        Assert.True(Run(() => !Vennet.isLoading));

        // The diagnostic lines must be present exactly when DiagnosticLines.Kept is true. The
        // logged request is the command's object without its _token member, and a logged response
        // shows [redacted].
        Assert.Equal(DiagnosticLines.Kept, _log.Messages.Contains("sendData: GAX JSON: {\"projId\":12,\"defs\":[{defName:\"Levels\"}]}"));
        Assert.Equal(DiagnosticLines.Kept, _log.Messages.Any(m => m.StartsWith("Response: ", StringComparison.Ordinal) && m.Contains("[redacted]", StringComparison.Ordinal)));
        // Holds whether or not the diagnostic lines are kept, and covers every message of the
        // session, including the failed second login.
        Assert.DoesNotContain(_log.Messages, m => m.Contains(Token, StringComparison.Ordinal) || m.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_configuration_project_commands_do_nothing_and_say_so()
    {
        _log.Expect("Failed to Post to game: Missing ZRDataServerConfig File. Try Again");
        _log.Expect("No ZRDataConfig File! Create one with \"Quillfen -> Vennet -> Config\"");
        ZRDataServer.Config = null;
        // With a login in place, the missing configuration is the only thing that can stop the
        // commands.
        StoreLogin();
        int? id = null;
        bool? posted = null;
        var sheet = new Outcome();

        ZRDataServer.GetSheet("Levels", sheet.Ok, sheet.Fail);
        ZRDataServer.QueueChange("Levels", new ZRPROP(1, "k", 1));
        ZRDataServer.GetNewID(n => id = n);
        ZRDataServer.PostToGame(ok => posted = ok);
        // A few frames, so that a late callback or request would have time to appear before the
        // checks.
        _host.Step(5);

        // The commands differ in how they give up: GetSheet calls neither callback, GetNewID
        // answers -1 and PostToGame answers false.
        Assert.Equal(0, sheet.calls);
        Assert.Equal(-1, id);
        Assert.False(posted);
        Assert.Contains("Failed to Post to game: " + ZRDataServer.MissingConfigMessage, _log.Messages);
        Assert.Contains(ZRDataServer.NoConfigLog, _log.Messages);
        Assert.Empty(_server.Requests);
    }

    // ---------------------------------------------------------------- record text

    public static TheoryData<object?, string> Values => new()
    {
        { true, "true" },
        { 42, "42" },
        { 1.5f, "1.5" },
        { -0.25f, "-0.25" },
        { new Vector3(1.5f, 2f, -3f), "\"1.5,2,-3\"" },
        { new List<int> { 3, 40 }, "{\"values\":[{\"defId\":3},{\"defId\":40}]}" },
        { "say \"hi\"\n\\", "\"say \\u0022hi\\u0022\\n\\\\\"" },
        { null, "UNKOWN DATA TYPE!" },
        { 2.5d, "UNKOWN DATA TYPE!" },
    };

    /// <summary>
    /// Covers the value types a record can hold. A vector becomes one string of comma-separated
    /// numbers and an int list an object of defId entries. Null and double fall through to a fixed
    /// text, though float is supported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_as_json_in_the_invariant_culture(object? value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // A culture that makes slips visible: formatted with it, -0.25 would read "~0,25" instead
        // of "-0.25".
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "~";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(expected, new ZRPROP(1, "k", value).valueToJson());
        }
        finally
        {
            // Restored even when the assertion fails, so the altered culture does not leak into
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = culture;
        }
        // The fixed text for unsupported types is not JSON, so those two cases skip the parse.
        if (expected != "UNKOWN DATA TYPE!") Assert.NotNull(JsonNode.Parse("{\"k\":" + expected + "}"));
    }

    [Fact]
    public void A_property_key_loses_its_white_space_and_a_new_record_ends_with_the_bare_flag()
    {
        var prop = new ZRPROP(5, " Max \t Speed ", 3, true);
        Assert.Equal("MaxSpeed", prop.key);
        // The full form closes the record with its _id and, for a new record, the flag. The space
        // and the capital T are part of the expected text.
        Assert.Equal("{\"MaxSpeed\":3,\"_id\":5, \"_vkt_new\":True}", prop.toJson(false));
        // The partial form is only the pair and a trailing comma, with no braces, _id or flag,
        // which allows several properties of one record to be joined before the _id.
        Assert.Equal("\"MaxSpeed\":3,", prop.toJson(true));
        Assert.Equal("{\"k\\u0022x\":1,\"_id\":2}", new ZRPROP(2, "k\"x", 1).toJson(false));
    }

    // ---------------------------------------------------------------- crypto

    [Fact]
    public void EncryptText_is_cbc_under_the_hex_key_and_the_fixed_iv()
    {
        var iv = Convert.FromHexString("9c1f03e5d7b2a48e6f0c3d9b7a5e1f24");
        // Keys of 32, 48 and 64 hex digits give 16, 24 and 32 bytes, the three AES key sizes. The
        // IV is the same for all of them.
        foreach (var keyHex in new[] { new string('1', 32), "00112233445566778899aabbccddeeff0011223344556677", new string('f', 64) })
        {
            var cipher = Convert.FromBase64String(ZRCrypto.EncryptText("Grüße, chart", keyHex));
            using var aes = Aes.Create();
            aes.Key = Convert.FromHexString(keyHex);
            // Decrypting with the framework's own AES checks the format independently of ZRCrypto.
            // The non-ASCII letters show that the text is encoded as UTF-8.
            Assert.Equal("Grüße, chart", System.Text.Encoding.UTF8.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7)));
            Assert.Equal("Grüße, chart", ZRCrypto.DecryptStringFromBytes(cipher, aes.Key, iv));
        }
    }

    [Fact]
    public void EncryptPassword_puts_a_fresh_iv_before_the_cipher_under_the_hashed_key()
    {
        var first = Convert.FromBase64String(ZRCrypto.EncryptPassword("secret", "my key"));
        var second = Convert.FromBase64String(ZRCrypto.EncryptPassword("secret", "my key"));
        // Same text and same key, yet different output, because each call puts its own IV in
        // front.
        Assert.NotEqual(first, second);
        // The key is the SHA-256 hash of the key text's UTF-8 bytes, so a key text of any length
        // gives 32 bytes.
        var key = SHA256.HashData("my key"u8);
        Assert.Equal(key, ZRCrypto.CreateEncryptionKeyBytesFromHashKey("my key"));
        // The first 16 bytes of each blob are the IV and the rest is the cipher. Both blobs must
        // decrypt to the same text.
        foreach (var blob in new[] { first, second })
            Assert.Equal("secret", ZRCrypto.DecryptStringFromBytes(blob[16..], key, blob[..16]));
    }

    [Fact]
    public void Hex_helpers_and_argument_errors()
    {
        // Digits are read in pairs and an odd one at the end is dropped: "abc" gives only AB, and
        // "a" gives an empty array. Either letter case is accepted.
        Assert.Equal(new byte[] { 0xAB }, ZRCrypto.HexStringToByte("abc"));
        Assert.Equal(new byte[] { 0x01, 0xFF }, ZRCrypto.HexStringToByte("01Ff"));
        Assert.Empty(ZRCrypto.HexStringToByte("a"));
        Assert.Throws<FormatException>(() => ZRCrypto.HexStringToByte("zz"));
        // Text is turned into UTF-8 first, so é becomes the two bytes c3 a9. Output is in lower
        // case.
        Assert.Equal("4869c3a9", ZRCrypto.StringToHexString("Hié"));
        Assert.Equal("ab01", ZRCrypto.ByteArrayToHexString(new byte[] { 0xAB, 0x01 }));

        using var aes = Aes.Create();
        var c = ZRCrypto.EncryptStringToBytes("x", aes);
        // Empty input is refused in the same way as null, with an ArgumentNullException, so
        // callers must handle empty text before encrypting.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => ZRCrypto.EncryptStringToBytes("", aes)).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => ZRCrypto.DecryptStringFromBytes(Array.Empty<byte>(), aes.Key, aes.IV)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => ZRCrypto.DecryptStringFromBytes(c, Array.Empty<byte>(), aes.IV)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => ZRCrypto.DecryptStringFromBytes(c, aes.Key, null!)).ParamName);
        Assert.Equal("x", ZRCrypto.DecryptStringFromBytes(c, aes.Key, aes.IV));
    }
}

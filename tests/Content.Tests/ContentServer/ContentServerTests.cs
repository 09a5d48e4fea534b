/*
 * Exercises the content server over real loopback requests, and the publish step that writes the
 * tree such a server hands out. ContentServerTests builds a small tree in a temporary folder,
 * starts a server on its Dev subfolder and sends WebRequests to it, scripting faults per path
 * where a test needs a bad or slow answer. Its tests either wait through Send or poll the request
 * themselves to see it half finished. PublishStepTests needs no server: it runs the step on the
 * repository's charts and compares the files written.
 */
using System.Diagnostics;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentServer;
using Critterfold.Engine.Net;

namespace Critterfold.Tests;

/// <summary>The content server on loopback, reached through the engine's web requests.</summary>
public class ContentServerTests : ScopedTest
{
    private readonly LogCapture _log = new();
    private readonly TempFolder _root = new();
    private readonly ContentServer.ContentServer _server;

    public ContentServerTests()
    {
        Directory.CreateDirectory(_root["Dev/charts"]);
        File.WriteAllText(_root["Dev/charts/a_hash.txt"], "abc123");
        // The byte cast wraps at 256, giving 50,000 bytes of a repeating 0 to 255 pattern, large
        // enough to stall partway through.
        File.WriteAllBytes(_root["Dev/charts/a.db"], Enumerable.Range(0, 50_000).Select(i => (byte)i).ToArray());
        File.WriteAllText(_root["secret.txt"], "outside the build");
        // Three links probe the root check: leak.txt and up lead out of Dev and must give 404,
        // while same.txt points to a neighbour inside and must be served.
        File.CreateSymbolicLink(_root["Dev/charts/leak.txt"], _root["secret.txt"]);
        Directory.CreateSymbolicLink(_root["Dev/up"], _root.Path);
        File.CreateSymbolicLink(_root["Dev/charts/same.txt"], "a_hash.txt");
        // The root is Dev, so secret.txt lies one level above what the server may hand out.
        _server = new ContentServer.ContentServer(_root["Dev"]);
    }

    /// <summary>
    /// The server stops before the folder it serves is deleted.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
        _root.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Blocks until the request is done and returns the same object, which the caller still has to
    /// dispose. The limit turns a hanging request into a TimeoutException instead of a stuck test
    /// run.
    /// </summary>
    private static WebRequest Send(WebRequest request, double seconds = 10)
    {
        request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(request.url);
            Thread.Sleep(1);
        }
        return request;
    }

    /// <summary>
    /// The percent-encoded case spells charts/../../secret.txt, which ends one level above the
    /// root. The refused paths get the same 404 as a missing file, so the answer does not reveal
    /// that something exists there.
    /// </summary>
    [Theory]
    [InlineData("charts/a_hash.txt", 200, "abc123")]
    [InlineData("charts/a_hash.txt?t=4.2E+08", 200, "abc123")]
    [InlineData("/charts//a_hash.txt", 200, "abc123")]
    [InlineData("charts/missing.txt", 404, "Not Found")]
    [InlineData("../secret.txt", 404, "Not Found")]
    [InlineData("charts/%2e%2e/%2e%2e/secret.txt", 404, "Not Found")]
    [InlineData("charts/leak.txt", 404, "Not Found")]
    [InlineData("up/secret.txt", 404, "Not Found")]
    [InlineData("charts/same.txt", 200, "abc123")]
    public void Paths_ignore_queries_and_repeated_slashes_and_stay_in_the_root(string path, int code, string body)
    {
        using var request = Send(WebRequest.Get(_server.BaseURL + path));

        Assert.Equal(code, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Equal(code == 200 ? WebRequestResult.Success : WebRequestResult.ProtocolError, request.result);
        Assert.Equal(code == 200 ? null : "HTTP/1.1 404 Not Found", request.error);
        // The server's own record must show the status too, not just the client's view of it.
        Assert.Contains(_server.Requests, r => r.Status == code);
    }

    [Fact]
    public void Scripted_faults_answer_in_order_then_the_file_is_served()
    {
        // Faults queue up per path, and the query plays no part in the match: the request with
        // ?t=1 takes the second fault. Once both are used up, the third request gets the real
        // file.
        _server.Script("charts/a_hash.txt", Fault.WithStatus(500), Fault.WithBody("../x"));

        using var first = Send(WebRequest.Get(_server.BaseURL + "charts/a_hash.txt"));
        using var second = Send(WebRequest.Get(_server.BaseURL + "charts/a_hash.txt?t=1"));
        using var third = Send(WebRequest.Get(_server.BaseURL + "charts/a_hash.txt"));

        Assert.Equal((500L, WebRequestResult.ProtocolError), (first.responseCode, first.result));
        Assert.Equal((200L, "../x"), (second.responseCode, second.text));
        Assert.Equal("abc123", third.text);
        // The record keeps the target as sent, query included, even though the script ignores it.
        Assert.Equal(new[] { "/charts/a_hash.txt", "/charts/a_hash.txt?t=1", "/charts/a_hash.txt" }, _server.Requests.Select(r => r.Target));
    }

    [Fact]
    public void A_stalled_body_shows_its_bytes_and_can_be_aborted()
    {
        // The server sends 1,000 of the 50,000 bytes and then holds the connection open, so the
        // request stays unfinished until it is aborted.
        _server.Script("charts/a.db", Fault.StallAfter(1000));
        using var request = WebRequest.Get(_server.BaseURL + "charts/a.db");
        request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (request.downloadedBytes < 1000 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);

        Assert.Equal(1000UL, request.downloadedBytes);
        Assert.False(request.isDone);
        // The status is readable while the body is still outstanding.
        Assert.Equal(200, request.responseCode);
        request.Abort();

        // Abort finishes the request at once, with no further waiting, and counts as a connection
        // error although a 200 had arrived.
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequest.AbortedError, request.error);
    }

    [Fact]
    public void A_trickling_body_arrives_a_few_bytes_at_a_time_and_whole()
    {
        _server.Script("charts/a_hash.txt", Fault.Trickle(2, TimeSpan.FromMilliseconds(200)));
        using var request = WebRequest.Get(_server.BaseURL + "charts/a_hash.txt");
        request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (request.downloadedBytes == 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);

        // The length is announced at once; the body follows two bytes every 0.2 s.
        Assert.Equal(6, request.expectedBytes);
        // A range, because a second pair of bytes may land between the polling loop and this line.
        Assert.InRange(request.downloadedBytes, 1UL, 4UL);
        while (!request.isDone && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
        Assert.Equal("abc123", request.text);
        // Six bytes in pairs make three pieces with two pauses of 0.2 s, about 0.4 s. The lower
        // bound leaves some slack for timers and for the clock starting after the send.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 4);
    }

    [Fact]
    public void A_slow_answer_runs_into_the_time_out()
    {
        // The answer would come after 5 s, well past the request's limit of 1 s. An end before 4 s
        // therefore proves that the limit, not the answer, finished the request.
        _server.Script("charts/a_hash.txt", Fault.Delayed(TimeSpan.FromSeconds(5)));
        var request = WebRequest.Get(_server.BaseURL + "charts/a_hash.txt");
        request.timeout = 1;
        var clock = Stopwatch.StartNew();

        Send(request);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);
        // The response code stays 0 because no status line arrived in time.
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.TimeoutError, 0L), (request.result, request.error, request.responseCode));
    }

    [Fact]
    public void A_get_into_a_file_writes_it_whole_and_only_on_success()
    {
        var target = _root["out/a.db"];
        // The request is disposed at the end of this block, before the file is read back for the
        // comparison.
        using (var ok = Send(WebRequest.GetToFile(_server.BaseURL + "charts/a.db", target)))
        {
            Assert.Equal(WebRequestResult.Success, ok.result);
            Assert.Equal(50_000UL, ok.downloadedBytes);
            Assert.Equal(1f, ok.downloadProgress);
        }
        Assert.Equal(File.ReadAllBytes(_root["Dev/charts/a.db"]), File.ReadAllBytes(target));

        var missing = _root["out/missing.db"];
        using (var failed = Send(WebRequest.GetToFile(_server.BaseURL + "charts/missing.db", missing)))
            Assert.Equal(WebRequestResult.ProtocolError, failed.result);
        Assert.False(File.Exists(missing));
        // Neither the target nor a partial file may remain after a failure. The listing relies on
        // the out folder existing, which the successful download above ensures.
        Assert.Empty(Directory.GetFiles(_root["out"], "*.part"));
    }

    [Fact]
    public void A_root_given_with_a_trailing_slash_serves_its_files_and_nothing_above()
    {
        // Same root as the shared server but with a separator at the end, which must change
        // neither what is found inside nor what is refused above.
        using var server = new ContentServer.ContentServer(_root["Dev"] + Path.DirectorySeparatorChar);

        using (var inside = Send(WebRequest.Get(server.BaseURL + "charts/a_hash.txt")))
            Assert.Equal((200L, "abc123"), (inside.responseCode, inside.text));
        using (var outside = Send(WebRequest.Get(server.BaseURL + "../secret.txt")))
            Assert.Equal(404L, outside.responseCode);
    }

    /// <summary>
    /// Plain http is refused for a host name and for a private network address alike. The ftp case
    /// shows that loopback does not excuse an unsupported scheme, and text that is no URL gets the
    /// same error.
    /// </summary>
    [Theory]
    [InlineData("http://content.example/charts/a.db", WebRequest.InsecureConnectionError)]
    [InlineData("http://10.0.0.1/charts/a.db", WebRequest.InsecureConnectionError)]
    [InlineData("ftp://127.0.0.1/a.db", WebRequest.UnsupportedProtocolError)]
    [InlineData("not a url", WebRequest.UnsupportedProtocolError)]
    public void Plain_http_is_refused_beyond_loopback(string url, string error)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();

        // The refusal is known as soon as sending returns, so no waiting is needed here.
        Assert.True(operation.isDone);
        Assert.Equal((WebRequestResult.ConnectionError, error), (request.result, request.error));
    }

    [Fact]
    public void Completion_is_raised_on_the_thread_that_pumps_the_sending_context()
    {
        using var host = new HeadlessHost();
        host.Step();
        using var request = WebRequest.Get(_server.BaseURL + "charts/a_hash.txt");
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = -1;
        var operation = request.SendWebRequest();
        // Attaching after the send is fine: completion is expected during a later Step on this
        // thread, so it cannot slip by in between.
        operation.completed += _ => raisedOn = Environment.CurrentManagedThreadId;

        // Waits at least 5 s before giving up. If the event never comes, raisedOn stays -1 and the
        // comparison below fails.
        for (int i = 0; i < 5000 && raisedOn == -1; i++)
        {
            Thread.Sleep(1);
            host.Step();
        }
        Assert.Equal(mainThread, raisedOn);
    }
}

/// <summary>
/// Runs the step on the repository's real chart sources, so the expected count of databases depends
/// on them.
/// </summary>
public class PublishStepTests : ScopedTest
{
    [Fact]
    public void Publish_writes_the_hash_files_both_database_names_and_the_shipped_copies()
    {
        using var folder = new TempFolder();
        var content = Path.Combine(TempFolder.RepoRoot(), "content", "charts");

        var published = PublishStep.Run(content, folder["server"], folder["shipped"], "Dev", new ChartsStepOptions());

        Assert.Equal(8, published.Count);
        foreach (var db in published)
        {
            // The trailing slash matters, because file names are appended to this string directly.
            var charts = folder["server/Dev/charts/"];
            var bytes = File.ReadAllBytes(charts + db.FileStem + ".db");
            // The hash file names the current version; the same bytes also lie under a name
            // containing that hash, and in the shipped folder as the offline copy.
            Assert.Equal(db.Hash, File.ReadAllText(charts + db.FileStem + "_hash.txt"));
            Assert.Matches("^[0-9a-f]{16}$", db.Hash);
            Assert.Equal(PublishStep.HashOf(bytes), db.Hash);
            Assert.Equal(bytes, File.ReadAllBytes(charts + db.FileStem + "." + db.Hash + ".db"));
            Assert.Equal(bytes, File.ReadAllBytes(folder["shipped/ChartCache/" + db.FileStem + ".offline.db"]));
        }
        // The same sources give the same hashes.
        Assert.Equal(published, PublishStep.Run(content, folder["again"], null, "Dev", new ChartsStepOptions()));
        // The build name becomes a folder under the server's root, so one that climbs out of it is
        // refused. Null for the shipped folder is accepted, as the run before shows.
        Assert.Throws<ArgumentException>(() => PublishStep.Run(content, folder["x"], null, "../Dev", new ChartsStepOptions()));
    }
}

/*
 * Checks the local analytics service from the event call to the lines on disk. Events pass to a
 * writer thread, so a test sends them, waits with Flush and then reads the file back. Each event
 * carries a running number "i", which exposes losses, gaps and changes of order. The tests cover
 * events held while the service is off, rotation by size, links and folders in the file's place,
 * the JSON of plain values and what happens when the host stops.
 */
using System.Text.Json;

namespace Critterfold.Tests.Platform;

/// <summary>The local analytics service's events file: held events, the writer's thread, rotation and links at its name.</summary>
public sealed class AnalyticsFileTests : HostTest
{
    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so the service is
    /// created before any constructor code of HostTest.
    /// </summary>
    private readonly LocalAnalyticsService _service = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("analytics-outside-").FullName;

    public AnalyticsFileTests() => LocalAnalyticsService.current = _service;

    public override void Dispose()
    {
        // The service goes first, so its writer has finished with the files before the host and
        // the outside folder are taken away.
        _service.Dispose();
        base.Dispose();
        Directory.Delete(_outside, true);
    }

    private string Folder => Path.GetDirectoryName(_service.FilePath)!;

    private static Dictionary<string, object?> Params(int i, string padding = "") => new() { ["i"] = i, ["pad"] = padding };

    /// <summary>
    /// Parses each line on its own, so a line cut in two makes the test throw. Clone detaches the
    /// element from its document.
    /// </summary>
    private static IEnumerable<JsonElement> Lines(string path) => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone());

    private IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception);

    [Fact]
    public void Events_sent_before_the_service_is_switched_on_are_held_and_written_in_order_when_it_is()
    {
        // While switched off, events appear neither in the file nor in the recent list, only in
        // heldCount. Flush still returns true, as nothing is waiting to be written.
        EngineAnalyticsDisabler.Disable(_service);
        _service.CustomEvent(AnalyticsKeys.STARTUP_CHECK, Params(1));
        _service.CustomEvent("ad_offered", Params(2));
        Assert.True(_service.Flush());
        Assert.False(File.Exists(_service.FilePath));
        Assert.Equal(2, _service.heldCount);
        Assert.Empty(_service.recent);

        // Held events must come out ahead of any sent after this point, so "ad_started" has to be
        // the last of the three.
        _service.enabled = true;
        _service.CustomEvent("ad_started", Params(3));
        Assert.True(_service.Flush());
        var lines = Lines(_service.FilePath).ToArray();
        Assert.Equal(new[] { AnalyticsKeys.STARTUP_CHECK, "ad_offered", "ad_started" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(new[] { 1, 2, 3 }, lines.Select(l => l.GetProperty("params").GetProperty("i").GetInt32()));
        Assert.Equal(new[] { AnalyticsKeys.STARTUP_CHECK, "ad_offered", "ad_started" }, _service.recent.Select(e => e.name));
        Assert.Equal(0, _service.heldCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_the_newest_events_are_held_while_it_stays_off()
    {
        EngineAnalyticsDisabler.Disable(_service);
        // 40 more than fit, so numbers 0 to 39 are pushed out and the kept ones start at 40.
        for (int i = 0; i < LocalAnalyticsService.MaxHeld + 40; i++) _service.CustomEvent("e", Params(i));
        Assert.Equal(LocalAnalyticsService.MaxHeld, _service.heldCount);
        _service.enabled = true;
        Assert.True(_service.Flush());
        var kept = Lines(_service.FilePath).Select(l => l.GetProperty("params").GetProperty("i").GetInt32()).ToArray();
        Assert.Equal(Enumerable.Range(40, LocalAnalyticsService.MaxHeld), kept);
    }

    [Fact]
    public void Lines_are_written_on_the_writers_own_thread_not_the_callers()
    {
        _service.CustomEvent("e", Params(1));
        // Flush waits for the writer, which is why the file can be read on the next line.
        Assert.True(_service.Flush());
        Assert.Single(File.ReadAllLines(_service.FilePath));
        Assert.NotEqual(0, _service.writerThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _service.writerThreadId);
    }

    [Fact]
    public void The_file_is_rotated_by_size_keeping_three_older_files_of_whole_lines()
    {
        var pad = new string('x', 60 * 1024);
        const int Count = 100; // about 6 MB in all
        for (int i = 0; i < Count; i++) _service.CustomEvent("e", Params(i, pad));
        Assert.True(_service.Flush());

        // The current file, then the rotated ones from 1 up to one number past the limit. That
        // last name must not exist; the others, reversed, run from the oldest to the newest.
        var files = new[] { _service.FilePath }.Concat(Enumerable.Range(1, LocalAnalyticsService.KeptFiles + 1).Select(RotatedPath)).ToArray();
        Assert.False(File.Exists(files[^1]), "a fourth older file was kept");
        var kept = files[..^1].Reverse().ToArray();
        Assert.All(kept, f => Assert.True(File.Exists(f) && new FileInfo(f).Length <= LocalAnalyticsService.MaxFileBytes, f));
        // Oldest file first, the lines run on without a gap up to the last event; every line is whole.
        var order = kept.SelectMany(f => Lines(f)).Select(l => l.GetProperty("params").GetProperty("i").GetInt32()).ToArray();
        Assert.Equal(Count - 1, order[^1]);
        // Consecutive numbers across the file borders prove that rotation lost no line. A start
        // above 0 shows that the oldest file really was discarded.
        Assert.Equal(Enumerable.Range(order[0], order.Length), order);
        Assert.True(order[0] > 0, "nothing was rotated away");
        Assert.Empty(Errors);
    }

    private string RotatedPath(int i) => Path.Combine(Folder, "events." + i + ".jsonl");

    public static TheoryData<string> LinkPlaces => new() { "file", "dangling file", "folder" };

    [Theory]
    [MemberData(nameof(LinkPlaces))]
    public void A_link_in_the_events_path_is_replaced_and_its_target_never_written(string at)
    {
        var target = Path.Combine(_outside, "target.txt");
        var dataFolder = Path.GetDirectoryName(Folder)!;
        switch (at)
        {
            case "file":
                File.WriteAllText(target, "keep");
                // The parent folder is needed before a link can be made in it. The "folder" case
                // must not create it, because there the link takes its name.
                Directory.CreateDirectory(Folder);
                File.CreateSymbolicLink(_service.FilePath, target);
                break;
            case "dangling file":
                Directory.CreateDirectory(Folder);
                // The target does not exist. Writing through the link would create it, and the
                // check for an empty outside folder would then fail.
                File.CreateSymbolicLink(_service.FilePath, target);
                break;
            case "folder":
                Directory.CreateSymbolicLink(Folder, _outside);
                break;
        }
        _service.CustomEvent("e", Params(1));
        _service.CustomEvent("e", Params(2));
        Assert.True(_service.Flush());
        Host.Step();

        Assert.Null(new FileInfo(_service.FilePath).LinkTarget);
        Assert.Null(new DirectoryInfo(Folder).LinkTarget);
        Assert.StartsWith(dataFolder, Path.GetFullPath(_service.FilePath), StringComparison.Ordinal);
        Assert.Equal(new[] { 1, 2 }, Lines(_service.FilePath).Select(l => l.GetProperty("params").GetProperty("i").GetInt32()));
        Assert.Equal(at == "file" ? new[] { "target.txt" } : Array.Empty<string>(), Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
        if (at == "file") Assert.Equal("keep", File.ReadAllText(target));
        // One warning for two events: the link is replaced on the first write, so the second finds
        // a plain file. None is expected in builds that drop diagnostic lines.
        Assert.Equal(DiagnosticLines.Kept ? 1 : 0, Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("was a link", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_data_folder_that_takes_no_file_costs_one_warning_and_the_events_still_reach_memory()
    {
        // A folder where the events file should be: nothing can be written, and nothing stops.
        Directory.CreateDirectory(_service.FilePath);
        // Each of the five writes fails, yet one warning is logged, all five stay in memory and
        // Flush still succeeds.
        for (int i = 0; i < 5; i++) _service.CustomEvent("e", Params(i));
        Assert.True(_service.Flush());
        Host.Step();
        Assert.Equal(5, _service.recent.Count);
        Assert.Equal(DiagnosticLines.Kept ? 1 : 0, Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("analytics: event not written", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    // Every plain kind of value an event may carry, with the text its line holds.
    public static TheoryData<object?, string> PlainValues => new()
    {
        { true, "true" }, { 7, "7" }, { -8L, "-8" }, { 1.5f, "1.5" }, { 0.1, "0.1" }, { 2.25m, "2.25" },
        { (short)-3, "-3" }, { (byte)255, "255" }, { 4000000000u, "4000000000" }, { 18000000000000000000ul, "18000000000000000000" },
        { null, "null" }, { "a <b> & \"c\" \u00e9", "\"a \\u003Cb\\u003E \\u0026 \\u0022c\\u0022 \\u00E9\"" },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Each_plain_value_is_written_as_the_json_it_is(object? value, string written)
    {
        _service.CustomEvent("e", new Dictionary<string, object?> { ["v"] = value });
        Assert.True(_service.Flush());
        var line = File.ReadAllLines(_service.FilePath).Single();
        // The start of the line is left out of the comparison; the order of kind, name and params
        // is part of it.
        Assert.EndsWith("\"kind\":\"custom\",\"name\":\"e\",\"params\":{\"v\":" + written + "}}", line);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stopping_the_host_writes_what_was_sent()
    {
        // On a folder of the test's own, which outlives the host.
        var service = new LocalAnalyticsService(_outside);
        // The host's shutdown acts on the current service, so this one has to take that place
        // before the host is stopped.
        LocalAnalyticsService.current = service;
        var pad = new string('y', 8 * 1024);
        for (int i = 0; i < 100; i++) service.CustomEvent("e", Params(i, pad));
        // No Flush comes before this: stopping must itself wait until all 100 queued events are on
        // disk.
        Host.Dispose();
        Assert.Equal(100, File.ReadAllLines(service.FilePath).Length);
        // Later events stay in memory only.
        service.CustomEvent("e", Params(100));
        Assert.Equal(100, File.ReadAllLines(service.FilePath).Length);
    }
}

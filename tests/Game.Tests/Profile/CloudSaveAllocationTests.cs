using System.Text;
using Critterfold.CloudSave;

namespace Critterfold.Tests.Profile;

/// <summary>
/// A profile save in a run pushes the cloud copy, writes the preferences and asks whether there is a network: none
/// of it may cost the size of the profile again, a stream buffer or a read of the system's network files.
/// </summary>
public sealed class CloudSaveAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static long Bytes(Action inWork)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inWork();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A push as a save makes it: the profile text changes in one count, and the store pulls the copy back first.
    private long Push(FolderCloudStore inStore, string[] inTexts, ref int ioTurn)
    {
        var text = inTexts[ioTurn++ % inTexts.Length];
        int stamp = ioTurn;
        long bytes = Bytes(() =>
        {
            inStore.SetString(CloudManager._saveKey, text);
            inStore.SetInt(CloudManager._timeStampKey, stamp);
            inStore.Synchronize();
        });
        _host.Step(2);
        return bytes;
    }

    private long SteadyPush(string inFolder, int inProfileChars)
    {
        var store = new FolderCloudStore(inFolder);
        var body = new string('p', inProfileChars);
        // Texts made before measuring, as the profile has made its text before it pushes.
        var texts = new[] { "{\"suns\":1," + body + "}", "{\"suns\":2," + body + "}" };
        int turn = 0;
        for (int i = 0; i < 4; i++) Push(store, texts, ref turn);
        long fewest = long.MaxValue;
        for (int i = 0; i < 4; i++) fewest = Math.Min(fewest, Push(store, texts, ref turn));
        var otherDevice = new FolderCloudStore(inFolder);
        otherDevice.Synchronize();
        Assert.Equal(texts[(turn - 1) % 2], otherDevice.GetString(CloudManager._saveKey));
        return fewest;
    }

    [Fact]
    public void A_push_of_the_cloud_copy_costs_the_same_for_a_large_profile_as_for_a_small_one()
    {
        long small = SteadyPush(Path.Combine(_folder, "small"), 500);
        long large = SteadyPush(Path.Combine(_folder, "large"), 60_000);
        // Reading the copy back into a new array and decoding new texts cost more than the profile's own size per push.
        Assert.True(large - small < 256, $"a 60,000-character profile's push allocates {large} B, a 500-character one's {small} B");
        // What stays is the file system's own objects (handles, the stream, the temporary name) and the pulled copy's table.
        Assert.True(small < 4096, $"a push allocates {small} B");
    }

    [Fact]
    public void A_steady_push_makes_no_table_of_the_copy_no_temporary_name_and_no_report_closure()
    {
        long fewest = SteadyPush(Path.Combine(_folder, "steady"), 500);
        // The file's handle and stream stay (about 700 B); a new table for the pulled copy and another for the pushed one,
        // a temporary name and a closure for the report cost about 800 B more.
        Assert.True(fewest < 1024, $"a push allocates {fewest} B");
    }

    private sealed class Listener : ICloudSave
    {
        public readonly List<string> heard = new(64);
        public Action? onHeard;
        public int id;
        public void DataUpdateCallback(string data)
        {
            heard.Add(data);
            onHeard?.Invoke();
        }
        public int GetId() => id;
    }

    [Fact]
    public void A_new_cloud_text_tells_every_listener_without_copying_the_table()
    {
        CloudManager.Store = new FolderCloudStore(_folder);
        var manager = CloudManager.Instance;
        var first = new Listener { id = 1 };
        var second = new Listener { id = 2 };
        manager.SetCallback(first).SetCallback(second);
        // A listener that registers another while it is told: the table changes under the telling.
        var late = new Listener { id = 3 };
        first.onHeard = () => manager.SetCallback(late);
        var texts = new[] { "{\"suns\":1}", "{\"suns\":2}" };
        int turn = 0;
        manager.currentCloudData = "{}";
        first.onHeard = null;
        long fewest = SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 4; i++) manager.currentCloudData = texts[turn++ % 2];
        });
        Assert.Equal(0, fewest);
        Assert.Equal(first.heard, second.heard);
        Assert.Equal(first.heard.Skip(1), late.heard);
        Assert.Equal(texts[(turn - 1) % 2], first.heard[^1]);
        Assert.Equal(1 + turn, first.heard.Count);
    }

    [Theory]
    [InlineData(12f, "12.0")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(float.NaN, "0.0")]
    public void The_json_copy_costs_its_own_text_alone(float inDistance, string inWritten)
    {
        var record = new UserInfoManager.SkeddleTagUserData { distanceSinceLastPimboSpawn = inDistance, achievementsStr = "a1:0:0:0" };
        string json = record.ToJson();
        Assert.Contains("\"distanceSinceLastPimboSpawn\":" + inWritten + ",", json);
        long fewest = SteadyState.FewestBytes(() => json = record.ToJson());
        // A string: its header, length and terminator with the characters, rounded to 8 bytes. The number's own
        // text (and its ".0" joined on) cost 32 to 64 B more.
        long own = (22 + 2L * json.Length + 7) / 8 * 8;
        Assert.True(fewest <= own, $"the copy of {json.Length} characters allocates {fewest} B, its text {own} B");
    }

    [Fact]
    public void A_whole_file_write_makes_no_stream_buffer()
    {
        var path = Path.Combine(_folder, "prefs.json");
        Directory.CreateDirectory(_folder);
        var bytes = Encoding.UTF8.GetBytes("{\"a\":1}");
        AtomicFile.Write(path, bytes, AtomicWrite.Guarded);
        long fewest = SteadyState.FewestBytes(() => AtomicFile.Write(path, bytes, AtomicWrite.Guarded));
        // A buffered stream's 4,096-byte buffer alone would be over this.
        Assert.True(fewest < 2048, $"a write allocates {fewest} B");
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void An_aged_network_answer_is_renewed_on_a_worker_without_reading_on_the_main_thread()
    {
        UserInfoManager.OnlineOverride = null;
        bool first = UserInfoManager.HasInternetAccess();
        long fewest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            UserInfoManager.AgeNetworkAnswer();
            bool answer = false;
            fewest = Math.Min(fewest, Bytes(() => answer = UserInfoManager.HasInternetAccess()));
            Assert.Equal(first, answer);
            Assert.True(SpinWait.SpinUntil(() => !UserInfoManager.RenewingNetworkAnswer, 10_000), "the renewal never ended");
            // The worker asked again: the answer is kept afresh.
            Assert.True(UserInfoManager.NetworkAnswerFresh, "the aged answer was not renewed");
        }
        // Reading the interface files on the spot allocates tens of kilobytes.
        Assert.Equal(0, fewest);
    }

    [Theory]
    [InlineData("{\"a\":\"x\",\"b\":3}", "a=x;b=3")]
    [InlineData("{\"a\":1.5,\"b\":true,\"c\":null,\"d\":{\"e\":\"f\"},\"g\":[1,\"h\"],\"i\":\"j\"}", "i=j")]
    [InlineData("{\"a\":\"1\",\"a\":2}", "a=2")]
    [InlineData("{\"\\u0061\":\"\\u00e9\"}", "a=é")]
    [InlineData("{}", "")]
    [InlineData("", "")]
    [InlineData("[1]", null)]
    [InlineData("\"text\"", null)]
    [InlineData("{\"a\":", null)]
    [InlineData("{\"a\":1", null)]
    [InlineData("   ", null)]
    public void The_shared_copy_reads_texts_and_ints_only(string inJson, string? inExpected)
    {
        var earlier = new Dictionary<string, object>(StringComparer.Ordinal) { ["a"] = "x", ["b"] = 3 };
        foreach (var reuse in new[] { null, earlier })
        {
            var values = CloudKeyValueStore.Decode(Encoding.UTF8.GetBytes(inJson), reuse);
            Assert.Equal(inExpected, values == null ? null : string.Join(";", values.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)));
        }
    }

    [Fact]
    public void A_pulled_copy_that_reads_as_before_keeps_its_texts()
    {
        var earlier = CloudKeyValueStore.Decode(Encoding.UTF8.GetBytes("{\"skd_user\":\"profile\",\"skd_ts\":7}"))!;
        var again = CloudKeyValueStore.Decode(Encoding.UTF8.GetBytes("{\"skd_user\":\"profile\",\"skd_ts\":7}"), earlier)!;
        var changed = CloudKeyValueStore.Decode(Encoding.UTF8.GetBytes("{\"skd_user\":\"profile2\",\"skd_ts\":8}"), earlier)!;
        Assert.Same(earlier["skd_user"], again["skd_user"]);
        Assert.Same(earlier.Keys.First(), again.Keys.First());
        Assert.Equal("profile2", changed["skd_user"]);
        Assert.Equal(8, changed["skd_ts"]);
    }
}

using System.Buffers;
using System.Text.Json;
using Critterfold.CloudSave;

namespace Critterfold.Tests.Profile;

/// <summary>
/// A save in a run that changes the profile (a catch, a balance) hands its JSON copy to the cloud copy and to the
/// listeners as bytes: the copy, the cloud store's pending and shared texts and the notice make no text of the profile.
/// </summary>
[Collection("Allocation measurements")]
public sealed class ChangedSaveAllocationTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly MemoryStore _store = new();

    public ChangedSaveAllocationTests()
    {
        UserInfoManager.OnlineOverride = true;
        CloudManager.Store = _store;
    }

    public void Dispose()
    {
        UserInfoManager.OnlineOverride = null;
        _f.Dispose();
    }

    /// <summary>A store whose shared copy is bytes in memory, written and read back through the store's own encoding.</summary>
    private sealed class MemoryStore : CloudKeyValueStore
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(4096);
        private readonly Utf8JsonWriter _writer;
        private byte[] _shared = new byte[8192];
        private int _length;
        public int writes;

        public MemoryStore() => _writer = new Utf8JsonWriter(_buffer);

        public ReadOnlySpan<byte> SharedBytes => _shared.AsSpan(0, _length);

        protected override Dictionary<string, object>? ReadShared() => Decode(SharedBytes, Pulled, TakeSpare());

        protected override bool WriteShared(Dictionary<string, object> inValues)
        {
            var bytes = Encode(inValues, _buffer, _writer);
            bytes.CopyTo(_shared);
            _length = bytes.Length;
            writes++;
            return true;
        }
    }

    private sealed class Listener : ICloudSave
    {
        public string? heard;
        public void DataUpdateCallback(string data) => heard = data;
        public int GetId() => -7;
    }

    [Fact]
    public void A_save_that_changes_the_profile_makes_no_text_of_its_copy_for_the_cloud_or_its_listeners()
    {
        var p = _f.Start();
        _f.Host.Step(2);
        Assert.True(p._cloudDataReady, "the cloud copy never became ready");
        var info = p._info!;
        // The copy changes at every save, between two scores, as a catch or a balance changes it.
        int turn = 0;
        void ChangedSave()
        {
            info.highScore = 100 + turn % 2;
            turn++;
            p.DoSave();
            _f.Host.Step(1);
        }
        for (int i = 0; i < 4; i++) ChangedSave();
        int writes = _store.writes, saves = turn;

        long fewest = SteadyState.FewestBytes(() =>
        {
            for (int i = 0; i < 4; i++) ChangedSave();
        });

        // Every save pushed its copy.
        Assert.Equal(turn - saves, _store.writes - writes);
        // The copy pushed, the manager's current text and what the shared copy reads back are the profile's text.
        var json = p.InfoJson;
        int score = 100 + (turn - 1) % 2;
        Assert.Contains("\"highScore\":" + score + ",", json);
        Assert.Equal(score, PlayerPrefs.GetInt(UserInfoManager.KeyHighScore));
        Assert.Equal(json, CloudKeyValueStore.Decode(_store.SharedBytes)![CloudManager._saveKey]);
        Assert.Equal(json, CloudManager.Instance.LoadedCloudData);
        Assert.Equal(json, _store.GetString(CloudManager._saveKey));
        // The copy as a string (about 1,300 B here) at each save, the time stamp's and the balance's boxes and a new
        // waiter for the push's report cost about 1,600 B a save.
        Assert.Equal(0, fewest);

        // A listener that reads the text as a string is told it.
        var listener = new Listener();
        CloudManager.Instance.SetCallback(listener);
        ChangedSave();
        Assert.Equal(p.InfoJson, listener.heard);
        Assert.Contains("\"highScore\":" + (100 + (turn - 1) % 2) + ",", listener.heard);
    }

    [Fact]
    public void The_first_saves_after_the_start_make_no_buffer_though_the_copy_grows()
    {
        var p = _f.Start();
        _f.Host.Step(2);
        var info = p._info!;
        // Texts made before measuring, each a character longer: the copy grows at every save, as a catch makes it grow.
        var names = Enumerable.Range(1, 6).Select(i => new string('l', i)).ToArray();
        int turn = 0;
        long Save()
        {
            info.selectedAttractorDefId = names[turn++];
            long bytes = SteadyState.Bytes(p.DoSave);
            _f.Host.Step(2);
            return bytes;
        }
        // The first two make the store's two buffers and the first pull's.
        Save();
        Save();
        // The log's lines (faults are kept apart and still fail the test) start again in the room they have: the saves
        // measured add theirs without growing it.
        _f.Log.Clear();
        var later = new[] { Save(), Save(), Save(), Save() };
        // Each buffer made to the copy's length, and made again at each save as the copy grows.
        Assert.Equal(new long[4], later);
        var json = p.InfoJson;
        Assert.Contains("\"selectedAttractorDefId\":\"" + names[^1] + "\",", json);
        Assert.Equal(json, CloudKeyValueStore.Decode(_store.SharedBytes)![CloudManager._saveKey]);
    }

    [Fact]
    public void The_second_push_of_a_folder_store_reads_the_copy_back_without_making_a_buffer_for_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cloud-second-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new FolderCloudStore(folder);
            // A profile-sized copy with quotes in it, as the profile's own JSON is: the file holds it escaped.
            var texts = new[] { Utf8("{\"a\":\"" + new string('x', 3000) + "\"}"), Utf8("{\"a\":\"" + new string('y', 3000) + "\"}") };
            int turn = 0;
            long Push()
            {
                var text = texts[turn % 2];
                int stamp = ++turn;
                long bytes = SteadyState.Bytes(() =>
                {
                    store.SetString("k", text);
                    store.SetInt("t", stamp);
                    store.Synchronize();
                });
                _f.Host.Step(2);
                return bytes;
            }
            Push();
            long second = Push();
            long steady = long.MaxValue;
            for (int i = 0; i < 4; i++) steady = Math.Min(steady, Push());
            Assert.Equal(System.Text.Encoding.UTF8.GetString(texts[(turn - 1) % 2]), Seen(new FolderCloudStore(folder)));
            // The file's handles are in both; a buffer for the 3,000-byte copy read back, or for its unescaping, is several
            // kilobytes more.
            Assert.True(second - steady < 1024, $"the second push allocated {second} B, a steady one {steady} B");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    private static string Seen(FolderCloudStore inStore)
    {
        inStore.Synchronize();
        return inStore.GetString("k");
    }

    private static byte[] Utf8(string inText) => System.Text.Encoding.UTF8.GetBytes(inText);

    [Fact]
    public void Texts_and_numbers_set_into_kept_buffers_push_as_set_and_another_devices_copy_still_wins()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cloud-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            var here = new FolderCloudStore(folder);
            var other = new FolderCloudStore(folder);
            (string, int) Seen(FolderCloudStore inStore)
            {
                inStore.Synchronize();
                return (inStore.GetString("k"), inStore.GetInt("t"));
            }
            void Push(string inText, int inNumber)
            {
                here.SetString("k", Utf8(inText));
                here.SetInt("t", inNumber);
                here.Synchronize();
                _f.Host.Step(1);
            }
            // Each push writes into the buffer and box the shared copy does not hold; an escaped and a multi-byte text too.
            string[] texts = { "one", "tw\"o\u00e9", "three\U0001F600", "four" };
            for (int i = 0; i < texts.Length; i++)
            {
                Push(texts[i], i + 1);
                Assert.Equal((texts[i], i + 1), Seen(other));
                Assert.Equal((texts[i], i + 1), (here.GetString("k"), here.GetInt("t")));
                Assert.True(here.TryGetUtf8String("k", out var held) && held.SequenceEqual(Utf8(texts[i])));
                // The file is the one a push of the text as a string writes, byte for byte.
                var asString = new FolderCloudStore(Path.Combine(folder, "as-string-" + i));
                asString.SetString("k", texts[i]);
                asString.SetInt("t", i + 1);
                asString.Synchronize();
                Assert.Equal(File.ReadAllBytes(asString.FilePath), File.ReadAllBytes(here.FilePath));
            }
            // The other device writes; this one's next push finds the shared copy changed and takes it instead.
            other.SetString("k", "theirs");
            other.SetInt("t", 40);
            other.Synchronize();
            Push("mine", 50);
            Assert.Equal(("theirs", 40), (here.GetString("k"), here.GetInt("t")));
            Assert.False(here.TryGetUtf8String("k", out _));
            Assert.Equal(("theirs", 40), Seen(other));
            // And its following pushes go up again, into the kept buffers.
            Push("five", 60);
            Push("six", 70);
            Assert.Equal(("six", 70), Seen(other));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

using System.Text;
using Critterfold.CloudSave;

namespace Critterfold.Tests.Profile;

/// <summary>The cloud copy's listeners are told each text as it was set, whether it was set as a string or as bytes.</summary>
public sealed class CloudNoticeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private class TextListener : ICloudSave
    {
        public readonly List<string> heard = new();
        // What it was told reads as once it has done what it does on hearing.
        public readonly List<string> stillHeld = new();
        public Action? onHeard;
        public int id;

        public void DataUpdateCallback(string data)
        {
            heard.Add(data);
            Act();
            stillHeld.Add(data);
        }

        protected void Act()
        {
            var act = onHeard;
            onHeard = null;
            act?.Invoke();
        }

        public int GetId() => id;
    }

    private sealed class BytesListener : TextListener, ICloudSaveUtf8
    {
        public void DataUpdateCallback(ReadOnlySpan<byte> data)
        {
            heard.Add(Encoding.UTF8.GetString(data));
            Act();
            stillHeld.Add(Encoding.UTF8.GetString(data));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_that_saves_another_text_while_told_leaves_every_listener_told_the_text_that_was_set(bool inAsBytes)
    {
        CloudManager.Store = new FolderCloudStore(_folder);
        var manager = CloudManager.Instance;
        const string first = "{\"suns\":1,\"name\":\"Île\"}";
        // The same length, so a buffer reused in place would show the second where the first was told.
        const string second = "{\"suns\":2,\"name\":\"Éla\"}";
        void Save(string text, int stamp)
        {
            if (inAsBytes) manager.SaveCloudData(Encoding.UTF8.GetBytes(text), stamp);
            else manager.SaveCloudData(text, stamp);
        }
        var saver = new BytesListener { id = 1 };
        var bytes = new BytesListener { id = 2 };
        var text = new TextListener { id = 3 };
        manager.SetCallback(saver).SetCallback(bytes).SetCallback(text);
        saver.onHeard = () => Save(second, 2);

        Save(first, 1);

        // The saver hears the first, and the second while it saves it; the others hear the second in that save's telling,
        // then the first as the first telling goes on.
        Assert.Equal(new[] { first, second }, saver.heard);
        Assert.Equal(new[] { second, first }, bytes.heard);
        Assert.Equal(new[] { second, first }, text.heard);
        Assert.Equal(new[] { second, first }, saver.stillHeld);
        Assert.Equal(second, manager.LoadedCloudData);
        Assert.Equal(second, manager.currentCloudData);
    }
}

/*
 * Starts the game's content server on loopback over a temporary folder and joins two stores to it
 * under one identity, so both address the same record. One store goes into CloudManager.Store,
 * where the profile under test saves and pulls by itself; the other plays a second install and
 * moves only when a test synchronises it. Network work finishes while the fixture's host is
 * stepped, so tests wait on a condition before they assert. The record's version on the server
 * shows which writes were accepted.
 */
using Critterfold.CloudSave;
using LoopbackServer = Critterfold.ContentServer.ContentServer;
using ServerOptions = Critterfold.ContentServer.ServerOptions;
using UserData = Critterfold.UserInfoManager.SkeddleTagUserData;

namespace Critterfold.Tests.Profile;

/// <summary>Two installs sharing one profile through the game's server on loopback.</summary>
public sealed class ServerCloudProfileTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    /// <summary>
    /// The random part of the name keeps runs apart. The served tree and the server's data both lie
    /// below this folder, so one recursive delete clears them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-server-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server;
    private readonly CloudIdentity _identity = CloudIdentity.New();
    private readonly HttpCloudStore _otherInstall;

    public ServerCloudProfileTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "tree"));
        _server = new LoopbackServer(Path.Combine(_folder, "tree"), new ServerOptions { DataFolder = Path.Combine(_folder, "data") });
        UserInfoManager.OnlineOverride = true;
        CloudManager.Store = new HttpCloudStore(_server.BaseURL, _identity);
        _otherInstall = new HttpCloudStore(_server.BaseURL, _identity);
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
        // Comes after the server is disposed, since the server works in this folder. The check
        // matters because Directory.Delete throws on a missing path.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private void OtherSync() => Assert.True(Sync(_otherInstall));

    /// <summary>One synchronisation of a store, stepped until it reports; whether it succeeded.</summary>
    private bool Sync(HttpCloudStore inStore)
    {
        // Null means no report yet, which keeps a reported failure (false) apart from a wait that
        // ran out.
        bool? done = null;
        void Done(bool ok) => done = ok;
        // Subscribed before the call, so a completion raised inside Synchronize is caught too.
        inStore.SynchronizeCompleted += Done;
        inStore.Synchronize();
        Assert.True(_f.Host.StepUntilReal(() => done != null, 10));
        // The same store is synchronised several times in a test, and handlers left on it would
        // pile up.
        inStore.SynchronizeCompleted -= Done;
        return done == true;
    }

    /// <summary>
    /// Goes up by one with each accepted write and stays put on a refused one: 1 after the first
    /// upload, 2 after the next.
    /// </summary>
    private long ServerVersion => _server.Profiles!.VersionOf(_identity.playerId);

    [Fact]
    public void A_second_install_reads_the_first_ones_collection_and_a_stale_write_merges_after_409()
    {
        var p = _f.Start();
        // The first pull has to be over before suns are given, so that the save below starts from
        // a settled state.
        Assert.True(_f.Host.StepUntilReal(() => p._cloudDataReady, 10));

        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        Assert.True(_f.Host.StepUntilReal(() => ServerVersion == 1, 10));

        // The other install pulls the copy and writes its own progress on top.
        OtherSync();
        var other = UserData.FromJson(_otherInstall.GetString(CloudManager._saveKey))!;
        Assert.Equal(5, other.suns);
        // Owned characters are comma-separated entries in one string, so a new one is appended
        // with its own comma.
        other.pimboInventoryStr += ",p5:1:True";
        // Each field tests the merge differently: fewer suns than the first install has, and keys
        // and a character that it lacks.
        other.suns = 2;
        other.keys = 9;
        _otherInstall.SetString(CloudManager._saveKey, other.ToJson());
        // Stamps this copy as later than the first install's save.
        _otherInstall.SetInt(CloudManager._timeStampKey, p.SaveTimeStamp + 10);
        OtherSync();
        Assert.Equal(2, ServerVersion);

        // This install saves on the version it last saw: refused, it pulls and merges instead.
        p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        // Nine keys exist only in the other install's copy, so seeing them here proves the pull
        // and merge have happened.
        Assert.True(_f.Host.StepUntilReal(() => p.Keys == 9, 10));
        Assert.Contains(_server.Requests, r => r.Method == "PUT" && r.Status == 409);
        // This install holds 5 + 1 = 6 suns against 2 in the pulled copy, and the merge keeps the
        // 6.
        Assert.Equal(6, p.Suns);
        Assert.Contains("p5:1:True", ProfileFixture.Owned(p));
        // Still 2: the refused write stored nothing, and the merge alone has not uploaded its
        // result.
        Assert.Equal(2, ServerVersion);

        // Its next save uploads the union, which the other install then reads.
        p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        Assert.True(_f.Host.StepUntilReal(() => ServerVersion == 3, 10));
        OtherSync();
        var back = UserData.FromJson(_otherInstall.GetString(CloudManager._saveKey))!;
        // Suns are the merged 6 plus the 1 just given, and the keys came from the other install,
        // so neither side's progress is lost.
        Assert.Equal((7, 9), (back.suns, back.keys));
        Assert.Contains("p5:1:True", back.pimboInventoryStr.Split(','));
    }

    /// <summary>
    /// Runs once through the string overload of SetString and once through the byte overload, which
    /// must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_made_while_a_push_is_on_its_way_goes_up_with_the_next(bool inAsBytes)
    {
        var writer = new HttpCloudStore(_server.BaseURL, _identity);
        var outcomes = new List<bool>();
        writer.SynchronizeCompleted += outcomes.Add;
        void Write(string inText)
        {
            if (inAsBytes) writer.SetString("name", System.Text.Encoding.UTF8.GetBytes(inText));
            else writer.SetString("name", inText);
        }

        Write("Pip");
        writer.Synchronize();
        // The host has not been stepped since the first Synchronize, so this write lands while
        // that push is still open.
        Write("Pop");
        writer.Synchronize();
        Assert.True(_f.Host.StepUntilReal(() => outcomes.Count == 2, 10));

        // Each Synchronize call reports once. The version of 2 below shows that the second one
        // made an upload of its own instead of being dropped.
        Assert.Equal(new[] { true, true }, outcomes);
        Assert.Equal("Pop", writer.GetString("name"));
        Assert.Equal(2, ServerVersion);
        OtherSync();
        Assert.Equal("Pop", _otherInstall.GetString("name"));
    }

    [Fact]
    public void An_install_with_another_secret_cannot_reach_the_record()
    {
        var p = _f.Start();
        Assert.True(_f.Host.StepUntilReal(() => p._cloudDataReady, 10));
        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        Assert.True(_f.Host.StepUntilReal(() => ServerVersion == 1, 10));

        // Same player, different secret: the request names the existing record but cannot prove
        // ownership of it.
        var stranger = new HttpCloudStore(_server.BaseURL, new CloudIdentity { playerId = _identity.playerId, secret = CloudIdentity.New().secret });
        stranger.SetString(CloudManager._saveKey, new UserData { suns = 1 }.ToJson());

        Assert.False(Sync(stranger));
        // A refusal must not leak the record either, so the stranger's store may not end up with
        // the owner's 5 suns.
        Assert.DoesNotContain("\"suns\":5", stranger.GetString(CloudManager._saveKey), StringComparison.Ordinal);
        Assert.Equal(1, ServerVersion);
        Assert.Contains(_server.Requests, r => r.Method == "PUT" && r.Status == 403);
    }

    [Fact]
    public void A_pull_of_a_copy_that_mostly_did_not_change_keeps_the_texts_it_already_had()
    {
        var writer = new HttpCloudStore(_server.BaseURL, _identity);
        writer.SetString("name", "Pip");
        writer.SetInt("coins", 3);
        Assert.True(Sync(writer));
        OtherSync();
        // Keeps the string object itself, for the identity check at the end.
        var name = _otherInstall.GetString("name");

        writer.SetInt("coins", 4);
        Assert.True(Sync(writer));
        OtherSync();
        // This second pull finds nothing new on the server, so the check covers an unchanged copy
        // as well as one where only the coins differ.
        OtherSync();

        Assert.Equal(("Pip", 4), (_otherInstall.GetString("name"), _otherInstall.GetInt("coins")));
        // Compares references, not text: a pull that replaced an unchanged value with an equal new
        // string would fail here.
        Assert.Same(name, _otherInstall.GetString("name"));
    }
}

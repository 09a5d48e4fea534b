/*
 * Runs the profile against a cloud store kept in a temporary folder and plays a second device with
 * another store on that folder. The constructor puts the folder store in place before a test
 * starts the profile. To bring a change in, a test pushes through the second store, has
 * CloudManager synchronise and steps the host, because the outcome arrives on a later frame. To
 * check an upload it saves, steps the host and pulls with the second store.
 */
using Critterfold.CloudSave;
using UserData = Critterfold.UserInfoManager.SkeddleTagUserData;

namespace Critterfold.Tests.Profile;

/// <summary>The profile against a folder store that a second store on the same folder ("another device") also writes.</summary>
public sealed class CloudProfileTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a folder of its own and reads no
    /// copy left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-" + Guid.NewGuid().ToString("N"));
    private readonly FolderCloudStore _otherDevice;

    public CloudProfileTests()
    {
        UserInfoManager.OnlineOverride = true;
        CloudManager.Store = new FolderCloudStore(_folder);
        _otherDevice = new FolderCloudStore(_folder);
    }

    public void Dispose()
    {
        _f.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Synchronises first to take in what the profile's store wrote. The result is taken as
    /// non-null, so call this only while the shared copy is a readable record.
    /// </summary>
    private UserData OtherDevicePull()
    {
        _otherDevice.Synchronize();
        return UserData.FromJson(_otherDevice.GetString(CloudManager._saveKey))!;
    }

    private void OtherDevicePush(string json, int stamp)
    {
        // Text and stamp are separate keys; both are set before the one Synchronize so that they
        // reach the folder together.
        _otherDevice.SetString(CloudManager._saveKey, json);
        _otherDevice.SetInt(CloudManager._timeStampKey, stamp);
        _otherDevice.Synchronize();
    }

    [Fact]
    public void Two_devices_sharing_the_store_converge()
    {
        var p = _f.Start();
        _f.Host.Step(2);
        Assert.True(p._cloudDataReady);
        Assert.Contains("SKD_LOG: LoadCloudData Callback", _f.Log.Messages);
        // Starting the profile uploads nothing by itself: the shared file is still absent until
        // the first save.
        Assert.False(File.Exists(Path.Combine(_folder, FolderCloudStore.FileName)));

        // This device saves: the copy goes up.
        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        _f.Host.Step(2);
        var other = OtherDevicePull();
        Assert.Equal(5, other.suns);

        // The other device catches a character, spends suns and earns keys.
        other.pimboInventoryStr += ",p5:1:True";
        other.suns = 2;
        other.keys = 9;
        OtherDevicePush(other.ToJson(), p.SaveTimeStamp + 10);
        CloudManager.Instance.Synchronize();
        _f.Host.Step(2);
        // The merge keeps the local 5 suns over the cloud's 2 and takes the cloud's 9 keys, so the
        // other device's spending does not lower the count here.
        Assert.Equal((5, 9), (p.Suns, p.Keys));
        Assert.Contains("p5:1:True", ProfileFixture.Owned(p));

        // The next save here uploads the union, which the other device then reads.
        p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        _f.Host.Step(2);
        var back = OtherDevicePull();
        Assert.Equal((6, 9), (back.suns, back.keys));
        Assert.Equal(p._info!.pimboInventoryStr, back.pimboInventoryStr);
        Assert.Contains("p5:1:True", back.pimboInventoryStr.Split(','));
    }

    [Theory]
    [InlineData("not a record {")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    public void A_cloud_copy_that_is_not_a_record_changes_nothing(string cloudText)
    {
        var p = _f.Start();
        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        _f.Host.Step(2);
        var owned = ProfileFixture.Owned(p).ToList();
        OtherDevicePush(cloudText, p.SaveTimeStamp + 10);
        CloudManager.Instance.Synchronize();
        _f.Host.Step(2);
        // The manager holds the text as it came; it is the profile that turns it down, so suns,
        // characters and selection stay.
        Assert.Equal(cloudText, CloudManager.Instance.LoadedCloudData);
        Assert.Equal(5, p.Suns);
        Assert.Equal(owned, ProfileFixture.Owned(p));
        Assert.Equal("3776", p.SelectedPimbo!.defID);
    }

    [Fact]
    public void A_newer_cloud_copy_with_empty_selections_clears_them_and_keeps_local_characters()
    {
        var p = _f.Start();
        p.SelectedVehicle = ProfileFixture.Vehicle("v1");
        p.AddPetToInventory(ProfileFixture.Pimbo("p5"), AcquisitionType.Soft, TransactionContext.Pickup, "");
        _f.Host.Step(2);
        var other = new UserData { suns = 1, pimboInventoryStr = "334:1:False", selectedPimboDefId = "", selectedVehicleDefId = "" };
        // The stamp equals the profile's own, with nothing added, and the copy's empty selections
        // still win over the local ones.
        OtherDevicePush(other.ToJson(), p.SaveTimeStamp);
        CloudManager.Instance.Synchronize();
        _f.Host.Step(2);
        Assert.Null(p.SelectedVehicle);
        Assert.Equal("334", p.SelectedPimbo!.defID);
        Assert.Contains("p5:1:True", ProfileFixture.Owned(p));
    }

    [Fact]
    public void Offline_at_start_the_profile_neither_merges_nor_uploads()
    {
        // Replaces the constructor's true, and must come before Start, which is when this profile
        // would otherwise get its cloud data ready.
        UserInfoManager.OnlineOverride = false;
        var p = _f.Start();
        OtherDevicePush(new UserData { suns = 70 }.ToJson(), 1);
        p.GiveSuns(5, AcquisitionType.Soft, TransactionContext.Reward, "", true);
        _f.Host.Step(3);
        Assert.False(p._cloudDataReady);
        Assert.Equal(5, p.Suns);
        Assert.Equal(70, OtherDevicePull().suns);
    }
}

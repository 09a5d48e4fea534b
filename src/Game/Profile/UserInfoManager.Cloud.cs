using Critterfold.CloudSave;

namespace Critterfold;

public partial class UserInfoManager : ICloudSave, ICloudSaveUtf8
{
    // A profile text is a few kilobytes; a larger cloud copy is not one of ours.
    public const int MaxCloudTextLength = 256 * 1024;

    private sealed class HostStatics
    {
        public bool? online;
    }

    /// <summary>Forces the network answer for this host (none: ask the device).</summary>
    public static bool? OnlineOverride
    {
        get => HostState.Get<HostStatics>().online;
        set => HostState.Get<HostStatics>().online = value;
    }

    public int GetId() => GetInstanceID();

    partial void RequestCloudCopy()
    {
        var cloud = CloudManager.Instance.SetCallback(this);
        if (!HasInternetAccess()) return;
        Debug.Log("SKD_LOG: LoadCloudData");
        cloud.LoadCloudData(true);
    }

    /// <summary>The cloud copy changed: marks it ready and, once the profile is loaded, reloads it with a merge.</summary>
    public void DataUpdateCallback(string data)
    {
        Debug.Log("SKD_LOG: LoadCloudData Callback");
        _cloudDataReady = true;
        // An empty copy has nothing to merge, so it needs no reload either.
        if (_initialized && data.Length > 0 && !Utf8Text.SameText(_infoJson.Bytes, data)) LoadGameInfo();
    }

    /// <summary>As <see cref="DataUpdateCallback(string)"/>, told the text as UTF-8 bytes (this device's own saves are).</summary>
    public void DataUpdateCallback(ReadOnlySpan<byte> data)
    {
        Debug.Log("SKD_LOG: LoadCloudData Callback");
        _cloudDataReady = true;
        if (_initialized && data.Length > 0 && !data.SequenceEqual(_infoJson.Bytes)) LoadGameInfo();
    }

    partial void MergeCloudCopy() => MergeLocalAndCloudData();

    /// <summary>Merges the cloud copy into the in-memory record and writes the keys; the stored save time is kept.</summary>
    public void MergeLocalAndCloudData()
    {
        _saveTimeStamp = PlayerPrefs.GetInt(KeyLastSaveTimeStamp, 0);
        var cloud = CloudManager.Instance;
        var text = cloud.LoadedCloudData;
        if (string.IsNullOrEmpty(text) || _info == null) return;
        if (text.Length > MaxCloudTextLength)
        {
            Dbg.LogError("Cloud copy not merged: " + text.Length + " characters is over the limit");
            return;
        }
        var cloudData = SkeddleTagUserData.FromJson(text);
        if (cloudData == null) return;
        bool useCloudDataAsLatest = cloud.LatestTimeStamp >= _saveTimeStamp;
        _info = UserInfoMerge.MergePlayerPrefs(_info, cloudData, useCloudDataAsLatest);
        SetPlayerPrefs();
    }

    partial void UploadCloudCopy(ReadOnlySpan<byte> inJson, int inTimeStamp) => CloudManager.Instance.SaveCloudData(inJson, inTimeStamp);
}

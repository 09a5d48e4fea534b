using System.Collections;
using Critterfold.Engine.Net;

namespace Critterfold;

/// <summary>The game's platform manager: its quality table and the automatic choice of the start level.</summary>
public partial class PlatformManager : CorePlatformManager
{
    public const string QUALITY_MINSCOREFORHQ = "2426";
    public const string PowerSavingKey = "PowerSaving";

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public PlatformManager? value;
        public string? deviceID;
        public string address = "";
        public Task<string>? lookup;
    }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static PlatformManager? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    public override void InitQualityLevel()
    {
        PlatformServices.current.benchmark.Start(gameObject);
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings!.qualityAutoSetOnDevice) StartCoroutine(AutoSetQualityLevel());
        else SetDeviceQuality(DeviceQuality);
    }

    /// <summary>The player's power-saving choice when there is one, else the benchmark against the charts' threshold.</summary>
    public IEnumerator AutoSetQualityLevel()
    {
        var store = CoreLocalSaveManager.instance;
        if (store.HasKey(PowerSavingKey))
        {
            SetDeviceQuality(store.GetBool(PowerSavingKey) ? DeviceQualityLevel.Low : DeviceQualityLevel.High);
            yield break;
        }
        while (GlobalChartData.instance == null) yield return null;
        // Without a threshold nothing says the device is slow: the built level stands.
        if (GlobalChartData.GetDefWithDefID(QUALITY_MINSCOREFORHQ, false) == null)
        {
            Dbg.LogWarning("No setting " + QUALITY_MINSCOREFORHQ + " for the quality choice; keeping " + DeviceQuality);
            SetDeviceQuality(DeviceQuality);
            yield break;
        }
        float threshold = GlobalChartData.GetFloatWithDefID(QUALITY_MINSCOREFORHQ, 0f);
        float score = PlatformServices.current.benchmark.averageScore;
        Log("Benchmark score " + score.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " against " +
            threshold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetDeviceQuality(score >= threshold ? DeviceQualityLevel.High : DeviceQualityLevel.Low);
    }

    /// <summary>Builds the game's table.</summary>
    public override void SetDeviceQualitySettingsMap()
    {
        const ThreadPriority N = ThreadPriority.Normal, L = ThreadPriority.Low;
        const AssetQualityLevel aH = AssetQualityLevel.High, aM = AssetQualityLevel.Medium, aL = AssetQualityLevel.Low;
        _deviceQualitySettingsMap = new()
        {
            [DeviceQualityLevel.Highest] = CoreDeviceQualitySettingsEntry.Row(60, false, true, false, N, "High", aH, aH, aL, AudioQualityLevel.High, 1080),
            [DeviceQualityLevel.High] = CoreDeviceQualitySettingsEntry.Row(60, true, true, false, N, "High", aH, aM, aL, AudioQualityLevel.High, 1080),
            [DeviceQualityLevel.Medium] = CoreDeviceQualitySettingsEntry.Row(30, true, true, false, N, "High", aM, aM, aL, AudioQualityLevel.Low, 720),
            [DeviceQualityLevel.Low] = CoreDeviceQualitySettingsEntry.Row(60, false, false, false, L, "Low", aM, aL, aL, AudioQualityLevel.Low, 720),
            [DeviceQualityLevel.Lowest] = CoreDeviceQualitySettingsEntry.Row(30, false, false, true, L, "Low", aL, aL, aL, AudioQualityLevel.Low, 720),
        };
    }

    /// <summary>
    /// This install's identifier: a random one made on the first start and kept in the install-ID file,
    /// never the machine's own.
    /// </summary>
    public static string GetDeviceID()
    {
        var s = HostState.Get<HostStatics>();
        return s.deviceID ??= InstallId.Read(PlatformServices.current.installIdFolder ?? Application.persistentDataPath);
    }
}

public partial class PlatformManager
{
    /// <summary>
    /// The device's public IP address from the latest lookup that answered, "" until one has. Never waits:
    /// reading it starts a lookup when none has run yet or the last one failed.
    /// </summary>
    public static string IPAddress
    {
        get
        {
            var state = HostState.Get<HostStatics>();
            if (state.lookup == null || (state.lookup.IsCompleted && state.address.Length == 0)) state.lookup = LookUpIPAddressAsync();
            return state.address;
        }
    }

    /// <summary>
    /// Asks the echo service for the public address: the address, or "" when the service fails, does not
    /// answer within the lookup's time limit or answers something that is not an address. Started on the
    /// main thread, it completes there (the frame pumps it); await it, never wait on it there.
    /// </summary>
    public static Task<string> LookUpIPAddressAsync()
    {
        var services = PlatformServices.current;
        var state = HostState.Get<HostStatics>();
        var request = WebRequest.Get(services.ipEchoUrl);
        request.timeout = services.ipLookupTimeout;
        var answer = new TaskCompletionSource<string>();
        // Raised on the main thread once the request is done (time-out included); no await, so nothing
        // queues on whatever context the caller had.
        request.SendWebRequest().completed += _ =>
        {
            using (request)
            {
                var address = AcceptIPAddress(request);
                if (address.Length > 0) state.address = address;
                answer.TrySetResult(address);
            }
        };
        return answer.Task;
    }

    /// <summary>The same lookup as a routine: the callback gets the address, or "", within the time limit.</summary>
    public static IEnumerator LookUpIPAddress(Action<string> inCallback)
    {
        var lookup = LookUpIPAddressAsync();
        while (!lookup.IsCompleted) yield return null;
        inCallback(lookup.IsCompletedSuccessfully ? lookup.Result : "");
    }

    // Only an answer that reads as an address goes on: it ends up in other addresses and request bodies.
    private static string AcceptIPAddress(WebRequest request)
    {
        if (request.result != WebRequestResult.Success) return "";
        var body = request.text;
        if (Application.isDebugBuild) Dbg.Log("IP=================:" + body);
        var text = body.Trim();
        if (!System.Net.IPAddress.TryParse(text, out var address)) return "";
        // The parser takes short forms ("10" is 0.0.0.10); an echo service sends all four parts.
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') != 3) return "";
        return address.ToString();
    }
}

/// <summary>The install-ID file.</summary>
internal static class InstallId
{
    /// <summary>The ID kept in the folder; a missing or damaged one is replaced by a new ID (kept when the folder takes it).</summary>
    public static string Read(string folder)
    {
        var path = Path.Combine(folder, PlatformServices.InstallIdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out var kept)) return kept.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dbg.LogError("Install ID unreadable: " + e.Message);
        }
        var id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no file (read-only, or something else at the name) costs only the ID's permanence.
            Dbg.LogWarning("Install ID not kept (a new one is made at each start): " + e.Message);
        }
        return id;
    }
}

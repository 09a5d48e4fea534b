namespace Critterfold;

/// <summary>The game's platform manager.</summary>
public partial class PlatformManager : CorePlatformManager
{
    private sealed class InstanceSlot { public PlatformManager? value; }

    private sealed class RunState { public string? deviceID; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static PlatformManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }

    /// <summary>
    /// This install's identifier: a random one made on the first start and kept in the install-ID file,
    /// never the machine's own.
    /// </summary>
    public static string GetDeviceID()
    {
        var s = HostState.Get<RunState>();
        return s.deviceID ??= InstallId.Read(PlatformServices.current.installIdFolder ?? Application.persistentDataPath);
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
            Dbg.LogError("Install ID not kept: " + e.Message);
        }
        return id;
    }
}

// Temporary: build and server settings manager until the settings issue replaces it; no routines,
// no tiers: the shared base address is the one of a manager that does not override it.
namespace Critterfold;

public class CoreGlobalSettingsManager : CoreManagerBase<CoreGlobalSettingsManager>
{
    private static string? _clientID;

    /// <summary>Eight hexadecimal digits, made on first read and kept for the process.</summary>
    public static string ClientID => _clientID ??= Guid.NewGuid().ToString("D")[..8];

    public virtual string GetSharedBaseURL()
    {
        Dbg.LogError("SharedBaseURL Needs to be overridden in GlobalSettingsManager");
        return "-1";
    }
}

public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    [SetInstance] public static GlobalSettingsManager? instance;
}

// Temporary: build and server settings manager until the settings issue replaces it; no routines.
namespace Critterfold;

public class CoreGlobalSettingsManager : CoreManagerBase<CoreGlobalSettingsManager>
{
}

public class GlobalSettingsManager : CoreGlobalSettingsManager
{
    [SetInstance] public static GlobalSettingsManager? instance;
}

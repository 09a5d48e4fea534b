// Temporary: platform manager until the platform issue replaces it; it registers "PlatformManager",
// the manager that ticks most managed components. No routines.
namespace Critterfold;

public class CorePlatformManager : CoreManagerBase<CorePlatformManager>
{
}

public class PlatformManager : CorePlatformManager
{
    [SetInstance] public static PlatformManager? instance;
}

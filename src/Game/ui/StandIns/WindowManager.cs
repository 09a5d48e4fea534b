// Temporary: window manager until the UI framework issue replaces it; it registers "WindowManager",
// which ticks the windows. No routines.
namespace Critterfold;

public class CoreWindowManager : CoreManagerBase<CoreWindowManager>
{
}

public class WindowManager : CoreWindowManager
{
    [SetInstance] public static WindowManager? instance;
}

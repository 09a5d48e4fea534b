// Temporary: window manager until the UI framework issue replaces it; it registers "WindowManager",
// which ticks the windows. No routines.
namespace Critterfold;

public class CoreWindowManager : CoreManagerBase<CoreWindowManager>
{
}

public class WindowManager : CoreWindowManager
{
    private sealed class InstanceSlot { public WindowManager? value; }

    /// <summary>The running host's manager (a new host starts with none).</summary>
    [SetInstance] public static WindowManager? instance { get => HostState.Get<InstanceSlot>().value; set => HostState.Get<InstanceSlot>().value = value; }
}

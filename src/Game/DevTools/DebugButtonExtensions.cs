using QF.Debug;

namespace Critterfold;

/// <summary>A component's debug buttons in the console, added and taken away from the component itself.</summary>
public static class DebugButtonExtensions
{
    public static void AddDebugButtons(this Component component) => DebugConsole.AddDebugButtons(component);

    public static void RemoveDebugButtons(this Component component) => DebugConsole.RemoveDebugButtons(component);
}

namespace Critterfold;

/// <summary>The developer console. Debug buttons and fields are not registered in this build.</summary>
public partial class DebugConsole
{
    public static void AddDebugButtons(object? inObject) { }

    public static void RemoveDebugButtons(object? inObject) { }
}

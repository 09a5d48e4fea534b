using Critterfold.Engine.Desktop;

namespace Critterfold.Bench;

/// <summary>The window every window benchmark measures in: 1280x720, uncapped, on a temp data folder.</summary>
internal static class BenchWindow
{
    public static DesktopOptions Options(string data) => new()
    {
        title = "Critterfold bench",
        width = 1280,
        height = 720,
        targetFps = 0,
        dataFolderName = "critterfold-bench",
        persistentDataPath = data,
    };
}

using Critterfold.Engine.Desktop;

namespace Critterfold.Bench;

/// <summary>The window every window benchmark measures in: 1280x720, uncapped, on a temp data folder.</summary>
internal static class BenchWindow
{
    public static DesktopOptions Options(string data, int width = 1280, int height = 720) => new()
    {
        title = "Critterfold bench",
        width = width,
        height = height,
        targetFps = 0,
        dataFolderName = "critterfold-bench",
        persistentDataPath = data,
    };
}

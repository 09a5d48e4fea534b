using Critterfold.Engine.Desktop;

namespace Critterfold.Bench;

/// <summary>The window every window benchmark measures in: 1280x720, uncapped, on a temp data folder.</summary>
internal static class BenchWindow
{
    /// <remarks>A <paramref name="fixedFrameTime"/> above 0 makes every frame that much game time (and waits for loads), so a seeded run repeats exactly.</remarks>
    public static DesktopOptions Options(string data, int width = 1280, int height = 720, float fixedFrameTime = 0f) => new()
    {
        fixedFrameTime = fixedFrameTime,
        title = "Critterfold bench",
        width = width,
        height = height,
        targetFps = 0,
        dataFolderName = "critterfold-bench",
        persistentDataPath = data,
    };
}

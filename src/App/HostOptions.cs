using Critterfold.Engine.Desktop;

namespace Critterfold.App;

/// <summary>Who the app is to the desktop host: its name on the window, its data folder and the window's size.</summary>
public static class HostOptions
{
    public const string ProductName = "Critterfold Romp";
    public const string DataFolderName = "critterfold";
    public const string DataEnvironmentVariable = "CRITTERFOLD_DATA";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The window and folders the command line asks for.</summary>
    public static DesktopOptions Desktop(Options options) => new()
    {
        title = ProductName,
        width = options.width,
        height = options.height,
        dataFolderName = DataFolderName,
        dataEnvironmentVariable = DataEnvironmentVariable,
        persistentDataPath = options.dataDir is null ? null : Path.GetFullPath(options.dataDir),
        // A script's times and the game's count frames, not the software renderer's speed.
        fixedFrameTime = options.input is null ? 0f : ScriptedPlay.FrameTime,
    };
}

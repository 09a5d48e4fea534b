using Critterfold;
using Critterfold.Engine;
using Critterfold.Engine.Desktop;

namespace Critterfold.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("critterfold: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopOptions
            {
                width = options.width,
                height = options.height,
                persistentDataPath = options.dataDir is null ? null : Path.GetFullPath(options.dataDir),
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("critterfold: " + ex.Message);
            return 1;
        }

        using (host)
        {
            // The start-up road: Permissions, Splash, Main, Loading, then the main menu, which shows the test track.
            BuiltInScenes.Register();
            BuiltInScenes.InstallShippedCharts();
            BuiltInScenes.mainMenuContent = () => BootScene.Build();
            SceneManager.LoadScene(BuiltInScenes.Permissions);
            bool ok = host.Run(options.frames, options.screenshot);
            if (!ok) return 1;
        }
        return 0;
    }
}

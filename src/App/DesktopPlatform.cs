using Critterfold;
using Critterfold.Engine;
using Raylib_cs;

namespace Critterfold.App;

/// <summary>The desktop's platform services: the window's monitor and size, the machine's model name.</summary>
public static class DesktopPlatform
{
    public const string ModelNameFile = "/sys/devices/virtual/dmi/id/product_name";

    /// <summary>Chooses the desktop set for the running host; call once the window is open.</summary>
    public static void Install()
    {
        PlatformServices.current = PlatformServices.Desktop(new MonitorMetrics(), new WindowScreen(), new WindowQuality());
        SystemInfo.deviceModel = ReadModelName();
    }

    private static string ReadModelName()
    {
        try
        {
            if (File.Exists(ModelNameFile))
            {
                var name = File.ReadAllText(ModelNameFile).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop";
    }

    /// <summary>The current monitor's pixels over its physical size; 0 when the monitor reports no size.</summary>
    private sealed class MonitorMetrics : IDisplayMetrics
    {
        public float xdpi => Density(Raylib.GetMonitorWidth(Monitor), Raylib.GetMonitorPhysicalWidth(Monitor));
        public float ydpi => Density(Raylib.GetMonitorHeight(Monitor), Raylib.GetMonitorPhysicalHeight(Monitor));

        private static int Monitor => Raylib.GetCurrentMonitor();

        private static float Density(int pixels, int millimetres) => pixels > 0 && millimetres > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }

    /// <summary>The window: a new resolution resizes it. A quality change never takes the desktop into full screen.</summary>
    private sealed class WindowScreen : IScreenService
    {
        public int width => Raylib.GetScreenWidth();
        public int height => Raylib.GetScreenHeight();

        public void SetResolution(int width, int height, bool fullscreen)
        {
            if (width <= 0 || height <= 0) return;
            Raylib.SetWindowSize(width, height);
        }
    }

    /// <summary>
    /// The window's frame cap and vertical sync. The window can only switch sync on or off, so a sync
    /// count of 2 is sync on with the frame cap at 30; the count asked for is kept as asked.
    /// </summary>
    private sealed class WindowQuality : EngineQualitySettings
    {
        private int _fps = 60, _vsync = 1;

        public override int targetFrameRate
        {
            get => _fps;
            set { _fps = value; Apply(); }
        }

        public override int vSyncCount
        {
            get => _vsync;
            set { _vsync = value; Apply(); }
        }

        private void Apply()
        {
            int cap = _fps <= 0 ? 0 : _fps;
            if (_vsync >= 2) cap = cap == 0 ? 30 : Math.Min(cap, 30);
            Raylib.SetTargetFPS(cap);
            if (_vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}

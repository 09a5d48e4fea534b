using System.Diagnostics;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// Runs the engine's frame loop in real time in a resizable Raylib window. Closing the window, or
/// <see cref="Application.Quit"/>, ends the loop after OnApplicationQuit; minimising reports a pause
/// and focus changes report focus to the behaviours.
/// </summary>
public sealed class DesktopHost : Host
{
    private readonly RaylibDevice _device;
    private readonly RaylibInput? _input;
    private readonly RaylibAudio? _audio;
    private bool _windowOpen;
    private bool _minimised, _focused = true;
    private int _framesRun;
    private readonly DesktopOptions _options;

    public DesktopHost(DesktopOptions options)
        : base(options.persistentDataPath ?? Application.UserDataFolder(options.dataFolderName, options.dataEnvironmentVariable), CacheFolder(options))
    {
        _options = options;
        // Without a reachable X display raylib crashes inside InitWindow instead of failing, so look first.
        if (OperatingSystem.IsLinux() && !X11Display.CanOpen(out string why))
        {
            Dispose();
            throw new InvalidOperationException(why + "; on a machine without a display, run under xvfb-run -a.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The system font's glyphs are rasterised on a worker while the window and its GL context are made.
        string? fontPath = FontLocator.Find();
        var fontRasters = fontPath is null ? null : FontAtlas.RastersAhead(fontPath);
        // No multisampling: on software GL it costs more than the whole rest of the frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(64, options.width), Math.Max(64, options.height), options.title);
        if (!Raylib.IsWindowReady())
        {
            fontRasters?.Dispose();
            Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back button, not "quit"
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(options.targetFps);
        try { _device = new RaylibDevice(fontPath, fontRasters); }
        catch
        {
            fontRasters?.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
            Dispose();
            throw;
        }
        GraphicsDevice.current = _device;
        _input = new RaylibInput();
        Input.source = _input;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Only changes are reported: a display without a window manager may never give focus.
        _focused = Raylib.IsWindowFocused();
        _minimised = Raylib.IsWindowMinimized();
        _audio = RaylibAudio.TryOpen();
        Audio.AudioState.Current.device = _audio;
    }

    /// <summary>The cache folder a host of these options keeps its disposable files in.</summary>
    public static string CacheFolder(DesktopOptions options) =>
        options.persistentDataPath is null
            ? Application.UserCacheFolder(options.dataFolderName, options.dataEnvironmentVariable)
            : Path.Combine(options.persistentDataPath, "cache");

    /// <summary>Frames run so far.</summary>
    public int framesRun => _framesRun;

    internal RaylibDevice device => _device;

    /// <summary>Stopwatch ticks of the last frame's engine work (the whole frame loop, drawing calls included).</summary>
    internal long lastFrameTicks;
    /// <summary>Stopwatch ticks of the last buffer swap (the driver finishing the frame, plus any frame-cap wait).</summary>
    internal long lastPresentTicks;
    /// <summary>With the device's CPU clock on: the main thread's CPU nanoseconds in the last frame's loop and in its swap.</summary>
    internal long lastFrameCpu, lastPresentCpu;

    /// <summary>
    /// Runs frames until the application quits or the window closes; with <paramref name="maxFrames"/> above 0,
    /// quits after that many frames, saving the last one as a PNG at <paramref name="screenshotPath"/> when given.
    /// Returns false when a screenshot was asked for and could not be written. <paramref name="finishWhen"/>, when given,
    /// also ends the run after the frame in which it first says so (that frame is the screenshot). <paramref name="extraShot"/>,
    /// when given, names a file to save the frame as, on the frames it answers one (pictures taken along the way).
    /// </summary>
    public bool Run(int maxFrames = 0, string? screenshotPath = null, Action? afterFrame = null, Func<bool>? finishWhen = null,
        Func<string?>? extraShot = null)
    {
        bool shotOk = screenshotPath is null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        float step = _options.fixedFrameTime;
        float dt = step > 0f ? step : 1f / 60f;
        while (!HasQuit)
        {
            if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
            TrackWindowState();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            Raylib.BeginDrawing();
            bool cpu = _device.cpuClock;
            long c0 = cpu ? CpuClock.ThisThread() : 0;
            long t0 = Stopwatch.GetTimestamp();
            RunFrame(dt, step > 0f ? (_framesRun + 1) * (double)step : clock.Elapsed.TotalSeconds);
            long t1 = Stopwatch.GetTimestamp();
            long c1 = cpu ? CpuClock.ThisThread() : 0;
            _framesRun++;
            bool lastFrame = maxFrames > 0 && _framesRun >= maxFrames || finishWhen?.Invoke() == true;
            if (lastFrame && screenshotPath is not null) shotOk = SaveScreenshot(screenshotPath);
            if (extraShot?.Invoke() is { } extraPath && !SaveScreenshot(extraPath)) shotOk = false;
            long c2 = cpu ? CpuClock.ThisThread() : 0;
            Raylib.EndDrawing();
            lastFrameTicks = t1 - t0;
            lastPresentTicks = Stopwatch.GetTimestamp() - t1;
            if (cpu) { lastFrameCpu = c1 - c0; lastPresentCpu = CpuClock.ThisThread() - c2; }
            afterFrame?.Invoke();

            double now = clock.Elapsed.TotalSeconds;
            if (step <= 0f) dt = (float)(now - last);
            last = now;
            if (lastFrame) Application.Quit();
        }
        return shotOk;
    }

    // Counting fixed steps, the host also waits for the engine's background work each frame, as the headless host
    // does: a load then lands in the same frame however busy the machine is, and scripted play repeats exactly.
    internal override bool repeatsExactly => _options.fixedFrameTime > 0f;

    protected override void BeforeContinuations()
    {
        if (repeatsExactly) WaitForBackgroundWork(TimeSpan.FromSeconds(30));
    }

    private void TrackWindowState()
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; NotifyPause(minimised); }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; NotifyFocus(focused); }
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Screenshot folder cannot be made: " + ex.Message);
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Debug.LogError("Screenshot could not be written: " + path);
        return ok;
    }

    protected internal override void OpenUrl(string url)
    {
        base.OpenUrl(url);
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("No browser could be started for " + url);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!_windowOpen) return;
        // The current device and input source were the world's and went with it.
        _input?.Dispose();
        _device.Dispose();
        // The sources were stopped with the objects above.
        _audio?.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}

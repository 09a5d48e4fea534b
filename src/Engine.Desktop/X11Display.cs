/*
 * Makes a trial connection through libX11, loaded at run time, and closes it at once. Only an
 * unset DISPLAY or a refused connection gives false with a reason; a missing library or export
 * gives true.
 */
using System.Runtime.InteropServices;

namespace Critterfold.Engine.Desktop;

/// <summary>Checks that the X display named by DISPLAY accepts a connection, before the window library tries.</summary>
internal static unsafe class X11Display
{
    public static bool CanOpen(out string reason)
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { reason = "No display (DISPLAY is not set)"; return false; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) { reason = ""; return true; } // let the window library decide
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "";
                return true;
            }
            // A null name makes XOpenDisplay read DISPLAY itself; it returns 0 on failure.
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) { reason = "The display " + name + " cannot be opened"; return false; }
            ((delegate* unmanaged<nint, int>)close)(display);
            reason = "";
            return true;
        }
        finally
        {
            // Runs on each return path above, after the last call through the library's pointers.
            NativeLibrary.Free(lib);
        }
    }
}
